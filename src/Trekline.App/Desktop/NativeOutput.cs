using System.Runtime.InteropServices;
using Raylib_cs;
using Trekline.Engine;

namespace Trekline.App.Desktop;

/// <summary>
/// Keeps the native libraries' own output off the terminal: raylib's trace lines go to the log
/// (its errors as warnings, the rest as plain lines), and what the sound libraries print straight
/// to standard error while the audio device opens goes into the log file.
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

    /// <summary>Runs <paramref name="action"/> with standard error sent to the end of <paramref name="file"/> (when there is one).</summary>
    public static T WithStandardErrorIn<T>(string? file, Func<T> action)
    {
        if (file == null || !OperatingSystem.IsLinux()) return action();
        int saved = -1, target = -1;
        try
        {
            target = open(file, O_WRONLY | O_APPEND | O_CREAT | O_CLOEXEC, 0x1A4); // 0644
            if (target >= 0) saved = dup(2);
            if (saved >= 0) dup2(target, 2);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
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
        }
    }

    private const int O_WRONLY = 0x1, O_CREAT = 0x40, O_APPEND = 0x400, O_CLOEXEC = 0x80000;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc")]
    private static extern int dup(int fd);

    [DllImport("libc")]
    private static extern int dup2(int fd, int fd2);

    [DllImport("libc")]
    private static extern int close(int fd);
}
