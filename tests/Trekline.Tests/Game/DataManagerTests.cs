/*
 * Checks the figures the data manager keeps: coins, score and revives of the current run, and the
 * stored totals, high score, play count, owned characters and power-up levels. A test starts from
 * an empty GameWorld or fills a MemoryPreferences first and passes it in, then acts on g.Data and
 * compares the getters with the raw preference keys, so the key names are pinned down here too.
 * GameOver carries the run into the totals and ResetValues clears the run, in that order.
 */
using Trekline.Engine;
using Trekline.Game;

namespace Trekline.Tests.Game;

public class DataManagerTests
{
    [Fact]
    public void A_fresh_installation_starts_from_nothing_with_the_first_character_owned_and_selected()
    {
        var g = new GameWorld();
        DataManager d = g.Data;
        Assert.Equal((0, 0, 0, 0), (d.GetTotalCoins(true), d.GetTotalCoins(false), d.GetHighScore(), d.GetPlayCount()));
        // Enum.GetValues sorts by numeric value, so this covers the five lowest power-up types and
        // leaves out whatever follows them.
        Assert.All(Enum.GetValues<PowerUpTypes>().Take(5), p => Assert.Equal(0, d.GetPowerUpLevel(p)));
        Assert.Equal(-1, d.GetCharacterCost(0));
        Assert.Equal(0, d.GetSelectedCharacter());
        Assert.Equal(1, g.Preferences.GetInt("CharacterPurchased0"));
        Assert.Equal("FirstRunner", g.Manager.Character!.Name);
    }

    [Fact]
    public void All_power_ups_enabled_read_as_level_1_and_the_first_upgrade_stores_2()
    {
        var g = new GameWorld(enableAllPowerUps: true);
        Assert.Equal(1, g.Data.GetPowerUpLevel(PowerUpTypes.CoinMagnet));
        Assert.Equal(5f, g.Data.GetPowerUpLength(PowerUpTypes.CoinMagnet)); // entry 1 x 4 + 1
        // Level 1 is only how an absent key reads with this option on; nothing is stored until an
        // upgrade, which counts on from that 1 and so writes 2.
        Assert.False(g.Preferences.HasKey("PowerUp1"));
        g.Data.UpgradePowerUp(PowerUpTypes.CoinMagnet);
        Assert.Equal(2, g.Preferences.GetInt("PowerUp1"));
    }

    [Theory]
    [InlineData(1234.5f, 1234)]
    [InlineData(1235.5f, 1236)]
    [InlineData(1234.49f, 1234)]
    [InlineData(0.5f, 0)]
    public void Scores_round_to_the_nearest_integer_ties_to_even(float score, int expected)
    {
        // Halves are exact in a float, so these are true ties: 1234.5 goes down to the even 1234,
        // 1235.5 up to the even 1236, and 0.5 down to 0.
        var g = new GameWorld();
        g.Data.AddToScore(score);
        Assert.Equal(expected, g.Data.GetScore(false));
        Assert.Equal(expected, g.Data.GetScore());
    }

    [Fact]
    public void The_run_is_settled_into_high_score_coins_and_play_count()
    {
        var g = new GameWorld();
        g.Preferences.SetInt("HighScore", 100);
        g.Data.AddToScore(100f);
        // The flag picks the currency: true counts towards "Coins", false towards
        // "SecondaryCoins".
        g.Data.AddToCoins(7, true);
        g.Data.AddToCoins(2, false);
        g.Data.GameOver();
        Assert.Equal(100, g.Data.GetHighScore()); // equal is not a new high score
        Assert.Equal((7, 2, 1), (g.Preferences.GetInt("Coins"), g.Preferences.GetInt("SecondaryCoins"), g.Preferences.GetInt("PlayCount")));

        // Without this reset the second GameOver would settle the same 7 and 2 coins again; the
        // totals below stay at 7 and 2 while the play count goes to 2.
        g.Data.ResetValues();
        Assert.Equal((0, 0, 0), (g.Data.GetScore(), g.Data.GetLevelCoins(true), g.Data.GetCollisionCount()));
        g.Data.AddToScore(101f);
        g.Data.GameOver();
        Assert.Equal(101, g.Data.GetHighScore());
        Assert.Equal((7, 2, 2), (g.Data.GetTotalCoins(true), g.Data.GetTotalCoins(false), g.Data.GetPlayCount()));
    }

    [Theory]
    [InlineData(4, 30, 0, 24, true)]   // the run's coins first, the rest from the total, written at once
    [InlineData(15, 30, 5, 30, false)] // the run pays it all: nothing is written
    public void A_revive_is_paid_from_the_run_first(int runCoins, int total, int runAfter, int totalAfter, bool written)
    {
        // At a cost of 10, a run with 4 coins gives all 4 and takes the other 6 from the total, 30
        // - 6 = 24; a run with 15 keeps 5 and leaves the 30 alone.
        var prefs = new MemoryPreferences();
        prefs.SetInt("SecondaryCoins", total);
        var g = new GameWorld(reviveCost: 10, preferences: prefs);
        g.Data.AddToCoins(runCoins, false);
        Assert.True(g.Data.CanRevive() && g.Data.CanPurchaseRevive());
        // With the key gone, finding it again after Revive proves a write. The totals still come
        // out right, so they are held in memory and not read back from the key.
        g.Preferences.DeleteKey("SecondaryCoins");
        g.Data.Revive();
        Assert.Equal((runAfter, totalAfter), (g.Data.GetLevelCoins(false), g.Data.GetTotalCoins(false)));
        Assert.Equal(written, g.Preferences.HasKey("SecondaryCoins"));
        // One revive uses up the offer for this run, whatever coins are left.
        Assert.False(g.Data.CanRevive());
    }

    [Fact]
    public void Owned_characters_cost_minus_1_and_only_owned_ones_can_be_selected()
    {
        var g = new GameWorld();
        Assert.Equal(500, g.Data.GetCharacterCost(1));
        // Character 1 is not owned yet, so the call is ignored and the selection stays at 0.
        g.Data.SetSelectedCharacter(1);
        Assert.Equal(0, g.Data.GetSelectedCharacter());
        // The fresh world has no coins and the purchase still goes through: the data manager only
        // records ownership, and the price is checked by GameManager.PurchaseCharacter.
        g.Data.PurchaseCharacter(1);
        Assert.Equal(-1, g.Data.GetCharacterCost(1));
        g.Data.SetSelectedCharacter(1);
        Assert.Equal(1, g.Preferences.GetInt("SelectedCharacter"));
    }

    [Fact]
    public void A_power_up_costs_its_next_level_until_fully_upgraded()
    {
        var g = new GameWorld(powerUpLevels: 2);
        // Entry n of this catalogue costs (n + 1) x 100: entry 6 gives 700 and, one level up,
        // entry 7 gives 800. With two levels bought there is no next entry and the cost reads -1.
        Assert.Equal(700, g.Data.GetPowerUpCost(PowerUpTypes.SpeedIncrease)); // entry 3 x 2 + 0
        g.Data.UpgradePowerUp(PowerUpTypes.SpeedIncrease);
        Assert.Equal(800, g.Data.GetPowerUpCost(PowerUpTypes.SpeedIncrease));
        g.Data.UpgradePowerUp(PowerUpTypes.SpeedIncrease);
        Assert.Equal(-1, g.Data.GetPowerUpCost(PowerUpTypes.SpeedIncrease));
        Assert.Equal(2, g.Preferences.GetInt("PowerUp3"));
    }

    /// <summary>
    /// The rows cover a choice below the range, above it, in range but not owned, and owned. The
    /// last shows that owning a character does not select it.
    /// </summary>
    public static TheoryData<string, int, string?, int, string> StoredValueCases => new()
    {
        // stored key, value, a second owned character, then: selected character, what a warning names ("" for none)
        { "SelectedCharacter", -1, null, 0, "\"SelectedCharacter\" -1" },
        { "SelectedCharacter", 99, null, 0, "\"SelectedCharacter\" 99" },
        { "SelectedCharacter", 1, null, 0, "\"SelectedCharacter\" 1" },   // not owned
        { "SelectedCharacter", 1, "CharacterPurchased1", 1, "" },
        { "CharacterPurchased1", 1, null, 0, "" },
    };

    [Theory]
    [MemberData(nameof(StoredValueCases))]
    public void A_stored_character_choice_falls_back_to_an_owned_character(string key, int value, string? owned, int selected, string warning)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(key, value);
        // Ownership has to be stored before the world is built, because the selection is checked
        // against it there.
        if (owned != null) prefs.SetInt(owned, 1);
        var g = new GameWorld(preferences: prefs);
        Assert.Equal(selected, g.Data.GetSelectedCharacter());
        Assert.NotNull(g.Manager.Character);
        // A bad choice must warn exactly once, and the text has to name the key in quotes followed
        // by the stored value.
        Assert.Equal(warning == "" ? 0 : 1, g.Test.Log.WarningCount);
        if (warning != "") Assert.Contains(warning, g.Test.Log.FirstWarnings[0]);
    }

    /// <summary>
    /// With three levels the valid range is 0 to 3: 99 and 4 come down to 3, -3 comes up to 0, and
    /// the two bounds themselves pass without a warning.
    /// </summary>
    [Theory]
    [InlineData(99, 3, true)]
    [InlineData(4, 3, true)]
    [InlineData(-3, 0, true)]
    [InlineData(3, 3, false)]
    [InlineData(0, 0, false)]
    public void Stored_power_up_levels_are_held_to_the_catalogue(int stored, int level, bool warned)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("PowerUp2", stored);
        var g = new GameWorld(powerUpLevels: 3, preferences: prefs);
        Assert.Equal(level, g.Data.GetPowerUpLevel(PowerUpTypes.Invincibility));
        // Only has to return without throwing; an unclamped level such as 99 would index past the
        // table.
        _ = g.Data.GetPowerUpLength(PowerUpTypes.Invincibility); // in the table's range
        Assert.Equal(level == 3 ? -1 : g.Catalogue.GetPowerUpCost(PowerUpTypes.Invincibility, level), g.Data.GetPowerUpCost(PowerUpTypes.Invincibility));
        // Level, length and cost have all been asked for by now, so a count of 1 also shows that
        // repeated reads don't repeat the warning.
        Assert.Equal(warned ? 1 : 0, g.Test.Log.WarningCount);
        if (warned) Assert.Contains("\"PowerUp2\"", g.Test.Log.FirstWarnings[0]);
    }

    [Fact]
    public void Totals_near_the_integer_limit_saturate_instead_of_wrapping()
    {
        var prefs = new MemoryPreferences();
        // One below the limit, so that 500 more coins would wrap to a negative number. The play
        // count needs two game overs: the first reaches the limit, the second must stay there.
        foreach (string key in new[] { "Coins", "SecondaryCoins", "PlayCount" }) prefs.SetInt(key, int.MaxValue - 1);
        var g = new GameWorld(preferences: prefs);
        g.Data.AddToCoins(500, true);
        g.Data.AddToCoins(500, false);
        g.Data.GameOver();
        g.Data.GameOver();
        g.Data.AdjustTotalCoins(1000, true);
        Assert.Equal(int.MaxValue, g.Preferences.GetInt("Coins"));
        Assert.Equal(int.MaxValue, g.Preferences.GetInt("SecondaryCoins"));
        Assert.Equal(int.MaxValue, g.Preferences.GetInt("PlayCount"));
        // Affordability has to survive a total at the limit as well; a plain int sum with the
        // run's coins would turn negative and refuse the revive.
        Assert.True(g.Data.CanPurchaseRevive());
    }

    [Fact]
    public void A_pausable_wait_keeps_the_time_it_still_had()
    {
        var g = new GameWorld();
        var wait = new TimedWaitData(g.World.Time) { duration = 5f, startTime = g.World.Time.Time };
        // Sixty steps make up one second of game time, so 5 seconds shrink to 4.
        g.Test.Step(60);
        wait.CalcuateNewDuration();
        Assert.Equal(4f, wait.duration, 3);
    }
}
