using Trekline.Engine;
using Trekline.Player;

namespace Trekline.Game;

/// <summary>The sky, fog, sunlight and far ground of one section of the track.</summary>
[Serializable]
public sealed class SectionLook
{
    public Color sky = new(0.55f, 0.76f, 0.94f);
    public Color fog = new(0.75f, 0.85f, 0.93f);
    public float fogStart = 35f;
    public float fogEnd = 150f;
    public Color sunColor = Color.White;
    public float sunIntensity = 1f;
    public Color ambient = new(0.34f, 0.38f, 0.48f);
    public Color ground = new(0.47f, 0.68f, 0.37f);
}

/// <summary>
/// Gives the world the look of the section the character runs in: the camera's sky and fog, the
/// sun and the far ground blend towards the look of the platform under the character over
/// <see cref="blendTime"/> seconds of game time (held by a pause). Outside runs the look is taken
/// at once, so a new run starts in the look of its first section. The far backdrop (hills, mesas,
/// roofs: <see cref="backdrops"/>[i] for section i) is a ring that stays centred on the camera, so it
/// is always far away whichever way the track turns; it changes halfway through a blend.
/// </summary>
public sealed class SectionAtmosphere : Component
{
    public Camera? view;
    public Light? sun;
    public MeshRenderer? ground;
    public List<SectionLook> looks = new();
    public float blendTime = 2.5f;
    public Transform? backdrop;
    public List<Entity> backdrops = new();

    private readonly SectionLook from = new();
    private readonly SectionLook current = new();
    private int target = -1;
    private float progress = 1f;
    private Renderer[][] backdropRenderers = Array.Empty<Renderer[]>();
    private int backdropShown = -1;

    protected override void OnFirstActive()
    {
        backdropRenderers = new Renderer[backdrops.Count][];
        for (int i = 0; i < backdrops.Count; i++)
        {
            backdropRenderers[i] = backdrops[i] == null ? Array.Empty<Renderer>() : backdrops[i].GetComponentsInChildren<Renderer>(includeInactive: true);
        }
        if (looks.Count == 0) return;
        Take(0, at: true);
        FollowView();
    }

    protected override void OnLateFrame()
    {
        if (looks.Count == 0) return;
        PlayerController? player = PlayerController.For(World);
        int section = player != null && player.CurrentPlatform != null ? player.CurrentPlatform.PlacedSection : target;
        section = Math.Clamp(section < 0 ? 0 : section, 0, looks.Count - 1);
        bool running = GameManager.For(World) is { } game && game.IsGameActive();
        if (section != target) Take(section, at: !running);
        if (progress < 1f)
        {
            progress = blendTime > 0f ? MathF.Min(1f, progress + Time.DeltaTime / blendTime) : 1f;
            Blend(from, looks[target], Smooth(progress), current);
            Apply(current);
        }
        if (progress >= 0.5f) ShowBackdrop(target);
        FollowView();
    }

    private void FollowView()
    {
        if (backdrop == null || view == null) return;
        System.Numerics.Vector3 at = view.Transform.Position;
        backdrop.Position = new System.Numerics.Vector3(at.X, backdrop.Position.Y, at.Z);
    }

    private void ShowBackdrop(int section)
    {
        if (section == backdropShown || backdropRenderers.Length == 0) return;
        int look = Math.Clamp(section, 0, backdropRenderers.Length - 1);
        for (int i = 0; i < backdropRenderers.Length; i++)
        {
            Renderer[] renderers = backdropRenderers[i];
            for (int r = 0; r < renderers.Length; r++) renderers[r].Enabled = i == look;
        }
        backdropShown = section;
    }

    /// <summary>The section whose look the world has or is blending to.</summary>
    public int Section => target;

    private void Take(int section, bool at)
    {
        target = section;
        Copy(current, from);
        progress = at ? 1f : 0f;
        Blend(from, looks[section], at ? 1f : 0f, current);
        if (at) Copy(looks[section], current);
        Apply(current);
        if (at) ShowBackdrop(section);
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private void Apply(SectionLook look)
    {
        if (view != null)
        {
            view.background = look.sky;
            view.fogColor = look.fog;
            view.fogStart = look.fogStart;
            view.fogEnd = look.fogEnd;
        }
        if (sun != null)
        {
            sun.color = look.sunColor;
            sun.intensity = look.sunIntensity;
            sun.ambient = look.ambient;
        }
        if (ground != null) ground.color = look.ground;
    }

    private static void Blend(SectionLook a, SectionLook b, float t, SectionLook into)
    {
        into.sky = Color.Lerp(a.sky, b.sky, t);
        into.fog = Color.Lerp(a.fog, b.fog, t);
        into.fogStart = a.fogStart + (b.fogStart - a.fogStart) * t;
        into.fogEnd = a.fogEnd + (b.fogEnd - a.fogEnd) * t;
        into.sunColor = Color.Lerp(a.sunColor, b.sunColor, t);
        into.sunIntensity = a.sunIntensity + (b.sunIntensity - a.sunIntensity) * t;
        into.ambient = Color.Lerp(a.ambient, b.ambient, t);
        into.ground = Color.Lerp(a.ground, b.ground, t);
    }

    private static void Copy(SectionLook a, SectionLook into) => Blend(a, a, 0f, into);
}
