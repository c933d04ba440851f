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
          --autoplay         a bot plays through the real input path
          --input FILE       scripted input, one '<seconds> <command>' a line
          --content DIR      the content folder (default: the one beside the program)
          --prefs FILE       the preferences file to use
          --report FILE      write a JSON report at exit
          --screenshot FILE  in a window, save a screenshot of the last frame
          --bench            headless; print frame cost figures of the engine and of a fixed-seed
                             autoplay run (120 s of game time unless --seconds or --frames say otherwise)
          --window           with --bench: play the measured run in a window and measure whole frames too
          --entities N       with --bench: entities in the engine's stress scene (default 1000)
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
                case "--autoplay": options.Autoplay = true; break;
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
                case "--entities":
                    if (!TakeValue(args, ref i, out string entities, out error)) return false;
                    if (!int.TryParse(entities, NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count < 1)
                    {
                        error = $"--entities expects a whole number of entities, 1 or more; got '{entities}'";
                        return false;
                    }
                    options.Entities = count;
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
        if (options.Entities.HasValue && !options.Bench)
        {
            error = "--entities only goes with --bench";
            return false;
        }
        if (options.Window && options.Headless)
        {
            error = "give --window or --headless, not both";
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
