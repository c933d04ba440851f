/*
 * Checks which screen the player sees in each game state and what its labels say, in a small world
 * built by hand. ScreensWorld has its GameWorld call Build while the world is being set up, which
 * hangs a GUIManager, seven panels, their labels and the buttons on it. The tests then drive the
 * run through GameManager, DataManager or button clicks, step frames where time must pass, and
 * compare the GUI state, the text from Shown and the label texts. Since each test makes its own
 * ScreensWorld, no screen or score carries over from one test to the next.
 */
using Trekline.Engine;
using Trekline.Game;
using static Trekline.Tests.ScreenBuilder;

namespace Trekline.Tests.Gui;

/// <summary>A game world with the screens: one panel per screen, the labels and the buttons that matter.</summary>
internal sealed class ScreensWorld
{
    /// <summary>
    /// Build runs from the catalogue callback, before the Game property has been assigned. It must
    /// therefore take the world from the entity it is handed and not from Game. Gui and Canvas are
    /// set there too, which is why they can be declared with null! and used as soon as the
    /// constructor returns.
    /// </summary>
    public ScreensWorld(MemoryPreferences? preferences = null)
    {
        Game = new GameWorld(preferences: preferences, catalogue: s => Build(s.Entity));
    }

    public GameWorld Game { get; }
    public GUIManager Gui { get; private set; } = null!;
    public Entity Canvas { get; private set; } = null!;

    private void Build(Entity game)
    {
        World world = game.World!;
        // The canvas has to exist before the first Panel call, because the Panel helper below puts
        // each panel under this property.
        Canvas = world.CreateEntity("Canvas");
        Canvas.AddComponent<Canvas>();
        Gui = game.AddComponent<GUIManager>();
        Gui.showPanelsByState = true;
        Gui.mainMenuPanel = Panel("Main Menu");
        Gui.inGameTopPanel = Panel("HUD");
        Gui.pausePanel = Panel("Pause Menu", modal: true);
        Gui.endGamePanel = Panel("End Game");
        Gui.revivePanel = Panel("Revive");
        Gui.statsPanel = Panel("Stats");
        Gui.missionsPanel = Panel("Missions");
        Gui.inGameScore = Label(Gui.inGameTopPanel, "Score");
        Gui.inGameCoins = Label(Gui.inGameTopPanel, "Coins");
        Gui.inGameSecondaryCoins = Label(Gui.inGameTopPanel, "Gems");
        Gui.pauseScore = Label(Gui.pausePanel, "Pause Score");
        Gui.pauseCoins = Label(Gui.pausePanel, "Pause Coins");
        Gui.endGameScore = Label(Gui.endGamePanel, "End Score");
        Gui.endGameCoins = Label(Gui.endGamePanel, "End Coins");
        Gui.endGameHighScore = Label(Gui.endGamePanel, "End High Score");
        Gui.statsHighScore = Label(Gui.statsPanel, "Stats High Score");
        Gui.statsCoins = Label(Gui.statsPanel, "Stats Coins");
        Gui.statsSecondaryCoins = Label(Gui.statsPanel, "Stats Gems");
        Gui.statsPlayCount = Label(Gui.statsPanel, "Stats Plays");
        Gui.missionsActiveMission1 = Label(Gui.missionsPanel, "Mission 1");
        Gui.missionsActiveMission2 = Label(Gui.missionsPanel, "Mission 2");
        Gui.missionsActiveMission3 = Label(Gui.missionsPanel, "Mission 3");
        // The two back buttons are bare entities without a Button component: the missions test
        // looks only at which of them is active, so neither can be clicked through ButtonNamed.
        Gui.missionsBackToMainMenuButton = world.CreateEntity("BackToMenu", Gui.missionsPanel);
        Gui.missionsBackToEndGameButton = world.CreateEntity("BackToEndGame", Gui.missionsPanel);
        // Pause and resume share the escape key. That works because the HUD and the pause menu are
        // not shown together, so one key press reaches one of the two buttons.
        Button(Gui.inGameTopPanel, "PauseButton", ClickType.Pause).key = "escape";
        Button(Gui.pausePanel, "ResumeButton", ClickType.Resume).key = "escape";
        Button(Gui.mainMenuPanel, "StatsButton", ClickType.Stats);
        Button(Gui.mainMenuPanel, "MissionsButton", ClickType.Missions);
        Button(Gui.revivePanel, "EndGameButton", ClickType.EndGameFromRevive);
        Button(Gui.mainMenuPanel, "StoreButton", ClickType.Store);
    }

    /// <summary>
    /// The class name is needed here: inside this class a plain Panel would mean this method, which
    /// hides the helper imported with using static.
    /// </summary>
    private Entity Panel(string name, bool modal = false) => ScreenBuilder.Panel(Canvas, name, modal);

    /// <summary>
    /// Does not step a frame, so a test that clicks through it sees what the click did at once. A
    /// wrong name or a missing Button ends in a null reference exception in the test.
    /// </summary>
    public Button ButtonNamed(string name) => Game.World.Find(name)!.GetComponent<Button>()!;

    /// <summary>The names of the screen panels that are shown, in a fixed order.</summary>
    public string Shown()
    {
        // The names come out in the order of this array, not in the order the panels were opened.
        // Two visible panels would give "HUD,Pause Menu" and none an empty string, so comparing
        // with a single name also proves that the others are hidden. Build must fill each entry,
        // as a null would throw in the filter.
        Entity?[] panels = { Gui.mainMenuPanel, Gui.inGameTopPanel, Gui.pausePanel, Gui.endGamePanel, Gui.revivePanel, Gui.statsPanel, Gui.missionsPanel };
        return string.Join(",", panels.Where(p => p!.ActiveSelf).Select(p => p!.Name));
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another, so that a second tap of the same
    /// key counts as a new press. One tap moves the game on by two frames.
    /// </summary>
    public void Tap(string key)
    {
        Game.World.Input.SetKey(key, true);
        Game.Test.Step();
        Game.World.Input.SetKey(key, false);
        Game.Test.Step();
    }
}

public class GUIManagerTests
{
    [Fact]
    public void The_screens_start_on_the_main_menu_alone()
    {
        var s = new ScreensWorld();
        Assert.Equal((GUIState.MainMenu, "Main Menu"), (s.Gui.State, s.Shown()));
    }

    /// <summary>
    /// Each row holds the actions, separated by spaces, then the state and the visible panels
    /// expected after the last one. "start pause resume" goes from the menu to the HUD, to the
    /// pause menu and back to the HUD.
    /// </summary>
    public static TheoryData<string, GUIState, string> Steps => new()
    {
        { "start", GUIState.InGame, "HUD" },
        { "start pause", GUIState.Pause, "Pause Menu" },
        { "start pause resume", GUIState.InGame, "HUD" },
        { "start pause menu", GUIState.MainMenu, "Main Menu" },
        { "start pause restart", GUIState.InGame, "HUD" },
        { "stats", GUIState.Stats, "Stats" },
        { "stats menu", GUIState.MainMenu, "Main Menu" },
        { "missions", GUIState.Missions, "Missions" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_state_shows_its_own_panels(string steps, GUIState state, string shown)
    {
        var s = new ScreensWorld();
        GameManager game = s.Game.Manager;
        foreach (string step in steps.Split(' '))
        {
            // There is no default case: a word unknown here does nothing but still costs a frame,
            // so a misspelt action shows up only as a wrong final state.
            switch (step)
            {
                case "start": game.StartGame(false); break;
                case "pause": game.PauseGame(true); break;
                case "resume": game.PauseGame(false); break;
                case "menu": game.BackToMainMenu(true); break;
                case "restart": game.RestartGame(true); break;
                // Statistics and missions are opened through their menu buttons, so these rows
                // also cover the way from a click to the GUIManager.
                case "stats": s.ButtonNamed("StatsButton").Click(); break;
                case "missions": s.ButtonNamed("MissionsButton").Click(); break;
            }
            s.Game.Test.Step();
        }
        Assert.Equal((state, shown), (s.Gui.State, s.Shown()));
    }

    [Fact]
    public void The_end_game_screen_shows_one_second_after_the_run_ended_with_the_run_and_the_stored_high_score()
    {
        var s = new ScreensWorld();
        GameManager game = s.Game.Manager;
        game.StartGame(false);
        s.Game.Data.AddToScore(42.4f);
        s.Game.Data.AddToCoins(5, true);
        game.GameOver(GameOverType.Wall, true);
        s.Game.Test.Step(50); // about 0.8 s: the run is over, the in-game display still stands
        Assert.Equal((GUIState.InGame, "HUD"), (s.Gui.State, s.Shown()));
        // Together with the 50 frames before, this makes 70, about 1.17 s at 60 frames a second,
        // which is just past the one second delay.
        s.Game.Test.Step(20);
        Assert.Equal((GUIState.EndGame, "End Game"), (s.Gui.State, s.Shown()));
        // The score of 42.4 is shown as 42. No high score was stored beforehand, so the run's own
        // 42 must appear as the high score too.
        Assert.Equal(("42", "5", "42"), (s.Gui.endGameScore!.text, s.Gui.endGameCoins!.text, s.Gui.endGameHighScore!.text));
    }

    [Fact]
    public void A_revive_on_offer_shows_first_and_declining_it_banks_the_run_before_the_end_game_labels()
    {
        var prefs = new MemoryPreferences();
        // The 20 secondary coins make the difference to the test above: with them the same crash
        // leads to the revive panel, without them straight to the end game panel. The GUI state is
        // EndGame in both cases, so only the visible panel tells them apart.
        prefs.SetInt(DataManager.SecondaryCoinsKey, 20);
        var s = new ScreensWorld(prefs);
        s.Game.Manager.StartGame(false);
        s.Game.Data.AddToScore(77f);
        s.Game.Manager.GameOver(GameOverType.Wall, true);
        s.Game.Test.Step(70);
        Assert.Equal((GUIState.EndGame, "Revive"), (s.Gui.State, s.Shown()));
        s.ButtonNamed("EndGameButton").Click();
        // No frame is stepped after the click. The run must already be stored when the labels are
        // filled, or the high score would not yet read 77 and the play count would not be 1.
        Assert.Equal(("End Game", "77", 1), (s.Shown(), s.Gui.endGameHighScore!.text, s.Game.Data.GetPlayCount()));
    }

    [Fact]
    public void Statistics_show_the_stored_totals()
    {
        // The totals are written before the world is created, so that it starts with them. All
        // four differ, so a label filled from the wrong total is caught.
        var prefs = new MemoryPreferences();
        prefs.SetInt(DataManager.HighScoreKey, 1234);
        prefs.SetInt(DataManager.CoinsKey, 45);
        prefs.SetInt(DataManager.SecondaryCoinsKey, 7);
        prefs.SetInt(DataManager.PlayCountKey, 3);
        var s = new ScreensWorld(prefs);
        s.ButtonNamed("StatsButton").Click();
        GUIManager g = s.Gui;
        Assert.Equal(("1234", "45", "7", "3"), (g.statsHighScore!.text, g.statsCoins!.text, g.statsSecondaryCoins!.text, g.statsPlayCount!.text));
    }

    [Fact]
    public void In_game_labels_follow_the_run_and_a_restart_clears_them()
    {
        var s = new ScreensWorld();
        GUIManager g = s.Gui;
        s.Game.Manager.StartGame(false);
        // 12.6 must read 13, so the label rounds to the nearest whole number and does not cut the
        // fraction off.
        s.Game.Data.AddToScore(12.6f);
        s.Game.Data.AddToCoins(2, true);
        // The second argument picks the kind of coin: true fills the coins label, false the
        // secondary one. The labels are read without stepping a frame, so they must follow each
        // change immediately.
        s.Game.Data.AddToCoins(4, false);
        Assert.Equal(("13", "2", "4"), (g.inGameScore!.text, g.inGameCoins!.text, g.inGameSecondaryCoins!.text));
        s.Game.Manager.PauseGame(true);
        Assert.Equal(("13", "2"), (g.pauseScore!.text, g.pauseCoins!.text));
        s.Game.Manager.RestartGame(true);
        Assert.Equal(("0", "0", "0"), (g.inGameScore.text, g.inGameCoins.text, g.inGameSecondaryCoins.text));
    }

    [Fact]
    public void Missions_list_the_first_mission_of_each_chain_with_the_back_button_to_the_menu()
    {
        var s = new ScreensWorld();
        s.ButtonNamed("MissionsButton").Click();
        GUIManager g = s.Gui;
        // Each chain starts four missions after the one before it, which gives 0, 4 and 8 while no
        // mission has been completed.
        Assert.Equal(("mission 0", "mission 4", "mission 8"), (g.missionsActiveMission1!.text, g.missionsActiveMission2!.text, g.missionsActiveMission3!.text));
        Assert.Equal((true, false), (g.missionsBackToMainMenuButton!.ActiveSelf, g.missionsBackToEndGameButton!.ActiveSelf));
    }

    [Fact]
    public void Escape_pauses_the_run_and_resumes_it()
    {
        var s = new ScreensWorld();
        s.Game.Manager.StartGame(false);
        s.Game.Test.Step();
        s.Tap("escape");
        Assert.Equal((true, "Pause Menu"), (s.Game.Manager.GamePaused, s.Shown()));
        // The pause menu is up now, so the same key reaches the resume button instead of the pause
        // button.
        s.Tap("escape");
        Assert.Equal((false, "HUD"), (s.Game.Manager.GamePaused, s.Shown()));
    }

    /// <summary>
    /// Covers both sides of the rule. While the HUD still stands after the crash, its pause button
    /// is there to hear escape, yet the game must not pause. After a restart the key must work
    /// again, so the block may not outlive the finished run.
    /// </summary>
    [Fact]
    public void Escape_in_the_second_before_the_end_game_screen_does_not_pause_the_finished_run()
    {
        var s = new ScreensWorld();
        s.Game.Manager.StartGame(false);
        s.Game.Manager.GameOver(GameOverType.Wall, true);
        s.Game.Test.Step();
        s.Tap("escape");
        Assert.Equal((false, "HUD"), (s.Game.Manager.GamePaused, s.Shown()));
        // Lets the end game screen arrive first, so that the restart is made from there and not
        // from within the waiting second.
        s.Game.Test.Step(70);
        s.Game.Manager.RestartGame(true);
        s.Game.Test.Step();
        s.Tap("escape");
        Assert.Equal((true, "Pause Menu"), (s.Game.Manager.GamePaused, s.Shown()));
    }
}
