using Trekline.Engine;

namespace Trekline.InfiniteObjects;

/// <summary>
/// The scenery a platform carries for each section of the track: <see cref="looks"/>[i] is the
/// group of pieces shown while the platform stands in section i. A transition platform may also
/// carry <see cref="entryLooks"/>, the groups for the section it leads out of. The generator tells
/// the platform its sections when it places it; only those groups are drawn, the others keep their
/// renderers switched off. A section without a group of its own shows the first one.
/// </summary>
public sealed class SectionDressing : Component
{
    public List<Entity> looks = new();
    public List<Entity> entryLooks = new();

    private Renderer[][] lookRenderers = Array.Empty<Renderer[]>();
    private Renderer[][] entryRenderers = Array.Empty<Renderer[]>();
    private int shown = -1, shownEntry = -1;

    /// <summary>Finds the pieces of every group once, when the platform instance is made.</summary>
    public void Prepare()
    {
        lookRenderers = RenderersOf(looks);
        entryRenderers = RenderersOf(entryLooks);
        shown = shownEntry = -1;
    }

    /// <summary>The group drawn for a section out of <paramref name="count"/> groups.</summary>
    public static int LookFor(int section, int count) => section >= 0 && section < count ? section : 0;

    public void Show(int section, int entrySection)
    {
        Switch(lookRenderers, LookFor(section, lookRenderers.Length), ref shown);
        Switch(entryRenderers, LookFor(entrySection, entryRenderers.Length), ref shownEntry);
    }

    private static void Switch(Renderer[][] groups, int look, ref int shown)
    {
        if (look == shown || groups.Length == 0) return;
        for (int i = 0; i < groups.Length; i++)
        {
            bool on = i == look;
            Renderer[] renderers = groups[i];
            for (int r = 0; r < renderers.Length; r++) renderers[r].Enabled = on;
        }
        shown = look;
    }

    private static Renderer[][] RenderersOf(List<Entity> groups)
    {
        var result = new Renderer[groups.Count][];
        for (int i = 0; i < groups.Count; i++)
        {
            result[i] = groups[i] == null ? Array.Empty<Renderer>() : groups[i].GetComponentsInChildren<Renderer>(includeInactive: true);
        }
        return result;
    }
}
