/*
 * Writes two lines to file descriptor 2 from inside NativeOutput.WithStandardErrorAsLog and checks
 * that they reach the log as two stamped entries, between one logged before the call and one
 * logged after it. The callback's result has to come back through the wrapper as well. The log is
 * disposed before its file is read.
 */
using System.Runtime.InteropServices;
using Trekline.App;
using Trekline.App.Desktop;
using Trekline.Engine;

namespace Trekline.Tests.Desktop;

/// <summary>What native libraries print straight to standard error while the sound device opens.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class NativeOutputTests
{
    /// <summary>
    /// libc's write goes to the descriptor itself and bypasses Console, as native code does, so a
    /// redirected Console.Error would not catch these bytes.
    /// </summary>
    [DllImport("libc", EntryPoint = "write")]
    private static extern nint WriteFd(int fd, byte[] buffer, nint count);

    [Fact]
    public void Lines_printed_to_standard_error_meanwhile_become_log_lines_in_their_place_in_the_log_file()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new TempFolder("trekline-native");
        LogFile log = LogFile.Open(folder.File("game.log"));
        log.Write(LogLevel.Info, "before");
        int result = NativeOutput.WithStandardErrorAsLog(log.Write, () =>
        {
            byte[] noise = "ALSA lib conf.c: cannot find card '0'\nALSA lib pcm.c: Unknown PCM default\n"u8.ToArray();
            WriteFd(2, noise, noise.Length);
            return 7;
        });
        log.Write(LogLevel.Warning, "after");
        log.Dispose();

        Assert.Equal(7, result);
        string[] lines = File.ReadAllLines(folder.File("game.log"));
        Assert.Equal(4, lines.Length); // nothing written over, nothing left raw
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (INFO |WARN ) ", l));
        Assert.EndsWith("before", lines[0]);
        Assert.EndsWith("native: ALSA lib conf.c: cannot find card '0'", lines[1]);
        Assert.EndsWith("native: ALSA lib pcm.c: Unknown PCM default", lines[2]);
        Assert.EndsWith("after", lines[3]);
    }
}
