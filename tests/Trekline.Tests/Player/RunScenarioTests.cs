using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteGenerator;
using Trekline.InfiniteObjects;
using Trekline.Player;

namespace Trekline.Tests.Player;

/// <summary>
/// Runs of the real game on the shipped content, headless with seed 1, steered only by swipes that
/// go in as synthesized touches: a driver watches the track and swipes the way a player would.
/// </summary>
[Collection(AllocationCollection.Name)]
public class RunScenarioTests
{
    /// <summary>Swipes at turns and gaps, and writes down every swipe as a line of an input script.</summary>
    private sealed class SwipeDriver
    {
        private readonly PlayerSession s;
        private readonly int wrongTurn;
        private readonly bool jumpGaps;
        private PlatformObject? turnSwiped;
        private PlatformObject? gapMet;

        /// <param name="wrongTurn">The turn (counted from 1) to take the wrong way; 0 for none.</param>
        public SwipeDriver(PlayerSession session, int wrongTurn = 0, bool jumpGaps = true)
        {
            s = session;
            this.wrongTurn = wrongTurn;
            this.jumpGaps = jumpGaps;
        }

        public int TurnsMet { get; private set; }
        public StringBuilder Script { get; } = new();
        public bool CrossedAHole { get; private set; }
        public bool LandedAfterAHole { get; private set; }

        /// <summary>Looks at the track, maybe swipes, then runs one frame.</summary>
        public void Frame()
        {
            PlatformObject? below = s.PlatformBelow();
            if (below != null && (below.leftTurn || below.rightTurn) && below != turnSwiped)
            {
                turnSwiped = below;
                TurnsMet++;
                bool right = below.rightTurn, swipe = true;
                if (TurnsMet == wrongTurn)
                {
                    // At a junction no side is wrong: run on into its wall instead.
                    if (below.leftTurn && below.rightTurn) swipe = false;
                    else right = !right;
                }
                if (swipe) Swipe(right ? "swipe-right" : "swipe-left", right ? Gesture.SwipeRight : Gesture.SwipeLeft);
            }
            else if (below != null && below.Entity.Name == "Gap" && below != gapMet && !GroundAhead(2.5f))
            {
                gapMet = below;
                if (jumpGaps) Swipe("swipe-up", Gesture.SwipeUp);
            }
            s.Step();
            if (gapMet != null && s.PlatformBelow() == null) CrossedAHole = true;
            if (CrossedAHole && s.PlatformBelow() != null && !s.Player.InAir() && s.Game.IsGameActive()) LandedAfterAHole = true;
        }

        private void Swipe(string command, Gesture gesture)
        {
            Script.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{s.Session.Clock:R} {command}"));
            s.Swipe(gesture);
        }

        private bool GroundAhead(float distance)
        {
            Vector3 ahead = s.PlayerTransform.Position + s.PlayerTransform.Forward * distance + Vector3.UnitY;
            return s.World.Physics.Raycast(ahead, -Vector3.UnitY, 30f, s.World.Layers.GetMask("Platform"));
        }
    }

    /// <summary>
    /// The driver does not dodge obstacles: a hit limit it never reaches keeps them from ending a run
    /// that is about something else (without a limit the chaser ends it at the second hit).
    /// </summary>
    private static void IgnoreObstacles(PlayerSession s) => s.Player.maxCollisions = int.MaxValue;

    private static void RunUntilOver(PlayerSession s, Action frame, int seconds = 180)
    {
        for (int i = 0; i < seconds * 60 && s.Game.IsGameActive(); i++) frame();
        s.Step(); // the end of the run is told at the end of the frame of the hit
    }

    [Fact]
    public void Swipes_take_the_first_turn_and_a_wrong_turn_ends_the_run_at_a_wall_and_the_script_replays_it()
    {
        using var live = new PlayerSession(seed: 1);
        IgnoreObstacles(live);
        var driver = new SwipeDriver(live, wrongTurn: 2);
        live.Game.StartGame(false);
        RunUntilOver(live, driver.Frame);

        using JsonDocument report = live.Report();
        JsonElement r = report.RootElement;
        Assert.Equal(2, driver.TurnsMet);
        Assert.Equal(1, r.GetProperty("turnsTaken").GetInt32());
        JsonElement run = Assert.Single(r.GetProperty("runs").EnumerateArray());
        Assert.Equal("Wall", run.GetProperty("gameOverType").GetString());
        Assert.True(run.GetProperty("distance").GetDouble() > 150.0);
        Assert.Equal(0, r.GetProperty("log").GetProperty("error").GetInt32());
        Assert.Equal(0.0, r.GetProperty("allocatedBytesPerFrame").GetDouble()); // the median frame of the run

        // The same swipes from an input script, with the same seed, make the same run.
        using var replay = new PlayerSession(seed: 1, script: driver.Script.ToString());
        IgnoreObstacles(replay);
        replay.Game.StartGame(false);
        RunUntilOver(replay, () => replay.Step());
        using JsonDocument again = replay.Report();
        Assert.Equal(1, again.RootElement.GetProperty("turnsTaken").GetInt32());
        JsonElement replayed = Assert.Single(again.RootElement.GetProperty("runs").EnumerateArray());
        Assert.Equal("Wall", replayed.GetProperty("gameOverType").GetString());
        Assert.Equal(run.GetProperty("distance").GetDouble(), replayed.GetProperty("distance").GetDouble());
    }

    [Fact]
    public void Once_the_track_is_warm_a_minute_of_play_allocates_nothing()
    {
        // God mode lets the obstacles through, so that no hit starts a stumble: the track's own work is measured.
        // A mission completed in a run is stored at once, which writes the preferences file: an event, not
        // the steady state, so here the missions wait for the end of the run.
        using var s = new PlayerSession(seed: 3, mainScene: PlayerSession.MissionsCheckedAtTheEnd);
        s.Game.godMode = true;
        var driver = new SwipeDriver(s);
        s.Game.StartGame(false);
        for (int i = 0; i < 60 * 60; i++) driver.Frame(); // every pooled instance placed at least once, every path run

        var history = InfiniteObjectHistory.instance!;
        int turns = driver.TurnsMet, coins = DataManager.instance!.GetLevelCoins(true), score = DataManager.instance!.GetScore();
        int instances = InfiniteObjectManager.instance!.InstancesCreated, removed = 0;
        InfiniteObject? oldest = history.GetBottomInfiniteObject(ObjectLocation.Center, false);
        long before = s.AllocatedInFrames;
        for (int i = 0; i < 60 * 60; i++)
        {
            driver.Frame();
            InfiniteObject? now = history.GetBottomInfiniteObject(ObjectLocation.Center, false);
            if (now != oldest) removed++;
            oldest = now;
        }

        Assert.True(s.Game.IsGameActive());
        // What was measured was real play: track laid out ahead and taken away behind, turns, coins.
        Assert.True(DataManager.instance!.GetScore() - score > 500, $"ran {DataManager.instance!.GetScore() - score}");
        Assert.True(removed > 20, $"{removed} platforms taken away");
        Assert.True(driver.TurnsMet > turns, "no turn met");
        Assert.True(DataManager.instance!.GetLevelCoins(true) > coins, "no coin collected");
        Assert.Equal(instances, InfiniteObjectManager.instance!.InstancesCreated);
        Assert.Equal(0, s.AllocatedInFrames - before);
    }

    [Fact]
    public void A_jump_over_a_pit_lands_on_the_far_side_and_the_run_goes_on()
    {
        using var s = new PlayerSession(seed: 1);
        IgnoreObstacles(s);
        var driver = new SwipeDriver(s);
        s.Game.StartGame(false);
        for (int i = 0; i < 120 * 60 && !driver.LandedAfterAHole && s.Game.IsGameActive(); i++) driver.Frame();
        Assert.True(driver.CrossedAHole, "no gap was met");
        Assert.True(driver.LandedAfterAHole, "the character did not land after the gap");
        s.Step(60);
        Assert.True(s.Game.IsGameActive());
    }

    [Fact]
    public void Without_a_jump_the_character_falls_into_the_pit_and_the_run_ends_as_pit()
    {
        using var s = new PlayerSession(seed: 1);
        IgnoreObstacles(s);
        var driver = new SwipeDriver(s, jumpGaps: false);
        s.Game.StartGame(false);
        RunUntilOver(s, driver.Frame);
        Assert.True(driver.CrossedAHole);
        using JsonDocument report = s.Report();
        Assert.Equal("Pit", report.RootElement.GetProperty("runs")[0].GetProperty("gameOverType").GetString());
    }

    [Fact]
    public void In_the_main_scene_a_horizontal_swipe_changes_lane_and_tilt_is_not_read()
    {
        using var s = new PlayerSession(seed: 1, script: "0 tilt 0.6\n2.0 swipe-left\n");
        s.Game.StartGame(false);
        s.Step(60);
        Assert.Equal(SlotPosition.Left, s.Player.GetCurrentSlotPosition());
        Assert.Equal(-2f, s.PlayerTransform.Position.X, 3);
        Assert.Equal(0, s.World.FindComponent<Trekline.Game.RunStatistics>()!.TurnsTaken);
    }
}
