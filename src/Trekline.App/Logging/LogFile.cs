using System.Globalization;
using System.Text;
using Trekline.Engine;

namespace Trekline.App;

/// <summary>
/// The game's log file: every line of the engine's log with its time and level. The file of the
/// last session is kept as trekline.log.1 (and older ones up to <see cref="KeptFiles"/>), and a
/// file that grows past <see cref="MaxBytes"/> during a session is rotated the same way.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "trekline.log";
    public const int KeptFiles = 3;
    public const long MaxBytes = 4 * 1024 * 1024;

    private StreamWriter? writer;
    private long written;

    private LogFile(string path) => Path = path;

    public string Path { get; }

    /// <summary>Why the file couldn't be opened, or null.</summary>
    public string? Fault { get; private set; }

    /// <summary>$XDG_STATE_HOME/trekline, else ~/.local/state/trekline.</summary>
    public static string DefaultFolder()
    {
        string? state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (string.IsNullOrEmpty(state) || !System.IO.Path.IsPathRooted(state))
        {
            state = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        }
        return System.IO.Path.Combine(state, "trekline");
    }

    public static string DefaultPath() => System.IO.Path.Combine(DefaultFolder(), FileName);

    /// <summary>Opens a fresh log at <paramref name="path"/>, moving the earlier ones down; a failure is kept in <see cref="Fault"/>.</summary>
    public static LogFile Open(string path)
    {
        var log = new LogFile(path);
        switch (SafeFile.KindOf(path))
        {
            case FileKind.Directory:
                log.Fault = "it is a directory";
                return log;
            case FileKind.Special:
                // A device or FIFO (--log /dev/null) is never moved aside by the rotation, written or waited on.
                log.Fault = "it is not a regular file (a device, FIFO or socket)";
                return log;
        }
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            log.Rotate();
            log.OpenWriter();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Fault = ex.Message;
            log.writer = null;
        }
        return log;
    }

    private void OpenWriter()
    {
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        written = stream.Length;
    }

    private void Rotate()
    {
        if (SafeFile.KindOf(Path) != FileKind.Regular) return;
        string Old(int n) => $"{Path}.{n}";
        if (SafeFile.KindOf(Old(KeptFiles)) == FileKind.Regular) File.Delete(Old(KeptFiles));
        for (int n = KeptFiles - 1; n >= 1; n--)
        {
            if (File.Exists(Old(n))) File.Move(Old(n), Old(n + 1));
        }
        File.Move(Path, Old(1));
    }

    public void Write(LogLevel level, string message)
    {
        if (writer == null) return;
        string tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        string line = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " + tag + " " + message;
        try
        {
            writer.WriteLine(line);
            written += line.Length + 1;
            if (written > MaxBytes)
            {
                writer.Dispose();
                Rotate();
                OpenWriter();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fault = ex.Message;
            writer = null; // the game goes on without its log file
        }
    }

    public void Dispose()
    {
        writer?.Dispose();
        writer = null;
    }
}

/// <summary>
/// Where the engine's log lines go: all of them to the log file; warnings and errors to the
/// terminal, and every line there too with --verbose.
/// </summary>
public sealed class LogSinks : IDisposable
{
    private readonly LogFile? file;
    private readonly bool verbose;

    public LogSinks(LogFile? file, bool verbose)
    {
        this.file = file;
        this.verbose = verbose;
        Sink = Write;
    }

    public Action<LogLevel, string> Sink { get; }

    public LogFile? File => file;

    /// <summary>The log file and terminal the options ask for (--log, --verbose).</summary>
    public static LogSinks For(Options options)
    {
        LogFile file = LogFile.Open(options.LogFile ?? LogFile.DefaultPath());
        var sinks = new LogSinks(file, options.Verbose);
        if (file.Fault != null) Console.Error.WriteLine($"trekline: the log file {file.Path} couldn't be written ({file.Fault}); log lines go to the terminal only");
        return sinks;
    }

    private void Write(LogLevel level, string message)
    {
        file?.Write(level, message);
        if (verbose || level != LogLevel.Info) EngineLog.ConsoleSink(level, message);
    }

    public void Dispose() => file?.Dispose();
}
