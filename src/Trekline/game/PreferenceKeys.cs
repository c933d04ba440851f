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
        new(GameSettings.MasterVolumeKey, 0, 100),
        new(GameSettings.MusicVolumeKey, 0, 100),
        new(GameSettings.EffectsVolumeKey, 0, 100),
        new(GameSettings.FullscreenKey, 0, 1),
        new(GameSettings.VSyncKey, 0, 1),
        new(GameSettings.FrameCapKey, 0, 120), // one of 30, 60, 120 or 0, checked by the settings
        new(GameSettings.TiltSteeringKey, 0, 1),
        new(GameSettings.PauseOnFocusLossKey, 0, 1),
        new(GameSettings.ResumeCountdownKey, 0, 1),
        new(GameSettings.ReducedMotionKey, 0, 1),
        new(GameSettings.ColourBlindPaletteKey, 0, 1),
        new(GameSettings.UiScaleKey, GameSettings.MinUiScale, GameSettings.MaxUiScale),
        // A key each: a free key of the game's, checked by the settings.
        new(GameSettings.BindKeys[0], KeyCodes.Space, KeyCodes.MaxCode),
        new(GameSettings.BindKeys[1], KeyCodes.Space, KeyCodes.MaxCode),
        new(GameSettings.BindKeys[2], KeyCodes.Space, KeyCodes.MaxCode),
        new(GameSettings.BindKeys[3], KeyCodes.Space, KeyCodes.MaxCode),
        new(GameSettings.BindKeys[4], KeyCodes.Space, KeyCodes.MaxCode),
        new(GameSettings.BindKeys[5], KeyCodes.Space, KeyCodes.MaxCode),
        new(WindowSizeKeys.Width, 0, 100_000),
        new(WindowSizeKeys.Height, 0, 100_000),
        new(WindowSizeKeys.X, -100_000, 100_000),
        new(WindowSizeKeys.Y, -100_000, 100_000),
    };

    public static PreferenceRules Rules() => new(Rows);
}
