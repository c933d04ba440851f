using System.Security.Cryptography;
using Trekline.App;
using Trekline.Engine;
using Trekline.Game;

namespace Trekline.Tests.App;

/// <summary>The window's guests: the demo behind an idle menu, and watching a recorded run.</summary>
public class SessionDirectorTests
{
    /// <summary>A session as the window makes it, for the director to make its guests with.</summary>
    private static GameSession Window(Options o, Recording? r, IReadOnlyDictionary<string, int>? p) =>
        GameSession.Create(o, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: true, sink: (_, _) => { }, replay: r, archive: !o.StoreNothing, startPreferences: p);

    private const int DemoWindowSeed = 1;

    private static string Hash(string path) => File.Exists(path) ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))) : "none";

    [Fact]
    public void After_twenty_idle_seconds_on_the_menu_the_bot_plays_a_demo_that_stores_nothing_and_any_press_returns_to_the_menu()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"trekline-demo-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            string prefs = Path.Combine(folder, "preferences.json");
            File.WriteAllText(prefs, "{\"Coins\":40,\"HighScore\":10,\"PlayCount\":3,\"CharacterPurchased0\":1}");
            // A window started with a seed: its demos are seeded from it, the same games every time.
            var options = new Options { Seed = DemoWindowSeed, ContentDir = RepoPaths.Content, PrefsFile = prefs, ReplayDir = Path.Combine(folder, "replays") };
            GameSession main = Window(options, null, null);
            var director = new SessionDirector(main, Window);
            float dt = options.FixedFrameTime;
            void Frame(bool pressed = false) => director.Update(dt, pressed).Frame(dt);

            for (int i = 0; i < 60 * 4; i++) Frame(); // the loading scene, then the menu
            string before = Hash(prefs);
            for (int i = 0; i < 60 * 15; i++) Frame();
            Assert.Equal(GuestKind.None, director.Kind); // not yet: 20 s on the menu itself
            for (int i = 0; i < 60 * 6; i++) Frame();
            Assert.Equal(GuestKind.Demo, director.Kind);
            GameSession demo = director.Guest!;
            Assert.Equal(SessionDirector.DemoSeed(DemoWindowSeed, 1), demo.Seed);

            for (int i = 0; i < 60 * 40; i++) Frame(); // the bot plays
            Assert.True(demo.RunResults().Count == 1 && demo.RunResults()[0].Distance > 300, $"{demo.RunResults().Count} runs");
            GameManager.instance!.GameOver(GameOverType.Wall, true); // the demo's run ends and is settled, and the bot plays again
            for (int i = 0; i < 60 * 8; i++) Frame();
            Assert.Equal(2, demo.RunResults().Count);
            Frame(pressed: true);
            Assert.Equal(GuestKind.None, director.Kind);
            Assert.Same(main, director.Active);
            for (int i = 0; i < 30; i++) Frame();

            Assert.Equal(before, Hash(prefs));
            Assert.Equal("none", Hash(Path.Combine(folder, HighScoreManager.FileName)));
            Assert.False(Directory.Exists(Path.Combine(folder, "replays")));
            Assert.Equal(GUIState.MainMenu, GUIManager.instance!.State);
            Assert.Same(main.World, GameManager.instance!.Entity.World); // the menu's managers answer again
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_row_of_the_table_is_watched_from_its_recording_and_the_daily_button_starts_the_days_run_as_a_session_of_its_own()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"trekline-watch-{Guid.NewGuid():N}");
        string replays = Path.Combine(folder, "replays");
        Directory.CreateDirectory(folder);
        try
        {
            string prefs = Path.Combine(folder, "preferences.json");
            // A recorded run to watch: a short autoplay session, its recording filed as a table's would be.
            var record = new Options { Headless = true, Autoplay = true, Seed = 8, ContentDir = RepoPaths.Content, PrefsFile = Path.Combine(folder, "other.json") };
            GameSession recorded = GameSession.Create(record, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: false, sink: (_, _) => { });
            for (int i = 0; i < 60 * 12; i++) recorded.Frame(record.FixedFrameTime);
            Directory.CreateDirectory(replays);
            File.WriteAllBytes(Path.Combine(replays, "watch.trekreplay"), recorded.ToRecording(recorded.RunStartStep, recorded.RunResults()).ToBytes());

            var options = new Options { ContentDir = RepoPaths.Content, PrefsFile = prefs, ReplayDir = replays };
            GameSession main = Window(options, null, null);
            var director = new SessionDirector(main, Window);
            float dt = options.FixedFrameTime;
            void Frame(bool pressed = false) => director.Update(dt, pressed).Frame(dt);
            for (int i = 0; i < 60 * 3; i++) Frame();

            HighScoreManager tables = HighScoreManager.For(main.World)!;
            tables.Submit(new HighScoreEntry(200, 200, 10, 0, "2026-12-24T10:00:00Z", 8, "watch.trekreplay"), null);
            tables.Watch(0, null);
            Frame();
            Assert.Equal(GuestKind.Watch, director.Kind);
            GameSession watched = director.Guest!;
            while (director.Kind == GuestKind.Watch) Frame();
            Assert.True(ReplayCheck.Of(watched).Matched); // it played to its end, as recorded, and the menu is back
            Assert.Same(main, director.Active);

            // A row whose recording has gone: nothing is played, and the window gets a notice for a while.
            tables.Submit(new HighScoreEntry(300, 300, 10, 0, "2026-12-24T11:00:00Z", 9, "gone.trekreplay"), null);
            tables.Watch(0, null);
            Frame();
            Assert.Equal(GuestKind.None, director.Kind);
            Assert.Contains("missing", director.Notice);
            for (int i = 0; i < 60 * SessionDirector.NoticeSeconds + 1; i++) Frame();
            Assert.Null(director.Notice);

            tables.RequestDaily();
            Frame();
            Assert.NotSame(main, director.Main);
            Assert.Equal(DailyRun.SeedFor(DateOnly.FromDateTime(DateTime.UtcNow)), director.Main.Seed);
            for (int i = 0; i < 60 * 6; i++) Frame();
            Assert.True(GameManager.For(director.Main.World)!.IsGameActive()); // the day's run started by itself
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
