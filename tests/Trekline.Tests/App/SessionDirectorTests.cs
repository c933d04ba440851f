using System.Security.Cryptography;
using Trekline.App;
using Trekline.Engine;
using Trekline.Game;

namespace Trekline.Tests.App;

/// <summary>The window's guests: the demo behind an idle menu, and watching a recorded run.</summary>
public class SessionDirectorTests
{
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
            var options = new Options { ContentDir = RepoPaths.Content, PrefsFile = prefs, ReplayDir = Path.Combine(folder, "replays") };
            GameSession Create(Options o, Recording? r, IReadOnlyDictionary<string, int>? p) =>
                GameSession.Create(o, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: true, sink: (_, _) => { }, replay: r, archive: !o.StoreNothing, startPreferences: p);
            GameSession main = Create(options, null, null);
            var director = new SessionDirector(main, Create);
            float dt = options.FixedFrameTime;
            void Frame(bool pressed = false) => director.Update(dt, pressed).Frame(dt);

            for (int i = 0; i < 60 * 4; i++) Frame(); // the loading scene, then the menu
            string before = Hash(prefs);
            for (int i = 0; i < 60 * 15; i++) Frame();
            Assert.Equal(GuestKind.None, director.Kind); // not yet: 20 s on the menu itself
            for (int i = 0; i < 60 * 6; i++) Frame();
            Assert.Equal(GuestKind.Demo, director.Kind);
            GameSession demo = director.Guest!;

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
}
