/*
 * Checks the two text inputs that steer the program: the command line, read by
 * OptionsParser.TryParse, and the input script, read by InputScript.Parse from lines or by
 * InputScript.Load from a file. A bad command line gives false and an error text, while a bad
 * script throws FormatException, so the tests take the message from different places. Expected
 * messages are fragments looked for inside the full text, which leaves the wording around them
 * free. The tests share no state, and the one that needs files makes its own folder and deletes
 * it.
 */
using Trekline.App;

namespace Trekline.Tests.App;

public class CommandLineTests
{
    /// <summary>
    /// "--seed --headless" reports a missing value, since a following option isn't taken as one,
    /// whereas "-3" is taken as the value and then refused as a number. "-h" counts as a second
    /// --help. --bench runs headless, so --screenshot is refused with it just as with --headless.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "-3" }, "--frames expects a whole number")]
    [InlineData(new[] { "--frames", "ten" }, "--frames expects a whole number")]
    [InlineData(new[] { "--seconds", "-1" }, "--seconds expects a number")]
    [InlineData(new[] { "--seconds", "NaN" }, "--seconds expects a number")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed expects a whole number")]
    [InlineData(new[] { "--seed", "--headless" }, "--seed needs a value")]
    [InlineData(new[] { "--report" }, "--report needs a value")]
    [InlineData(new[] { "--frames", "3", "--seconds", "1" }, "not both")]
    [InlineData(new[] { "--window" }, "--window only goes with --bench")]
    [InlineData(new[] { "--bench", "--window", "--headless" }, "--window or --headless, not both")]
    [InlineData(new[] { "--frames", "5", "--frames", "6" }, "--frames was given more than once")]
    [InlineData(new[] { "--headless", "--headless" }, "--headless was given more than once")]
    [InlineData(new[] { "--help", "-h" }, "--help was given more than once")]
    [InlineData(new[] { "--prefs", "a.json", "--prefs", "b.json" }, "--prefs was given more than once")]
    [InlineData(new[] { "--bench", "--drive-track", "100" }, "only one of --bench, --drive-track and --author-layout")]
    [InlineData(new[] { "--drive-track", "100", "--author-layout", "l.json" }, "only one of")]
    [InlineData(new[] { "--headless", "--screenshot", "s.png" }, "--screenshot needs a window")]
    [InlineData(new[] { "--bench", "--screenshot", "s.png" }, "--screenshot needs a window")]
    [InlineData(new[] { "--prefs", "" }, "--prefs needs a file or folder name; got an empty one")]
    [InlineData(new[] { "--report", "" }, "--report needs a file or folder name")]
    [InlineData(new[] { "--input", " " }, "--input needs a file or folder name")]
    [InlineData(new[] { "--content", "" }, "--content needs a file or folder name")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot needs a file or folder name")]
    [InlineData(new[] { "--author-layout", "" }, "--author-layout needs a file or folder name")]
    [InlineData(new[] { "--replay", "r.rec", "--autoplay" }, "--replay plays what the recording holds: it doesn't go with --autoplay")]
    [InlineData(new[] { "--replay", "r.rec", "--seed", "3", "--seconds", "5" }, "it doesn't go with --seed or --seconds")]
    [InlineData(new[] { "--speed", "2" }, "--speed only goes with --replay")]
    [InlineData(new[] { "--replay", "r.rec", "--speed", "0" }, "--speed expects a number above 0 and up to 64")]
    [InlineData(new[] { "--headless", "--real-time" }, "--real-time only goes with a window")]
    [InlineData(new[] { "--daily", "2026-12-24", "--seed", "4" }, "--daily plays the seed of its date")]
    [InlineData(new[] { "--record" }, "--record needs a value")]
    public void Bad_command_lines_are_refused_with_a_message(string[] args, string expected)
    {
        Assert.False(OptionsParser.TryParse(args, out _, out string error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Every_option_is_read()
    {
        string[] args = { "--seconds", "2.5", "--seed", "7", "--autoplay", "--input", "i.txt", "--content", "c", "--prefs", "p.json", "--report", "r.json", "--screenshot", "s.png" };
        Assert.True(OptionsParser.TryParse(args, out Options o, out _));
        // Neither --headless nor --bench was given, so the run keeps its window.
        Assert.True(!o.Headless && o.Autoplay);
        Assert.Equal((2.5, 7, "i.txt", "c", "p.json", "r.json", "s.png"), (o.Seconds!.Value, o.Seed!.Value, o.InputFile, o.ContentDir, o.PrefsFile, o.ReportFile, o.ScreenshotFile));
        // Seconds become frames through the frame time: 2.5 s at 1/60 s a frame gives 150.
        Assert.Equal(150, o.FrameLimit(1f / 60f));
        // --bench turns Headless on by itself and --window beside it turns that off again, so both
        // forms are tried.
        Assert.True(OptionsParser.TryParse(new[] { "--bench" }, out o, out _) && o.Headless);
        Assert.True(OptionsParser.TryParse(new[] { "--bench", "--window" }, out o, out _) && o.Bench && o.Window && !o.Headless);
    }

    [Theory]
    [InlineData("1 jump", "line 1: unknown command 'jump'")]
    [InlineData("x swipe-up", "line 1: expected a time in seconds (0 or more) first, got 'x'")]
    [InlineData("-1 tap", "expected a time in seconds")]
    [InlineData("1.0", "line 1: expected a command after the time")]
    [InlineData("# fine\n\n2 tilt", "line 3: 'tilt' expects a tilt in g, got 0 arguments")]
    [InlineData("2 tilt left", "line 1: 'tilt' expects the tilt in g as a number, got 'left'")]
    [InlineData("2 touch-down 10", "'touch-down' expects x and y in pixels, got 1 argument")]
    [InlineData("2 swipe-up now", "'swipe-up' expects no arguments, got 1 argument")]
    [InlineData("2 key-down", "'key-down' expects a key name")]
    public void A_malformed_script_line_names_the_file_the_line_and_the_fault(string text, string expected)
    {
        // The file name is just a label for the message here; the lines come from the array and no
        // file is opened.
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse(text.Split('\n'), "moves.txt"));
        Assert.StartsWith("moves.txt: line ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_long_token_is_cut_in_the_message()
    {
        // Both parsers put the bad word in their message, so they have to shorten it: 900
        // characters in a script and 100,002 on the command line must each end in a message of at
        // most 300.
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse(new[] { "1 " + new string('x', 900) }, "s.txt"));
        Assert.InRange(ex.Message.Length, 1, 300);
        Assert.False(OptionsParser.TryParse(new[] { "--" + new string('y', 100_000) }, out _, out string error));
        Assert.InRange(error.Length, 1, 300);
    }

    /// <summary>
    /// The first item is a kind, which the test below turns into a path; the second is part of the
    /// message that path must give.
    /// </summary>
    public static TheoryData<string, string> OversizedScripts => new()
    {
        { "long line", "line 2: longer than 1000 characters" },
        { "too large", "larger than 8 MiB" },
        { "endless device", "line 1: longer than 1000 characters" },
        { "directory", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(OversizedScripts))]
    public void A_script_too_large_or_unreadable_is_refused_without_reading_it_whole(string kind, string expected)
    {
        string folder = Path.Combine(Path.GetTempPath(), "trekline-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, "moves.txt");
            switch (kind)
            {
                case "long line": File.WriteAllText(path, "1 tap\n2 click " + new string('b', 2000) + "\n"); break;
                // Six bytes a line times 1,500,000 is 9,000,000 bytes, a little over 8 MiB
                // (8,388,608). The lines themselves are valid, so the size alone gets the file
                // refused.
                case "too large": File.WriteAllText(path, string.Concat(Enumerable.Repeat("1 tap\n", 1_500_000))); break;
                // This device yields zero bytes without end and without a line break, so the limit
                // on a line's length has to stop the read.
                case "endless device": path = "/dev/zero"; break;
                case "directory": path = folder; break;
            }
            // The counter covers this thread alone, so tests running on other threads don't
            // disturb it. It is read again after the throw, and the difference may be at most 200L
            // << 20 bytes, which is 200 MiB.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var ex = Assert.Throws<FormatException>(() => InputScript.Load(path));
            Assert.Contains(expected, ex.Message);
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 200L << 20);
        }
        finally
        {
            // Deletes folder rather than path, because for the device path points outside it.
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Script_commands_run_in_time_order_and_keep_their_order_at_equal_times()
    {
        // The first line has time 2 and must come fourth, after the two at 0.5 and the one at 1.
        // swipe-left and touch-down share a time and must stay as written, so the sorting has to
        // be stable.
        InputScript script = InputScript.Parse(new[]
        {
            "2 key-up C  # release",
            "0.5 swipe-left",
            "0.5 touch-down 10 20",
            "1 tilt -0.3",
            "3 click PlayButton",
        }, "s.txt");
        Assert.Equal(new[] { ScriptCommandKind.SwipeLeft, ScriptCommandKind.TouchDown, ScriptCommandKind.Tilt, ScriptCommandKind.KeyUp, ScriptCommandKind.Click },
            script.Commands.Select(c => c.Kind));
        // Index 3 is the key-up: "C" has become "c", and the trailing comment is gone along with
        // the spaces before it.
        Assert.Equal("c", script.Commands[3].Text);
        Assert.Equal((10f, 20f), (script.Commands[1].X, script.Commands[1].Y));
        Assert.Equal(-0.3f, script.Commands[2].X);
    }
}
