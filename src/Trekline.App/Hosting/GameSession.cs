using System.Diagnostics;
using System.Numerics;
using Trekline.Engine;
using Trekline.InfiniteGenerator;

namespace Trekline.App;

/// <summary>
/// One running game, whichever host shows it: the world with its services and content, the
/// scripted input and the gesture synthesizer feeding it, the frame limit and the measurements.
/// </summary>
public sealed class GameSession
{
    public const int ScriptFinger = 0;
    private readonly InputScript? script;
    private readonly Action timedDraw;
    private Action? draw;
    private long drawTicks;
    private int nextCommand;
    private double clock;
    private int frames;

    private GameSession(Options options, World world, EngineLog log, IPreferences preferences, ContentLibrary content, int seed, InputScript? script)
    {
        Options = options;
        World = world;
        Log = log;
        Preferences = preferences;
        Content = content;
        Seed = seed;
        this.script = script;
        FrameLimit = options.FrameLimit(options.FixedFrameTime);
        timedDraw = DrawTimed;
        if (options.WarmupSeconds is double warmup)
        {
            PoolWarmupSeconds = warmup;
            Stats.WarmupFrames = (int)Math.Round(warmup / options.FixedFrameTime);
        }
    }

    /// <summary>Draws through the host and notes how long it took, so the logic step is measured without it.</summary>
    private void DrawTimed()
    {
        long start = Stopwatch.GetTimestamp();
        draw!();
        drawTicks += Stopwatch.GetTimestamp() - start;
    }

    public Options Options { get; }
    public World World { get; }
    public EngineLog Log { get; }
    public IPreferences Preferences { get; }
    public ContentLibrary Content { get; }
    public int Seed { get; }
    public GestureSynthesizer Gestures { get; } = new();

    /// <summary>The keys and pad buttons of a run, turned into gestures before every frame.</summary>
    public KeyboardSteering Steering { get; } = new();

    /// <summary>Seconds of play after which the pools count as warm for the report, unless set otherwise.</summary>
    public const double DefaultPoolWarmupSeconds = 60;

    /// <summary>Seconds of play after which the pools count as warm for the report.</summary>
    public double PoolWarmupSeconds { get; set; } = DefaultPoolWarmupSeconds;

    /// <summary>Pool instances the track catalogue had created once the session was warm; -1 before.</summary>
    public int PoolInstancesAtWarmup { get; private set; } = -1;

    /// <summary>The bot that plays with --autoplay, or null.</summary>
    public AutoplayBot? Autoplay { get; private set; }
    public FrameStats Stats { get; } = new();
    public int? FrameLimit { get; }
    public int Frames => frames;

    /// <summary>The figures of a drive over the track without a player, when one was made.</summary>
    public TrackDriveResult? TrackDrive { get; set; }

    /// <summary>Seconds that passed over all frames (real time in a window, fixed steps headless).</summary>
    public double Clock => clock;

    public bool IsFinished => (FrameLimit.HasValue && frames >= FrameLimit.Value) || World.Application.QuitRequested;

    /// <summary>
    /// Builds the session and loads the first scene. Throws <see cref="ContentException"/> for broken
    /// content and <see cref="FormatException"/> for a broken input script.
    /// </summary>
    public static GameSession Create(Options options, IScreenCapture capture, IAudioBackend? audio, IUrlOpener urlOpener, bool windowed, Action<LogLevel, string>? sink = null)
    {
        InputScript? script = options.InputFile == null ? null : InputScript.Load(options.InputFile);
        var log = new EngineLog(sink ?? EngineLog.ConsoleSink);
        IReadOnlyList<AudioClip> clips = Trekline.TreklineGame.SynthesizeSounds();
        Trekline.TreklineGame.RegisterPictures();
        string contentDir = options.ContentDir ?? Options.DefaultContentDir();
        ContentLibrary content = ContentLibrary.Load(contentDir, Trekline.TreklineGame.CreateRegistry(), name => clips.FirstOrDefault(c => c.Name == name));
        Trekline.TreklineGame.RequireContent(content);
        int seed = options.Seed ?? (windowed ? Environment.TickCount & 0x7fffffff : 1);
        IPreferences prefs = new PreferencesStore(options.PrefsFile ?? PreferencesStore.DefaultPath(), log, Trekline.Game.PreferenceKeys.Rules());
        var world = new World(new WorldServices
        {
            Log = log,
            Preferences = prefs,
            Random = new SeededRandom(seed),
            ScreenCapture = capture,
            UrlOpener = urlOpener,
            Content = content,
            Audio = audio,
        });
        world.Layers.SetNames(content.LayerNames);
        foreach (AudioClip clip in clips) world.Audio.AddClip(clip);
        var session = new GameSession(options, world, log, prefs, content, seed, script);
        if (options.Autoplay) session.Autoplay = new AutoplayBot(session);
        world.LoadSceneNow(Trekline.TreklineGame.FirstScene);
        return session;
    }

    /// <summary>
    /// Runs one frame: scripted input due by now, synthesized gestures, then the world's frame. The
    /// logic step is timed without the drawing; bytes allocated are counted over the whole frame.
    /// </summary>
    public void Frame(float dt, Action? draw = null)
    {
        ApplyScript();
        Autoplay?.BeforeFrame();
        Steering.BeforeFrame(World, Gestures);
        Gestures.Step(World.Input, World.Screen);
        this.draw = draw;
        drawTicks = 0;
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        World.Frame(dt, draw == null ? null : timedDraw);
        long ticks = Stopwatch.GetTimestamp() - start - drawTicks;
        long allocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Stats.Add(ticks, allocatedBytes);
        clock += dt;
        frames++;
        if (PoolInstancesAtWarmup < 0 && clock >= PoolWarmupSeconds)
        {
            PoolInstancesAtWarmup = World.FindComponent<InfiniteObjectManager>(includeInactive: true)?.InstancesCreated ?? -1;
        }
    }

    private void ApplyScript()
    {
        if (script == null) return;
        while (nextCommand < script.Commands.Count && script.Commands[nextCommand].Time <= clock + 1e-9)
        {
            Apply(script.Commands[nextCommand++]);
        }
    }

    private void Apply(ScriptCommand c)
    {
        InputState input = World.Input;
        switch (c.Kind)
        {
            case ScriptCommandKind.SwipeUp: Gestures.Enqueue(Gesture.SwipeUp); break;
            case ScriptCommandKind.SwipeDown: Gestures.Enqueue(Gesture.SwipeDown); break;
            case ScriptCommandKind.SwipeLeft: Gestures.Enqueue(Gesture.SwipeLeft); break;
            case ScriptCommandKind.SwipeRight: Gestures.Enqueue(Gesture.SwipeRight); break;
            case ScriptCommandKind.Tap: Gestures.Enqueue(Gesture.Tap); break;
            case ScriptCommandKind.Tilt: input.SetTilt(c.X); break;
            case ScriptCommandKind.KeyDown: input.SetKey(c.Text, true); break;
            case ScriptCommandKind.KeyUp: input.SetKey(c.Text, false); break;
            case ScriptCommandKind.TouchDown: input.TouchDown(ScriptFinger, new Vector2(c.X, c.Y)); break;
            case ScriptCommandKind.TouchMove: input.TouchMove(ScriptFinger, new Vector2(c.X, c.Y)); break;
            case ScriptCommandKind.TouchUp: input.TouchUp(ScriptFinger); break;
            case ScriptCommandKind.Pause: World.SetApplicationSuspended(true); break;
            case ScriptCommandKind.Resume: World.SetApplicationSuspended(false); break;
            case ScriptCommandKind.FocusOut: World.SetApplicationFocused(false); break;
            case ScriptCommandKind.FocusIn: World.SetApplicationFocused(true); break;
            case ScriptCommandKind.Click: Click(c.Text); break;
        }
    }

    private void Click(string buttonName)
    {
        Entity? target = World.Find(buttonName);
        IClickable? button = target?.GetComponent<IClickable>();
        if (button == null)
        {
            Log.Warning($"Input script: no active button is named '{buttonName}'");
            return;
        }
        button.Click();
    }
}
