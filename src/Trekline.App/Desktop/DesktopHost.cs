using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Trekline.App.Desktop;
using Trekline.Engine;
using Trekline.Game;

namespace Trekline.App;

/// <summary>
/// The game in a window. The session is built first, so broken content fails before a window
/// opens. Then every frame: the window's size and input reach the world, the session runs one
/// frame and draws it at the world's draw point, the frame is shown, and the whole frame's time
/// is recorded.
/// With --frames or --seconds the game steps by the fixed frame time (as headless runs do) and
/// the frames are not held back to the display's rate.
/// </summary>
public sealed class DesktopHost
{
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;
    public const string Title = "Trekline";
    public const string NoAudioWarning = "No audio device: sound is off";

    /// <summary>The longest frame time handed to the game; longer stalls (dragging the window) are cut.</summary>
    public const float MaxFrameTime = 0.1f;

    private readonly GameSession session;
    private readonly RaylibScreenCapture capture;
    private readonly DrawList drawList = new();
    private readonly DesktopInput input = new();
    private readonly UiRenderer ui = new();
    private readonly Action draw;
    private WorldRenderer? renderer;
    private WindowModes? modes;
    private volatile bool stopRequested;
    private bool drawing;

    private DesktopHost(GameSession session, RaylibScreenCapture capture)
    {
        this.session = session;
        this.capture = capture;
        draw = DrawFrame;
    }

    /// <summary>
    /// Plays the session in a window; <paramref name="finish"/> gets the session once the window is
    /// closed. Log lines go to <paramref name="sink"/>, raylib's own lines too; what the sound
    /// libraries print while the device opens goes into <paramref name="nativeLogFile"/>.
    /// </summary>
    public static int Run(Options options, Func<GameSession, int> finish, Action<LogLevel, string>? sink = null, string? nativeLogFile = null)
    {
        var capture = new RaylibScreenCapture();
        var urlOpener = new DesktopUrlOpener();
        Action<LogLevel, string> logSink = sink ?? EngineLog.ConsoleSink;
        NativeOutput.RouteRaylibLog(logSink); // the missing device is reported once, below
        bool audible = false;
        IAudioBackend audio = NativeOutput.WithStandardErrorIn(nativeLogFile, () => RaylibAudioBackend.Open(out audible));
        GameSession session;
        try
        {
            session = GameSession.Create(options, capture, audio, urlOpener, windowed: true, logSink);
        }
        catch
        {
            audio.Shutdown();
            throw;
        }
        capture.Log = session.Log;
        urlOpener.Log = session.Log;
        if (!audible) session.Log.Warning(NoAudioWarning);

        var host = new DesktopHost(session, capture);
        try
        {
            if (!host.OpenWindow())
            {
                Console.Error.WriteLine("trekline: the window couldn't be opened (is there a display? try --headless, or run under xvfb-run)");
                return Launcher.ExitFailure;
            }
            using PosixSignalRegistration? interrupt = host.StopOn(PosixSignal.SIGINT);
            using PosixSignalRegistration? terminate = host.StopOn(PosixSignal.SIGTERM);
            host.Loop();
        }
        finally
        {
            host.Close();
            audio.Shutdown();
        }
        return finish(session);
    }

    private bool FixedStep => session.FrameLimit.HasValue;

    private bool OpenWindow()
    {
        modes = new WindowModes(session.Preferences, FixedStep);
        if (!modes.Open(Title, WindowWidth, WindowHeight, GameSettings.For(session.World))) return false;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        LoadGamepadMappings();
        input.GamepadChanged += name => session.Log.Info(name == null ? "Gamepad disconnected" : $"Gamepad connected: {name}");
        renderer = new WorldRenderer();
        return true;
    }

    /// <summary>
    /// The community controller mappings come with the window library; a gamecontrollerdb.txt in
    /// the configuration folder, or SDL_GAMECONTROLLERCONFIG, adds newer ones.
    /// </summary>
    private void LoadGamepadMappings()
    {
        string file = Path.Combine(Path.GetDirectoryName(PreferencesStore.DefaultPath())!, "gamecontrollerdb.txt");
        try
        {
            if (File.Exists(file)) Raylib.SetGamepadMappings(File.ReadAllText(file));
        }
        catch (IOException ex)
        {
            session.Log.Warning($"Gamepad mappings in {file} couldn't be read: {ex.Message}");
        }
        string? mappings = Environment.GetEnvironmentVariable("SDL_GAMECONTROLLERCONFIG");
        if (!string.IsNullOrWhiteSpace(mappings)) Raylib.SetGamepadMappings(mappings);
    }

    private void Loop()
    {
        Options options = session.Options;
        World world = session.World;
        bool shotTaken = false;
        bool minimized = false;
        while (!session.IsFinished && !stopRequested && !Raylib.WindowShouldClose())
        {
            long start = Stopwatch.GetTimestamp();
            world.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
            world.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
            if (Raylib.IsWindowMinimized() != minimized)
            {
                minimized = !minimized;
                world.SetApplicationSuspended(minimized);
            }
            input.Update(session);
            modes!.Apply(GameSettings.For(world));
            float dt = FixedStep ? options.FixedFrameTime : FrameTime(options);
            if (options.ScreenshotFile != null && FixedStep && session.Frames == session.FrameLimit - 1)
            {
                capture.Capture(options.ScreenshotFile, 1); // served when this last frame is drawn
                shotTaken = true;
            }
            session.Frame(dt, draw);
            if (!drawing) DrawFrame(); // a world that skipped its draw point still shows, and input is still read
            Present();
            session.Stats.AddWholeFrame(Stopwatch.GetTimestamp() - start);
        }
        if (options.ScreenshotFile != null && !shotTaken)
        {
            // The last frame is already on the screen; draw the world as it stands once more to save it.
            capture.Capture(options.ScreenshotFile, 1);
            DrawFrame();
            Present();
        }
    }

    /// <summary>Ctrl+C or a termination request ends the run like closing the window: the report is still written.</summary>
    private PosixSignalRegistration? StopOn(PosixSignal signal)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                stopRequested = true;
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }

    private static float FrameTime(Options options)
    {
        float dt = Raylib.GetFrameTime();
        if (!(dt > 0f)) return options.FixedFrameTime;
        return Math.Min(dt, MaxFrameTime);
    }

    /// <summary>
    /// Draws the world as it is now; the world calls this at its draw point. The frame is shown
    /// by <see cref="Present"/> after the world's frame has ended, so waiting for the display is
    /// not counted in the world's frame.
    /// </summary>
    private void DrawFrame()
    {
        if (drawing) return;
        World world = session.World;
        drawList.Collect(world);
        Raylib.BeginDrawing();
        drawing = true;
        renderer!.Draw(world, drawList, world.Screen.Width, world.Screen.Height);
        ui.Draw(drawList, world.Screen);
        renderer!.DrawOverlay(drawList, world.Screen.Width, world.Screen.Height);
        capture.Flush();
    }

    /// <summary>Shows the drawn frame and reads the input that came in meanwhile.</summary>
    private void Present()
    {
        if (!drawing) return;
        drawing = false;
        Raylib.EndDrawing();
    }

    private void Close()
    {
        if (!Raylib.IsWindowReady()) return;
        modes?.Save();
        renderer?.Dispose();
        renderer = null;
        Raylib.CloseWindow();
    }
}
