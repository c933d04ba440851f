/*
 * Checks what the catalogue of track templates demands of its contents, both when a scene is
 * loaded and when sizes are asked for. The load test writes a template and a scene as JSON into a
 * content fixture and reads back the error. The size test builds a catalogue in memory through
 * RuleTrack and compares the sizes and log lines that InfiniteObjectManager produces.
 */
using System.Numerics;
using Trekline.Engine;
using Trekline.InfiniteGenerator;
using Trekline.InfiniteObjects;

namespace Trekline.Tests.Generator;

public class CatalogueLoadTests
{
    /// <summary>
    /// Holds no collider, so the first case ends at the collider error. It must be const because
    /// attribute arguments are compile-time constants.
    /// </summary>
    private const string Rules = """{"type":"PlatformObject"},{"type":"PlatformAppearanceRules"},{"type":"AppearanceProbability"}""";

    [Theory]
    [InlineData("""{"type":"MeshRenderer"},""" + Rules, "template 'Bare' to carry a collider to run on")]
    [InlineData("""{"type":"MeshRenderer"},{"type":"BoxCollider"},{"type":"PlatformObject"},{"type":"AppearanceProbability"}""", "template 'Bare' to carry a PlatformAppearanceRules")]
    public void A_platform_template_that_would_break_the_track_is_refused_at_load_by_name(string components, string expected)
    {
        using var content = new ContentFixture();
        content.Template("Bare", $$"""{"name":"Bare","components":[{{components}}]}""");
        content.Scene("MainScene", """
            {"entities":[{"name":"Track","components":[{"type":"InfiniteObjectManager","platforms":[{"template":"Bare"}],"platformParent":{"ref":"Track/Pool"}}],
              "children":[{"name":"Pool"}]}]}
            """);
        string message = content.LoadError();
        Assert.Contains("MainScene.json: entity 'Track', component 'InfiniteObjectManager', field 'platforms[0]': " + expected, message);
    }
}

public class CatalogueSizeTests
{
    [Fact]
    public void A_template_without_renderer_or_size_is_logged_and_sized_zero_and_banks_take_the_rise_of_their_slope()
    {
        var track = new RuleTrack();
        PlatformObject bare = track.Platform("Bare");
        PlatformObject slope = track.Platform("Drop", p => { p.slope = PlatformSlope.Down; p.overrideSize = new Vector3(6f, -3f, 20f); });
        SceneObject banks = track.Scene("Banks");
        banks.Entity.AddComponent<MeshRenderer>().size = new Vector3(26f, 4f, 20f);
        // Linked to the slope, the banks report its Y of -3 in place of their own 4, while X 26
        // and Z 20 stay their own.
        RuleTrack.Rules<SceneAppearanceRules>(banks).linkedPlatforms.Add(new PlatformPlacementRule(slope, true));
        track.Scene("Nothing");
        track.Build();

        // Both arrays go in empty by ref and must come back with one element per template, in the
        // order the templates were added.
        Vector3[] platformSizes = Array.Empty<Vector3>(), sceneSizes = Array.Empty<Vector3>();
        float largest = 0f;
        track.Manager.GetObjectSizes(ref platformSizes, ref sceneSizes, ref largest);

        Assert.Equal(new[] { Vector3.Zero, new Vector3(6f, -3f, 20f) }, platformSizes);
        Assert.Equal(new[] { new Vector3(26f, -3f, 20f), Vector3.Zero }, sceneSizes); // the banks fall with the slope
        // The largest size is taken from Z: the banks measure 26 in X, yet the answer is 20.
        Assert.Equal(20f, largest);
        Assert.Contains("Error: Error: platform Bare has no renderer attached and does not override the size. Add a renderer or override the size to remove this error.", track.Log);
        Assert.Contains("Error: Error: scene Nothing has no renderer attached and does not override the size. Add a renderer or override the size to remove this error.", track.Log);
    }
}
