namespace Trekline.Tests.Generator;

public class CatalogueLoadTests
{
    private const string Rules = """{"type":"PlatformObject"},{"type":"PlatformAppearanceRules"},{"type":"AppearanceProbability"}""";

    [Theory]
    [InlineData("""{"type":"MeshRenderer"},""" + Rules, "template 'Bare' to carry a collider to run on")]
    [InlineData("""{"type":"BoxCollider"},""" + Rules, "template 'Bare' to carry a renderer or an overrideSize, or its size is 0")]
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
