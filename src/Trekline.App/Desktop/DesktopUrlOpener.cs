using System.ComponentModel;
using System.Diagnostics;
using Trekline.Engine;

namespace Trekline.App.Desktop;

/// <summary>
/// Opens web addresses in the user's browser. Only absolute http and https addresses are opened;
/// anything else is refused and logged. The address is handed over as one argument, never
/// through a command shell.
/// </summary>
internal sealed class DesktopUrlOpener : IUrlOpener
{
    /// <summary>Where refusals and failures are reported; the console until the session's log is set.</summary>
    public ILog? Log { get; set; }

    public void Open(string url)
    {
        if (!TryValidate(url, out Uri? uri))
        {
            Warn($"Refused to open '{url}': only http and https addresses are opened");
            return;
        }
        try
        {
            using Process? process = Process.Start(StartInfo(uri));
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Warn($"Couldn't open {uri.AbsoluteUri}: {ex.Message}");
        }
    }

    internal static bool TryValidate(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    private static ProcessStartInfo StartInfo(Uri uri)
    {
        if (OperatingSystem.IsWindows())
        {
            // The shell's own handler for web addresses; no command interpreter is involved.
            return new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        }
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    private void Warn(string message)
    {
        if (Log != null) Log.Warning(message);
        else Console.Error.WriteLine("warning: " + message);
    }
}
