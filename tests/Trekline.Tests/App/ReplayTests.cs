/*
 * Plays a session the way a window does, records it, and replays the recording headless, comparing
 * a text trace of every step. PlayInAWindow gives the recording and the live trace, Replay the
 * second trace, and Trace makes the lines of both. A second group of tests starts from the small
 * recording of Sample, which Damaged spoils in one way per row, and expects Recording.Parse to
 * name the fault. The last test takes good, damaged and altered recordings through Launcher.Run
 * and checks the exit statuses.
 */
using System.Security.Cryptography;
using System.Text;
using Trekline.App;
using Trekline.Engine;
using Trekline.Game;

namespace Trekline.Tests.App;

/// <summary>
/// Recordings of whole sessions: a game stepped by a window's irregular frame times, with host
/// input arriving between displayed frames, is played again headless step for step; damaged or
/// foreign recordings are refused with a message.
/// </summary>
public class ReplayTests
{
    /// <summary>
    /// The random name means that each live session starts without stored preferences;
    /// PlayInAWindow deletes the file at its end.
    /// </summary>
    private static Options Live(int seed) => new()
    {
        Autoplay = true,
        Seed = seed,
        ContentDir = RepoPaths.Content,
        PrefsFile = Path.Combine(Path.GetTempPath(), $"trekline-replay-{Guid.NewGuid():N}.json"),
    };

    /// <summary>What a step leaves behind that a different game would show: the distance run and where the character stands.</summary>
    private static string Trace(GameSession s)
    {
        var data = s.World.FindComponent<DataManager>(includeInactive: true);
        // This instance is static and may belong to another session's world, so its world is
        // compared before its position is used. Until this session has a character the trace holds
        // "-".
        var player = Trekline.Player.PlayerController.instance;
        // The "R" format writes a float so that it reads back as the same value, so a difference
        // in the last bit shows in the trace.
        string at = player == null || player.Entity.World != s.World ? "-" : player.Transform.Position.ToString("R", null);
        return $"{data?.RawScore:R} {at}";
    }

    /// <summary>Plays like a window: frames of the given lengths, host input written between them, as many steps as fall due.</summary>
    private static (Recording recording, List<string> trace) PlayInAWindow(int seed, Func<int, double> frameSeconds, double gameSeconds)
    {
        Options options = Live(seed);
        GameSession s = GameSession.Create(options, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: true, sink: (_, _) => { });
        var clock = new StepClock(options.FixedFrameTime);
        var trace = new List<string>();
        int frame = 0;
        double real = 0;
        // Runs by the game's clock, not by the sum of frame times, as a displayed frame may bring
        // no step at all.
        while (s.Clock < gameSeconds)
        {
            double dt = frameSeconds(frame++);
            real += dt;
            // The host's own writes between displayed frames: a window resize and a tilt of the "phone".
            s.World.Screen.Width = real < 9 ? 1280 : 1024;
            s.World.Screen.Height = real < 9 ? 720 : 600;
            // Tilted in every third span of 3.1 s, beginning with the second: from 3.1 to 6.2 s,
            // then from 12.4 to 15.5 s.
            s.World.Input.SetTilt(((int)(real / 3.1)) % 3 == 1 ? 0.4f : 0f);
            // A frame at 144 Hz is shorter than a step of 1/60 s, so some frames give 0 steps,
            // while one of 1/20 s gives about 3. Host input written before a frame without steps
            // has to wait for the next step.
            int steps = clock.Advance(dt);
            for (int i = 0; i < steps; i++)
            {
                s.Frame(options.FixedFrameTime);
                trace.Add(Trace(s));
            }
        }
        Recording recording = s.ToRecording(s.RunStartStep, s.RunResults());
        File.Delete(options.PrefsFile!);
        // Goes through bytes and back, so the replay depends on what the format stores and not on
        // objects left in memory.
        return (Recording.Parse(recording.ToBytes(), "test.rec"), trace);
    }

    private static (GameSession session, List<string> trace) Replay(Recording recording)
    {
        // Names no preferences file and stores nothing, so the values the game started from have
        // to come out of the recording.
        var options = new Options { Headless = true, ContentDir = RepoPaths.Content, StoreNothing = true };
        GameSession s = GameSession.Create(options, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: false, sink: (_, _) => { }, replay: recording);
        var trace = new List<string>();
        // The recording decides when the session is finished; the caller compares the number of
        // steps with that of the live trace.
        while (!s.IsFinished)
        {
            s.Frame(options.FixedFrameTime);
            trace.Add(Trace(s));
        }
        return (s, trace);
    }

    /// <summary>
    /// A rate of 0 stands for irregular frames, which the test draws at random.
    /// </summary>
    public static IEnumerable<object[]> FrameRates() => new[]
    {
        new object[] { "144 Hz", 144.0 },
        new object[] { "jittery 20-90 Hz", 0.0 },
    };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void A_run_stepped_by_a_windows_frame_times_is_played_again_headless_step_for_step(string name, double hz)
    {
        // The fixed seed gives the same irregular frames in every test run, each lasting between
        // 1/90 and 1/20 s.
        var jitter = new Random(4);
        Func<int, double> frames = hz > 0 ? _ => 1.0 / hz : _ => 1.0 / (20 + jitter.NextDouble() * 70);
        (Recording recording, List<string> live) = PlayInAWindow(3, frames, 40);
        // These three checks make sure that the recording is worth replaying: it holds a click and
        // the resize, and the run got past 100 m. An almost empty session would match itself too
        // easily.
        Assert.Contains(recording.Input, e => e.Kind == InputEventKind.Click);
        Assert.Contains(recording.Input, e => e.Kind == InputEventKind.Screen && e.X == 1024);
        Assert.True(recording.Result!.Distance > 100, name);

        (GameSession replay, List<string> again) = Replay(recording);
        Assert.Equal(live.Count, again.Count);
        // Compared one by one, so that the failure names the first step at which the two games
        // part; later steps would differ as a mere consequence.
        for (int i = 0; i < live.Count; i++) Assert.True(live[i] == again[i], $"{name}: step {i} differs: {live[i]} / {again[i]}");
        ReplayCheck check = ReplayCheck.Of(replay);
        Assert.True(check.Matched);
        Assert.Equal(recording.Result, check.Got);
    }

    /// <summary>
    /// A small valid recording with most kinds of event. Damaged edits its JSON by searching for
    /// exact pieces of text, such as "[21," or "640,400", so a value changed here must be changed
    /// there too, or that edit would do nothing and the recording would be accepted.
    /// </summary>
    private static byte[] Sample()
    {
        var recording = new Recording
        {
            ContentHash = new string('a', 64),
            Seed = 9,
            Preferences = new Dictionary<string, int> { ["Coins"] = 12 },
            Steps = 100,
            RunStartStep = 10,
            Runs = new[] { new RecordedResult(120.5, 121, 7, "Wall") },
            Input = new[]
            {
                new InputEvent(0, InputEventKind.Screen, X: 1280, Y: 720),
                new InputEvent(10, InputEventKind.Click, "PlayButton"),
                new InputEvent(20, InputEventKind.TouchDown, Finger: 90, X: 640, Y: 360),
                new InputEvent(21, InputEventKind.TouchMove, Finger: 90, X: 640, Y: 400),
                new InputEvent(22, InputEventKind.TouchUp, Finger: 90),
                new InputEvent(30, InputEventKind.Key, "escape", Flag: true),
            },
        };
        return recording.ToBytes();
    }

    /// <summary>The same body with another edit, under a fresh header whose checksum fits it.</summary>
    private static byte[] Edited(Func<string, string> edit, int format = Recording.FormatVersion)
    {
        byte[] bytes = Sample();
        // The first newline ends the header line; all bytes after it are the body that the
        // checksum covers.
        int newline = Array.IndexOf(bytes, (byte)'\n');
        string body = edit(Encoding.UTF8.GetString(bytes, newline + 1, bytes.Length - newline - 1));
        byte[] b = Encoding.UTF8.GetBytes(body);
        // With a checksum that fits the edited body, Parse gets past the damage check and has to
        // find the fault in the content itself.
        string header = $"{Recording.Magic} {format} sha256:{Convert.ToHexStringLower(SHA256.HashData(b))}\n";
        return Encoding.ASCII.GetBytes(header).Concat(b).ToArray();
    }

    /// <summary>
    /// Rows hold a name, the bytes and a piece of the expected message. The flipped and truncated
    /// rows keep the old header, so they fail at the header or the checksum; the edited rows have a
    /// fitting checksum and one wrong thing in the body or format.
    /// </summary>
    public static IEnumerable<object[]> Damaged()
    {
        byte[] sample = Sample();
        // Works on a clone, since the rows after it use the same sample again.
        byte[] Flip(int at) { byte[] b = (byte[])sample.Clone(); b[at] ^= 0x20; return b; }
        int body = Array.IndexOf(sample, (byte)'\n') + 1;
        yield return new object[] { "empty", Array.Empty<byte>(), "no header line" };
        yield return new object[] { "a flipped byte in the magic word", Flip(2), "not a Trekline recording" };
        yield return new object[] { "a flipped byte in the body", Flip(body + 40), "damaged" };
        yield return new object[] { "truncated", sample[..(sample.Length - 9)], "damaged" };
        yield return new object[] { "a future format", Edited(s => s.Replace("\"format\":1", "\"format\":2"), format: 2), "newer game" };
        yield return new object[] { "another game version", Edited(s => s.Replace(Recording.GameVersion, "0.9.0")), "game version 0.9.0" };
        // The header keeps the current format here, whereas the future-format row changes both
        // places; so the two rows reach different checks.
        yield return new object[] { "the body's format differs from the header's", Edited(s => s.Replace("\"format\":1", "\"format\":7")), "the body says format 7" };
        yield return new object[] { "a negative seed", Edited(s => s.Replace("\"seed\":9", "\"seed\":-9")), "seed is negative" };
        yield return new object[] { "a seed that isn't a number", Edited(s => s.Replace("\"seed\":9", "\"seed\":\"9\"")), "\"seed\" should be a number" };
        yield return new object[] { "a missing field", Edited(s => s.Replace("\"steps\":100,", "")), "\"steps\" is missing" };
        yield return new object[] { "a daily date that isn't one", Edited(s => s.Replace("\"daily\":null", "\"daily\":\"2026-13-40\"")), "not a date" };
        yield return new object[] { "a preference that isn't an integer", Edited(s => s.Replace("\"Coins\":12", "\"Coins\":1.5")), "not an integer" };
        yield return new object[] { "the run starting past the end", Edited(s => s.Replace("\"runStartStep\":10", "\"runStartStep\":500")), "outside the recording" };
        yield return new object[] { "an unknown game-over type", Edited(s => s.Replace("\"Wall\"", "\"Lava\"")), "'Lava' is not one the game knows" };
        yield return new object[] { "a negative score", Edited(s => s.Replace("\"score\":121", "\"score\":-1")), "\"score\" is missing or not a whole number" };
        yield return new object[] { "more steps than the longest session", Edited(s => s.Replace("\"steps\":100,", $"\"steps\":{Recording.MaxSteps + 1},")), "out of range" };
        // Turns step 21 into 2, right after an event at step 20.
        yield return new object[] { "steps out of order", Edited(s => s.Replace("[21,", "[2,")), "out of order" };
        yield return new object[] { "an event past the end", Edited(s => s.Replace("[30,", "[3000,")), "past the end" };
        yield return new object[] { "an unknown kind", Edited(s => s.Replace("\"move\"", "\"warp\"")), "unknown kind 'warp'" };
        // The step and the kind don't count as values: "up" takes a finger and a flag, and without
        // the flag one value is left.
        yield return new object[] { "a kind with too few values", Edited(s => s.Replace("[22,\"up\",90,false]", "[22,\"up\",90]")), "'up' takes 2 values, got 1" };
        // Valid as a JSON number, so the range check has to refuse it and not the JSON reader.
        yield return new object[] { "a coordinate out of range", Edited(s => s.Replace("640,400", "640,4e30")), "not a number in range" };
        yield return new object[] { "a finger out of range", Edited(s => s.Replace("[20,\"down\",90", "[20,\"down\",-4")), "finger" };
        yield return new object[] { "a button name with control characters", Edited(s => s.Replace("PlayButton", "Play\\u0007")), "control characters" };
        yield return new object[] { "a screen of no pixels", Edited(s => s.Replace("1280,720", "0,720")), "screen size" };
        yield return new object[] { "deeply nested", Edited(s => s.Replace("\"runs\":[", "\"runs\":[[[[[[[[[[[[")), "not valid JSON" };
    }

    [Fact]
    public void A_run_late_in_a_twenty_hour_session_can_be_read_back()
    {
        // Twenty hours at 60 steps a second are 4,320,000 steps, which must lie within MaxSteps;
        // the row above with MaxSteps + 1 tests the other side of that limit.
        Recording twenty = Recording.Parse(Edited(s => s.Replace("\"steps\":100,", $"\"steps\":{60L * 60 * 60 * 20},")), "long.rec");
        Assert.Equal(60L * 60 * 60 * 20, twenty.Steps);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_recording_is_refused_with_a_message_naming_the_fault(string name, byte[] bytes, string expected)
    {
        // The unedited sample must parse, or a refusal below would prove nothing about the edit.
        Assert.NotNull(Recording.Parse(Sample(), "ok.rec"));
        var ex = Assert.Throws<RecordingException>(() => Recording.Parse(bytes, "bad.rec"));
        Assert.Contains("bad.rec: ", ex.Message);
        Assert.True(ex.Message.Contains(expected, StringComparison.Ordinal), $"{name}: {ex.Message}");
    }

    [Fact]
    public void The_command_line_refuses_a_bad_recording_with_status_2_and_a_replay_that_ends_otherwise_with_status_4()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"trekline-replay-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            string prefs = Path.Combine(folder, "p.json"), good = Path.Combine(folder, "good.rec");
            Assert.Equal(0, Launcher.Run(new[] { "--headless", "--autoplay", "--seed", "4", "--seconds", "12", "--content", RepoPaths.Content, "--prefs", prefs, "--record", good }));
            // Status 0 means here that the replay ended with the recorded results; a different end
            // would give ExitReplayMismatch.
            Assert.Equal(0, Launcher.Run(new[] { "--headless", "--replay", good, "--content", RepoPaths.Content }));

            string damaged = Path.Combine(folder, "damaged.rec");
            byte[] bytes = File.ReadAllBytes(good);
            // Changes one bit near the end of the body and leaves the header alone, so the
            // checksum no longer fits.
            bytes[^5] ^= 0x01;
            File.WriteAllBytes(damaged, bytes);
            Assert.Equal(Launcher.ExitUsage, Launcher.Run(new[] { "--headless", "--replay", damaged, "--content", RepoPaths.Content }));

            // A recording whose result was changed (and its checksum made to fit) plays to another end.
            Recording r = Recording.Load(good);
            // Only the coins of the runs are raised by one; the seed, input and steps are those of
            // the good recording. ToBytes writes a fitting checksum, so the file loads and plays,
            // and the fault shows only when the results are compared.
            var other = new Recording
            {
                ContentHash = r.ContentHash, Seed = r.Seed, Preferences = r.Preferences, Steps = r.Steps, RunStartStep = r.RunStartStep,
                Input = r.Input, Runs = r.Runs.Select(x => x with { Coins = x.Coins + 1 }).ToList(),
            };
            string wrong = Path.Combine(folder, "wrong.rec");
            File.WriteAllBytes(wrong, other.ToBytes());
            string report = Path.Combine(folder, "report.json");
            // The report is written in spite of the mismatch, which is how a caller can see what
            // the replay came to.
            Assert.Equal(Launcher.ExitReplayMismatch, Launcher.Run(new[] { "--headless", "--replay", wrong, "--content", RepoPaths.Content, "--report", report }));
            Assert.Contains("\"matched\": false", File.ReadAllText(report));

            // Carries another content hash than the recording just made, so it must be refused as
            // unusable input (ExitUsage) and not be played to a mismatch.
            var foreign = new Recording { ContentHash = new string('0', 64), Seed = r.Seed, Steps = r.Steps, Input = r.Input, Runs = r.Runs };
            string otherContent = Path.Combine(folder, "other-content.rec");
            File.WriteAllBytes(otherContent, foreign.ToBytes());
            Assert.Equal(Launcher.ExitUsage, Launcher.Run(new[] { "--headless", "--replay", otherContent, "--content", RepoPaths.Content }));

            // A recording that doesn't exist gets the same status as one that can't be used.
            Assert.Equal(Launcher.ExitUsage, Launcher.Run(new[] { "--headless", "--replay", Path.Combine(folder, "none.rec") }));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
