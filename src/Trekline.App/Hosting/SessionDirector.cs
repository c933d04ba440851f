using Trekline.Engine;
using Trekline.Game;

namespace Trekline.App;

/// <summary>What the window shows instead of the player's own game for a while.</summary>
public enum GuestKind
{
    None,
    /// <summary>The bot plays behind the title after the main menu was left alone.</summary>
    Demo,
    /// <summary>A run of the high-score table is played again from its recording.</summary>
    Watch,
}

/// <summary>
/// Which game an interactive window shows: the player's session, or for a while a guest beside
/// it that stores nothing: the demo that starts after <see cref="DemoAfterSeconds"/> without input
/// on the main menu, or a recording being watched. Any key, click or button press ends a guest
/// and the player's game goes on where it stood. It also starts the daily run the menu asks for,
/// as a session of its own on the day's seed, and goes back to a normal session after it.
/// </summary>
public sealed class SessionDirector
{
    public const double DemoAfterSeconds = 20;

    private readonly Func<Options, Recording?, IReadOnlyDictionary<string, int>?, GameSession> create;
    private readonly Options options;
    private double idleSeconds;
    private int journalSeen = -1;
    private HighScoreManager? subscribed;
    private HighScoreEntry? watchRequest;
    private bool dailyRequest;
    private int demosStarted;

    /// <param name="create">Makes a session from options, a recording to play (or null) and the preferences a guest starts from (or null).</param>
    public SessionDirector(GameSession main, Func<Options, Recording?, IReadOnlyDictionary<string, int>?, GameSession> create)
    {
        Main = main;
        options = main.Options;
        this.create = create;
    }

    public GameSession Main { get; private set; }
    public GameSession? Guest { get; private set; }
    public GuestKind Kind { get; private set; }
    public GameSession Active => Guest ?? Main;

    /// <summary>How long a notice stays up, in real seconds.</summary>
    public const double NoticeSeconds = 3;

    /// <summary>A short line for the window to show (a run that can't be watched), or null.</summary>
    public string? Notice { get; private set; }
    private double noticeLeft;

    /// <summary>Sessions that were ended here, for the host to tidy up after (the report is the first session's).</summary>
    public event Action<GameSession>? SessionReplaced;

    /// <summary>
    /// Called before each displayed frame with its real length and whether the player pressed
    /// anything since the last one. Returns the session to step and draw now.
    /// </summary>
    public GameSession Update(double realSeconds, bool pressed)
    {
        if (Notice != null && (noticeLeft -= realSeconds) <= 0) Notice = null;
        if (Guest != null)
        {
            if (pressed || (Kind == GuestKind.Watch && Guest.IsFinished)) EndGuest();
            return Active;
        }
        Subscribe();
        if (watchRequest is HighScoreEntry entry)
        {
            watchRequest = null;
            StartWatch(entry);
            return Active;
        }
        if (dailyRequest)
        {
            dailyRequest = false;
            ReplaceMain(DailyRun.Today(), startRun: true);
            return Active;
        }
        FollowDaily();
        WatchIdle(realSeconds, pressed);
        return Active;
    }

    private void Subscribe()
    {
        HighScoreManager? tables = Main.World.FindComponent<HighScoreManager>(includeInactive: true);
        if (tables == subscribed) return;
        subscribed = tables;
        if (tables == null) return;
        tables.WatchRequested += e => watchRequest = e;
        tables.DailyRequested += () => dailyRequest = true;
    }

    private bool OnMainMenu(GameSession s)
    {
        GUIManager? gui = s.World.FindComponent<GUIManager>(includeInactive: true);
        GameManager? game = s.World.FindComponent<GameManager>(includeInactive: true);
        return s.World.CurrentScene == Trekline.TreklineGame.MainScene && gui != null && game != null && gui.State == GUIState.MainMenu && !game.IsGameActive()
            && !(s.World.Find(MenuNames.HighScores)?.ActiveInHierarchy ?? false);
    }

    private void WatchIdle(double realSeconds, bool pressed)
    {
        int journal = Main.Journal.Events.Count;
        bool input = pressed || journal != journalSeen;
        journalSeen = journal;
        if (input || !OnMainMenu(Main))
        {
            idleSeconds = 0;
            return;
        }
        idleSeconds += realSeconds;
        if (idleSeconds >= DemoAfterSeconds) StartDemo();
    }

    /// <summary>
    /// The bot plays a game of its own, from the player's preferences but storing nothing. Its seed
    /// comes from the window's game and the number of demos shown, so a window started with a seed
    /// shows the same demos every time.
    /// </summary>
    public void StartDemo()
    {
        demosStarted++;
        var demo = new Options
        {
            Seed = DemoSeed(Main.Seed, demosStarted),
            Autoplay = true,
            ContentDir = options.ContentDir,
            StoreNothing = true,
            FixedFrameTime = options.FixedFrameTime,
        };
        Guest = create(demo, null, Main.CurrentPreferences());
        Kind = GuestKind.Demo;
        idleSeconds = 0;
    }

    /// <summary>The seed of the <paramref name="demo"/>th demo (from 1) shown beside a game on <paramref name="mainSeed"/>.</summary>
    public static int DemoSeed(int mainSeed, int demo) => unchecked(mainSeed + demo) & 0x7fffffff;

    /// <summary>Plays a recording of the replay folder; a missing or unplayable one is reported and nothing else happens.</summary>
    public void StartWatch(HighScoreEntry entry)
    {
        string folder = Main.Archive?.Folder ?? options.ReplayDir ?? RunArchive.DefaultFolder();
        string path = Path.Combine(folder, entry.Replay);
        try
        {
            Recording recording = Recording.Load(path);
            var watch = new Options { ContentDir = options.ContentDir, StoreNothing = true, FixedFrameTime = options.FixedFrameTime };
            Guest = create(watch, recording, null);
            Kind = GuestKind.Watch;
        }
        catch (RecordingException ex)
        {
            Main.Log.Warning($"The run can't be watched: {ex.Message}");
            Notice = "This run's recording is missing or damaged";
            noticeLeft = NoticeSeconds;
        }
    }

    private void EndGuest()
    {
        GameSession? guest = Guest;
        Guest = null;
        Kind = GuestKind.None;
        idleSeconds = 0;
        journalSeen = -1;
        Main.World.ReclaimInstances();
        if (guest != null) SessionReplaced?.Invoke(guest);
    }

    /// <summary>A daily session plays one run: a restart tries the day's track again, the menu goes back to normal play.</summary>
    private void FollowDaily()
    {
        if (Main.Daily == null || Main.RunResults().Count == 0) return;
        List<RecordedResult> runs = Main.RunResults();
        bool ended = runs[0].GameOverType != null;
        if (!ended) return;
        if (runs.Count > 1) ReplaceMain(Main.Daily, startRun: true);
        else if (OnMainMenu(Main)) ReplaceMain(null, startRun: false);
    }

    private void ReplaceMain(string? daily, bool startRun)
    {
        GameSession old = Main;
        var next = new Options
        {
            ContentDir = options.ContentDir,
            PrefsFile = options.PrefsFile,
            ReplayDir = options.ReplayDir,
            FixedFrameTime = options.FixedFrameTime,
            Daily = daily,
        };
        Main = create(next, null, null);
        Main.StartRunWhenReady = startRun;
        subscribed = null;
        idleSeconds = 0;
        journalSeen = -1;
        SessionReplaced?.Invoke(old);
    }
}
