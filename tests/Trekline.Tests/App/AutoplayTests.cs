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
        Assert.Equal(0, GameReportData.From(session.World, session.Preferences, session.PoolInstancesAtWarmup).InstancesCreatedAfterWarmup);
    }

    /// <summary>Seeds tried in turn; the first is the quickest today, the others stand in when the track catalogue changes under it.</summary>
    private static readonly int[] SlipSeeds = { 8, 3, 2, 5 };

    /// <summary>A bot that slips now and then ends a run well within this on every seed tried so far; a seed that doesn't hands over to the next.</summary>
    private const int SlipSeconds = 300;

    [Fact]
    public void Left_alone_the_bot_slips_now_and_then_until_a_run_ends_and_a_seed_always_plays_the_same_game()
    {
        // plays until the bot has ended a run by itself and pressed its way into the next, or the time is up
        static (IReadOnlyList<RunResult> runs, int slipsBeforeTheEnd, int slips, int errors) Play(int seed)
        {
            using var game = new HeadlessGame(seed: seed, autoplay: true, prefix: "trekline-autoplay");
            GameSession session = game.Session;
            RunStatistics? statistics = null; // made when the main scene has loaded
            int slipsBeforeTheEnd = -1;
            for (int second = 0; second < SlipSeconds && (statistics == null || statistics.Runs.Count < 2); second++)
            {
                game.Frames(60);
                statistics ??= session.World.FindComponent<RunStatistics>(includeInactive: true);
                if (slipsBeforeTheEnd < 0 && statistics != null && statistics.Runs.Count > 0 && statistics.Runs[0].gameOverType != null) slipsBeforeTheEnd = session.Autoplay!.Slips;
            }
            Assert.NotNull(statistics);
            _ = statistics.Current;
            return (statistics.Runs.ToArray(), slipsBeforeTheEnd, session.Autoplay!.Slips, session.Log.ErrorCount);
        }

        var tried = new List<string>();
        foreach (int seed in SlipSeeds)
        {
            var first = Play(seed);
            Assert.Equal(0, first.errors);
            Assert.True(first.slips > 0, $"seed {seed}: the bot never slipped");
            if (first.runs.Count < 2)
            {
                tried.Add($"seed {seed}: {first.runs.Count} run(s), {first.slips} slips in {SlipSeconds} s");
                continue;
            }
            // no one ended the run but the bot: it slipped before the end, and it played well until then
            Assert.NotNull(first.runs[0].gameOverType);
            Assert.True(first.slipsBeforeTheEnd > 0, $"seed {seed}: the run ended before any slip");
            Assert.True(first.runs[0].distance > 1000f, $"seed {seed}: the first run ended after {first.runs[0].distance} m");

            var second = Play(seed);
            Assert.Equal(first.slips, second.slips);
            Assert.Equal(first.runs.Select(r => (r.distance, r.collisions, r.gameOverType)), second.runs.Select(r => (r.distance, r.collisions, r.gameOverType)));
            return;
        }
        Assert.Fail("no seed's run ended by the bot's slips: " + string.Join("; ", tried));
    }
}
