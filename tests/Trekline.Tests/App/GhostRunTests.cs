/*
 * Plays a daily run to make a recording, enters it in the high scores of a second session, and
 * checks that GhostRun replays it beside that session's own run. The ghost is a session of its
 * own: after each step of the live session the test calls AfterStep, and Place tells where the
 * ghost is to be drawn. It must wait until the live run starts and then keep level with it.
 */
using System.Numerics;
using Trekline.App;
using Trekline.Engine;
using Trekline.Game;

namespace Trekline.Tests.App;

public class GhostRunTests
{
    [Fact]
    public void A_daily_run_gets_the_ghost_of_the_days_best_daily_run_which_starts_with_the_run_and_keeps_step()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"trekline-ghost-{Guid.NewGuid():N}");
        string replays = Path.Combine(folder, "replays");
        Directory.CreateDirectory(replays);
        try
        {
            // Read once, so that both sessions and the score entry are of the same day.
            string date = DailyRun.Today();
            // The day's best daily run so far: the bot's, recorded.
            var first = new Options { Headless = true, Autoplay = true, Daily = date, ContentDir = RepoPaths.Content, PrefsFile = Path.Combine(folder, "other.json") };
            GameSession best = GameSession.Create(first, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: false, sink: (_, _) => { });
            for (int i = 0; i < 60 * 20; i++) best.Frame(first.FixedFrameTime);
            // The file name matters: the score entry below names it, and ReplayDir points at this
            // folder.
            File.WriteAllBytes(Path.Combine(replays, "best.trekreplay"), best.ToRecording(best.RunStartStep, best.RunResults()).ToBytes());

            var options = new Options { Daily = date, ContentDir = RepoPaths.Content, PrefsFile = Path.Combine(folder, "preferences.json"), ReplayDir = replays };
            GameSession s = GameSession.Create(options, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: false, sink: (_, _) => { }, archive: true);
            while (HighScoreManager.For(s.World) == null || s.Frames < 120) s.Frame(options.FixedFrameTime);
            Assert.Null(GhostRun.For(s, Replay)); // no daily run of the day yet
            HighScoreManager.For(s.World)!.Submit(new HighScoreEntry(300, 300, 20, 0, date + "T08:00:00Z", s.Seed, "best.trekreplay"), date);
            GhostRun ghost = GhostRun.For(s, Replay)!;
            // For has just built a second session through Replay, so this world takes its
            // instances back before it is stepped again.
            s.World.ReclaimInstances();
            Assert.NotNull(ghost);

            for (int i = 0; i < 60; i++) { s.Frame(options.FixedFrameTime); ghost.AfterStep(); }
            Assert.False(ghost.Place(out _, out _, out _, out _, out _)); // waits for the run
            s.Press(s.World.Find("PlayButton")!.GetComponent<Button>()!);
            for (int i = 0; i < 60 * 6; i++) { s.Frame(options.FixedFrameTime); ghost.AfterStep(); }

            // Compares steps since the start of each run, not total frames, as the two sessions
            // pressed play at different steps.
            long behind = (s.Frames - s.RunStartStep) - (ghost.Session.Frames - ghost.Session.Replaying!.RunStartStep);
            Assert.InRange(behind, -2, 2);
            Assert.True(ghost.Place(out List<MeshRenderer> parts, out _, out _, out Vector3 to, out _));
            Assert.NotEmpty(parts);
            Assert.True(Vector3.Distance(to, Trekline.Player.PlayerController.For(s.World)!.Transform.Position) < GhostRun.ShownWithin);

            // Handed to For as the way to build the ghost's session from the options and recording
            // it is given.
            GameSession Replay(Options o, Recording r) => GameSession.Create(o, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: false, sink: (_, _) => { }, replay: r);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
