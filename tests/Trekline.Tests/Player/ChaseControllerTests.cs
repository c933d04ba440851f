using System.Numerics;
using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteObjects;
using Trekline.Player;

namespace Trekline.Tests.Player;

/// <summary>
/// The chaser behind the character: the preview at the start of a run, approaches after hits and
/// when they end the run, pauses, slopes, the end of a run and a revive. The test chaser waits at
/// (0, 0, -20), hides 14 and runs 3 behind the character, previews 3 s and stays close 10 s.
/// </summary>
[Collection(AllocationCollection.Name)]
public class ChaseControllerTests
{
    private static readonly Vector3 SpawnPosition = new(0f, 0f, -20f);

    private static PlayerWorld World(int maxCollisions = 0) =>
        new(p => p.maxCollisions = maxCollisions, chaser: _ => { });

    private static void Run(PlayerWorld w, float seconds) => w.Step((int)MathF.Round(seconds * 60f));

    private static float FromClosePoint(PlayerWorld w) =>
        Vector3.Distance(w.Chaser.Transform.Position, w.Character.TransformPoint(w.Chaser.visibleDistance));

    private static bool Close(PlayerWorld w) => FromClosePoint(w) < 0.3f;

    private static bool Hidden(PlayerWorld w) =>
        Vector3.Distance(w.Chaser.Transform.Position, w.Character.TransformPoint(w.Chaser.hiddenDistance)) < 0.01f;

    private static string State(PlayerWorld w) => w.Chaser.GetComponent<Animator>()!.state;

    private static void Hit(PlayerWorld w, bool isJump = true)
    {
        ObstacleObject obstacle = new Entity("Barrier").AddComponent<ObstacleObject>();
        obstacle.isJump = isJump;
        w.Manager.ObstacleCollision(obstacle, w.Character.Position);
    }

    private static GameOverType? Ended(PlayerWorld w) => w.Statistics.Current?.gameOverType;

    [Fact]
    public void A_run_starts_with_a_close_preview_that_does_not_count_as_visible_then_it_drops_back_and_a_restart_sends_it_home()
    {
        var w = World();
        Assert.Equal(SpawnPosition, w.Chaser.Transform.Position);
        Assert.Equal("Idle", State(w));

        w.Start();
        Assert.Contains("Info: startgame", w.Lines);
        Assert.Equal("Run", State(w));
        Run(w, 2.5f);
        Assert.True(Close(w), $"{FromClosePoint(w)} from the close point in the preview");
        Assert.False(w.Chaser.IsVisible());
        Run(w, 1.5f);
        Assert.True(Hidden(w));

        w.Manager.GameOver(GameOverType.Wall, false);
        w.Manager.RestartGame(false);
        Assert.Contains("Info: reset", w.Lines);
        Assert.Equal(SpawnPosition, w.Chaser.Transform.Position);
        Assert.Equal("Idle", State(w));
        Run(w, 1f);
        Assert.Equal(SpawnPosition, w.Chaser.Transform.Position); // out of a run it stands still
    }

    public static TheoryData<float[], bool, GameOverType?> HitsWithoutALimit => new()
    {
        { new[] { 1f }, true, null },                                 // in the preview: it approaches, the run goes on
        { new[] { 1f, 5f }, true, GameOverType.JumpObstacle },        // again while it is close: the end
        { new[] { 1f, 5f }, false, GameOverType.DuckObstacle },
        { new[] { 1f, 11.5f }, true, null },                          // after its close time: it approaches again
    };

    [Theory]
    [MemberData(nameof(HitsWithoutALimit))]
    public void Without_a_hit_limit_a_hit_while_the_chaser_is_close_after_a_hit_ends_the_run(float[] hitTimes, bool isJump, GameOverType? ending)
    {
        var w = World().Start();
        float now = 0f;
        foreach (float t in hitTimes)
        {
            Run(w, t - now);
            now = t;
            Hit(w, isJump);
        }
        w.Step(); // the end of a run is told at the end of the frame of the hit
        Assert.Equal(ending, Ended(w));
        Assert.Equal(ending == null, w.Manager.IsGameActive());
        if (ending != null) return;
        Assert.True(w.Chaser.IsVisible());
        Run(w, 2f);
        Assert.True(Close(w), $"{FromClosePoint(w)} from the close point after the approach");
    }

    [Fact]
    public void With_a_hit_limit_the_chaser_comes_one_hit_before_it_and_stays_close_until_the_last_hit()
    {
        var w = World(maxCollisions: 3).Start();
        Run(w, 4f);
        // A pause longer than the close time is no approach: the chaser stays back.
        w.Manager.PauseGame(true);
        Run(w, 12f);
        w.Manager.PauseGame(false);
        Run(w, 1f);
        Assert.True(Hidden(w));

        Hit(w);
        Run(w, 1f);
        Assert.True(Hidden(w)); // two hits before the limit: not yet
        Hit(w);
        Run(w, 12f);
        Assert.True(w.Manager.IsGameActive());
        Assert.False(w.Chaser.IsVisible()); // its close time is over, it stays close all the same
        Assert.True(Close(w));
        Hit(w);
        w.Step();
        Assert.Equal(GameOverType.JumpObstacle, Ended(w));
    }

    [Theory]
    [InlineData(false, 2f)] // paused 1 s into the 3 s preview
    [InlineData(true, 9f)]  // paused 1 s into the 10 s after a hit
    public void A_pause_holds_the_chaser_still_and_uses_up_none_of_its_close_time(bool afterHit, float closeLeft)
    {
        var w = World().Start();
        if (afterHit)
        {
            Run(w, 4f);
            Hit(w);
        }
        Run(w, 1f);
        w.Manager.PauseGame(true);
        Assert.Contains("Info: aaa", w.Lines);
        Vector3 held = w.Chaser.Transform.Position;
        Run(w, 12f);
        Assert.Equal(held, w.Chaser.Transform.Position);
        Assert.False(w.Chaser.GetComponent<Animator>()!.Enabled);

        w.Manager.PauseGame(false);
        Assert.Contains("Info: bbb", w.Lines);
        Assert.True(w.Chaser.GetComponent<Animator>()!.Enabled);
        Run(w, closeLeft - 0.5f);
        Assert.Equal(afterHit, w.Chaser.IsVisible());
        Assert.True(Close(w), $"{FromClosePoint(w)} from the close point {closeLeft - 0.5f} s after the pause");
        Run(w, 1.5f);
        Assert.True(Hidden(w));
        Assert.False(w.Chaser.IsVisible());
    }

    [Fact]
    public void On_a_sloped_platform_the_chaser_drops_back_even_after_a_hit()
    {
        var w = World().Start();
        Run(w, 4f);
        Hit(w);
        Run(w, 2f);
        Assert.True(Close(w));

        var platforms = new List<PlatformObject>();
        w.World.FindComponents(platforms, true);
        foreach (PlatformObject p in platforms) p.slope = PlatformSlope.Up;
        Run(w, 1f);
        Assert.True(w.Player.AbovePlatform(false));
        Assert.True(Hidden(w));
        Assert.True(w.Chaser.IsVisible()); // a hit now would still end the run

        foreach (PlatformObject p in platforms) p.slope = PlatformSlope.None;
        Run(w, 2f);
        Assert.True(Close(w));
    }

    [Theory]
    [InlineData(GameOverType.JumpObstacle, true)]
    [InlineData(GameOverType.DuckObstacle, true)]
    [InlineData(GameOverType.Wall, false)]
    [InlineData(GameOverType.Pit, false)]
    public void At_the_end_of_a_run_against_an_obstacle_the_chaser_comes_up_and_attacks_otherwise_it_stops_its_clips(GameOverType type, bool attacks)
    {
        var w = World().Start();
        Run(w, 5f);
        Assert.True(Hidden(w));
        w.Manager.GameOver(type, true);
        w.Step();
        Assert.Equal(attacks ? "Attack" : "", State(w));
        Assert.Equal(attacks, w.Lines.Contains("Info: deathhhh"));

        Run(w, 15f); // longer than any close time: the attack holds it close
        Assert.Equal(attacks, Close(w));
        Assert.Equal(!attacks, Hidden(w));
        if (!attacks) return;
        Assert.Equal(w.Character.TransformPoint(w.Chaser.visibleDistance), w.Chaser.Transform.Position); // arrived, and there it stays
        w.Manager.RestartGame(false);
        Assert.Equal("Idle", State(w));
        w.Manager.StartGame(true);
        Run(w, 5f);
        Assert.True(Hidden(w)); // the attack ended with the reset
    }

    [Fact]
    public void A_revive_leaves_the_chaser_where_it_is_turned_along_the_character_and_starts_a_new_preview()
    {
        var w = new PlayerWorld(chaser: _ => { });
        w.Manager.allowRevives = true;
        w.Data.AdjustTotalCoins(10, false);
        w.Start();
        Run(w, 5f);
        w.Manager.GameOver(GameOverType.Wall, true);
        w.Step(2);
        Assert.True(w.Manager.RevivePending);
        Vector3 held = w.Chaser.Transform.Position;
        Assert.NotEqual(SpawnPosition, held);
        w.Chaser.Transform.Rotation = MathUtil.Yaw(90f); // turned away while the run was over

        w.Manager.TryRevive();
        w.Step();
        Assert.True(w.Manager.IsGameActive());
        Assert.Equal(held, w.Chaser.Transform.Position);
        Assert.True(MathUtil.Angle(w.Chaser.Transform.Rotation, w.Character.Rotation) < 0.01f);
        Assert.Equal(2, w.Lines.Count(l => l == "Info: startgame"));
        Run(w, 2f);
        Assert.True(Close(w), $"{FromClosePoint(w)} from the close point in the preview after the revive");
        Assert.False(w.Chaser.IsVisible());
    }

    [Fact]
    public void The_chaser_adds_no_allocation_to_a_frame()
    {
        // Measured against the same run without a chaser, whose track has its own occasional growth.
        static Func<long> Allocated(PlayerWorld w)
        {
            void Play()
            {
                Hit(w); // close for 10 s, then back
                Run(w, 11f);
                w.Manager.PauseGame(true);
                Run(w, 0.5f);
                w.Manager.PauseGame(false);
            }
            w.Start();
            Run(w, 4f);
            Play(); // warm
            return () =>
            {
                long before = w.AllocatedInFrames;
                Play();
                Assert.True(w.Manager.IsGameActive());
                return w.AllocatedInFrames - before;
            };
        }
        var (without, with) = Allocations.SteadyPair(Allocated(new PlayerWorld()), Allocated(World()));
        Assert.Equal(without, with);
    }
}
