/*
 * Plays short runs against the mission manager and checks which missions complete, in which frame,
 * what is stored and what the screens then show. MissionsWorld wires the manager and the GUI
 * together while GameWorld builds its scene, then logs completions in Completed. A typical test
 * seeds preferences, starts a run, adds score or coins, steps frames and ends the run. Missions
 * are tested by a timed routine during the run, if instant checks are on, and once more at its
 * end. Steps are sixtieths of a second, so the expected frame numbers follow from the 0.1 s
 * between checks.
 */
using Trekline.Engine;
using Trekline.Game;
using static Trekline.Tests.ScreenBuilder;

namespace Trekline.Tests.Game;

/// <summary>
/// A game world with the mission manager and the screens that show missions: the missions list,
/// the end-game multiplier, the announcement (a 1 s clip that ends with the closing event) and the
/// tutorial text. Goals: distance 100/300/1000, coins 5/10/20, games 2/3/5; +0.5 a mission.
/// </summary>
internal sealed class MissionsWorld
{
    public MissionsWorld(MemoryPreferences? preferences = null, bool instant = true)
    {
        // GameWorld runs Build while it is being constructed, so Missions is set by the time the
        // next line subscribes to it. Build must work from the entity it is given, because the
        // Game property is still null at that point.
        Game = new GameWorld(preferences: preferences, catalogue: Goals, scene: game => Build(game, instant));
        // The frame is logged beside the mission so that a test can check the spacing of
        // completions as well as their order.
        Missions.OnMissionComplete += m => Completed.Add((m, Game.World.Time.FrameCount));
    }

    public GameWorld Game { get; }
    public MissionManager Missions { get; private set; } = null!;
    public GUIManager Gui { get; private set; } = null!;
    public Entity Announcement { get; private set; } = null!;
    public Label AnnouncementText { get; private set; } = null!;
    public List<(MissionType Mission, long Frame)> Completed { get; } = new();

    /// <summary>
    /// The index is the mission's number, four entries to a chain: distance 0 to 3, coins 4 to 7,
    /// games 8 to 11. Entry 9, for example, holds 3, the goal of CompetentPlayCount. The fourth
    /// entry of a chain belongs to its finished state, which has no goal to reach.
    /// </summary>
    private static void Goals(StaticData s) =>
        s.missionGoal = new[] { 100, 300, 1000, 0, 5, 10, 20, 0, 2, 3, 5, 0 };

    private void Build(Entity game, bool instant)
    {
        World world = game.World!;
        Missions = game.AddComponent<MissionManager>();
        Missions.scoreMultiplierIncrement = 0.5f;
        Missions.instantGUINotification = instant;
        Entity canvas = world.CreateEntity("Canvas");
        canvas.AddComponent<Canvas>();
        Gui = game.AddComponent<GUIManager>();
        Gui.missionsPanel = Panel(canvas, "Missions");
        Gui.missionsScoreMultiplier = Label(Gui.missionsPanel, "Multiplier");
        Gui.missionsActiveMission1 = Label(Gui.missionsPanel, "Mission 1");
        Gui.missionsActiveMission2 = Label(Gui.missionsPanel, "Mission 2");
        Gui.missionsActiveMission3 = Label(Gui.missionsPanel, "Mission 3");
        Gui.missionsActiveMission1Icon = world.CreateEntity("Mission 1 Icon", Gui.missionsPanel).AddComponent<Sprite>();
        Gui.missionsActiveMission2Icon = world.CreateEntity("Mission 2 Icon", Gui.missionsPanel).AddComponent<Sprite>();
        Gui.missionsActiveMission3Icon = world.CreateEntity("Mission 3 Icon", Gui.missionsPanel).AddComponent<Sprite>();
        Gui.missionsActiveMission1Progress = Label(Gui.missionsPanel, "Mission 1 Progress");
        Gui.missionsActiveMission2Progress = Label(Gui.missionsPanel, "Mission 2 Progress");
        Gui.missionsActiveMission3Progress = Label(Gui.missionsPanel, "Mission 3 Progress");
        Gui.endGamePanel = Panel(canvas, "End Game");
        Gui.endGameScore = Label(Gui.endGamePanel, "End Score");
        Gui.endGameMultiplier = Label(Gui.endGamePanel, "End Multiplier");
        Gui.pausePanel = Panel(canvas, "Pause");
        Gui.tutorialPanel = Panel(canvas, "Tutorial");
        Gui.tutorialLabel = Label(Gui.tutorialPanel, "Tutorial Text");
        Announcement = Panel(canvas, "Mission Complete");
        var animation = Announcement.AddComponent<PanelAnimation>();
        // One second is about 60 steps, the number the announcement test counts down from. The end
        // message is a method name of AnimationEvent, so that component is added to the same
        // entity; it hides the panel after the clip.
        animation.clips.Add(new PanelClip { name = "announce", length = 1f, returnTime = 0.25f, fromOffset = new(0, 200), endMessage = nameof(AnimationEvent.AnimationComplete) });
        Announcement.AddComponent<AnimationEvent>();
        AnnouncementText = Label(Announcement, "Text");
        Gui.inGameMissionsPanel = Announcement;
        Gui.inGameMissionsMissionComplete = AnnouncementText;
        Gui.inGameMissionsPlayAnimation = animation;
        Gui.inGameMissionsPlayAnimationName = "announce";
    }

    /// <summary>
    /// Slot 0 holds the distance chain, slot 1 the coins chain and slot 2 the games chain, matching
    /// the stored keys Mission0, Mission1 and Mission2.
    /// </summary>
    public (MissionType, MissionType, MissionType) Active => (Missions.GetMission(0), Missions.GetMission(1), Missions.GetMission(2));

    /// <summary>Runs for a number of seconds of game time.</summary>
    public void Seconds(float seconds) => Game.Test.Step((int)Math.Round(seconds * 60f));

    /// <summary>Ends the run by a wall hit and lets the end-of-frame settling happen.</summary>
    public void EndRun()
    {
        Game.Manager.GameOver(GameOverType.Wall, true);
        Game.Test.Step();
    }
}

public class MissionManagerTests
{
    /// <summary>
    /// Keys that are not passed stay absent, which is not the same as storing 0. An absent Mission1
    /// starts the coins chain at NoviceCoinCollector (4), while a stored 0 is the number of a
    /// distance mission.
    /// </summary>
    private static MemoryPreferences Stored(params (string Key, int Value)[] values)
    {
        var prefs = new MemoryPreferences();
        foreach (var (key, value) in values) prefs.SetInt(key, value);
        return prefs;
    }

    /// <summary>
    /// Null tells a key that was never written from one holding 0, which is a valid mission number
    /// (NoviceRunner).
    /// </summary>
    private static int? Pref(MissionsWorld w, string key) => w.Game.Preferences.HasKey(key) ? w.Game.Preferences.GetInt(key) : null;

    [Fact]
    public void A_completed_mission_raises_the_multiplier_is_stored_at_once_and_survives_a_restart_of_the_game()
    {
        var w = new MissionsWorld();
        Assert.Equal(((MissionType.NoviceRunner, MissionType.NoviceCoinCollector, MissionType.NovicePlayCount), 1f), (w.Active, w.Missions.GetScoreMultiplier()));
        w.Game.Manager.StartGame(false);
        // 150 passes the novice goal of 100 but not the competent goal of 300, so one mission
        // completes however many checks run.
        w.Game.Data.AddToScore(150f);
        w.Seconds(0.5f);
        Assert.Equal((MissionType.CompetentRunner, 1.5f), (w.Missions.GetMission(0), w.Missions.GetScoreMultiplier()));
        Assert.Equal(1, Pref(w, "Mission0")); // stored at once: a crash in the middle of the run loses no mission
        w.EndRun();
        // The mission completed in this run already raises its own score: 150 x 1.5 = 225.
        Assert.Equal(225, w.Game.Data.GetScore(true));

        // Handing the same preferences to a second world stands for restarting the game, so
        // whatever is equal here was read back from storage.
        var again = new MissionsWorld(w.Game.Preferences);
        Assert.Equal(((MissionType.CompetentRunner, MissionType.NoviceCoinCollector, MissionType.NovicePlayCount), 1.5f), (again.Active, again.Missions.GetScoreMultiplier()));
    }

    /// <summary>
    /// A stored value of -1 in this table means that the key is left out. The multiplier is 1 plus
    /// 0.5 for each step: 2, 5 and 10 count 2 + 1 + 2 = 5 steps, which gives 3.5, while -7, 99 and
    /// 4 count -3 + 3 + 0 = 0 and give 1. In the last row the coins slot holds CompetentRunner,
    /// whose goal of 300 the run passes, yet it stays because it belongs to another chain.
    /// </summary>
    public static TheoryData<int, int, int, float, MissionType, MissionType, MissionType> StoredChains => new()
    {
        // stored chains, multiplier they give, chains after a run of 1000 points with 4 coins
        { -1, -1, -1, 1f, MissionType.RunnerComplete, MissionType.NoviceCoinCollector, MissionType.NovicePlayCount },
        { 2, 5, 10, 3.5f, MissionType.RunnerComplete, MissionType.CompetentCoinCollector, MissionType.ExpertPlayCount },
        { 3, 7, 11, 5.5f, MissionType.RunnerComplete, MissionType.CoinCollectorComplete, MissionType.PlayCountComplete },
        // every stored value counts its step (value mod 4, the remainder keeping the sign); values that are no
        // mission of their chain are not tested
        { -7, 99, 4, 1f, (MissionType)(-7), (MissionType)99, MissionType.NoviceCoinCollector },
        { 6, 1, -1, 2.5f, MissionType.ExpertCoinCollector, MissionType.CompetentRunner, MissionType.NovicePlayCount },
    };

    [Theory]
    [MemberData(nameof(StoredChains))]
    public void Stored_chains_give_the_multiplier_and_only_missions_of_their_chain_are_tested(int runner, int coins, int games, float multiplier, MissionType runnerAfter, MissionType coinsAfter, MissionType gamesAfter)
    {
        // Starting from 0 games, this run makes one, which is short of the novice goal of 2. The
        // games chain therefore moves only in rows where it is stored further on and its goal...
        var prefs = Stored(("PlayCount", 0));
        if (runner != -1) prefs.SetInt("Mission0", runner);
        if (coins != -1) prefs.SetInt("Mission1", coins);
        if (games != -1) prefs.SetInt("Mission2", games);
        var w = new MissionsWorld(prefs);
        Assert.Equal(multiplier, w.Missions.GetScoreMultiplier());
        w.Game.Manager.StartGame(false);
        w.Game.Data.AddToScore(1000f);
        w.Game.Data.AddToCoins(4, true);
        // One second holds ten checks of 0.1 s, enough for the three distance missions that the
        // first row completes one by one.
        w.Seconds(1f);
        w.EndRun();
        Assert.Equal((runnerAfter, coinsAfter, gamesAfter), w.Active);
        // Values outside their chain have to be passed over quietly, without a line in the log.
        Assert.DoesNotContain(w.Game.Test.Lines, l => l.StartsWith("Error") || l.StartsWith("Warning"));
    }

    [Fact]
    public void Goals_reached_together_complete_one_mission_a_check_in_chain_order_one_interval_apart()
    {
        var w = new MissionsWorld();
        w.Game.Manager.StartGame(false);
        long start = w.Game.World.Time.FrameCount;
        w.Game.Data.AddToScore(1000f); // novice, competent and expert distance at once
        // The coins goal is met from the start as well, but its chain waits until the distance
        // chain has nothing left to complete.
        w.Game.Data.AddToCoins(5, true);
        w.Seconds(1f);
        Assert.Equal(new[] { MissionType.NoviceRunner, MissionType.CompetentRunner, MissionType.ExpertRunner, MissionType.NoviceCoinCollector }, w.Completed.Select(c => c.Mission));
        long[] frames = w.Completed.Select(c => c.Frame - start).ToArray();
        // At 60 frames a second 0.1 s is 6 frames, so four completions fall on frames 6, 12, 18
        // and 24.
        Assert.Equal(new long[] { 6, 12, 18, 24 }, frames); // every 0.1 s, the first one interval after the start
        // Four missions at 0.5 each on top of 1.
        Assert.Equal(3f, w.Missions.GetScoreMultiplier());
    }

    [Fact]
    public void A_pause_holds_the_checks_and_the_resumed_run_waits_a_full_interval()
    {
        var w = new MissionsWorld();
        w.Game.Manager.StartGame(false);
        Assert.True(w.Missions.IsRoutineRunning("InGameCheckForCompletedMissions"));
        // Three frames, half of the 6-frame interval. If the wait went on from here after the
        // pause, the check would come 3 frames after the resume.
        w.Seconds(0.05f);
        w.Game.Manager.PauseGame(true);
        Assert.False(w.Missions.IsRoutineRunning("InGameCheckForCompletedMissions")); // stopped by its name
        w.Game.Data.AddToScore(150f);
        w.Seconds(1f);
        Assert.Empty(w.Completed);
        w.Game.Manager.PauseGame(false);
        // Three more frames make 6 frames of running in all, yet nothing completes, which shows
        // that the resumed routine began its wait anew.
        w.Seconds(0.05f);
        Assert.Empty(w.Completed);
        // 0.06 s rounds to 4 frames, so 7 have passed since the resume and the check at 6 has run.
        w.Seconds(0.06f);
        Assert.Single(w.Completed);
        w.EndRun();
        Assert.False(w.Missions.IsRoutineRunning("InGameCheckForCompletedMissions"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Games_played_count_the_ending_run_only_at_its_end_and_without_instant_checks_nothing_is_tested_or_announced_before(bool instant)
    {
        // One game is already counted, so the end of this run brings the count to 2, exactly the
        // novice goal.
        var w = new MissionsWorld(Stored(("PlayCount", 1)), instant);
        w.Game.Manager.StartGame(false);
        w.Game.Data.AddToScore(150f);
        w.Seconds(1f);
        // During the run: the distance mission with instant checks (announced), nothing without; one game played is short of two.
        Assert.Equal(instant ? new[] { MissionType.NoviceRunner } : Array.Empty<MissionType>(), w.Completed.Select(c => c.Mission));
        // The first check comes at frame 6, so the 1 s clip still has some frames to go after 60
        // and the panel is showing.
        Assert.Equal(instant, w.Announcement.ActiveSelf);
        w.Seconds(1.1f); // the announcement has gone
        w.EndRun();
        // At the end one more check: the games played with this run (instant), or the distance (one mission a check).
        MissionType atEnd = instant ? MissionType.NovicePlayCount : MissionType.NoviceRunner;
        Assert.Equal(atEnd, w.Completed[^1].Mission);
        Assert.False(w.Announcement.ActiveSelf); // settled, not announced
        // The play count is 2 in both cases. Without instant checks the single check at the end is
        // spent on the distance mission, so NovicePlayCount stays active although its goal is met.
        Assert.Equal((instant ? MissionType.CompetentPlayCount : MissionType.NovicePlayCount, 2), (w.Missions.GetMission(2), w.Game.Data.GetPlayCount()));
        // CompetentPlayCount is 9. Without instant checks the games chain has not moved, so its
        // key was never written.
        Assert.Equal(instant ? 9 : null, Pref(w, "Mission2"));
        Assert.Equal(1, Pref(w, "Mission0"));
    }

    [Fact]
    public void The_announcement_shows_the_first_text_drops_one_arriving_while_it_shows_and_hides_a_frame_after_its_clip_ends()
    {
        var w = new MissionsWorld();
        w.Game.Manager.StartGame(false);
        w.Game.Data.AddToScore(400f); // novice and competent distance, one check apart
        // 15 frames cover the checks at 6 and 12 but not the one at 18.
        w.Seconds(0.25f);
        Assert.Equal(2, w.Completed.Count);
        // The text belongs to mission 0, although mission 1 has completed since.
        Assert.Equal((true, "done 0"), (w.Announcement.ActiveSelf, w.AnnouncementText.text));
        Assert.Equal(MissionType.ExpertRunner, w.Missions.GetMission(0)); // the second mission is completed all the same

        var animation = w.Announcement.GetComponent<PanelAnimation>()!;
        int frames = 0;
        while (animation.IsPlaying) { w.Game.Test.Step(); frames++; }
        Assert.InRange(frames, 50, 52); // the rest of the 1 s clip, begun at the first check 9 frames before
        // The end of the clip does not hide the panel itself; it starts a routine on
        // AnimationEvent that does so one frame later, hence the extra step below.
        Assert.True(w.Announcement.ActiveSelf);
        Assert.True(w.Announcement.GetComponent<AnimationEvent>()!.IsRoutineRunning("InGameMissionPanelHidden"));
        w.Game.Test.Step();
        Assert.False(w.Announcement.ActiveSelf);

        w.Game.Data.AddToScore(1000f);
        // 12 frames are two intervals, so a check is sure to fall within them. The total of 1400
        // passes the expert goal of 1000, and the text jumps to mission 2 because the dropped one
        // was not kept for later.
        w.Seconds(0.2f);
        Assert.Equal((true, "done 2"), (w.Announcement.ActiveSelf, w.AnnouncementText.text));
    }

    [Fact]
    public void The_missions_screen_and_the_end_game_screen_show_the_active_missions_and_the_multiplier()
    {
        // Missions 1 and 9 are each one step into their chain, so the multiplier starts at 1 + 2 x
        // 0.5 = 2. Mission1 is absent and shows as mission 4.
        var w = new MissionsWorld(Stored(("Mission0", 1), ("Mission2", 9), ("PlayCount", 2)));
        w.Gui.ShowGUI(GUIState.Missions);
        GUIManager g = w.Gui;
        Assert.Equal(("2x", "mission 1", "mission 4", "mission 9"), (g.missionsScoreMultiplier!.text, g.missionsActiveMission1!.text, g.missionsActiveMission2!.text, g.missionsActiveMission3!.text));
        w.Gui.ShowGUI(GUIState.MainMenu);
        w.Game.Manager.StartGame(false);
        // 50.4 x 2.5 = 126, whereas 50 x 2.5 would be 125: the fraction must survive until the
        // multiplier has been applied.
        w.Game.Data.AddToScore(50.4f);
        w.EndRun();
        w.Seconds(1.1f);
        // The third game, completed as the run ended, counts in the run's own score already.
        Assert.Equal((GUIState.EndGame, "126", "2.5x"), (g.State, g.endGameScore!.text, g.endGameMultiplier!.text));
    }

    [Fact]
    public void The_missions_screen_lights_a_star_only_for_a_finished_chain_and_shows_how_far_each_open_mission_is()
    {
        // Runner chain on its competent step, coins chain finished, games on its competent step with 2 played.
        var w = new MissionsWorld(Stored(("Mission0", 1), ("Mission1", 7), ("Mission2", 9), ("PlayCount", 2)));
        GUIManager g = w.Gui;
        w.Gui.ShowGUI(GUIState.Missions);
        // The distance reads 0 because no run has been played yet, and a finished chain leaves its
        // progress empty.
        Assert.Equal(("0 / 300 points", "", "2 / 3 games"), (g.missionsActiveMission1Progress!.text, g.missionsActiveMission2Progress!.text, g.missionsActiveMission3Progress!.text));
        Assert.Equal((g.missionOpenColor, g.missionDoneColor, g.missionOpenColor), (g.missionsActiveMission1Icon!.color, g.missionsActiveMission2Icon!.color, g.missionsActiveMission3Icon!.color));

        // After a run the screen shows that run's score, held at the goal; the game just played counts.
        w.Gui.ShowGUI(GUIState.MainMenu);
        w.Game.Manager.StartGame(false);
        w.Game.Data.AddToScore(120.4f);
        w.EndRun();
        w.Seconds(1.1f);
        w.Gui.ShowGUI(GUIState.Missions);
        // The distance progress uses the score without the multiplier, so 120.4 shows as 120. The
        // third game completes mission 9 (goal 3), so the games line has moved on to the goal of
        // 5.
        Assert.Equal(("120 / 300 points", "3 / 5 games"), (g.missionsActiveMission1Progress!.text, g.missionsActiveMission3Progress!.text));
        Assert.Equal(MissionType.ExpertPlayCount, w.Missions.GetMission(2));
    }

    [Fact]
    public void The_tutorial_text_is_hidden_by_a_pause_and_the_end_of_a_run_and_keeps_its_text_when_hidden()
    {
        var w = new MissionsWorld();
        GUIManager g = w.Gui;
        Entity panel = g.tutorialPanel!;
        w.Game.Manager.StartGame(false);
        g.ShowTutorial(true, TutorialType.Turn);
        Assert.Equal((true, "Swipe left or right\nto turn"), (panel.ActiveSelf, g.tutorialLabel!.text));
        w.Game.Manager.PauseGame(true);
        Assert.False(panel.ActiveSelf);
        w.Game.Manager.PauseGame(false);
        Assert.True(panel.ActiveSelf);
        // When hiding, the type passed is ignored, so the label keeps the Turn text and does not
        // change to the one for Jump.
        g.ShowTutorial(false, TutorialType.Jump);
        Assert.Equal((false, "Swipe left or right\nto turn"), (panel.ActiveSelf, g.tutorialLabel.text));
        // A type without a text empties the label instead of throwing or leaving the old text.
        g.ShowTutorial(true, (TutorialType)42);
        Assert.Equal("", g.tutorialLabel.text);
        g.ShowTutorial(true, TutorialType.GoodLuck);
        w.EndRun();
        // TutorialShown stays true while the panel is hidden: it keeps what was last asked for,
        // not what is visible.
        Assert.Equal((false, true), (panel.ActiveSelf, g.TutorialShown));
    }
}
