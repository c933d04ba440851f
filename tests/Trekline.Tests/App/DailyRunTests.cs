/*
 * Checks the daily run, whose seed is worked out from a date so that one day gives one game. Two
 * tests look at the date and its seed; the last plays headless sessions through Play and compares
 * their results. Play writes the stored preferences to a file of its own, so two runs can differ
 * in what the player owns while the date stays the same.
 */
using Trekline.App;
using Trekline.Engine;
using Trekline.Game;

namespace Trekline.Tests.App;

public class DailyRunTests
{
    [Theory]
    [InlineData("2026-12-24", 1277442010)]
    [InlineData("2026-12-25", 1294219629)]
    [InlineData("2027-01-01", 1431789288)]
    public void The_seed_of_a_day_comes_from_its_date_alone(string date, int seed)
    {
        Assert.True(DailyRun.TryParseDate(date, out DateOnly day));
        Assert.Equal(seed, DailyRun.SeedFor(day)); // every player's game must agree on it, on every machine
    }

    /// <summary>
    /// February 30 has the right form but doesn't exist, so checking the pattern alone would let it
    /// through. The third row is a real date with a time behind it, which is refused too.
    /// </summary>
    [Theory]
    [InlineData("2026-02-30")]
    [InlineData("24.12.2026")]
    [InlineData("2026-12-24T00:00")]
    public void Something_that_is_not_a_date_is_refused_on_the_command_line(string text)
    {
        Assert.False(OptionsParser.TryParse(new[] { "--daily", text }, out _, out string error));
        Assert.Contains("--daily expects a date as yyyy-MM-dd", error);
    }

    private static (List<RecordedResult> runs, GameSession session) Play(string date, Dictionary<string, int> stored)
    {
        string prefs = Path.Combine(Path.GetTempPath(), $"trekline-daily-{Guid.NewGuid():N}.json");
        File.WriteAllText(prefs, "{" + string.Join(",", stored.Select(p => $"\"{p.Key}\":{p.Value}")) + "}");
        var options = new Options { Headless = true, Autoplay = true, Daily = date, ContentDir = RepoPaths.Content, PrefsFile = prefs };
        GameSession s = GameSession.Create(options, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: false, sink: (_, _) => { });
        // 4200 frames, or 70 seconds at 60 frames a second.
        for (int i = 0; i < 60 * 70; i++) s.Frame(options.FixedFrameTime);
        // Gone before the session is returned, so what a caller then reads from CurrentPreferences
        // can't come from this file.
        File.Delete(prefs);
        return (s.RunResults(), s);
    }

    [Fact]
    public void A_daily_run_plays_the_track_of_its_date_with_the_first_character_and_no_bought_power_up_levels_and_keeps_what_is_stored()
    {
        var owned = new Dictionary<string, int> { ["SelectedCharacter"] = 2, ["CharacterPurchased2"] = 1, ["PowerUp0"] = 3, ["PowerUp3"] = 2, ["Coins"] = 50 };
        (List<RecordedResult> a, GameSession first) = Play("2026-12-24", owned);
        (List<RecordedResult> b, _) = Play("2026-12-24", new Dictionary<string, int>());
        (List<RecordedResult> c, _) = Play("2026-12-25", owned);
        Assert.Equal(DailyRun.SeedFor(new DateOnly(2026, 12, 24)), first.Seed);
        Assert.Equal(a, b); // the same day is the same game whatever the player owns
        Assert.NotEqual(a, c);
        // The run's world sees character 0 while CurrentPreferences still gives the stored 2. The
        // -1 fails the check if there is no DataManager.
        Assert.Equal(0, DataManager.instance == null ? -1 : first.World.Preferences.GetInt("SelectedCharacter"));
        Assert.Equal(2, first.CurrentPreferences()["SelectedCharacter"]); // the stored choice is kept
        Assert.Equal(3, first.CurrentPreferences()["PowerUp0"]);
    }
}
