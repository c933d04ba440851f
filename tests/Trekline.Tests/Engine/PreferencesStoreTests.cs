using Trekline.Engine;

namespace Trekline.Tests.Engine;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "trekline-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog log = new();

    public PreferencesStoreTests() => Directory.CreateDirectory(folder);

    private string PrefsPath => Path.Combine(folder, "sub", "preferences.json");

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void Writes_reach_the_file_at_the_end_of_the_frame_and_read_back()
    {
        var store = new PreferencesStore(PrefsPath, log);
        store.SetInt("Coins", 120);
        store.SetInt("HighScore", -5);
        Assert.False(File.Exists(PrefsPath));
        var world = new World(new WorldServices { Preferences = store, Log = log });
        world.Frame(1f / 60f);
        Assert.True(File.Exists(PrefsPath));
        Assert.False(File.Exists(PrefsPath + ".tmp"));

        var again = new PreferencesStore(PrefsPath, log);
        Assert.Equal(120, again.GetInt("Coins"));
        Assert.Equal(-5, again.GetInt("HighScore"));
        Assert.Equal(7, again.GetInt("Missing", 7));
        Assert.Equal(0, log.WarningCount);
    }

    [Fact]
    public void Nothing_is_written_when_nothing_changed()
    {
        var store = new PreferencesStore(PrefsPath, log);
        store.SetInt("A", 1);
        store.Flush();
        store.SetInt("A", 1);
        store.Flush();
        Assert.Equal(1, store.WriteCount);
        store.DeleteKey("A");
        store.Flush();
        Assert.Equal(2, store.WriteCount);
        Assert.False(new PreferencesStore(PrefsPath, log).HasKey("A"));
    }

    [Theory]
    [InlineData("{\"Coins\": 12", "not valid JSON")]
    [InlineData("coins=12", "not valid JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"Coins\": 1.5}", "the value of \"Coins\" is not an integer")]
    [InlineData("{\"Coins\": \"12\"}", "the value of \"Coins\" is not an integer")]
    [InlineData("{\"Coins\": 99999999999}", "the value of \"Coins\" is not an integer")]
    public void An_unreadable_file_is_kept_aside_reported_once_and_the_game_starts_from_defaults(string text, string fault)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, text);

        var store = new PreferencesStore(PrefsPath, log);

        Assert.Equal(0, store.GetInt("Coins"));
        Assert.Equal(1, log.WarningCount);
        Assert.Contains(fault, log.FirstWarnings[0]);
        Assert.Contains(PrefsPath, log.FirstWarnings[0]);
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(text, File.ReadAllText(store.SetAsidePath!)); // the player's data is not lost
        Assert.False(File.Exists(PrefsPath));

        store.SetInt("Coins", 3);
        store.Flush();
        Assert.Equal(text, File.ReadAllText(store.SetAsidePath!));
        Assert.Equal(3, new PreferencesStore(PrefsPath, log).GetInt("Coins"));
        Assert.Equal(1, log.WarningCount);
    }
}
