/*
 * Checks the ranking of runs in HighScoreTable and the way HighScoreManager stores best and daily
 * tables through IGameFiles. Table tests call Add and read the returned rank, which counts from 1,
 * with 0 for a run that was not entered. Manager tests build a manager over a given file store,
 * submit runs, and often build a second manager over the same store to see what was really
 * written. The stores are a temporary folder, memory, or one that refuses writing.
 */
using System.Text;
using System.Text.Json;
using Trekline.Engine;
using Trekline.Game;

namespace Trekline.Tests.Game;

public class HighScoreTableTests
{
    /// <summary>
    /// Coins are a tenth of the score and the other fields are fixed, so runs differ only by score,
    /// distance and replay. The replay name doubles as the label by which the tests recognise a
    /// run.
    /// </summary>
    private static HighScoreEntry Run(int score, double distance, string replay = "", string date = "2026-12-24T10:00:00Z") =>
        new(score, distance, score / 10, 0, date, 1, replay);

    [Fact]
    public void Runs_are_kept_best_first_by_score_then_distance_and_an_equal_run_goes_below_the_earlier_one()
    {
        var table = new HighScoreTable();
        Assert.Equal(1, table.Add(Run(500, 480, "a")));
        Assert.Equal(1, table.Add(Run(900, 880, "b")));
        Assert.Equal(3, table.Add(Run(500, 470, "c")));   // same score, shorter: below
        Assert.Equal(2, table.Add(Run(500, 490, "d")));   // same score, longer: above
        Assert.Equal(4, table.Add(Run(500, 480, "e")));   // a tie in both: after the earlier run
        // b leads with 900; the four runs at 500 follow by distance, 490, 480, 480, 470, with a
        // before e because it was entered first.
        Assert.Equal(new[] { "b", "d", "a", "e", "c" }, table.Entries.Select(e => e.Replay));
    }

    [Fact]
    public void The_table_holds_ten_runs_and_a_run_below_the_tenth_is_not_entered()
    {
        var table = new HighScoreTable();
        // Fills the table with 100 to 1000, so r10 is first and r1, with 100 points, is the tenth.
        for (int i = 1; i <= 10; i++) table.Add(Run(i * 100, i * 100, $"r{i}"));
        Assert.Equal(0, table.RankOf(Run(100, 100)));      // equal to the tenth: the tenth keeps its place
        Assert.Equal(0, table.Add(Run(50, 50)));
        // One unit more distance at the same score beats r1, which drops out so that the count
        // stays at ten.
        Assert.Equal(10, table.Add(Run(100, 101, "new")));
        Assert.Equal(10, table.Count);
        Assert.Equal("new", table.Entries[^1].Replay);
        // The new leader pushes out the last entry, "new", and r2 with 200 points becomes the
        // tenth.
        Assert.Equal(1, table.Add(Run(5000, 10)));
        Assert.Equal("r2", table.Entries[^1].Replay);
    }

    [Fact]
    public void Two_games_at_the_same_time_both_keep_their_runs_in_the_file()
    {
        // A fresh name for every test run, so that runs side by side or leftovers can't mix their
        // tables.
        string folder = Path.Combine(Path.GetTempPath(), $"trekline-tables-{Guid.NewGuid():N}");
        try
        {
            (HighScoreManager a, _) = Manager(new FolderGameFiles(folder));
            (HighScoreManager b, _) = Manager(new FolderGameFiles(folder)); // both read the (empty) table at start
            a.Submit(Run(400, 400, "a"), null);
            // Manager b read the table before a's run was stored. It has to take in the file's
            // present content when it submits, or its write would wipe out run a.
            b.Submit(Run(300, 300, "b"), null);
            a.Submit(Run(100, 100, "a2"), "2026-12-24");
            (HighScoreManager later, _) = Manager(new FolderGameFiles(folder));
            Assert.Equal(new[] { "a", "b" }, later.Best.Entries.Select(e => e.Replay));
            Assert.Equal(new[] { "a2" }, later.Daily("2026-12-24").Entries.Select(e => e.Replay));
            // Recent covers both kinds of run: two from the best table and one from the daily.
            Assert.Equal(3, later.Recent.Count);
        }
        finally
        {
            // The folder may not exist if the test failed early; deleting it then would throw and
            // hide the real failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static (HighScoreManager manager, TestWorld world) Manager(IGameFiles files)
    {
        var world = new TestWorld(files: files);
        var manager = world.World.CreateEntity("Tables").AddComponent<HighScoreManager>();
        // The step lets the component start and read its tables, so files must be in place before
        // this helper is called.
        world.Step();
        return (manager, world);
    }

    [Fact]
    public void The_tables_are_written_beside_the_preferences_and_read_back_and_a_revived_run_replaces_its_entry()
    {
        var files = new MemoryGameFiles();
        (HighScoreManager m, _) = Manager(files);
        Assert.Equal(1, m.Submit(Run(300, 300, "x"), null));
        // The replay name identifies a run: a second submit of "x" replaces the 300 entry, so "y"
        // below ranks 2 and not 3.
        Assert.Equal(1, m.Submit(Run(700, 700, "x"), null)); // the same run, after a revive
        Assert.Equal(2, m.Submit(Run(200, 200, "y"), null));
        Assert.Equal(1, m.Submit(Run(100, 100, "d1"), "2026-12-24"));
        Assert.Equal(1, m.Submit(Run(150, 150, "d2"), "2026-12-24"));
        Assert.True(m.LastRunDaily);

        (HighScoreManager again, _) = Manager(files);
        Assert.Equal(new[] { "x", "y" }, again.Best.Entries.Select(e => e.Replay));
        Assert.Equal(new[] { "d2", "d1" }, again.Daily("2026-12-24").Entries.Select(e => e.Replay));
        Assert.Equal(2, again.DailyPlayed("2026-12-24"));
        Assert.Equal(0, again.DailyPlayed("2026-12-25"));
        // Lists the replays of the best table first, then those of the daily table, each in rank
        // order.
        Assert.Equal(new[] { "x", "y", "d2", "d1" }, again.Recordings());
    }

    /// <summary>
    /// In turn: text that isn't JSON, version 2, a negative score, a replay name that is a path
    /// leading out of the folder, and entries out of order with 5 above 9. One bad entry is enough
    /// to reject the whole table.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"version\":2,\"best\":[],\"daily\":{}}")]
    [InlineData("{\"version\":1,\"best\":[{\"score\":-5,\"distance\":1,\"coins\":0,\"character\":0,\"date\":\"2026-12-24T10:00:00Z\",\"seed\":1,\"replay\":\"\"}],\"daily\":{}}")]
    [InlineData("{\"version\":1,\"best\":[{\"score\":5,\"distance\":1,\"coins\":0,\"character\":0,\"date\":\"2026-12-24T10:00:00Z\",\"seed\":1,\"replay\":\"../../etc/passwd\"}],\"daily\":{}}")]
    [InlineData("{\"version\":1,\"best\":[{\"score\":5,\"distance\":1,\"coins\":0,\"character\":0,\"date\":\"2026-12-24T10:00:00Z\",\"seed\":1,\"replay\":\"\"},{\"score\":9,\"distance\":1,\"coins\":0,\"character\":0,\"date\":\"2026-12-24T10:00:00Z\",\"seed\":1,\"replay\":\"\"}],\"daily\":{}}")]
    public void An_unreadable_table_is_set_aside_with_a_warning_and_the_game_starts_with_an_empty_one(string text)
    {
        var files = new MemoryGameFiles();
        // Stored before the manager exists, because the table is read when it starts.
        files.Write(HighScoreManager.FileName, Encoding.UTF8.GetBytes(text));
        (HighScoreManager m, TestWorld world) = Manager(files);
        Assert.Equal(0, m.Best.Count);
        Assert.Contains(world.Lines, w => w.StartsWith("Warning") && w.Contains("high-score table"));
        // A null here means that nothing is left under the usual name, so a later write can't
        // destroy the old content.
        Assert.Null(files.Read(HighScoreManager.FileName)); // kept aside, not written over
    }

    /// <summary>A folder that can't be written: every lock and write is refused.</summary>
    private sealed class UnwritableFiles : IGameFiles
    {
        /// <summary>
        /// Null stands for a missing file, so the manager starts with an empty table and has
        /// nothing to complain about until it tries to store a run.
        /// </summary>
        public byte[]? Read(string name) => null;
        public void Write(string name, byte[] bytes) => throw new UnauthorizedAccessException("Access to the path is denied.");
        public string? SetAside(string name) => null;
        public IDisposable? Lock(string name) => throw new UnauthorizedAccessException("Access to the path is denied.");
    }

    [Fact]
    public void A_table_that_cant_be_written_is_said_once_and_the_game_plays_on()
    {
        (HighScoreManager m, TestWorld world) = Manager(new UnwritableFiles());
        // Each run beats the one before, 100 up to 500, so rank 1 every time shows that ranking
        // goes on in memory although nothing can be stored.
        for (int i = 0; i < 5; i++) Assert.Equal(1, m.Submit(Run(100 * (i + 1), 100 * (i + 1), $"r{i}"), null));

        Assert.Equal(5, m.Best.Count);
        // Five submits to a folder that refuses them may leave one warning line only, and it must
        // be a warning and not an error.
        Assert.Single(world.Lines, l => l.StartsWith("Warning"));
        Assert.DoesNotContain(world.Lines, l => l.StartsWith("Error"));
    }
}
