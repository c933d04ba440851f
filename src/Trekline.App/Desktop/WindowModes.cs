using Raylib_cs;
using Trekline.Engine;
using Trekline.Game;

namespace Trekline.App.Desktop;

/// <summary>
/// The window's size, place and modes. It opens at its remembered size and place when they still
/// fit the screen, else at the largest 16:9 size that fits (at most 1280x720), centred; it is
/// never larger than the screen; fullscreen is borderless. The player's settings (fullscreen,
/// vertical sync, frame cap) are applied as they change; at the end the size and place are kept
/// in the preferences.
/// </summary>
internal sealed class WindowModes
{
    private const string WindowWidthKey = WindowSizeKeys.Width;
    private const string WindowHeightKey = WindowSizeKeys.Height;
    private const string WindowXKey = WindowSizeKeys.X;
    private const string WindowYKey = WindowSizeKeys.Y;
    public const int MinWidth = 320, MinHeight = 180;

    private readonly IPreferences prefs;
    private readonly bool fixedStep;
    private bool fullscreen;
    private bool vsync;
    private int frameCap = -1;
    private int windowedWidth, windowedHeight, windowedX, windowedY;

    public WindowModes(IPreferences prefs, bool fixedStep)
    {
        this.prefs = prefs;
        this.fixedStep = fixedStep;
    }

    /// <summary>The largest 16:9 size within the screen and within <paramref name="maxWidth"/> x <paramref name="maxHeight"/>.</summary>
    public static (int Width, int Height) LargestSixteenByNine(int screenWidth, int screenHeight, int maxWidth, int maxHeight)
    {
        int w = Math.Min(screenWidth, maxWidth);
        int h = Math.Min(screenHeight, maxHeight);
        if (w * 9 > h * 16) w = h * 16 / 9;
        else h = w * 9 / 16;
        return (Math.Max(MinWidth, w), Math.Max(MinHeight, h));
    }

    /// <summary>Opens the window hidden, sizes and places it, then shows it. False when no window could be opened.</summary>
    public bool Open(string title, int defaultWidth, int defaultHeight, GameSettings? settings)
    {
        // Before the main scene has read the settings (on the loading screen) the stored ones
        // count, so a game left in fullscreen opens in fullscreen.
        var (wantFullscreen, wantVSync, wantCap) = settings != null ? (settings.Fullscreen, settings.VSync, settings.FrameCap) : Stored();
        vsync = wantVSync;
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        // Runs with a frame limit are tests and measurements: no waiting for the display, and no
        // multisampling, which software GL pays for dearly.
        if (!fixedStep)
        {
            flags |= ConfigFlags.Msaa4xHint;
            if (vsync) flags |= ConfigFlags.VSyncHint;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(defaultWidth, defaultHeight, title);
        if (!Raylib.IsWindowReady()) return false;
        int monitor = Raylib.GetCurrentMonitor();
        int screenW = Raylib.GetMonitorWidth(monitor), screenH = Raylib.GetMonitorHeight(monitor);
        if (screenW <= 0 || screenH <= 0) (screenW, screenH) = (defaultWidth, defaultHeight);
        (int w, int h) = LargestSixteenByNine(screenW, screenH, defaultWidth, defaultHeight);
        int savedW = prefs.GetInt(WindowWidthKey, 0), savedH = prefs.GetInt(WindowHeightKey, 0);
        if (savedW >= MinWidth && savedH >= MinHeight && savedW <= screenW && savedH <= screenH) (w, h) = (savedW, savedH);
        int x = (screenW - w) / 2, y = (screenH - h) / 2;
        if (prefs.HasKey(WindowXKey) && prefs.HasKey(WindowYKey))
        {
            int sx = prefs.GetInt(WindowXKey), sy = prefs.GetInt(WindowYKey);
            if (sx >= 0 && sy >= 0 && sx + w <= screenW && sy + h <= screenH) (x, y) = (sx, sy);
        }
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetWindowMaxSize(screenW, screenH);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(x, y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        (windowedWidth, windowedHeight, windowedX, windowedY) = (w, h, x, y);
        Apply(wantFullscreen, wantVSync, wantCap);
        return true;
    }

    /// <summary>Fullscreen, vertical sync and frame cap as the preferences hold them, read as the settings read them.</summary>
    private (bool Fullscreen, bool VSync, int FrameCap) Stored()
    {
        int cap = prefs.GetInt(GameSettings.FrameCapKey, 0);
        return (prefs.GetInt(GameSettings.FullscreenKey, 0) == 1,
            prefs.GetInt(GameSettings.VSyncKey, 1) != 0,
            Array.IndexOf(GameSettings.FrameCaps, cap) >= 0 ? cap : 0);
    }

    /// <summary>Brings the window in line with the settings; cheap when nothing changed. Runs every frame.</summary>
    public void Apply(GameSettings? settings)
    {
        if (settings == null) return;
        Apply(settings.Fullscreen, settings.VSync, settings.FrameCap);
    }

    private void Apply(bool wantFullscreen, bool wantVSync, int wantCap)
    {
        if (!fullscreen && Raylib.IsWindowResized()) KeepWithinScreen();
        if (!fullscreen && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) RememberWindowed();
        if (wantFullscreen != fullscreen)
        {
            fullscreen = wantFullscreen;
            if (fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        }
        if (fixedStep) return;
        if (wantVSync != vsync)
        {
            vsync = wantVSync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (wantCap != frameCap)
        {
            frameCap = wantCap;
            // Without a cap the frames are still held to the display's rate where vertical sync
            // isn't honoured (some drivers, virtual displays), unless sync is off too.
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(frameCap > 0 ? frameCap : vsync ? Math.Max(60, refresh) : 0);
        }
    }

    /// <summary>
    /// A window resized past the screen is brought back within it: the size limit given at the
    /// start is only a hint, which a desktop without a window manager does not enforce.
    /// </summary>
    private static void KeepWithinScreen()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int screenW = Raylib.GetMonitorWidth(monitor), screenH = Raylib.GetMonitorHeight(monitor);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (screenW <= 0 || screenH <= 0 || (w <= screenW && h <= screenH)) return;
        Raylib.SetWindowSize(Math.Min(w, screenW), Math.Min(h, screenH));
    }

    private void RememberWindowed()
    {
        windowedWidth = Raylib.GetScreenWidth();
        windowedHeight = Raylib.GetScreenHeight();
        System.Numerics.Vector2 p = Raylib.GetWindowPosition();
        windowedX = (int)p.X;
        windowedY = (int)p.Y;
    }

    /// <summary>Keeps the windowed size and place for the next start.</summary>
    public void Save()
    {
        if (!fullscreen) RememberWindowed();
        prefs.SetInt(WindowWidthKey, windowedWidth);
        prefs.SetInt(WindowHeightKey, windowedHeight);
        prefs.SetInt(WindowXKey, windowedX);
        prefs.SetInt(WindowYKey, windowedY);
        prefs.Flush();
    }
}
