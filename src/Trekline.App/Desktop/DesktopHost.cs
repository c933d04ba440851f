using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Trekline.App.Desktop;
using Trekline.Engine;
using Trekline.Game;
using RlColor = Raylib_cs.Color;

namespace Trekline.App;

/// <summary>
/// The game in a window. The session is built first, so broken content fails before a window
/// opens. Then every frame: the window's size and input reach the world, the session runs one
/// frame and draws it at the world's draw point, the frame is shown, and the whole frame's time
/// is recorded.
/// The game's logic always runs in fixed steps of the fixed frame time. In play (and with
/// --real-time) the steps come from an accumulator of real time: a displayed frame runs as many
/// steps as have fallen due (often one, sometimes none or two) and draws once, between the last
/// two steps' poses, so motion stays smooth at any display rate. With --frames or --seconds alone
/// every displayed frame runs exactly one step and the frames are not held back to the display's rate.
/// </summary>
public sealed class DesktopHost
{
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;
    public const string Title = "Trekline";
    public const string NoAudioWarning = "No audio device: sound is off";

    /// <summary>The first session: the one the command line asked for, whose limits and report count.</summary>
    private readonly GameSession first;
    private GameSession session;
    private SessionDirector? director;
    private Func<Options, Recording, GameSession>? createGhost;
    private GhostRun? ghost;
    private GameSession? ghostChecked;
    private bool ghostSearchDone;
    private long stepsRun;
    private readonly PoseHistory poses = new();
    private readonly StepClock clock;
    private readonly RaylibScreenCapture capture;
    private readonly DrawList drawList = new();
    private readonly DesktopInput input = new();
    private readonly UiRenderer ui = new();
    private readonly Action draw;
    private WorldRenderer? renderer;
    private WindowModes? modes;
    private volatile bool stopRequested;
    private bool drawing;
    private RenderTexture2D replayTarget;

    /// <summary>A replay's recorded screen is drawn off-screen and fitted to the window only up to this size a side.</summary>
    private const int MaxFittedSide = 4096;

    private DesktopHost(GameSession session, RaylibScreenCapture capture)
    {
        this.session = first = session;
        this.capture = capture;
        draw = DrawFrame;
        clock = new StepClock(session.Options.FixedFrameTime, session.Options.Speed);
    }

    /// <summary>
    /// Plays the session in a window; <paramref name="finish"/> gets the session once the window is
    /// closed. Log lines go to <paramref name="sink"/>, raylib's own lines too; with
    /// <paramref name="quietNative"/> so do the lines the sound libraries print while the device opens.
    /// </summary>
    public static int Run(Options options, Func<GameSession, int> finish, Action<LogLevel, string>? sink = null, bool quietNative = false, Recording? replay = null)
    {
        var capture = new RaylibScreenCapture();
        var urlOpener = new DesktopUrlOpener();
        Action<LogLevel, string> logSink = sink ?? EngineLog.ConsoleSink;
        NativeOutput.RouteRaylibLog(logSink); // the missing device is reported once, below
        bool audible = false;
        IAudioBackend audio = NativeOutput.WithStandardErrorAsLog(quietNative ? logSink : null, () => RaylibAudioBackend.Open(out audible));
        GameSession session;
        try
        {
            session = GameSession.Create(options, capture, audio, urlOpener, windowed: true, logSink, replay: replay, archive: true);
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
        host.createGhost = (o, r) => GameSession.Create(o, capture, null, urlOpener, windowed: false, logSink, replay: r);
        if (replay == null && !options.Autoplay && options.InputFile == null)
        {
            // The player's own game: the demo after an idle menu, watching recorded runs, the daily run.
            // The player's own sessions (the daily run, the game after it) keep the sound; a demo or a watched run is silent.
            host.director = new SessionDirector(session, (o, r, p) =>
                GameSession.Create(o, capture, o.StoreNothing ? null : audio, urlOpener, windowed: true, logSink, replay: r, archive: !o.StoreNothing, startPreferences: p));
            host.director.SessionReplaced += Silence;
        }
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
        return finish(host.director?.Main ?? session);
    }

    private bool FixedStep => first.FrameLimit.HasValue && !first.Options.RealTime;

    /// <summary>One step per displayed frame, as fast as frames go: measurement runs and tests.</summary>
    private bool OneStepPerFrame => FixedStep;

    /// <summary>The command line's --frames / --seconds are counted in steps over every session the window showed.</summary>
    private bool Finished => session.IsFinished || (first.FrameLimit.HasValue && stepsRun >= first.FrameLimit.Value) || first.World.Application.QuitRequested;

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
        Options options = first.Options;
        float step = options.FixedFrameTime;
        bool shotTaken = false;
        bool minimized = false;
        while (!Finished && !stopRequested && !Raylib.WindowShouldClose())
        {
            long start = Stopwatch.GetTimestamp();
            double frameSeconds = OneStepPerFrame ? step : Math.Min(Raylib.GetFrameTime(), StepClock.MaxFrameTime);
            input.CollectPresses();
            if (director != null) Switch(director.Update(frameSeconds, AnyPress()));
            World world = session.World;
            bool replay = session.Replaying != null;
            if (!replay)
            {
                // A replay keeps the screen it was recorded on: its interface lays out as it did then.
                world.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
                world.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
            }
            if (Raylib.IsWindowMinimized() != minimized)
            {
                minimized = !minimized;
                if (!replay) session.SetSuspended(minimized);
            }
            if (!replay && director?.Kind != GuestKind.Demo) input.Update(session);
            modes!.Apply(GameSettings.For((director?.Main ?? first).World));
            if (director?.Kind == GuestKind.Watch) SkipToTheRun();
            FollowGhost();
            int steps;
            if (OneStepPerFrame) steps = replay ? Math.Max(1, (int)Math.Round(options.Speed)) : 1;
            else steps = clock.Advance(frameSeconds);
            for (int i = 0; i < steps && !Finished; i++)
            {
                bool last = i == steps - 1;
                if (options.ScreenshotFile != null && FixedStep && stepsRun == first.FrameLimit - 1)
                {
                    capture.Capture(options.ScreenshotFile, 1); // served when this last frame is drawn
                    shotTaken = true;
                    last = true;
                }
                if (last) poses.Capture(drawList); // where things stood before the step that is drawn
                session.Frame(step, last ? draw : null);
                stepsRun++;
                if (ghost != null && ghostChecked == session) ghost.AfterStep();
            }
            poses.Blend = OneStepPerFrame ? 1f : clock.Blend;
            if (!drawing) DrawFrame(); // no step fell due, or the world skipped its draw point: still show the frame
            Present();
            first.Stats.AddWholeFrame(Stopwatch.GetTimestamp() - start);
        }
        if (options.ScreenshotFile != null && !shotTaken)
        {
            // The last frame is already on the screen; draw the world as it stands once more to save it.
            capture.Capture(options.ScreenshotFile, 1);
            poses.Blend = 1f;
            DrawFrame();
            Present();
        }
    }

    /// <summary>
    /// A daily run gets the ghost of the day's best daily run, when there is one; H shows or hides it.
    /// </summary>
    private void FollowGhost()
    {
        if (ghostChecked != session)
        {
            ghost = null;
            ghostSearchDone = false;
            ghostChecked = session;
        }
        if (!ghostSearchDone && session.Daily != null && session.Replaying == null && director?.Guest == null && createGhost != null && HighScoreManager.For(session.World) != null)
        {
            // Looked for until the run starts: the tables are read when the scene's managers first run.
            ghost = GhostRun.For(session, createGhost);
            if (ghost != null) session.World.ReclaimInstances(); // the ghost's world was made last
            ghostSearchDone = ghost != null || (GameManager.For(session.World)?.IsGameActive() ?? false);
        }
        if (ghost != null && Raylib.IsKeyPressed(KeyboardKey.H)) ghost.Visible = !ghost.Visible;
    }

    /// <summary>Shows another session from the next frame on; nothing of the last one's poses carries over.</summary>
    private void Switch(GameSession next)
    {
        if (next == session) return;
        session = next;
        poses.Blend = 1f;
        drawList.Collect(session.World);
        poses.Capture(drawList);
    }

    /// <summary>A session the window no longer shows lets go of the sound it was playing.</summary>
    private static void Silence(GameSession gone)
    {
        var sources = new List<AudioSource>();
        gone.World.FindComponents(sources, includeInactive: true);
        foreach (AudioSource source in sources) source.Stop();
    }

    /// <summary>A recording watched from the table plays the steps before its run at once, without drawing them.</summary>
    private void SkipToTheRun()
    {
        long until = session.Replaying!.RunStartStep;
        long deadline = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 80;
        while (session.Frames < until && !session.IsFinished && Stopwatch.GetTimestamp() < deadline) session.Frame(first.Options.FixedFrameTime);
    }

    /// <summary>A key, a mouse button or a gamepad button went down since the last frame.</summary>
    private bool AnyPress()
    {
        if (!Raylib.IsWindowFocused()) return false;
        if (input.AnyKeyPressed) return true; // read from the key queue without taking a press from the game
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Right) || Raylib.IsMouseButtonPressed(MouseButton.Middle)) return true;
        return Raylib.IsGamepadAvailable(0) && Raylib.GetGamepadButtonPressed() != (int)GamepadButton.Unknown;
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
        // A replay lays out on the screen it was recorded on; in a window of another size that
        // screen is drawn off-screen and shown scaled to fit, so nothing of it falls outside.
        bool fitted = session.Replaying != null && BeginFitted(world.Screen.Width, world.Screen.Height);
        renderer!.Draw(world, drawList, world.Screen.Width, world.Screen.Height, poses, ghostChecked == session ? ghost : null);
        if (director?.Kind != GuestKind.Demo) ui.Draw(drawList, world.Screen); // a demo plays behind the title, without the run's panels
        renderer!.DrawOverlay(drawList, world.Screen.Width, world.Screen.Height);
        if (fitted) EndFitted(world.Screen.Width, world.Screen.Height);
        DrawGuestLabel(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        DrawNotice(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        capture.Flush();
    }

    private bool BeginFitted(int width, int height)
    {
        if (width == Raylib.GetScreenWidth() && height == Raylib.GetScreenHeight()) return false;
        if (width > MaxFittedSide || height > MaxFittedSide) return false;
        if (replayTarget.Id == 0 || replayTarget.Texture.Width != width || replayTarget.Texture.Height != height)
        {
            if (replayTarget.Id != 0) Raylib.UnloadRenderTexture(replayTarget);
            replayTarget = Raylib.LoadRenderTexture(width, height);
            if (replayTarget.Id == 0) return false;
            Raylib.SetTextureFilter(replayTarget.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(replayTarget);
        return true;
    }

    private void EndFitted(int width, int height)
    {
        Raylib.EndTextureMode();
        int windowWidth = Raylib.GetScreenWidth(), windowHeight = Raylib.GetScreenHeight();
        float scale = MathF.Min((float)windowWidth / width, (float)windowHeight / height);
        float w = width * scale, h = height * scale;
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        var source = new Rectangle(0, 0, width, -height); // render textures are stored upside down
        var target = new Rectangle((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
        Raylib.DrawTexturePro(replayTarget.Texture, source, target, System.Numerics.Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
    }

    /// <summary>Over a demo or a watched run: a label saying so, and how to leave it.</summary>
    private void DrawGuestLabel(int screenWidth, int screenHeight)
    {
        string? text = director?.Kind switch
        {
            GuestKind.Demo => "DEMO",
            GuestKind.Watch => "REPLAY",
            _ => null,
        };
        if (text == null) return;
        const string hint = "press any key to return";
        int size = Math.Max(24, screenHeight / 12);
        int hintSize = Math.Max(14, size / 3);
        int width = Math.Max(ui.MeasurePlain(text, size), ui.MeasurePlain(hint, hintSize));
        int y = screenHeight / 5;
        if (director?.Kind == GuestKind.Demo)
        {
            int titleSize = Math.Max(32, screenHeight / 7);
            int titleWidth = ui.MeasurePlain(Title.ToUpperInvariant(), titleSize);
            int ty = screenHeight / 16;
            Raylib.DrawRectangle((screenWidth - titleWidth) / 2 - titleSize / 3, ty - titleSize / 8, titleWidth + titleSize * 2 / 3, titleSize + titleSize / 4, new RlColor(58, 86, 124, 220));
            ui.DrawPlain(Title.ToUpperInvariant(), (screenWidth - titleWidth) / 2, ty, titleSize, new RlColor(255, 255, 255, 255));
            y = ty + titleSize + titleSize / 2;
        }
        Raylib.DrawRectangle((screenWidth - width) / 2 - size / 2, y - size / 4, width + size, size + hintSize + size / 2, new RlColor(10, 15, 26, 190));
        ui.DrawPlain(text, (screenWidth - ui.MeasurePlain(text, size)) / 2, y, size, new RlColor(255, 209, 92, 255));
        ui.DrawPlain(hint, (screenWidth - ui.MeasurePlain(hint, hintSize)) / 2, y + size + size / 8, hintSize, new RlColor(230, 235, 245, 230));
    }

    /// <summary>A notice of the director (a run that can't be watched) at the top of the window.</summary>
    private void DrawNotice(int screenWidth, int screenHeight)
    {
        string? text = director?.Notice;
        if (text == null) return;
        int size = Math.Max(14, screenHeight / 32);
        int width = ui.MeasurePlain(text, size);
        int top = size / 4, height = size * 3 / 2; // above the table's card, where nothing else is
        Raylib.DrawRectangle((screenWidth - width) / 2 - size, top, width + size * 2, height, new RlColor(10, 15, 26, 220));
        ui.DrawPlain(text, (screenWidth - width) / 2, top + (height - size) / 2, size, new RlColor(255, 209, 92, 255));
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
        if (replayTarget.Id != 0) Raylib.UnloadRenderTexture(replayTarget);
        replayTarget = default;
        Raylib.CloseWindow();
    }
}
