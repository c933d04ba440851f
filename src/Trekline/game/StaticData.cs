/*
 * Turns a power-up, character or mission into its text, price, length, goal or template by plain
 * array indexing, with enum values cast to int. The look-ups test no ranges themselves:
 * CheckSettings compares the array lengths with the counts and returns the first fault it finds.
 * The power-up tables flatten two dimensions into one array whose row width comes from
 * totalPowerUpLevels, so a change to that number moves the entries of every power-up after the
 * first. The look-ups only read fields and can be called in any order.
 */
using Trekline.Engine;

namespace Trekline.Game;

/// <summary>
/// The catalogue: characters, power-ups and missions with their texts, prices, lengths, goals and
/// templates, the revive price and the chasing object. All values are settings of the scene.
/// Power-up arrays run by power-up, then by level: lengths p × (N + 1) + l, costs p × N + l.
/// </summary>
[ActivationOrder(-500)]
public sealed class StaticData : WorldSingleton<StaticData>, ISettingsCheck
{
    /// <summary>The number of power-ups, from their table of traits.</summary>
    public static int PowerUpCount => PowerUpTraits.Count;
    /// <summary>
    /// CheckSettings asks for at least this many entries in the three mission arrays. The look-ups
    /// index by MissionType cast to int, so a mission with a value of 12 or more would get past the
    /// check and could read beyond the end.
    /// </summary>
    public const int MissionCount = 12;

    public int reviveSecondaryCoinCost;
    /// <summary>
    /// The highest level a power-up can reach, and so also its number of upgrades. Lengths need an
    /// entry for level 0 as well, costs do not.
    /// </summary>
    public int totalPowerUpLevels;
    public string[] powerUpTitle = Array.Empty<string>();
    public string[] powerUpDescription = Array.Empty<string>();
    public Entity[] powerUpTemplate = Array.Empty<Entity>();
    public float[] powerUpLength = Array.Empty<float>();
    public int[] powerUpCost = Array.Empty<int>();
    public int characterCount;
    public string[] characterTitle = Array.Empty<string>();
    public string[] characterDescription = Array.Empty<string>();
    public int[] characterCost = Array.Empty<int>();
    public Entity[] characterTemplate = Array.Empty<Entity>();
    public string[] missionDescription = Array.Empty<string>();
    public string[] missionCompleteText = Array.Empty<string>();
    public int[] missionGoal = Array.Empty<int>();
    public Entity? chaseObjectTemplate;

    public string GetPowerUpTitle(PowerUpTypes powerUpType) => powerUpTitle[(int)powerUpType];
    public string GetPowerUpDescription(PowerUpTypes powerUpType) => powerUpDescription[(int)powerUpType];
    public Entity GetPowerUpTemplate(PowerUpTypes powerUpType) => powerUpTemplate[(int)powerUpType];
    /// <summary>
    /// A row holds the levels 0 to totalPowerUpLevels. With 5 levels, power-up 2 at level 3 reads
    /// entry 2 × 6 + 3 = 15.
    /// </summary>
    public float GetPowerUpLength(PowerUpTypes powerUpType, int level) => powerUpLength[(int)powerUpType * (totalPowerUpLevels + 1) + level];
    /// <summary>
    /// The row is one shorter than for lengths: with 5 levels, power-up 2 at level 3 reads entry 2
    /// × 5 + 3 = 13. The level must stay below totalPowerUpLevels, since level 5 here would read
    /// entry 15, the first cost of power-up 3.
    /// </summary>
    public int GetPowerUpCost(PowerUpTypes powerUpType, int level) => powerUpCost[(int)powerUpType * totalPowerUpLevels + level];
    public int GetTotalPowerUpLevels() => totalPowerUpLevels;
    public string GetCharacterTitle(int character) => characterTitle[character];
    public string GetCharacterDescription(int character) => characterDescription[character];
    public int GetCharacterCost(int character) => characterCost[character];
    public Entity GetCharacterTemplate(int character) => characterTemplate[character];
    public string GetMissionDescription(MissionType missionType) => missionDescription[(int)missionType];
    public string GetMissionCompleteText(MissionType missionType) => missionCompleteText[(int)missionType];
    public int GetMissionGoal(MissionType missionType) => missionGoal[(int)missionType];
    /// <summary>
    /// May be null, and CheckSettings does not ask for it, so callers must cope with a catalogue
    /// that has no chasing object.
    /// </summary>
    public Entity? GetChaseObjectTemplate() => chaseObjectTemplate;

    /// <summary>The arrays must hold the entries their layout asks for, so no lookup in a run can fail.</summary>
    public SettingsFault? CheckSettings()
    {
        // The two counts are tested first because the expected lengths below are worked out from
        // them. A negative level count would ask for a negative number of costs, which an empty
        // array would pass.
        if (totalPowerUpLevels < 0) return new(nameof(totalPowerUpLevels), $"0 or more levels, got {totalPowerUpLevels}");
        if (characterCount < 1) return new(nameof(characterCount), $"at least 1 character, got {characterCount}");
        int n = totalPowerUpLevels;
        // The chain stops at the first result that is not null, so one call reports one fault, and
        // templates are searched for nulls only once the lengths are right.
        return Length(nameof(powerUpTitle), powerUpTitle.Length, PowerUpCount, "one per power-up")
            ?? Length(nameof(powerUpDescription), powerUpDescription.Length, PowerUpCount, "one per power-up")
            ?? Length(nameof(powerUpTemplate), powerUpTemplate.Length, PowerUpCount, "one per power-up")
            ?? Length(nameof(powerUpLength), powerUpLength.Length, PowerUpCount * (n + 1), $"{PowerUpCount} power-ups x {n + 1} levels (0 to totalPowerUpLevels {n})")
            ?? Length(nameof(powerUpCost), powerUpCost.Length, PowerUpCount * n, $"{PowerUpCount} power-ups x {n} upgrades (totalPowerUpLevels)")
            ?? Length(nameof(characterTitle), characterTitle.Length, characterCount, "one per character (characterCount)")
            ?? Length(nameof(characterDescription), characterDescription.Length, characterCount, "one per character (characterCount)")
            ?? Length(nameof(characterCost), characterCost.Length, characterCount, "one per character (characterCount)")
            ?? Length(nameof(characterTemplate), characterTemplate.Length, characterCount, "one per character (characterCount)")
            ?? Length(nameof(missionDescription), missionDescription.Length, MissionCount, "one per mission")
            ?? Length(nameof(missionCompleteText), missionCompleteText.Length, MissionCount, "one per mission")
            ?? Length(nameof(missionGoal), missionGoal.Length, MissionCount, "one per mission")
            ?? Missing(nameof(powerUpTemplate), powerUpTemplate)
            ?? Missing(nameof(characterTemplate), characterTemplate);
    }

    /// <summary>
    /// Longer arrays pass. With 0 levels the costs need 0 entries, so an empty cost array is valid.
    /// </summary>
    private static SettingsFault? Length(string field, int actual, int expected, string why) =>
        actual >= expected ? null : new SettingsFault(field, $"at least {expected} entries ({why}), got {actual}");

    /// <summary>
    /// Searches the whole array, so a null beyond the needed count is a fault too. The fault names
    /// the entry, as in powerUpTemplate[2].
    /// </summary>
    private static SettingsFault? Missing(string field, Entity[] templates)
    {
        for (int i = 0; i < templates.Length; i++)
        {
            if (templates[i] == null) return new SettingsFault($"{field}[{i}]", "a template, got null");
        }
        return null;
    }
}
