/*
 * Reads a script of timed input commands and turns it into a list sorted by time. Load reads a
 * file through ReadLines, which enforces the size limits while reading, and passes the lines to
 * Parse; Parse also takes lines held in memory. Parse splits each line into words, checks them
 * against the form its command expects and records the line number. Read failures, broken limits
 * and malformed lines come out as a FormatException, and the first one ends the work, so there is
 * no partly read script.
 */
using System.Globalization;
using Trekline.Engine;

namespace Trekline.App;

/// <summary>
/// Click, KeyDown and KeyUp carry their argument in Text, Tilt carries its in X, and TouchDown and
/// TouchMove use X and Y. The other kinds leave those fields at their defaults.
/// </summary>
public enum ScriptCommandKind
{
    SwipeUp,
    SwipeDown,
    SwipeLeft,
    SwipeRight,
    Tap,
    Tilt,
    Click,
    KeyDown,
    KeyUp,
    TouchDown,
    TouchMove,
    TouchUp,
    Pause,
    Resume,
    FocusOut,
    FocusIn,
}

/// <summary>One line of an input script: at a game time, a command with its arguments.</summary>
public readonly record struct ScriptCommand(double Time, ScriptCommandKind Kind, string Text = "", float X = 0f, float Y = 0f, int Line = 0);

/// <summary>
/// Scripted input: one command a line, "&lt;time-seconds&gt; &lt;command&gt; [arguments]"; '#' starts a comment.
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// Private, so a script can only come out of Parse, with its commands already sorted.
    /// </summary>
    private InputScript(List<ScriptCommand> commands) => Commands = commands;

    /// <summary>
    /// Sorted by Time, not by Line: a script may list a later time first.
    /// </summary>
    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>Scripts larger than this many characters are refused.</summary>
    public const int MaxCharacters = 8 << 20;

    /// <summary>Lines longer than this are refused.</summary>
    public const int MaxLineLength = 1000;

    public static InputScript Load(string path)
    {
        // A directory gets a message of its own, before any attempt to open it.
        if (SafeFile.KindOf(path) == FileKind.Directory) throw new FormatException($"{path}: cannot be read: it is a directory");
        List<string> lines;
        try
        {
            lines = ReadLines(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only the shortened message is kept. The FormatExceptions that ReadLines throws for
            // its limits don't match the filter above and pass through unchanged.
            throw new FormatException($"{path}: cannot be read: {LogText.Cut(ex.Message)}");
        }
        return Parse(lines, path);
    }

    /// <summary>Reads the lines, stopping at the size and line limits so that an endless file is never read whole.</summary>
    private static List<string> ReadLines(string path)
    {
        // A byte order mark overrides UTF-8, so a UTF-16 file that has one is decoded too.
        using var reader = new StreamReader(path, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        var buffer = new char[8192];
        long total = 0;
        int read;
        while ((read = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += read;
            // Counts decoded characters, line ends included, and is checked before the block is
            // stored. The limit is 8 << 20 = 8388608, which the message shows as 8.
            if (total > MaxCharacters) throw new FormatException($"{path}: the script is larger than {MaxCharacters / (1 << 20)} MiB");
            for (int k = 0; k < read; k++)
            {
                char c = buffer[k];
                if (c == '\n')
                {
                    // Only '\n' ends a line; the '\r' of a Windows line end is trimmed here.
                    lines.Add(line.ToString().TrimEnd('\r'));
                    line.Clear();
                    continue;
                }
                // Tested before appending, so the builder never holds more than 1000 characters.
                // Finished lines are already in the list, hence Count + 1 for the current one.
                if (line.Length >= MaxLineLength) throw new FormatException($"{path}: line {lines.Count + 1}: longer than {MaxLineLength} characters");
                line.Append(c);
            }
        }
        // Keeps a last line that has no line end. A file ending in '\n' adds no extra empty line.
        if (line.Length > 0) lines.Add(line.ToString().TrimEnd('\r'));
        return lines;
    }

    /// <summary>Parses script lines; a malformed line throws a FormatException naming the file, the line and the fault.</summary>
    public static InputScript Parse(IReadOnlyList<string> lines, string file)
    {
        var commands = new List<ScriptCommand>();
        for (int n = 0; n < lines.Count; n++)
        {
            string line = lines[n];
            // Checked again because Parse is public and its lines need not come from ReadLines.
            if (line.Length > MaxLineLength) throw new FormatException($"{file}: line {n + 1}: longer than {MaxLineLength} characters");
            int hash = line.IndexOf('#');
            // The first '#' cuts the line wherever it stands, even inside a word, so an argument
            // can't contain one.
            if (hash >= 0) line = line[..hash];
            // A null separator splits on white space and runs of it count as one, so a button name
            // with a space becomes two arguments and is refused.
            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // Blank and comment-only lines are skipped but still counted, which keeps reported
            // numbers equal to those in the file.
            if (parts.Length == 0) continue;
            int lineNo = n + 1;
            string Where(string fault) => $"{file}: line {lineNo}: {fault}";
            string Token(string text) => LogText.Cut(text, 40);
            // The style allows digits and a decimal point only: "1.5" passes, "-1" and "1e3"
            // don't. The finite test stops "NaN", "Infinity" and numbers too large for a double.
            if (!double.TryParse(parts[0], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double time) || !double.IsFinite(time))
            {
                throw new FormatException(Where($"expected a time in seconds (0 or more) first, got '{Token(parts[0])}'"));
            }
            if (parts.Length < 2) throw new FormatException(Where("expected a command after the time"));
            string name = parts[1];
            int args = parts.Length - 2;
            // Has to run before an argument is read, since it is what guarantees that parts[2] and
            // parts[3] exist.
            void Need(int count, string form)
            {
                if (args != count) throw new FormatException(Where($"'{name}' expects {form}, got {args} argument{(args == 1 ? "" : "s")}"));
            }
            float Number(int index, string what)
            {
                // Unlike the time, an argument may have a sign or an exponent, such as "-0.3".
                if (!float.TryParse(parts[index], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                {
                    throw new FormatException(Where($"'{name}' expects {what} as a number, got '{Token(parts[index])}'"));
                }
                return v;
            }
            ScriptCommand command;
            switch (name)
            {
                case "swipe-up": Need(0, "no arguments"); command = new(time, ScriptCommandKind.SwipeUp); break;
                case "swipe-down": Need(0, "no arguments"); command = new(time, ScriptCommandKind.SwipeDown); break;
                case "swipe-left": Need(0, "no arguments"); command = new(time, ScriptCommandKind.SwipeLeft); break;
                case "swipe-right": Need(0, "no arguments"); command = new(time, ScriptCommandKind.SwipeRight); break;
                case "tap": Need(0, "no arguments"); command = new(time, ScriptCommandKind.Tap); break;
                case "pause": Need(0, "no arguments"); command = new(time, ScriptCommandKind.Pause); break;
                case "resume": Need(0, "no arguments"); command = new(time, ScriptCommandKind.Resume); break;
                case "focus-out": Need(0, "no arguments"); command = new(time, ScriptCommandKind.FocusOut); break;
                case "focus-in": Need(0, "no arguments"); command = new(time, ScriptCommandKind.FocusIn); break;
                case "touch-up": Need(0, "no arguments"); command = new(time, ScriptCommandKind.TouchUp); break;
                case "tilt": Need(1, "a tilt in g"); command = new(time, ScriptCommandKind.Tilt, X: Number(2, "the tilt in g")); break;
                case "click": Need(1, "a button name"); command = new(time, ScriptCommandKind.Click, parts[2]); break;
                // Key names are lowered, so "Space" becomes "space"; a click's button name keeps
                // its case.
                case "key-down": Need(1, "a key name"); command = new(time, ScriptCommandKind.KeyDown, parts[2].ToLowerInvariant()); break;
                case "key-up": Need(1, "a key name"); command = new(time, ScriptCommandKind.KeyUp, parts[2].ToLowerInvariant()); break;
                // "1.5 touch-down 640 360" splits into four parts, so args is 2, X is 640 and Y is
                // 360.
                case "touch-down":
                    Need(2, "x and y in pixels");
                    command = new(time, ScriptCommandKind.TouchDown, X: Number(2, "x"), Y: Number(3, "y"));
                    break;
                case "touch-move":
                    Need(2, "x and y in pixels");
                    command = new(time, ScriptCommandKind.TouchMove, X: Number(2, "x"), Y: Number(3, "y"));
                    break;
                default:
                    // Names are matched with their case, so "Tap" ends up here too.
                    throw new FormatException(Where($"unknown command '{Token(name)}'; expected swipe-up, swipe-down, swipe-left, swipe-right, tap, tilt, click, key-down, key-up, touch-down, touch-move, touch-up, pause, resume, focus-out or focus-in"));
            }
            commands.Add(command with { Line = lineNo });
        }
        // Commands run in time order; lines with the same time keep their order.
        var ordered = commands.Select((c, i) => (c, i)).OrderBy(p => p.c.Time).ThenBy(p => p.i).Select(p => p.c).ToList();
        // A script without any commands gives an empty list, not an error.
        return new InputScript(ordered);
    }
}
