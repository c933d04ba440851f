using Trekline.App;
using Trekline.Engine;
using Trekline.Game;

namespace Trekline.Tests.App;

public class RunArchiveTests
{
    [Fact]
    public void Finished_runs_are_recorded_entered_best_first_shown_with_their_rank_and_the_folder_keeps_the_last_twenty_and_the_tables_recordings()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"trekline-archive-{Guid.NewGuid():N}");
        string replays = Path.Combine(folder, "replays");
        Directory.CreateDirectory(replays);
        try
        {
            // Recordings of older sessions: the oldest of them go once there are more than twenty.
            for (int i = 0; i < 25; i++) File.WriteAllText(Path.Combine(replays, $"20200101-0000{i:D2}-1-001{RunArchive.Extension}"), "old");
            var options = new Options { Headless = true, Seed = 5, ContentDir = RepoPaths.Content, PrefsFile = Path.Combine(folder, "preferences.json"), ReplayDir = replays };
            GameSession s = GameSession.Create(options, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: false, sink: (_, _) => { }, archive: true);
            void Run(double seconds) { for (double until = s.Clock + seconds; s.Clock < until;) s.Frame(options.FixedFrameTime); }
            void Press(string button) => s.Press(s.World.Find(button)!.GetComponent<Button>()!);
            Run(3);
            GameManager.For(s.World)!.godMode = true; // nobody steers: obstacles let the runs go on until they are ended here
            Press("PlayButton");
            var ranks = new List<string>();
            var baseScores = new List<string>();
            foreach (double seconds in new[] { 6.0, 9.0, 2.0 })
            {
                Run(seconds);
                Assert.True(GameManager.For(s.World)!.IsGameActive());
                GameManager.For(s.World)!.GameOver(GameOverType.Wall, true);
                Run(1.5); // the end-game screen shows a second later
                if (GameManager.For(s.World)!.RevivePending) Press("EndGameButton");
                Run(0.5);
                ranks.Add(s.World.Find("End Rank")?.GetComponent<TextWidget>()?.text ?? "not shown");
                baseScores.Add(s.World.Find("End Base Score Value")?.GetComponent<TextWidget>()?.text ?? "not shown");
                Press("RestartButton");
            }

            HighScoreTable table = HighScoreManager.For(s.World)!.Best;
            Assert.Equal(3, table.Count);
            Assert.True(table.Entries[0].Score > table.Entries[1].Score && table.Entries[1].Score > table.Entries[2].Score);
            Assert.Equal(new[] { "NEW BEST RUN: #1!", "NEW BEST RUN: #1!", "#3 IN YOUR TOP 10!" }, ranks);
            Assert.Equal(5, table.Entries[0].Seed);

            // The end-game screen's base score is the score the table keeps, under its BASE SCORE header,
            // in columns of their own: rank, score, distance, coins, runner, date, seed, watch.
            Assert.Equal(table.Entries.Select(e => e.Score.ToString()).OrderBy(x => x), baseScores.Select(x => x.Replace(",", "")).OrderBy(x => x));
            HighScoresScreen screen = s.World.FindComponent<HighScoresScreen>(includeInactive: true)!;
            screen.OpenFromMenu();
            Run(0.5);
            Assert.Equal(HighScoresScreen.ScoreHeader, HighScoresScreen.Header(1));
            Assert.Equal("BASE SCORE", s.World.Find("Header Score")?.GetComponent<TextWidget>()?.text);
            HighScoreEntry third = table.Entries[2];
            Assert.Equal(new[] { "3.", third.Score.ToString("N0"), $"{third.Distance:N0} m", third.Coins.ToString(), "Scout", third.Date[..10], "5", ">" },
                Enumerable.Range(0, 8).Select(c => screen.Cell(2, c)));
            Assert.Equal("", s.World.Find("Row 3")!.GetComponent<TextWidget>()!.text);

            string[] kept = Directory.GetFiles(replays).Select(Path.GetFileName).OfType<string>().ToArray();
            Assert.Equal(RunArchive.KeepLast, kept.Length);
            foreach (HighScoreEntry e in table.Entries) Assert.Contains(e.Replay, kept);

            // The best run's recording ends with that run (it was ended here by hand, so it isn't played back here).
            Recording best = Recording.Load(Path.Combine(replays, table.Entries[0].Replay));
            Assert.Equal((table.Entries[0].Score, "Wall"), (best.Result!.Score, best.Result.GameOverType));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
