/*
 * Checks the flow of a run through the game manager: start, pause, application suspend, game over,
 * restart, revive, store and purchases. Listen subscribes to the manager's events and returns a
 * list that goes on filling, so a test subscribes first, acts, and then compares the whole
 * sequence, which pins order as well as number. Results are also read from the data manager, the
 * statistics and the log, since ending a run touches them all.
 */
using Trekline.Engine;
using Trekline.Game;

namespace Trekline.Tests.Game;

public class GameManagerTests
{
    /// <summary>Notes every event of the game flow controller, in order.</summary>
    private static List<string> Listen(GameManager m)
    {
        // The handlers keep adding to this list after it is returned, so it must be obtained
        // before the calls under test.
        var events = new List<string>();
        m.OnPlayerSpawn += () => events.Add("spawn");
        m.OnStartGame += () => events.Add("start");
        m.OnPauseGame += p => events.Add("pause " + p);
        m.OnRunEnded += t => events.Add("ended " + t);
        return events;
    }

    [Fact]
    public void Pausing_and_resuming_raise_the_pause_event_and_log_pauseee()
    {
        var g = new GameWorld();
        List<string> events = Listen(g.Manager);
        g.Manager.StartGame(false);
        g.Manager.PauseGame(true);
        // A paused run still counts as active; the two states are independent.
        Assert.True(g.Manager.GamePaused && g.Manager.IsGameActive());
        g.Manager.PauseGame(false);
        Assert.Equal(new[] { "start", "pause True", "pause False" }, events);
        // The line is logged for the pause and for the resume alike, hence two.
        Assert.Equal(2, g.Test.Lines.Count(l => l == "Info: pauseee"));
    }

    [Fact]
    public void Application_suspend_raises_the_pause_event_only_when_the_player_has_not_paused()
    {
        var g = new GameWorld();
        List<string> events = Listen(g.Manager);
        g.Manager.StartGame(false);
        g.World.SetApplicationSuspended(true);
        g.World.SetApplicationSuspended(false);
        // Suspending raised the pause event both ways but left GamePaused alone, as that flag
        // records the player's own pause.
        Assert.False(g.Manager.GamePaused);
        g.Manager.PauseGame(true);
        // The player's pause is already on, so this suspend and return must add no events;
        // otherwise the return would resume a game the player had paused.
        g.World.SetApplicationSuspended(true);
        g.World.SetApplicationSuspended(false);
        Assert.Equal(new[] { "start", "pause True", "pause False", "pause True" }, events);
        Assert.True(g.Manager.GamePaused);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Restart_or_menu_from_pause_resumes_first_then_ends_the_run_as_quit(bool restart)
    {
        // With revives off the run is settled as soon as it ends, so play count and high score can
        // be checked straight away.
        var g = new GameWorld(allowRevives: false);
        List<string> events = Listen(g.Manager);
        g.Manager.StartGame(false);
        g.Data.AddToScore(42f);
        g.Manager.PauseGame(true);
        if (restart) g.Manager.RestartGame(true);
        else g.Manager.BackToMainMenu(false);

        // Listeners must see the resume before the end of the run, or they would be left in their
        // paused state; a restart then adds a second start.
        string[] expected = restart
            ? new[] { "start", "pause True", "pause False", "ended Quit", "start" }
            : new[] { "start", "pause True", "pause False", "ended Quit" };
        Assert.Equal(expected, events);
        Assert.False(g.Manager.GamePaused);
        Assert.Equal(restart, g.Manager.IsGameActive());
        // Only the run that ended is counted; after a restart the new run is under way but not yet
        // in the play count.
        Assert.Equal(1, g.Data.GetPlayCount());
        Assert.Equal(42, g.Data.GetHighScore());
        Assert.Equal(restart ? 1 : 0, g.Test.Lines.Count(l => l == "Info: trestart"));
        Assert.Equal(GameOverType.Quit, g.Statistics.Runs[0].gameOverType);
        Assert.Equal(42, g.Statistics.Runs[0].score);
    }

    [Fact]
    public void A_game_over_with_frame_wait_ends_once_at_the_end_of_the_frame()
    {
        var g = new GameWorld(allowRevives: false);
        List<string> events = Listen(g.Manager);
        g.Manager.StartGame(false);
        g.Manager.GameOver(GameOverType.Wall, true);
        g.Manager.GameOver(GameOverType.Pit, true); // a second hit in the same frame changes nothing
        // The run stops being active at once, while the event and the settling wait for the end of
        // the frame. That gap is where the second hit arrives, and the first reason, Wall, is
        // kept.
        Assert.False(g.Manager.IsGameActive());
        Assert.Equal(0, g.Data.GetPlayCount());
        g.Test.Step();
        Assert.Equal(new[] { "start", "ended Wall" }, events);
        Assert.Equal(1, g.Data.GetPlayCount());
    }

    [Fact]
    public void With_a_revive_on_offer_the_run_is_not_settled()
    {
        var prefs = new MemoryPreferences();
        // 50 coins against a cost of 10 make the revive affordable, which is what holds back the
        // settling.
        prefs.SetInt("SecondaryCoins", 50);
        var g = new GameWorld(allowRevives: true, reviveCost: 10, preferences: prefs);
        g.Manager.StartGame(false);
        g.Data.AddToScore(10f);
        g.Manager.GameOver(GameOverType.Pit, false);
        Assert.Equal((0, 0), (g.Data.GetPlayCount(), g.Data.GetHighScore()));
    }

    [Fact]
    public void Purchases_need_enough_coins_and_selection_needs_ownership()
    {
        var g = new GameWorld();
        g.Manager.PurchaseCharacter(1);
        Assert.Equal(500, g.Data.GetCharacterCost(1)); // too few coins: nothing happens
        // Buying takes 500 of the 650 and leaves 150. It also selects the new character, with no
        // separate SelectCharacter call.
        g.Data.AdjustTotalCoins(650, true);
        g.Manager.PurchaseCharacter(1);
        Assert.Equal((-1, 1, 150), (g.Data.GetCharacterCost(1), g.Data.GetSelectedCharacter(), g.Data.GetTotalCoins(true)));

        g.Manager.UpgradePowerUp(PowerUpTypes.DoubleCoin); // costs 100
        // 150 - 100 leaves 50, read from the preferences to show that the payment was stored.
        Assert.Equal((1, 50), (g.Data.GetPowerUpLevel(PowerUpTypes.DoubleCoin), g.Preferences.GetInt("Coins")));
        g.Manager.UpgradePowerUp(PowerUpTypes.DoubleCoin); // costs 200: too few
        Assert.Equal(1, g.Data.GetPowerUpLevel(PowerUpTypes.DoubleCoin));

        g.Manager.SelectCharacter(0);
        Assert.Equal(0, g.Data.GetSelectedCharacter());
    }

    [Fact]
    public void Leaving_the_store_replaces_the_character_only_when_another_was_chosen()
    {
        var g = new GameWorld();
        List<string> events = Listen(g.Manager);
        Entity first = g.Manager.Character!;
        g.Manager.ShowStore(true);
        Assert.False(first.ActiveSelf);
        g.Manager.ShowStore(false);
        // The choice has not changed, so the same entity is switched back on and no spawn event is
        // raised.
        Assert.Same(first, g.Manager.Character);
        Assert.True(first.ActiveSelf);
        Assert.Empty(events);

        g.Data.PurchaseCharacter(1);
        g.Manager.SelectCharacter(1);
        g.Manager.ShowStore(true);
        g.Manager.ShowStore(false);
        // The old character is checked for destruction only after a frame has passed, not within
        // the ShowStore call.
        g.Test.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal("SecondRunner", g.Manager.Character!.Name);
        Assert.Equal(new[] { "spawn" }, events);
    }

    [Fact]
    public void A_revived_run_goes_on_in_the_same_statistics_entry()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("SecondaryCoins", 50);
        var g = new GameWorld(allowRevives: true, reviveCost: 10, preferences: prefs);
        g.Manager.StartGame(false);
        g.Manager.GameOver(GameOverType.Pit, false);
        // The order matters: the run must be over before the revive is paid, and StartGame(true)
        // then continues it in place of opening a new run.
        g.Data.Revive();
        g.Manager.StartGame(true);
        Assert.Single(g.Statistics.Runs);
        Assert.True(g.Statistics.Runs[0].revived);
        // The Pit recorded by the game over is cleared again, because the continued run has not
        // ended.
        Assert.Null(g.Statistics.Runs[0].gameOverType);
    }
}
