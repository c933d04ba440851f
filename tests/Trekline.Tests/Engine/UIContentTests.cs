/*
 * Loads a content folder from disk, starts one of its scenes and works the screens by key and by
 * clicking named buttons, running frames after each action so that the panels can finish changing.
 * The empty log at the end is part of the test: a line logged along the way fails it.
 */
using Trekline.Engine;

namespace Trekline.Tests.Engine;

/// <summary>The toolkit as content builds it: the preview folder used to look at the widgets in a window.</summary>
public class UIContentTests
{
    [Fact]
    public void The_preview_screens_load_and_their_buttons_switch_panels_by_key_and_by_name()
    {
        string folder = Path.Combine(RepoPaths.Root, "tests", "content", "ui-preview");
        ContentLibrary content = ContentLibrary.Load(folder, Trekline.TreklineGame.CreateRegistry());
        var tw = new TestWorld(content);
        tw.World.LoadSceneNow("LoadingScene");
        tw.Step(60);
        // Includes inactive entities, because the panels looked up here are switched off for part
        // of the test.
        Entity Find(string name) => tw.World.Find(name, includeInactive: true)!;

        tw.World.Input.SetKey("escape", true);
        tw.Step();
        tw.World.Input.SetKey("escape", false);
        tw.Step(30);
        Assert.True(Find("Pause").ActiveSelf);
        Assert.Same(Find("Pause").GetComponent<Panel>(), UIInput.For(tw.World).ModalPanel);

        tw.World.Find("Resume Button")!.GetComponent<IClickable>()!.Click();
        tw.Step(30);
        Assert.False(Find("Pause").ActiveSelf);

        tw.World.Find("Play Button")!.GetComponent<IClickable>()!.Click();
        tw.Step(60);
        Assert.Equal((false, true), (Find("Menu").ActiveSelf, Find("Hud").ActiveSelf));
        Assert.Empty(tw.Lines);
    }
}
