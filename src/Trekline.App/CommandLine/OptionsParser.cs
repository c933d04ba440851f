using System.Globalization;

namespace Trekline.App;

/// <summary>Reads the command line; a mistake gives a message for the user and exit status 2.</summary>
public static class OptionsParser
{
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
          --drive-track M    headless; drive the track M metres without a player, taking every turn
          --author-layout F  headless; write the generated start of the track as a start layout template to F
          --help             show this text
        """;

    public static bool TryParse(string[] args, out Options options, out string error)
    {
        options = new Options();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--headless": options.Headless = true; break;
                case "--autoplay":
                    options.Autoplay = true;
                    if (i + 1 < args.Length && args[i + 1] == "perfect")
                    {
                        options.Perfect = true;
                        i++;
                    }
                    break;
                case "--real-time": options.RealTime = true; break;
                case "--daily":
                    if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        string date = args[++i];
                        if (!DailyRun.TryParseDate(date, out _))
                        {
                            error = $"--daily expects a date as yyyy-MM-dd; got '{date}'";
                            return false;
                        }
                        options.Daily = date;
                    }
                    else
                    {
                        options.Daily = DailyRun.Today();
                    }
                    break;
                case "--record":
                    if (!TakeValue(args, ref i, out string record, out error)) return false;
                    options.RecordFile = record;
                    break;
                case "--replays":
                    if (!TakeValue(args, ref i, out string replays, out error)) return false;
                    options.ReplayDir = replays;
                    break;
                case "--replay":
                    if (!TakeValue(args, ref i, out string replay, out error)) return false;
                    options.ReplayFile = replay;
                    break;
                case "--speed":
                    if (!TakeValue(args, ref i, out string speed, out error)) return false;
                    if (!double.TryParse(speed, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double sp) || !double.IsFinite(sp) || sp <= 0 || sp > 64)
                    {
                        error = $"--speed expects a number above 0 and up to 64; got '{speed}'";
                        return false;
                    }
                    options.Speed = sp;
                    break;
                case "--bench": options.Bench = true; break;
                case "--window": options.Window = true; break;
                case "--help" or "-h": options.Help = true; break;
                case "--frames":
                    if (!TakeValue(args, ref i, out string frames, out error)) return false;
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out int f))
                    {
                        error = $"--frames expects a whole number of frames, 0 or more; got '{frames}'";
                        return false;
                    }
                    options.Frames = f;
                    break;
                case "--seconds":
                    if (!TakeValue(args, ref i, out string seconds, out error)) return false;
                    if (!double.TryParse(seconds, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s))
                    {
                        error = $"--seconds expects a number of seconds, 0 or more; got '{seconds}'";
                        return false;
                    }
                    options.Seconds = s;
                    break;
                case "--seed":
                    if (!TakeValue(args, ref i, out string seed, out error)) return false;
                    if (!int.TryParse(seed, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                    {
                        error = $"--seed expects a whole number, 0 or more; got '{seed}'";
                        return false;
                    }
                    options.Seed = n;
                    break;
                case "--drive-track":
                    if (!TakeValue(args, ref i, out string metres, out error)) return false;
                    if (!double.TryParse(metres, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double m) || !double.IsFinite(m))
                    {
                        error = $"--drive-track expects a distance in metres, 0 or more; got '{metres}'";
                        return false;
                    }
                    options.DriveTrack = m;
                    break;
                case "--author-layout":
                    if (!TakeValue(args, ref i, out string layout, out error)) return false;
                    options.AuthorLayout = layout;
                    break;
                case "--input":
                    if (!TakeValue(args, ref i, out string input, out error)) return false;
                    options.InputFile = input;
                    break;
                case "--content":
                    if (!TakeValue(args, ref i, out string content, out error)) return false;
                    options.ContentDir = content;
                    break;
                case "--prefs":
                    if (!TakeValue(args, ref i, out string prefs, out error)) return false;
                    options.PrefsFile = prefs;
                    break;
                case "--report":
                    if (!TakeValue(args, ref i, out string report, out error)) return false;
                    options.ReportFile = report;
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, out string shot, out error)) return false;
                    options.ScreenshotFile = shot;
                    break;
                default:
                    error = $"unknown option '{arg}' (see --help)";
                    return false;
            }
        }
        if (options.Frames.HasValue && options.Seconds.HasValue)
        {
            error = "give --frames or --seconds, not both";
            return false;
        }
        if (options.Window && !options.Bench)
        {
            error = "--window only goes with --bench (the game opens a window unless --headless is given)";
            return false;
        }
        if (options.Window && options.Headless)
        {
            error = "give --window or --headless, not both";
            return false;
        }
        if (options.ReplayFile != null)
        {
            foreach (var (given, name) in new[]
            {
                (options.Autoplay, "--autoplay"), (options.InputFile != null, "--input"), (options.RecordFile != null, "--record"),
                (options.Daily != null, "--daily"), (options.Seed.HasValue, "--seed"), (options.Frames.HasValue || options.Seconds.HasValue, "--frames/--seconds"),
                (options.Bench, "--bench"), (options.DriveTrack.HasValue || options.AuthorLayout != null, "--drive-track/--author-layout"),
            })
            {
                if (given)
                {
                    error = $"--replay plays what the recording holds: it doesn't go with {name}";
                    return false;
                }
            }
        }
        if (options.Speed != 1 && options.ReplayFile == null)
        {
            error = "--speed only goes with --replay";
            return false;
        }
        if (options.RealTime && (options.Headless || options.Bench))
        {
            error = "--real-time only goes with a window (not with --headless or --bench)";
            return false;
        }
        if (options.Daily != null && options.Seed.HasValue)
        {
            error = "--daily plays the seed of its date: it doesn't go with --seed";
            return false;
        }
        if ((options.Bench && !options.Window) || options.DriveTrack.HasValue || options.AuthorLayout != null) options.Headless = true;
        return true;
    }

    private static bool TakeValue(string[] args, ref int i, out string value, out string error)
    {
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
