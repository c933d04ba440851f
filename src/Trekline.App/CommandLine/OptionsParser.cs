/*
 * Turns the command line into an Options object or a single error message. TryParse walks the
 * arguments once; the Take helpers consume an option's value by moving the shared index forward,
 * so the loop doesn't meet that value again. The names given are gathered in a set, which catches
 * repeats and lets Conflict judge combinations after the walk. Headless is switched on for the
 * modes that imply it only once everything has passed. The first mistake ends the parse, and
 * nothing is printed here.
 */
using System.Globalization;
using Trekline.Engine;

namespace Trekline.App;

/// <summary>Reads the command line; a mistake gives a message for the user and exit status 2.</summary>
public static class OptionsParser
{
    /// <summary>
    /// This text is separate from the switch in TryParse, so a new or changed option has to be
    /// edited in both. The indentation of the closing quotes is stripped from each line, and no
    /// line of text may be indented less than that.
    /// </summary>
    public const string Usage = """
        Usage: Trekline.App [options]
          (no option)        play in a window, starting with the loading scene
          --headless         no window; frames run with a fixed frame time of 1/60 s
          --frames N         stop after N frames
          --seconds S        stop after S seconds of game time
          --seed N           seed of the random source (default: time-based in a window, 1 headless)
          --autoplay [perfect]  a bot plays through the real input path; 'perfect': without its slips
          --input FILE       scripted input, one '<seconds> <command>' a line
          --content DIR      the content folder (default: the one beside the program)
          --prefs FILE       the preferences file to use
          --report FILE      write a JSON report at exit
          --screenshot FILE  in a window, save a screenshot of the last frame
          --real-time        in a window with --frames/--seconds: step by real frame times as in play
          --record FILE      also write the session's recording to FILE when it ends
          --replay FILE      play a recording again (headless or in a window); exit 4 if it doesn't match
          --speed N          with --replay in a window: play N times faster (default 1)
          --daily [DATE]     play the daily run of today (UTC) or of DATE (yyyy-MM-dd)
          --replays DIR      keep the recordings of finished runs in DIR
                             (default: $XDG_DATA_HOME/trekline/replays, else ~/.local/share/trekline/replays)
          --bench            headless; print frame cost figures of the engine and of a fixed-seed
                             autoplay run (120 s of game time unless --seconds or --frames say otherwise)
          --window           with --bench: play the measured run in a window and measure whole frames too
          --entities N       with --bench: entities in the engine's stress scene (default 1000)
          --drive-track M    headless; drive the track M metres without a player, taking every turn
          --author-layout F  headless; write the generated start of the track as a start layout template to F,
                             keeping the instruction volumes placed by hand in the layout there was; given
                             the layouts' folder, make every shipped layout again from its own seed
          --log FILE         the log file (default: $XDG_STATE_HOME/trekline/trekline.log,
                             else ~/.local/state/trekline/trekline.log)
          --verbose          every log line on the terminal too, not only warnings and errors
          --help             show this text
        """;

    /// <summary>Reads a number from its text; false when it isn't one of the accepted form.</summary>
    private delegate bool NumberReader<T>(string text, out T value);

    /// <summary>
    /// Digits only: a sign, a space or a decimal point is refused, and so is anything above
    /// 2147483647. Zero passes.
    /// </summary>
    private static readonly NumberReader<int> WholeNumber = (string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// The same form as WholeNumber, but starting at 1.
    /// </summary>
    private static readonly NumberReader<int> Count = (string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1;

    /// <summary>
    /// Digits with an optional decimal point: "0" and "2.5" pass, "-1" and "1e3" don't. The finite
    /// test refuses "NaN", "Infinity" and values too large for a double.
    /// </summary>
    private static readonly NumberReader<double> Amount = (string text, out double value) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    /// <summary>Options that each choose what the program does; at most one may be given.</summary>
    private static readonly string[] Modes = { "--bench", "--drive-track", "--author-layout" };

    /// <summary>
    /// On false, error holds the message and options is only partly filled, so it should be used
    /// only after true. On true, error is empty. Asking for help doesn't stop the walk: a mistake
    /// elsewhere on the line still gives false.
    /// </summary>
    public static bool TryParse(string[] args, out Options options, out string error)
    {
        options = new Options();
        error = "";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            // Rewritten before the repeat check, so "-h --help" counts as the same option given
            // twice.
            string arg = args[i] == "-h" ? "--help" : args[i];
            // Only arguments starting with "--" are recorded. Values don't reach this test,
            // because the Take helpers have already stepped over them.
            if (arg.StartsWith("--", StringComparison.Ordinal) && !seen.Add(arg))
            {
                error = $"{arg} was given more than once";
                return false;
            }
            // Plain flags leave this true; options with a value replace it with their helper's
            // result.
            bool ok = true;
            switch (arg)
            {
                case "--headless": options.Headless = true; break;
                case "--autoplay":
                    options.Autoplay = true;
                    // Only the exact word "perfect" is taken. Any other word stays in place and is
                    // reported as an unknown option on the next turn.
                    if (i + 1 < args.Length && args[i + 1] == "perfect")
                    {
                        options.Perfect = true;
                        i++;
                    }
                    break;
                case "--real-time": options.RealTime = true; break;
                // The helpers set their out value even when they fail, so a property may be
                // assigned here just before the parse returns false.
                case "--daily": ok = TakeDate(args, ref i, out string daily, out error); options.Daily = daily; break;
                case "--record": ok = TakePath(args, ref i, out string? record, out error); options.RecordFile = record; break;
                case "--replay": ok = TakePath(args, ref i, out string? replay, out error); options.ReplayFile = replay; break;
                case "--replays": ok = TakePath(args, ref i, out string? replays, out error); options.ReplayDir = replays; break;
                case "--speed":
                    ok = TakeNumber(args, ref i, Amount, "a number above 0 and up to 64", out double speed, out error);
                    // Amount lets 0 through, so both bounds are tested here: 0.5 and 64 pass, 0
                    // and 64.5 don't. Testing ok first keeps the helper's own message when no
                    // number could be read.
                    if (ok && (speed <= 0 || speed > 64))
                    {
                        error = $"--speed expects a number above 0 and up to 64; got '{speed.ToString(CultureInfo.InvariantCulture)}'";
                        ok = false;
                    }
                    options.Speed = speed;
                    break;
                case "--bench": options.Bench = true; break;
                case "--window": options.Window = true; break;
                case "--help": options.Help = true; break;
                case "--verbose": options.Verbose = true; break;
                case "--log": ok = TakePath(args, ref i, out string? logFile, out error); options.LogFile = logFile; break;
                // "--frames 0" is valid and gives a limit of 0, which differs from null, meaning
                // no limit was given.
                case "--frames": ok = TakeNumber(args, ref i, WholeNumber, "a whole number of frames, 0 or more", out int frames, out error); options.Frames = frames; break;
                case "--seconds": ok = TakeNumber(args, ref i, Amount, "a number of seconds, 0 or more", out double seconds, out error); options.Seconds = seconds; break;
                case "--seed": ok = TakeNumber(args, ref i, WholeNumber, "a whole number, 0 or more", out int seed, out error); options.Seed = seed; break;
                case "--entities": ok = TakeNumber(args, ref i, Count, "a whole number of entities, 1 or more", out int entities, out error); options.Entities = entities; break;
                case "--drive-track": ok = TakeNumber(args, ref i, Amount, "a distance in metres, 0 or more", out double metres, out error); options.DriveTrack = metres; break;
                case "--author-layout": ok = TakePath(args, ref i, out string? layout, out error); options.AuthorLayout = layout; break;
                case "--input": ok = TakePath(args, ref i, out string? input, out error); options.InputFile = input; break;
                case "--content": ok = TakePath(args, ref i, out string? content, out error); options.ContentDir = content; break;
                case "--prefs": ok = TakePath(args, ref i, out string? prefs, out error); options.PrefsFile = prefs; break;
                case "--report": ok = TakePath(args, ref i, out string? report, out error); options.ReportFile = report; break;
                case "--screenshot": ok = TakePath(args, ref i, out string? shot, out error); options.ScreenshotFile = shot; break;
                default:
                    // Stray words land here as well as misspelt options, because a value is only
                    // accepted directly after an option that takes one.
                    error = $"unknown option '{LogText.Cut(arg, 60)}' (see --help)";
                    return false;
            }
            // The helper, or the range test of --speed, has already set error.
            if (!ok) return false;
        }
        // Runs after the whole walk, so the order in which options were typed doesn't matter.
        error = Conflict(options, seen) ?? "";
        if (error != "") return false;
        // The same condition appears in Conflict, which runs while Headless still holds only what
        // the user typed. A new mode without a window has to be added in both places.
        if ((options.Bench && !options.Window) || options.DriveTrack.HasValue || options.AuthorLayout != null) options.Headless = true;
        return true;
    }

    /// <summary>What is wrong with a combination of options, or null.</summary>
    private static string? Conflict(Options options, HashSet<string> seen)
    {
        // The result follows the order of Modes, not of the command line: "--drive-track 5
        // --bench" is reported as "--bench and --drive-track".
        string[] modes = Modes.Where(seen.Contains).ToArray();
        if (modes.Length > 1) return $"give only one of --bench, --drive-track and --author-layout; got {string.Join(" and ", modes)}";
        // The checks return at the first match, so with several conflicts the user sees only the
        // earliest one in this method.
        if (options.Frames.HasValue && options.Seconds.HasValue) return "give --frames or --seconds, not both";
        if (options.Window && !options.Bench) return "--window only goes with --bench (the game opens a window unless --headless is given)";
        if (options.Window && options.Headless) return "give --window or --headless, not both";
        if (options.Entities.HasValue && !options.Bench) return "--entities only goes with --bench";
        // True if the run will have no window, whether asked for or implied by a mode. "--bench
        // --window" leaves it false, so a screenshot is allowed there.
        bool headless = options.Headless || (options.Bench && !options.Window) || options.DriveTrack.HasValue || options.AuthorLayout != null;
        if (options.ScreenshotFile != null && headless) return "--screenshot needs a window; it doesn't go with --headless, --bench, --drive-track or --author-layout";
        if (options.ReplayFile != null)
        {
            // Looks at the names given instead of the values, so the message can list each
            // offending option. --headless and --speed are absent because they may go with a
            // replay.
            string[] other = new[] { "--autoplay", "--input", "--record", "--daily", "--seed", "--frames", "--seconds", "--bench", "--drive-track", "--author-layout" }.Where(seen.Contains).ToArray();
            if (other.Length > 0) return $"--replay plays what the recording holds: it doesn't go with {string.Join(" or ", other)}";
        }
        // Speed is 1 by default, so its value can't show whether the option was given; the set
        // can. Even "--speed 1" is refused without a replay.
        if (seen.Contains("--speed") && options.ReplayFile == null) return "--speed only goes with --replay";
        if (options.RealTime && headless) return "--real-time only goes with a window (not with --headless, --bench, --drive-track or --author-layout)";
        // Daily is filled even when no date was typed, so a bare "--daily" conflicts with --seed
        // too.
        if (options.Daily != null && options.Seed.HasValue) return "--daily plays the seed of its date: it doesn't go with --seed";
        return null;
    }

    /// <summary>An optional date after --daily: today's (UTC) when none follows.</summary>
    private static bool TakeDate(string[] args, ref int i, out string date, out string error)
    {
        error = "";
        // The end of the line or another "--" option means no date was given. Any other word is
        // taken as the date, even "-h".
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            // The index stays on --daily, since no value was consumed.
            date = DailyRun.Today();
            return true;
        }
        // Moves the caller's index onto the date, so the loop goes on with the argument after it.
        date = args[++i];
        if (DailyRun.TryParseDate(date, out _)) return true;
        error = $"--daily expects a date as yyyy-MM-dd; got '{LogText.Cut(date, 60)}'";
        return false;
    }

    /// <summary>
    /// Shared by the numeric options: read decides which form is accepted, and expects is the
    /// wording for the error, so the two have to agree.
    /// </summary>
    private static bool TakeNumber<T>(string[] args, ref int i, NumberReader<T> read, string expects, out T value, out string error)
    {
        // Gives the out parameter a value for the case where no text follows the option.
        value = default!;
        if (!TakeValue(args, ref i, out string text, out error)) return false;
        if (read(text, out value)) return true;
        // TakeValue has moved the index onto the value, so the option's name is one place back:
        // for "--frames abc", i is 1 and args[0] is "--frames".
        error = $"{args[i - 1]} expects {expects}; got '{LogText.Cut(text, 60)}'";
        return false;
    }

    /// <summary>
    /// Checks only that a name was given, not that the file or folder exists. The path stays null
    /// on failure.
    /// </summary>
    private static bool TakePath(string[] args, ref int i, out string? path, out string error)
    {
        path = null;
        if (!TakeValue(args, ref i, out string text, out error)) return false;
        // An empty argument, such as a quoted shell variable with no content, does count as a
        // value for TakeValue, so it is caught here.
        if (text.Trim().Length == 0)
        {
            error = $"{args[i - 1]} needs a file or folder name; got an empty one";
            return false;
        }
        // Stored as typed: the trimming above is only for the test, so spaces around a name are
        // kept.
        path = text;
        return true;
    }

    /// <summary>
    /// On success the index stands on the value, which the callers rely on when they name the
    /// option as args[i - 1]. On failure it stays on the option.
    /// </summary>
    private static bool TakeValue(string[] args, ref int i, out string value, out string error)
    {
        // Another "--" option is not taken as the value, so "--frames --seed 3" reports that
        // --frames needs one. A single dash passes: "-5" reaches the number reader, whose message
        // says what is expected. A file name that begins with "--" has to be written as
        // "./--name".
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"{args[i]} needs a value";
            return false;
        }
        value = args[++i];
        error = "";
        return true;
    }
}
