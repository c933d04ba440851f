using Trekline.Engine;

namespace Trekline.Game;

/// <summary>
/// Every key the game keeps in the preferences file: what it may hold and how two games sharing the
/// file merge it. A new key gets its row here; a stored value outside its row is dropped at load.
/// </summary>
public static class PreferenceKeys
{
    public const string MissionKey = "Mission{0}";

    public static IReadOnlyList<PreferenceRule> Rows { get; } = new PreferenceRule[]
    {
        new(DataManager.CoinsKey, 0, int.MaxValue, PreferenceMerge.Add),
        new(DataManager.SecondaryCoinsKey, 0, int.MaxValue, PreferenceMerge.Add),
        new(DataManager.PlayCountKey, 0, int.MaxValue, PreferenceMerge.Add),
        new(DataManager.HighScoreKey, 0, int.MaxValue, PreferenceMerge.Max),
        new(DataManager.PowerUpKey, 0, int.MaxValue, PreferenceMerge.Max), // clamped to the catalogue's levels at load
        new(DataManager.CharacterPurchasedKey, 0, 1, PreferenceMerge.Max),
        new(DataManager.SelectedCharacterKey, 0, int.MaxValue), // an unowned one falls back at load
        new(MissionKey, -1, 11, PreferenceMerge.Max),
    };

    public static PreferenceRules Rules() => new(Rows);
}
