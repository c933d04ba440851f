using System.Diagnostics;
using System.Numerics;
using Trekline.Engine;
using Trekline.Game;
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

    private GameSession(Options options, World world, EngineLog log, IPreferences preferences, ContentLibrary content, int seed, InputScript? script, Recording? replaying)
    {
        Options = options;
        Replaying = replaying;
        World = world;
        Log = log;
        Preferences = preferences;
        Content = content;
        Seed = seed;
        this.script = script;
        FrameLimit = replaying != null ? (int)replaying.Steps : options.FrameLimit(options.FixedFrameTime);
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

    /// <summary>Every input change of the session with its step; a replay of them plays the same game.</summary>
    public InputJournal Journal { get; } = new();

    /// <summary>The recording this session plays again, or null for a live session.</summary>
    public Recording? Replaying { get; }

    /// <summary>The hash of the content folder the session plays.</summary>
    public string ContentHash { get; private set; } = "";

    /// <summary>The preferences as they stood when the session began.</summary>
    public Dictionary<string, int> StartPreferences { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>Keeps the recordings of finished runs and enters them in the tables; null when the session stores nothing.</summary>
    public RunArchive? Archive { get; private set; }

    /// <summary>The UTC date of the daily run this session plays, or null.</summary>
    public string? Daily { get; private set; }

    /// <summary>The step the session is about to run (steps count from 0).</summary>
    public long Step => World.Input.StepCount;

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
    /// <param name="archive">Keep the recordings of finished runs and enter them in the high-score tables (live play).</param>
    public static GameSession Create(Options options, IScreenCapture capture, IAudioBackend? audio, IUrlOpener urlOpener, bool windowed, Action<LogLevel, string>? sink = null, Recording? replay = null, bool archive = false, IReadOnlyDictionary<string, int>? startPreferences = null)
    {
        InputScript? script = options.InputFile == null || replay != null ? null : InputScript.Load(options.InputFile);
        var log = new EngineLog(sink ?? EngineLog.ConsoleSink);
        IReadOnlyList<AudioClip> clips = Trekline.TreklineGame.SynthesizeSounds();
        Trekline.TreklineGame.RegisterPictures();
        string contentDir = options.ContentDir ?? Options.DefaultContentDir();
        ContentLibrary content = ContentLibrary.Load(contentDir, Trekline.TreklineGame.CreateRegistry(), name => clips.FirstOrDefault(c => c.Name == name));
        Trekline.TreklineGame.RequireContent(content);
        content.RequireNamed(new Dictionary<string, string[]> { [Trekline.TreklineGame.MainScene] = MenuNames.All });
        string contentHash = Recording.HashContent(contentDir);
        if (replay != null && replay.ContentHash != contentHash)
        {
            string from = replay.Source.Length > 0 ? replay.Source + ": " : "";
            throw new RecordingException($"{from}the recording was made with other content (its content hash differs from this game's)");
        }
        string? daily = replay != null ? replay.Daily : options.Daily;
        int seed = replay?.Seed ?? (daily != null && DailyRun.TryParseDate(daily, out DateOnly day) ? DailyRun.SeedFor(day) : options.Seed ?? (windowed ? Environment.TickCount & 0x7fffffff : 1));
        IPreferences store;
        IGameFiles files;
        if (replay != null || options.StoreNothing)
        {
            var memory = new MemoryPreferences();
            IReadOnlyDictionary<string, int> start = replay?.Preferences ?? startPreferences ?? new Dictionary<string, int>();
            foreach (var (key, value) in start) memory.SetInt(key, value);
            store = memory; // a replay or a demo stores nothing
            files = new MemoryGameFiles();
        }
        else
        {
            var prefsStore = new PreferencesStore(options.PrefsFile ?? PreferencesStore.DefaultPath(), log, Trekline.Game.PreferenceKeys.Rules());
            store = prefsStore;
            files = new FolderGameFiles(Path.GetDirectoryName(Path.GetFullPath(prefsStore.Path)) ?? ".");
            if (prefsStore.FolderUnwritable) files = new ReadOnlyGameFiles(files); // the player was told once that nothing is saved
        }
        var prefs = new LayeredPreferences(store);
        if (daily != null)
        {
            // Every player meets the same track with the same means: the first character, and no power-up levels from the store.
            prefs.Fix(Trekline.Game.DataManager.SelectedCharacterKey, DailyRun.Character);
            prefs.Fix(string.Format(System.Globalization.CultureInfo.InvariantCulture, Trekline.Game.DataManager.CharacterPurchasedKey, DailyRun.Character), 1);
            for (int i = 0; i < Trekline.Game.StaticData.PowerUpCount; i++)
            {
                prefs.Fix(string.Format(System.Globalization.CultureInfo.InvariantCulture, Trekline.Game.DataManager.PowerUpKey, i), 0);
            }
        }
        var world = new World(new WorldServices
        {
            Log = log,
            Preferences = prefs,
            Random = new SeededRandom(seed),
            ScreenCapture = capture,
            UrlOpener = urlOpener,
            Content = content,
            Audio = audio,
            Files = files,
        });
        world.Layers.SetNames(content.LayerNames);
        foreach (AudioClip clip in clips) world.Audio.AddClip(clip);
        var session = new GameSession(options, world, log, prefs, content, seed, script, replay)
        {
            ContentHash = contentHash,
            Daily = daily,
            StartPreferences = Snapshot(store),
        };
        if (archive && replay == null && !options.StoreNothing) session.Archive = new RunArchive(session, options.ReplayDir ?? RunArchive.DefaultFolder());
        if (options.Autoplay && replay == null) session.Autoplay = new AutoplayBot(session, options.Perfect);
        if (replay == null) world.Input.Journal = session.Journal;
        world.LoadSceneNow(Trekline.TreklineGame.FirstScene);
        return session;
    }

    /// <summary>
    /// Runs one frame: scripted input due by now, synthesized gestures, then the world's frame. The
    /// logic step is timed without the drawing; bytes allocated are counted over the whole frame.
    /// </summary>
    public void Frame(float dt, Action? draw = null)
    {
        if (Replaying != null) ApplyReplay();
        else NoteScreen();
        if (StartRunWhenReady) PressPlay();
        ApplyScript();
        Autoplay?.BeforeFrame();
        if (Replaying == null)
        {
            // A replay's journal holds the touches these made already.
            Steering.BeforeFrame(World, Gestures);
            Gestures.Step(World.Input, World.Screen);
        }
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
        WatchRuns();
        if (PoolInstancesAtWarmup < 0 && clock >= PoolWarmupSeconds)
        {
            PoolInstancesAtWarmup = World.FindComponent<InfiniteObjectManager>(includeInactive: true)?.InstancesCreated ?? -1;
        }
    }

    /// <summary>Press the main menu's play button as soon as it can be pressed (a daily run started from the menu).</summary>
    public bool StartRunWhenReady { get; set; }

    private void PressPlay()
    {
        if (World.CurrentScene != Trekline.TreklineGame.MainScene || World.Time.FrameCount < 2) return;
        Button? play = World.Find(MenuNames.PlayButton)?.GetComponent<Button>();
        if (play == null || !play.CanClick) return;
        StartRunWhenReady = false;
        Press(play);
    }

    /// <summary>A run of the session ended (its index among the session's runs); raised after the step.</summary>
    public event Action<int>? RunEnded;

    /// <summary>The step at which the latest run began.</summary>
    public long RunStartStep { get; private set; }

    private RunStatistics? statistics;
    private int runsSeen;
    private int runsEnded;
    private readonly List<bool> endedSeen = new();

    private void WatchRuns()
    {
        if (statistics == null || statistics.IsDestroyed)
        {
            statistics = World.FindComponent<RunStatistics>(includeInactive: true);
            if (statistics == null) return;
        }
        IReadOnlyList<RunResult> runs = statistics.Runs;
        if (runs.Count > runsSeen)
        {
            runsSeen = runs.Count;
            RunStartStep = Step - 1;
            endedSeen.Add(false);
        }
        if (runs.Count == 0) return;
        int last = runs.Count - 1;
        bool ended = runs[last].gameOverType != null;
        if (ended == endedSeen[last]) return;
        endedSeen[last] = ended;
        if (!ended) return; // revived: the run goes on
        runsEnded++;
        RunEnded?.Invoke(last);
    }

    /// <summary>The results of the session's runs so far, the one in progress last.</summary>
    public List<RecordedResult> RunResults()
    {
        var list = new List<RecordedResult>();
        RunStatistics? stats = statistics ?? World.FindComponent<RunStatistics>(includeInactive: true);
        if (stats == null) return list;
        _ = stats.Current; // brings the run in progress up to date
        foreach (RunResult run in stats.Runs)
        {
            list.Add(new RecordedResult(Math.Round(run.distance, 3), run.score, run.coins, run.gameOverType?.ToString()));
        }
        return list;
    }

    private int screenWidth, screenHeight;
    private int replayIndex;

    private void NoteScreen()
    {
        Screen screen = World.Screen;
        if (screen.Width == screenWidth && screen.Height == screenHeight) return;
        screenWidth = screen.Width;
        screenHeight = screen.Height;
        Journal.Add(new InputEvent(Step, InputEventKind.Screen, X: screenWidth, Y: screenHeight));
    }

    /// <summary>Writes the recorded changes of this step, in the order they were made.</summary>
    private void ApplyReplay()
    {
        IReadOnlyList<InputEvent> events = Replaying!.Input;
        long step = Step;
        while (replayIndex < events.Count && events[replayIndex].Step <= step)
        {
            InputEvent e = events[replayIndex++];
            if (World.Input.Replay(e)) continue;
            switch (e.Kind)
            {
                case InputEventKind.Screen:
                    World.Screen.Width = (int)e.X;
                    World.Screen.Height = (int)e.Y;
                    break;
                case InputEventKind.Click: PressAt(e.Text); break;
                case InputEventKind.Suspend: World.SetApplicationSuspended(e.Flag); break;
                case InputEventKind.Focus: World.SetApplicationFocused(e.Flag); break;
            }
        }
    }

    /// <summary>The operating system suspended or resumed the game: told to the world and kept in the journal.</summary>
    public void SetSuspended(bool suspended) => World.SetApplicationSuspended(suspended);

    /// <summary>Presses a button by its entity's name, as a script or the bot does, and keeps the press in the journal.</summary>
    public void Press(IClickable button)
    {
        if (Replaying == null && button is Component c) Journal.Add(new InputEvent(Step, InputEventKind.Click, c.Entity.Path));
        button.Click();
    }

    /// <summary>A recorded press: the button at that path of the scene ("Canvas/End Game/RestartButton").</summary>
    private void PressAt(string path)
    {
        Entity? at = null;
        IReadOnlyList<Entity> level = World.Roots;
        foreach (string name in path.Split('/'))
        {
            at = null;
            for (int i = 0; i < level.Count; i++)
            {
                if (level[i].Name == name && !level[i].IsDestroyed) { at = level[i]; break; }
            }
            if (at == null) break;
            var children = new List<Entity>(at.Transform.ChildCount);
            for (int i = 0; i < at.Transform.ChildCount; i++) children.Add(at.Transform.GetChild(i).Entity);
            level = children;
        }
        IClickable? button = at?.GetComponent<IClickable>();
        if (button == null)
        {
            Log.Warning($"Replay: no button stands at '{path}'");
            return;
        }
        button.Click();
    }

    /// <summary>
    /// Ends the session as a player leaving the game would: a run that ended while its revive offer
    /// was still open counts as declined, so its coins, score and play reach the store, and the store
    /// is written.
    /// </summary>
    public void SettleForExit()
    {
        if (Replaying != null) return;
        GameManager? game = GameManager.For(World);
        if (game != null && !game.IsDestroyed && game.RevivePending) game.EndGameFromRevive();
        World.Preferences.Flush();
    }

    /// <summary>The session so far as a recording, the run that began at <paramref name="runStartStep"/> last.</summary>
    public Recording ToRecording(long runStartStep, IReadOnlyList<RecordedResult> runs)
    {
        long steps = Step;
        IReadOnlyList<InputEvent> events = Journal.Events;
        int count = events.Count;
        while (count > 0 && events[count - 1].Step >= steps) count--; // the journal is in step order
        // A view of the journal, not a copy: a long session's recording would copy megabytes at every run's end.
        IReadOnlyList<InputEvent> input = new ListPrefix<InputEvent>(events, count);
        return new Recording
        {
            ContentHash = ContentHash,
            Seed = Seed,
            Character = StartPreferences.GetValueOrDefault(Trekline.Game.DataManager.SelectedCharacterKey),
            Daily = Daily,
            Preferences = StartPreferences,
            Steps = steps,
            RunStartStep = Math.Min(runStartStep, steps),
            Runs = runs,
            Input = input,
        };
    }

    /// <summary>The stored preferences as they stand now (the fixed values of a daily run left out).</summary>
    public Dictionary<string, int> CurrentPreferences() => Snapshot(((LayeredPreferences)Preferences).Store);

    private static Dictionary<string, int> Snapshot(IPreferences prefs)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        IReadOnlyDictionary<string, int>? all = prefs switch
        {
            PreferencesStore store => store.Values,
            MemoryPreferences memory => memory.Values,
            _ => null,
        };
        if (all != null) foreach (var (key, value) in all) values[key] = value;
        return values;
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
        Press(button);
    }
}

/// <summary>The first <c>Count</c> items of a list, read in place.</summary>
internal sealed class ListPrefix<T>(IReadOnlyList<T> list, int count) : IReadOnlyList<T>
{
    public int Count => count;

    public T this[int index] => (uint)index < (uint)count ? list[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < count; i++) yield return list[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
