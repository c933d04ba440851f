using Raylib_cs;
using Trekline.Engine;

namespace Trekline.App.Desktop;

/// <summary>
/// Screenshots from the window. A request is queued and served after the frame is drawn and
/// before it is shown: the screen is read into an image, scaled by the multiplier and written
/// to a temporary file that is then moved over the asked-for path.
/// </summary>
internal sealed class RaylibScreenCapture : IScreenCapture
{
    private readonly List<(string Path, int Multiplier)> requests = new();

    /// <summary>Where failures and saved files are reported; the console until the session's log is set.</summary>
    public ILog? Log { get; set; }

    public int Pending => requests.Count;

    public void Capture(string path, int multiplier)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Warn("Screenshot refused: no file name");
            return;
        }
        requests.Add((path, Math.Clamp(multiplier, 1, 8)));
    }

    /// <summary>Serves the queued requests; call with the frame drawn but not yet shown.</summary>
    public void Flush()
    {
        if (requests.Count == 0) return;
        Rlgl.DrawRenderBatchActive(); // shapes and text still waiting in the batch
        Image screen = Raylib.LoadImageFromScreen();
        try
        {
            for (int i = 0; i < requests.Count; i++) Save(screen, requests[i].Path, requests[i].Multiplier);
        }
        finally
        {
            Raylib.UnloadImage(screen);
            requests.Clear();
        }
    }

    private void Save(Image screen, string path, int multiplier)
    {
        string full = Path.GetFullPath(path);
        string extension = Path.GetExtension(full).ToLowerInvariant();
        if (extension is not (".png" or ".bmp" or ".tga" or ".jpg" or ".qoi")) extension = ".png";
        string temporary = full + ".tmp" + extension;
        Image image = multiplier > 1 ? Raylib.ImageCopy(screen) : screen;
        try
        {
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (multiplier > 1) Raylib.ImageResize(ref image, image.Width * multiplier, image.Height * multiplier);
            if (!Raylib.ExportImage(image, temporary))
            {
                Warn($"Screenshot couldn't be written to {full}");
                return;
            }
            File.Move(temporary, full, overwrite: true);
            Log?.Info($"Screenshot saved to {full}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Warn($"Screenshot couldn't be written to {full}: {ex.Message}");
            try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        finally
        {
            if (multiplier > 1) Raylib.UnloadImage(image);
        }
    }

    private void Warn(string message)
    {
        if (Log != null) Log.Warning(message);
        else Console.Error.WriteLine("warning: " + message);
    }
}
