using System.Globalization;
using Trekline.Engine;
using Trekline.Player;

namespace Trekline.Game;

/// <summary>Where the desktop window was and how large, kept for the next start.</summary>
public static class WindowSizeKeys
{
    public const string Width = "WindowWidth";
    public const string Height = "WindowHeight";
    public const string X = "WindowX";
    public const string Y = "WindowY";
}

/// <summary>The actions whose keys a player can choose.</summary>
public enum BoundAction
{
    Jump = 0,
    Slide = 1,
    Left = 2,
    Right = 3,
    Attack = 4,
    Pause = 5,
}

/// <summary>
/// The player's settings: sound, display, steering, comfort and the keys. Every value is a
/// whole number in the preferences under its own key, checked one by one when the scene starts
/// (a value that is missing takes its default; one out of range is named in a warning and takes
/// its default, the others are kept), and written as soon as it changes. Components read the
/// settings of their world through <see cref="For"/>; <see cref="Changed"/> tells them of a change.
/// </summary>
public sealed class GameSettings : WorldSingleton<GameSettings>
{
    public const string MasterVolumeKey = "MasterVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string FullscreenKey = "Fullscreen";
    public const string VSyncKey = "VSync";
    public const string FrameCapKey = "FrameCap";
    public const string TiltSteeringKey = "TiltSteering";
    public const string PauseOnFocusLossKey = "PauseOnFocusLoss";
    public const string ResumeCountdownKey = "ResumeCountdown";
    public const string ReducedMotionKey = "ReducedMotion";
    public const string ColourBlindPaletteKey = "ColourBlindPalette";
    public const string UiScaleKey = "UiScale";

    /// <summary>Frame caps a player can pick; 0 is none.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 0 };

    public const int MinUiScale = 75, MaxUiScale = 150;

    /// <summary>The key of each <see cref="BoundAction"/>, in its order.</summary>
    public static readonly string[] BindKeys = { "Bind.Jump", "Bind.Slide", "Bind.Left", "Bind.Right", "Bind.Attack", "Bind.Pause" };

    /// <summary>The default key of each <see cref="BoundAction"/>: W, S, A, D, Space and P.</summary>
    public static readonly int[] DefaultBindings = { KeyCodes.W, KeyCodes.S, KeyCodes.A, KeyCodes.D, KeyCodes.Space, KeyCodes.P };

    private readonly int[] bindings = (int[])DefaultBindings.Clone();
    private IPreferences prefs = null!;
    private bool loaded;
    private readonly List<Canvas> canvases = new();

    public int MasterVolume { get; private set; } = 100;
    public int MusicVolume { get; private set; } = 100;
    public int EffectsVolume { get; private set; } = 100;
    public bool Fullscreen { get; private set; }
    public bool VSync { get; private set; } = true;
    public int FrameCap { get; private set; }
    public bool TiltSteering { get; private set; }
    public bool PauseOnFocusLoss { get; private set; } = true;
    public bool ResumeCountdown { get; private set; }
    public bool ReducedMotion { get; private set; }
    public bool ColourBlindPalette { get; private set; }
    public int UiScale { get; private set; } = 100;

    /// <summary>M silenced the sound for this session (the volumes stay as they are).</summary>
    public bool Muted { get; private set; }

    /// <summary>Raised after any setting changed, with its preferences key.</summary>
    public event Action<string>? Changed;

    /// <summary>The settings of this world, or null when it has none.</summary>

    /// <summary>The key code bound to an action.</summary>
    public int GetBinding(BoundAction action) => bindings[(int)action];

    /// <summary>Master volume times the music or effects volume, 0 to 1; 0 while muted.</summary>
    public float MusicLevel => Muted ? 0f : MasterVolume * MusicVolume / 10000f;
    public float EffectsLevel => Muted ? 0f : MasterVolume * EffectsVolume / 10000f;

    /// <summary>
    /// Whether the player wants reduced motion, also before the main scene has read the settings
    /// (on the loading screen): a stored value other than 1 is off, as <see cref="Load"/> takes it.
    /// </summary>
    public static bool WantsReducedMotion(World world)
    {
        GameSettings? settings = For(world);
        if (settings != null && !settings.IsDestroyed) return settings.ReducedMotion;
        return world.Preferences.HasKey(ReducedMotionKey) && world.Preferences.GetInt(ReducedMotionKey) == 1;
    }

    /// <summary>The first one of a scene keeps the place.</summary>
    protected override bool FirstKeepsPlace => true;

    protected override void OnCreated()
    {
        Load();
    }

    /// <summary>Reads every setting from the preferences, each on its own.</summary>
    public void Load()
    {
        prefs = World.Preferences;
        loaded = false;
        MasterVolume = ReadRange(MasterVolumeKey, 0, 100, 100);
        MusicVolume = ReadRange(MusicVolumeKey, 0, 100, 100);
        EffectsVolume = ReadRange(EffectsVolumeKey, 0, 100, 100);
        Fullscreen = ReadSwitch(FullscreenKey, false);
        VSync = ReadSwitch(VSyncKey, true);
        FrameCap = ReadChoice(FrameCapKey, FrameCaps, 0);
        TiltSteering = ReadSwitch(TiltSteeringKey, false);
        PauseOnFocusLoss = ReadSwitch(PauseOnFocusLossKey, true);
        ResumeCountdown = ReadSwitch(ResumeCountdownKey, false);
        ReducedMotion = ReadSwitch(ReducedMotionKey, false);
        ColourBlindPalette = ReadSwitch(ColourBlindPaletteKey, false);
        UiScale = ReadRange(UiScaleKey, MinUiScale, MaxUiScale, 100);
        for (int i = 0; i < bindings.Length; i++) bindings[i] = ReadBinding(i);
        World.Application.ReducedMotion = ReducedMotion; // before the first screen poses itself
        loaded = true;
    }

    private bool Has(string key, out int value)
    {
        value = 0;
        if (!prefs.HasKey(key)) return false;
        value = prefs.GetInt(key);
        return true;
    }

    private void Reject(string key, int value, string expected, string kept) =>
        Log.Warning($"Preferences: \"{key}\" is {value.ToString(CultureInfo.InvariantCulture)}, expected {expected}; the setting is {kept}");

    private int ReadRange(string key, int min, int max, int fallback)
    {
        if (!Has(key, out int v)) return fallback;
        if (v >= min && v <= max) return v;
        Reject(key, v, $"{min} to {max}", fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    private bool ReadSwitch(string key, bool fallback)
    {
        if (!Has(key, out int v)) return fallback;
        if (v == 0 || v == 1) return v == 1;
        Reject(key, v, "0 (off) or 1 (on)", fallback ? "on" : "off");
        return fallback;
    }

    private int ReadChoice(string key, int[] choices, int fallback)
    {
        if (!Has(key, out int v)) return fallback;
        if (Array.IndexOf(choices, v) >= 0) return v;
        Reject(key, v, "30, 60, 120 or 0 (none)", fallback == 0 ? "none" : fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    private int ReadBinding(int action)
    {
        string key = BindKeys[action];
        int fallback = DefaultBindings[action];
        if (!Has(key, out int v))
        {
            if (Free(fallback, action)) return fallback;
            int free = NextFreeKey(action);
            Log.Warning($"Preferences: \"{key}\" is not set and its default, {KeyCodes.LabelOf(fallback)}, is bound to another action; the setting is {KeyCodes.LabelOf(free)}");
            return free;
        }
        string? reserved = KeyCodes.ReservedFor(v);
        string? taken = reserved == null && !Free(v, action) ? "a key already bound to another action" : null;
        if (reserved == null && taken == null) return v;
        int chosen = Free(fallback, action) ? fallback : NextFreeKey(action);
        Reject(key, v, "the code of a key free for it (" + (reserved ?? taken) + ")", "the default, " + KeyCodes.LabelOf(chosen));
        return chosen;
    }

    /// <summary>No action read before <paramref name="action"/> uses the code.</summary>
    private bool Free(int code, int action)
    {
        for (int i = 0; i < action; i++)
        {
            if (bindings[i] == code) return false;
        }
        return true;
    }

    private int NextFreeKey(int action)
    {
        for (int c = KeyCodes.A; c <= 'Z'; c++)
        {
            if (KeyCodes.ReservedFor(c) == null && Free(c, action)) return c;
        }
        return DefaultBindings[action];
    }

    // ---- changing settings ----

    public void SetMasterVolume(int value) => SetInt(MasterVolumeKey, Math.Clamp(value, 0, 100), v => MasterVolume = v);
    public void SetMusicVolume(int value) => SetInt(MusicVolumeKey, Math.Clamp(value, 0, 100), v => MusicVolume = v);
    public void SetEffectsVolume(int value) => SetInt(EffectsVolumeKey, Math.Clamp(value, 0, 100), v => EffectsVolume = v);
    public void SetFullscreen(bool on) => SetInt(FullscreenKey, on ? 1 : 0, v => Fullscreen = v == 1);
    public void SetVSync(bool on) => SetInt(VSyncKey, on ? 1 : 0, v => VSync = v == 1);
    public void SetFrameCap(int cap) => SetInt(FrameCapKey, Array.IndexOf(FrameCaps, cap) >= 0 ? cap : 0, v => FrameCap = v);
    public void SetTiltSteering(bool on) => SetInt(TiltSteeringKey, on ? 1 : 0, v => TiltSteering = v == 1);
    public void SetPauseOnFocusLoss(bool on) => SetInt(PauseOnFocusLossKey, on ? 1 : 0, v => PauseOnFocusLoss = v == 1);
    public void SetResumeCountdown(bool on) => SetInt(ResumeCountdownKey, on ? 1 : 0, v => ResumeCountdown = v == 1);
    public void SetReducedMotion(bool on) => SetInt(ReducedMotionKey, on ? 1 : 0, v => ReducedMotion = v == 1);
    public void SetColourBlindPalette(bool on) => SetInt(ColourBlindPaletteKey, on ? 1 : 0, v => ColourBlindPalette = v == 1);
    public void SetUiScale(int percent) => SetInt(UiScaleKey, Math.Clamp(percent, MinUiScale, MaxUiScale), v => UiScale = v);

    public void ToggleMute()
    {
        Muted = !Muted;
        ApplyToGame();
        Changed?.Invoke(MasterVolumeKey);
    }

    /// <summary>
    /// Binds <paramref name="code"/> to <paramref name="action"/>. A reserved key or one bound to
    /// another action is refused: the reason comes back and nothing changes. Null means bound.
    /// </summary>
    public string? TryBind(BoundAction action, int code)
    {
        string? reserved = KeyCodes.ReservedFor(code);
        if (reserved != null) return $"{KeyCodes.LabelOf(code)} can't be bound: {reserved}";
        for (int i = 0; i < bindings.Length; i++)
        {
            if (i != (int)action && bindings[i] == code) return $"{KeyCodes.LabelOf(code)} is already the key for {((BoundAction)i).ToString().ToLowerInvariant()}";
        }
        int index = (int)action;
        SetInt(BindKeys[index], code, v => bindings[index] = v);
        return null;
    }

    /// <summary>Every action back on its default key.</summary>
    public void ResetBindings()
    {
        for (int i = 0; i < bindings.Length; i++)
        {
            int index = i;
            SetInt(BindKeys[i], DefaultBindings[i], v => bindings[index] = v);
        }
    }

    /// <summary>Every setting by its preferences key, as the report lists them.</summary>
    public IEnumerable<KeyValuePair<string, int>> Values()
    {
        yield return new(MasterVolumeKey, MasterVolume);
        yield return new(MusicVolumeKey, MusicVolume);
        yield return new(EffectsVolumeKey, EffectsVolume);
        yield return new(FullscreenKey, Fullscreen ? 1 : 0);
        yield return new(VSyncKey, VSync ? 1 : 0);
        yield return new(FrameCapKey, FrameCap);
        yield return new(TiltSteeringKey, TiltSteering ? 1 : 0);
        yield return new(PauseOnFocusLossKey, PauseOnFocusLoss ? 1 : 0);
        yield return new(ResumeCountdownKey, ResumeCountdown ? 1 : 0);
        yield return new(ReducedMotionKey, ReducedMotion ? 1 : 0);
        yield return new(ColourBlindPaletteKey, ColourBlindPalette ? 1 : 0);
        yield return new(UiScaleKey, UiScale);
        for (int i = 0; i < bindings.Length; i++) yield return new(BindKeys[i], bindings[i]);
    }

    private void SetInt(string key, int value, Action<int> apply)
    {
        apply(value);
        if (loaded) prefs.SetInt(key, value);
        ApplyToGame();
        Changed?.Invoke(key);
    }

    protected override void OnFirstActive() => ApplyToGame();

    /// <summary>The volumes reach the audio manager, the steering the input component.</summary>
    private void ApplyToGame()
    {
        AudioManager.For(World)?.SetPlayerLevels(MusicLevel, EffectsLevel);
        World.Application.SafeColours = ColourBlindPalette;
        World.Application.ReducedMotion = ReducedMotion;
        World.FindComponents(canvases);
        for (int i = 0; i < canvases.Count; i++) canvases[i].InterfaceScale = UiScale / 100f;
        canvases.Clear();
        InputController? input = InputController.For(World);
        if (input == null) return;
        input.swipeToMoveHorizontally = !TiltSteering;
    }

    // ---- what the settings do in the game ----

    /// <summary>Losing the window's focus pauses a run in progress, when the player wants it.</summary>
    protected override void OnApplicationFocus(bool focused)
    {
        if (focused || !PauseOnFocusLoss) return;
        GUIManager? gui = GUIManager.For(World);
        GameManager? game = GameManager.For(World);
        if (gui == null || game == null || gui.State != GUIState.InGame || !game.IsGameActive() || game.GamePaused) return;
        game.PauseGame(true);
    }
}
