/*
 * Clicks real buttons and checks what the game does in answer. Each button carries a
 * GUIClickEventReceiver whose click type names the action, so a click travels from Button through
 * the receiver to the game manager. The tests then read the manager, the log or the stored data.
 */
using Trekline.Engine;
using Trekline.Game;

namespace Trekline.Tests.Gui;

public class ClickDispatchTests
{
    /// <summary>
    /// The step comes after the click type is set and lets the new components become active before
    /// the caller clicks.
    /// </summary>
    private static Button ButtonFor(GameWorld g, ClickType type)
    {
        Entity e = g.World.CreateEntity(type + "Button");
        e.AddComponent<ImageWidget>();
        var button = e.AddComponent<Button>();
        e.AddComponent<GUIClickEventReceiver>().clickType = type;
        g.Test.Step();
        return button;
    }

    [Fact]
    public void The_start_button_starts_a_run_between_its_two_log_lines()
    {
        var g = new GameWorld();
        var events = new List<string>();
        // Joins two counts taken as the run starts: "10" is one "Starttttt" line and no "Play"
        // line yet.
        g.Manager.OnStartGame += () => events.Add("start " + g.Test.Lines.Count(l => l == "Info: Starttttt") + g.Test.Lines.Count(l => l == "Info: Play"));
        ButtonFor(g, ClickType.StartGame).Click();
        Assert.True(g.Manager.IsGameActive());
        Assert.Equal(new[] { "start 10" }, events); // "Starttttt" before the run starts, "Play" after
        Assert.Contains("Info: Play", g.Test.Lines);
    }

    [Fact]
    public void Pause_and_resume_buttons_pause_and_resume_the_run()
    {
        var g = new GameWorld();
        g.Manager.StartGame(false);
        ButtonFor(g, ClickType.Pause).Click();
        Assert.True(g.Manager.GamePaused);
        ButtonFor(g, ClickType.Resume).Click();
        Assert.False(g.Manager.GamePaused);
    }

    [Fact]
    public void Declining_the_revive_banks_the_run()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(DataManager.SecondaryCoinsKey, 20); // enough for a revive: the run is held back
        var g = new GameWorld(preferences: prefs);
        g.Manager.StartGame(false);
        g.Data.AddToScore(50f);
        g.Manager.GameOver(GameOverType.Wall, false);
        // Still 0 because a revive is on offer; the play is counted once it is declined.
        Assert.Equal(0, g.Data.GetPlayCount());
        Button decline = ButtonFor(g, ClickType.EndGameFromRevive);
        decline.Click();
        // A second click on the same button must not bank the run again.
        decline.Click();
        g.Manager.RestartGame(false);
        Assert.Equal((50, 1), (g.Data.GetHighScore(), g.Data.GetPlayCount())); // banked once
    }
}
