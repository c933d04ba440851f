/*
 * Plays whole games without a display, with the bot pressing the controls, and reads the outcome
 * from the run statistics, the pool report and the error count. One test ends a run by hand to see
 * the bot start another; the other lets runs end by themselves and repeats the game with the same
 * seed.
 */
using Trekline.App;
using Trekline.Engine;
using Trekline.Game;

namespace Trekline.Tests.App;

public class AutoplayTests
{
    [Fact]
    public void The_bot_starts_a_run_takes_turns_and_plays_again_after_the_run_ends()
    {
        using var game = new HeadlessGame(seed: 2, autoplay: true, prefix: "trekline-autoplay");
        GameSession session = game.Session;
        game.Frames(60 * 60);
        GameManager manager = GameManager.For(session.World)!;
        var statistics = session.World.FindComponent<RunStatistics>(includeInactive: true)!;
        // The run in progress is already listed, so one entry together with an active game means
        // the first run has lasted all 3600 frames.
        Assert.Single(statistics.Runs);
        Assert.True(manager.IsGameActive());
        Assert.True(statistics.TurnsTaken >= 1, $"{statistics.TurnsTaken} turns");
        Assert.True(statistics.Current!.distance > 500f);
        GameReportData pools = GameReportData.From(session.World, session.Preferences, session.PoolInstancesAtWarmup);
        Assert.True(pools.InstancesCreated > 0);
        Assert.True(session.PoolInstancesAtWarmup > 0);

        manager.GameOver(GameOverType.Wall, true); // the run ends; the bot presses its way into the next
        game.Frames(60 * 8);
        Assert.Equal(2, statistics.Runs.Count);
        Assert.Equal(GameOverType.Wall, statistics.Runs[0].gameOverType);
        Assert.True(manager.IsGameActive());
        Assert.Equal(0, session.Log.ErrorCount);
        // Covers both runs: the restart, too, has to be served from instances pooled by the end of
        // warm-up.
        Assert.Equal(0, GameReportData.From(session.World, session.Preferences, session.PoolInstancesAtWarmup).InstancesCreatedAfterWarmup);
    }

    [Fact]
    public void Left_alone_the_bot_slips_now_and_then_until_a_run_ends_and_a_seed_always_plays_the_same_game()
    {
        // Static, so it captures nothing from the test and each call builds its own game. The game
        // is disposed on return, while the list of runs is still read afterwards.
        static (IReadOnlyList<RunResult> runs, int slips, int errors) Play()
        {
            using var game = new HeadlessGame(seed: 8, autoplay: true, prefix: "trekline-autoplay");
            GameSession session = game.Session;
            game.Frames(60 * 160);
            var statistics = session.World.FindComponent<RunStatistics>(includeInactive: true)!;
            // The value is discarded, so this read matters only for what the getter itself does,
            // ahead of Runs being returned.
            _ = statistics.Current;
            return (statistics.Runs, session.Autoplay!.Slips, session.Log.ErrorCount);
        }
        var first = Play();
        Assert.Equal(0, first.errors);
        Assert.True(first.runs.Count >= 2, $"{first.runs.Count} runs");
        Assert.NotNull(first.runs[0].gameOverType);
        Assert.True(first.runs[0].distance > 1000f, $"the first run ended after {first.runs[0].distance} m");
        Assert.True(first.slips > 0);

        var second = Play();
        Assert.Equal(first.slips, second.slips);
        // Distances are compared exactly, without tolerance, so any drift between two games of one
        // seed fails here.
        Assert.Equal(first.runs.Select(r => (r.distance, r.collisions, r.gameOverType)), second.runs.Select(r => (r.distance, r.collisions, r.gameOverType)));
    }
}
