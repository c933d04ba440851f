using System.Runtime.InteropServices;
using Raylib_cs;
using Trekline.Engine;

namespace Trekline.App.Desktop;

/// <summary>
/// Keeps the native libraries' own output off the terminal: raylib's trace lines go to the log
/// (its errors as warnings, the rest as plain lines), and what the sound libraries print straight
/// to standard error while the audio device opens becomes plain log lines too.
/// </summary>
internal static unsafe class NativeOutput
{
    private static Action<LogLevel, string>? sink;

    /// <summary>Sends raylib's trace lines to <paramref name="target"/> from now on.</summary>
    public static void RouteRaylibLog(Action<LogLevel, string> target)
    {
        sink = target;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnTraceLog);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnTraceLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            sink?.Invoke(level >= (int)TraceLogLevel.Error ? LogLevel.Warning : LogLevel.Info, message);
        }
        catch
        {
            // nothing may escape into native code
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> with standard error caught in a temporary file; each line
    /// printed there meanwhile then goes to <paramref name="sink"/> as a plain log line (so the log
    /// file holds it in its place, and the terminal only with --verbose). Without a sink, or where
    /// standard error can't be pointed elsewhere, the action runs as it is.
    /// </summary>
    public static T WithStandardErrorAsLog<T>(Action<LogLevel, string>? sink, Func<T> action)
    {
        if (sink == null || !OperatingSystem.IsLinux()) return action();
        string? temp = null;
        int saved = -1, target = -1;
        try
        {
            temp = Path.GetTempFileName();
            target = open(temp, O_WRONLY | O_TRUNC | O_CLOEXEC, 0x180); // 0600
            if (target >= 0) saved = dup(2);
            if (saved >= 0 && dup2(target, 2) < 0)
            {
                close(saved);
                saved = -1;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }
        try
        {
            return action();
        }
        finally
        {
            if (saved >= 0)
            {
                dup2(saved, 2);
                close(saved);
            }
            if (target >= 0) close(target);
            if (temp != null) Forward(temp, saved >= 0 ? sink : null);
        }
    }

    /// <summary>Hands the lines of the caught output to the sink and removes the file.</summary>
    private static void Forward(string temp, Action<LogLevel, string>? sink)
    {
        try
        {
            if (sink != null)
            {
                foreach (string line in File.ReadLines(temp))
                {
                    if (line.Length > 0) sink(LogLevel.Info, "native: " + line);
                }
            }
            File.Delete(temp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the lines are only the sound library's noise
        }
    }

    private const int O_WRONLY = 0x1, O_TRUNC = 0x200, O_CLOEXEC = 0x80000;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc")]
    private static extern int dup(int fd);

    [DllImport("libc")]
    private static extern int dup2(int fd, int fd2);

    [DllImport("libc")]
    private static extern int close(int fd);
}
