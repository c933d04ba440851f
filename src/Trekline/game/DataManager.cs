/*
 * Keeps the current run's counters in fields and the lasting values in the preferences store, with
 * the coin totals and power-up levels cached in fields too. OnFirstActive looks up the catalogue
 * and the store and loads the cached values, so it must run before the methods that use them.
 * During a run AddToScore and AddToCoins change only the run's counters and push them to the GUI;
 * GameOver banks them and ResetValues clears them for the next run. Purchases, upgrades and
 * adjustments of the totals are written to the store at once.
 */
using Trekline.Engine;

namespace Trekline.Game;

/// <summary>
/// What the game counts about the player: the run's score, coins and hits, the totals kept between
/// runs, high score, play count, owned characters and power-up levels, in the preferences store.
/// It also answers the catalogue's lookups with the player's own state added.
/// </summary>
[ActivationOrder(-400)]
public sealed class DataManager : WorldSingleton<DataManager>
{
    public const string CoinsKey = "Coins";
    public const string SecondaryCoinsKey = "SecondaryCoins";
    public const string PowerUpKey = "PowerUp{0}";
    public const string HighScoreKey = "HighScore";
    public const string PlayCountKey = "PlayCount";
    public const string CharacterPurchasedKey = "CharacterPurchased{0}";
    public const string SelectedCharacterKey = "SelectedCharacter";

    /// <summary>The stored level's key of each power-up, made once from the table of traits.</summary>
    private static readonly string[] PowerUpKeys = Enumerable.Range(0, PowerUpTraits.Count)
        .Select(i => string.Format(System.Globalization.CultureInfo.InvariantCulture, PowerUpKey, i)).ToArray();

    public float scoreMult = 1f;

    internal float score;
    internal int totalCoins;
    internal int levelCoins;
    internal int totalSecondaryCoins;
    internal int levelSecondaryCoins;
    internal int collisions;
    internal bool hasBeenRevived;
    /// <summary>
    /// Indexed by the integer value of PowerUpTypes, which is also the number in the stored key:
    /// renumbering the enum would attach saved levels to other power-ups.
    /// </summary>
    internal int[] currentPowerupLevel = new int[StaticData.PowerUpCount];
    private StaticData staticData = null!;
    private GUIManager? guiManager;
    private MissionManager? missionManager;
    private SocialManager? socialManager;
    private IPreferences preferences = null!;

    protected override void OnFirstActive()
    {
        // The catalogue is required and used without null checks, from the level clamp below
        // onwards; the three managers after it may be missing, so calls to them are conditional.
        staticData = StaticData.For(World)!;
        guiManager = GUIManager.For(World);
        missionManager = MissionManager.For(World);
        socialManager = SocialManager.For(World);
        preferences = World.Preferences;
        score = 0f;
        levelCoins = 0;
        levelSecondaryCoins = 0;
        collisions = 0;
        hasBeenRevived = false;
        totalCoins = preferences.GetInt(CoinsKey);
        totalSecondaryCoins = preferences.GetInt(SecondaryCoinsKey);
        currentPowerupLevel = new int[StaticData.PowerUpCount];
        bool enableAll = GameManager.For(World) is { } game && game.enableAllPowerUps;
        for (int i = 0; i < currentPowerupLevel.Length; i++)
        {
            currentPowerupLevel[i] = StoredPowerUpLevel(i);
            // The free level 1 lives in memory only. The store keeps its 0 until an upgrade, which
            // then writes 2, because UpgradePowerUp counts on from this array.
            if (currentPowerupLevel[i] == 0 && enableAll) currentPowerupLevel[i] = 1;
        }
        // Character 0 is marked as owned before the selection is checked, so that
        // GetSelectedCharacter has an owned character to fall back on whenever the catalogue has
        // any.
        PurchaseCharacter(0);
        int selected = preferences.GetInt(SelectedCharacterKey);
        if (selected != GetSelectedCharacter())
        {
            World.Log.Warning($"Preferences: \"{SelectedCharacterKey}\" {selected} is not an owned character; character {GetSelectedCharacter()} is used");
        }
    }

    /// <summary>A stored level outside the catalogue's 0 to totalPowerUpLevels is clamped (and said once).</summary>
    private int StoredPowerUpLevel(int powerUp)
    {
        int stored = preferences.GetInt(PowerUpKeys[powerUp]);
        // The inner Max keeps the upper bound from dropping below 0, where Math.Clamp would throw.
        // The clamped level is not written back: with 5 levels a stored 9 is used as 5 and stays 9
        // in the store.
        int level = Math.Clamp(stored, 0, Math.Max(0, staticData.totalPowerUpLevels));
        if (level != stored)
        {
            World.Log.Warning($"Preferences: \"{PowerUpKeys[powerUp]}\" {stored} is outside the levels 0 to {staticData.totalPowerUpLevels}; level {level} is used");
        }
        return level;
    }

    /// <summary>a + b, held at the integer limits instead of wrapping.</summary>
    public static int SaturatingAdd(int a, long b) => (int)Math.Clamp(a + b, int.MinValue, int.MaxValue);

    /// <summary>Rounds to the nearest integer, ties to even.</summary>
    public static int RoundScore(double value) => (int)Math.Round(value, MidpointRounding.ToEven);

    // ---- the run ----

    public void AddToScore(float amount)
    {
        // scoreMult is built into the running score as it grows, while the missions' multiplier is
        // applied only when GetScore(true) asks for it. The GUI therefore shows the score without
        // the missions' part.
        score += scoreMult * amount;
        guiManager?.SetInGameScore(RoundScore(score));
    }

    public int GetScore() => GetScore(false);

    /// <summary>
    /// Rounding comes after multiplying, so the fraction counts: a score of 100.5 with multiplier 2
    /// gives 201, while without the multiplier the tie goes to the even 100.
    /// </summary>
    public int GetScore(bool withMultiplier) => RoundScore(withMultiplier ? (double)score * ScoreMultiplier() : score);

    /// <summary>The run's score before rounding.</summary>
    public float RawScore => score;

    public void ObstacleCollision() => collisions++;

    public int GetCollisionCount() => collisions;

    public void AddToCoins(int amount, bool primaryCoin)
    {
        // Coins of the run stay out of the totals and the store until GameOver adds them.
        if (primaryCoin) levelCoins = SaturatingAdd(levelCoins, amount);
        else levelSecondaryCoins = SaturatingAdd(levelSecondaryCoins, amount);
        guiManager?.SetInGameCoinCount(primaryCoin ? levelCoins : levelSecondaryCoins, primaryCoin);
    }

    public int GetLevelCoins(bool primaryCoin) => primaryCoin ? levelCoins : levelSecondaryCoins;

    public void AdjustTotalCoins(int amount, bool primaryCoin)
    {
        if (primaryCoin)
        {
            totalCoins = SaturatingAdd(totalCoins, amount);
            preferences.SetInt(CoinsKey, totalCoins);
        }
        else
        {
            totalSecondaryCoins = SaturatingAdd(totalSecondaryCoins, amount);
            preferences.SetInt(SecondaryCoinsKey, totalSecondaryCoins);
        }
    }

    public int GetTotalCoins(bool primaryCoin) => primaryCoin ? totalCoins : totalSecondaryCoins;

    public int GetHighScore() => preferences.GetInt(HighScoreKey);

    public int GetPlayCount() => preferences.GetInt(PlayCountKey);

    public bool HasBeenRevived => hasBeenRevived;

    // ---- revive ----

    public bool CanRevive() => !hasBeenRevived;

    /// <summary>
    /// Coins of the run count together with the total. The sum is taken as long because two large
    /// int amounts could wrap to a negative number and refuse the revive.
    /// </summary>
    public bool CanPurchaseRevive() => (long)totalSecondaryCoins + levelSecondaryCoins >= staticData.reviveSecondaryCoinCost;

    public int GetReviveCost() => staticData.reviveSecondaryCoinCost;

    public void Revive()
    {
        int cost = staticData.reviveSecondaryCoinCost;
        // The run's coins pay first and the total covers the rest: at cost 5 with 3 in the run and
        // 10 in total, the run drops to 0 and the total to 8. The store is written only when the
        // total changes.
        int taken = Math.Min(levelSecondaryCoins, cost);
        levelSecondaryCoins -= taken;
        if (cost - taken > 0)
        {
            totalSecondaryCoins -= cost - taken;
            preferences.SetInt(SecondaryCoinsKey, totalSecondaryCoins);
        }
        guiManager?.SetInGameCoinCount(levelSecondaryCoins, false);
        hasBeenRevived = true;
    }

    // ---- end and reset ----

    public void GameOver()
    {
        int s = GetScore(false);
        // The comparison uses the score without the missions' multiplier, and an equal score is
        // not a new record.
        if (s > GetHighScore())
        {
            preferences.SetInt(HighScoreKey, s);
            socialManager?.RecordScore(s);
        }
        // The run's counters are left as they are, so GameOver must run once per run: a second
        // call before ResetValues would bank the same coins and count another play.
        totalCoins = SaturatingAdd(totalCoins, levelCoins);
        preferences.SetInt(CoinsKey, totalCoins);
        totalSecondaryCoins = SaturatingAdd(totalSecondaryCoins, levelSecondaryCoins);
        preferences.SetInt(SecondaryCoinsKey, totalSecondaryCoins);
        preferences.SetInt(PlayCountKey, SaturatingAdd(preferences.GetInt(PlayCountKey), 1));
    }

    public void ResetValues()
    {
        score = 0f;
        levelCoins = 0;
        levelSecondaryCoins = 0;
        collisions = 0;
        hasBeenRevived = false;
        if (guiManager != null)
        {
            guiManager.SetInGameScore(0);
            guiManager.SetInGameCoinCount(0, true);
            guiManager.SetInGameCoinCount(0, false);
        }
    }

    // ---- characters ----

    public int GetCharacterCount() => staticData.characterCount;
    public string GetCharacterTitle(int character) => staticData.GetCharacterTitle(character);
    public string GetCharacterDescription(int character) => staticData.GetCharacterDescription(character);

    /// <summary>
    /// An owned character costs -1, which keeps it apart from a price of 0.
    /// </summary>
    public int GetCharacterCost(int character) =>
        preferences.GetInt(CharacterKey(character)) == 1 ? -1 : staticData.GetCharacterCost(character);

    public void PurchaseCharacter(int character) => preferences.SetInt(CharacterKey(character), 1);

    public void SetSelectedCharacter(int character)
    {
        if (preferences.GetInt(CharacterKey(character)) == 1) preferences.SetInt(SelectedCharacterKey, character);
    }

    /// <summary>The stored choice when it is an owned character of the catalogue, else the first owned one.</summary>
    public int GetSelectedCharacter()
    {
        int selected = preferences.GetInt(SelectedCharacterKey);
        if (IsOwned(selected)) return selected;
        // The stored choice may be out of range or not owned; the lowest owned index replaces it
        // for this answer only, and the store is not changed. An empty catalogue gives 0.
        for (int c = 0; c < staticData.characterCount; c++)
        {
            if (IsOwned(c)) return c;
        }
        return 0;
    }

    /// <summary>
    /// The range is tested first, so an index outside the catalogue is refused even when the store
    /// holds a purchase under its key.
    /// </summary>
    private bool IsOwned(int character) =>
        character >= 0 && character < staticData.characterCount && preferences.GetInt(CharacterKey(character)) == 1;

    public Entity GetCharacterTemplate(int character) => staticData.GetCharacterTemplate(character);

    public Entity? GetChaseObjectTemplate() => staticData.GetChaseObjectTemplate();

    // ---- power-ups ----

    public string GetPowerUpTitle(PowerUpTypes powerUpType) => staticData.GetPowerUpTitle(powerUpType);
    public string GetPowerUpDescription(PowerUpTypes powerUpType) => staticData.GetPowerUpDescription(powerUpType);
    public Entity GetPowerUpTemplate(PowerUpTypes powerUpType) => staticData.GetPowerUpTemplate(powerUpType);
    public int GetPowerUpLevel(PowerUpTypes powerUpTypes) => currentPowerupLevel[(int)powerUpTypes];

    public float GetPowerUpLength(PowerUpTypes powerUpType) =>
        staticData.GetPowerUpLength(powerUpType, currentPowerupLevel[(int)powerUpType]);

    /// <summary>
    /// The price is looked up by the current level, so level 0 asks for the first upgrade; at the
    /// top level there is nothing left to buy and the answer is -1.
    /// </summary>
    public int GetPowerUpCost(PowerUpTypes powerUpType)
    {
        int level = currentPowerupLevel[(int)powerUpType];
        return level < staticData.totalPowerUpLevels ? staticData.GetPowerUpCost(powerUpType, level) : -1;
    }

    public void UpgradePowerUp(PowerUpTypes powerUpType)
    {
        currentPowerupLevel[(int)powerUpType]++;
        preferences.SetInt(PowerUpKeys[(int)powerUpType], currentPowerupLevel[(int)powerUpType]);
    }

    // ---- missions ----

    public int GetMissionGoal(MissionType missionType) => staticData.GetMissionGoal(missionType);
    public string GetMissionDescription(MissionType missionType) => staticData.GetMissionDescription(missionType);
    public string GetMissionCompleteText(MissionType missionType) => staticData.GetMissionCompleteText(missionType);

    /// <summary>
    /// Character 2 gives "CharacterPurchased2"; the invariant culture keeps the key the same
    /// whatever the system's language.
    /// </summary>
    private static string CharacterKey(int character) => string.Format(System.Globalization.CultureInfo.InvariantCulture, CharacterPurchasedKey, character);

    /// <summary>The missions' score multiplier, at least 1.</summary>
    private float ScoreMultiplier() => MathF.Max(1f, missionManager?.GetScoreMultiplier() ?? 1f);
}
