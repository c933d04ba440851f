/*
 * Builds the settings panel in code and keeps its texts in step with GameSettings. Open builds the
 * widgets on its first call, then rewrites the texts and shows the panel; Close hides it and hands
 * the focus back. Each value label sits in one list beside a function that computes its text, so
 * Refresh can rewrite them all without knowing the settings. A click on a setting's control runs
 * through Changed, which ends a pending key wait, applies the change and refreshes. Binding a key
 * spans frames: StartWaiting records the action and suspends the interface's keys, OnFrame takes
 * the next key, and StopWaiting gives the keys back.
 */
using System.Globalization;
using System.Numerics;
using Trekline.Engine;

namespace Trekline.Game;

/// <summary>
/// The settings screen, on its modal panel: one row a setting, each control saying its value and
/// changing it at once (the − and + buttons step a number, a click on a switch or a choice moves
/// to the next value), and a column of keys: a click waits for the next key and binds it, a key
/// that is taken or kept for menus is refused with the reason, RESET KEYS brings the defaults
/// back. BACK (Escape, the pad's B) closes the screen. The rows are built when the screen first
/// shows; their buttons carry the setting's key as their name ("MasterVolume+", "Fullscreen", "Bind.Jump")
/// for input scripts to click.
/// </summary>
public sealed class SettingsScreen : WorldSingleton<SettingsScreen>
{

    public const string BackButtonName = "SettingsBackButton";
    public const string ResetKeysButtonName = "ResetKeysButton";
    public const string WaitingText = "PRESS A KEY";

    /// <summary>The screen draws over every other screen: its widgets' orders start here.</summary>
    public const int BaseOrder = 20;

    private static readonly Color ButtonColour = Hex("#3A6EA5");
    private static readonly Color CaptionColour = Hex("#C9D3E6");

    /// <summary>
    /// Filled once by Build. The functions read the settings anew at each Refresh, so no shown
    /// value is stored here.
    /// </summary>
    private readonly List<(Label Value, Func<string> Text)> values = new();
    private readonly Button?[] bindButtons = new Button?[GameSettings.BindKeys.Length];
    /// <summary>
    /// Null when the world has no settings; the screen then holds only a message and BACK.
    /// </summary>
    private GameSettings? settings;
    private Label? status;
    private Button? back;
    /// <summary>
    /// The control that takes the focus when the screen is opened by keys: the minus of Master
    /// volume, or BACK without settings.
    /// </summary>
    private Button? first;
    private Button? opener;
    private bool openerFocusShown;
    /// <summary>
    /// An index into GameSettings.BindKeys that is also cast to BoundAction, so both must keep the
    /// same order; -1 means that no key is awaited.
    /// </summary>
    private int waitingFor = -1;
    /// <summary>
    /// The frame of the click that began the wait; OnFrame takes keys from later frames only.
    /// </summary>
    private long waitingSince;
    private bool built;

    /// <summary>The action whose key the screen waits for, or null.</summary>
    public BoundAction? WaitingFor => waitingFor < 0 ? null : (BoundAction)waitingFor;

    /// <summary>The last message of the keys column (a refused key), or empty.</summary>
    public string Status => status?.text ?? "";

    /// <summary>Shows the screen over whatever is showing (the main menu or the pause screen).</summary>
    public void Open()
    {
        // Comes first because SetStatus and Refresh write to widgets that don't exist before it.
        Build();
        waitingFor = -1;
        SetStatus("");
        Refresh();
        Panel? panel = GetComponent<Panel>();
        if (panel != null) panel.Show();
        else Entity.SetActive(true);
        UIInput ui = UIInput.For(World);
        opener = ui.Focused;
        openerFocusShown = ui.FocusVisible;
        if (first != null && ui.FocusVisible) ui.SetFocus(first); // opened by keys: the focus shows on the first control
    }

    public void Close()
    {
        // Ends a pending wait before the panel goes, so the menu beneath gets working keys back.
        StopWaiting();
        Panel? panel = GetComponent<Panel>();
        if (panel != null) panel.Hide();
        else Entity.SetActive(false);
        // The focus goes back to the button that opened the screen (SETTINGS), not to the screen's main button.
        if (opener != null && !opener.IsDestroyed && opener.Entity.ActiveInHierarchy) UIInput.For(World).SetFocus(opener, openerFocusShown);
        // Dropped so that a Close without a new Open can't move the focus again, and a button that
        // has gone isn't kept alive.
        opener = null;
    }

    public bool IsOpen => Entity.ActiveInHierarchy;

    private void Build()
    {
        // A second pass would double every widget and subscribe to Changed again.
        if (built) return;
        built = true;
        settings = GameSettings.For(World);
        if (settings != null) settings.Changed += _ => Refresh(); // F11, Alt+Enter and M change settings too
        Entity root = Entity;
        Image(root, "Shade", Vector2.Zero, Vector2.Zero, Hex("#0A0F1A99"), BaseOrder).stretch = UIStretch.Both;
        Sprite card = Image(root, "Card", Vector2.Zero, new Vector2(1080f, 640f), Hex("#141B2BF2"), BaseOrder + 1);
        card.border = 2f;
        card.borderColor = Hex("#FFFFFF40");
        card.cornerRadius = 22f;
        Text(root, "Settings Title", "SETTINGS", new Vector2(0f, 278f), new Vector2(600f, 70f), 54f, Hex("#FFE9A8"), TextAlignment.Center).outline = 4f;
        if (settings == null)
        {
            Text(root, "Settings Missing", "Settings are not available", Vector2.Zero, new Vector2(600f, 50f), 30f, CaptionColour, TextAlignment.Center);
        }
        else
        {
            // The lambdas below capture this local, which is known not to be null, so none of them
            // has to test the nullable field.
            GameSettings s = settings;
            const float left = -270f;
            // Rows run down from 220 in steps of 39, so the twelfth lies at 220 - 11 * 39 = -209.
            // A thirteenth would lie at -248, only 30 above BACK, and overlap it.
            float y = 220f;
            const float step = 39f;
            // The stepper passes -1 or 1, which becomes a change of 10. No range is applied here:
            // plus at 100 hands 110 to SetMasterVolume.
            first = Stepper(left, y, "Master volume", GameSettings.MasterVolumeKey, () => Percent(s.MasterVolume) + (s.Muted ? " (M: muted)" : ""), d => s.SetMasterVolume(s.MasterVolume + d * 10));
            Stepper(left, y -= step, "Music volume", GameSettings.MusicVolumeKey, () => Percent(s.MusicVolume), d => s.SetMusicVolume(s.MusicVolume + d * 10));
            Stepper(left, y -= step, "Effects volume", GameSettings.EffectsVolumeKey, () => Percent(s.EffectsVolume), d => s.SetEffectsVolume(s.EffectsVolume + d * 10));
            Switch(left, y -= step, "Fullscreen (F11)", GameSettings.FullscreenKey, () => OnOff(s.Fullscreen), () => s.SetFullscreen(!s.Fullscreen));
            Switch(left, y -= step, "Vertical sync", GameSettings.VSyncKey, () => OnOff(s.VSync), () => s.SetVSync(!s.VSync));
            // A click takes the entry after the current one, and the remainder wraps the last to
            // the first. A cap missing from the list gives index -1, and -1 + 1 = 0 picks the
            // first entry.
            Switch(left, y -= step, "Frame cap", GameSettings.FrameCapKey, () => s.FrameCap == 0 ? "NONE" : s.FrameCap.ToString(CultureInfo.InvariantCulture) + " FPS",
                () => s.SetFrameCap(GameSettings.FrameCaps[(Array.IndexOf(GameSettings.FrameCaps, s.FrameCap) + 1) % GameSettings.FrameCaps.Length]));
            Switch(left, y -= step, "Steering", GameSettings.TiltSteeringKey, () => s.TiltSteering ? "TILT (J/L, STICK)" : "LANES (KEYS)", () => s.SetTiltSteering(!s.TiltSteering));
            Switch(left, y -= step, "Pause in background", GameSettings.PauseOnFocusLossKey, () => OnOff(s.PauseOnFocusLoss), () => s.SetPauseOnFocusLoss(!s.PauseOnFocusLoss));
            Switch(left, y -= step, "3-2-1 after resume", GameSettings.ResumeCountdownKey, () => OnOff(s.ResumeCountdown), () => s.SetResumeCountdown(!s.ResumeCountdown));
            Switch(left, y -= step, "Reduced motion", GameSettings.ReducedMotionKey, () => OnOff(s.ReducedMotion), () => s.SetReducedMotion(!s.ReducedMotion));
            Switch(left, y -= step, "Colour-blind palette", GameSettings.ColourBlindPaletteKey, () => OnOff(s.ColourBlindPalette), () => s.SetColourBlindPalette(!s.ColourBlindPalette));
            Stepper(left, y -= step, "Interface scale", GameSettings.UiScaleKey, () => Percent(s.UiScale), d => s.SetUiScale(s.UiScale + d * 5));

            const float right = 270f;
            y = 220f;
            Text(root, "Settings Keys Title", "KEYS", new Vector2(right, y), new Vector2(480f, 36f), 30f, Hex("#FFE9A8"), TextAlignment.Center);
            for (int i = 0; i < GameSettings.BindKeys.Length; i++)
            {
                // A copy for each turn: the lambdas would otherwise share the loop variable and
                // all see its final value, BindKeys.Length.
                int action = i;
                // Stepped before use, as the KEYS title holds 220; the first key row lies at 181.
                y -= step;
                Text(root, "Settings Bind Caption " + i, ActionCaption((BoundAction)i), new Vector2(right - 130f, y), new Vector2(240f, 34f), 26f, CaptionColour, TextAlignment.Left);
                Button b = ControlButton(root, GameSettings.BindKeys[i], new Vector2(right + 120f, y), new Vector2(220f, 34f), out Label label);
                values.Add((label, () => waitingFor == action ? WaitingText : KeyCodes.LabelOf(s.GetBinding((BoundAction)action))));
                b.Clicked += _ => StartWaiting(action);
                bindButtons[i] = b;
            }
            y -= step * 1.3f;
            Button reset = ControlButton(root, ResetKeysButtonName, new Vector2(right, y), new Vector2(300f, 38f), out Label resetLabel);
            resetLabel.text = "RESET KEYS";
            reset.Clicked += _ =>
            {
                // A wait left pending would bind the next key pressed over the defaults just
                // restored.
                StopWaiting();
                s.ResetBindings();
                // Fixed text, so a change of the default keys needs a change here too.
                SetStatus("Keys back to W, S, A, D, Space and P");
                Tap();
                // Needed although StopWaiting may have refreshed: that ran before the bindings
                // changed.
                Refresh();
            };
            status = Text(root, "Settings Status", "", new Vector2(right, y - 50f), new Vector2(500f, 60f), 22f, Hex("#FFD27A"), TextAlignment.Center);
            status.wrap = true;
            Text(root, "Settings Keys Note", "Arrows, Enter and the gamepad always work too", new Vector2(right, y - 110f), new Vector2(500f, 30f), 20f, CaptionColour, TextAlignment.Center);
        }
        back = ControlButton(root, BackButtonName, new Vector2(0f, -278f), new Vector2(260f, 56f), out Label backLabel);
        backLabel.text = "BACK";
        backLabel.fontSize = 32f;
        back.key = "escape,pad-b";
        back.Clicked += _ =>
        {
            Tap();
            Close();
        };
        // Still null here only when there are no settings and so no steppers.
        first ??= back;
        first.defaultFocus = true;
    }

    /// <summary>
    /// Every value without an arm of its own reads "Pause", so a new action needs its own arm.
    /// </summary>
    private static string ActionCaption(BoundAction action) => action switch
    {
        BoundAction.Jump => "Jump",
        BoundAction.Slide => "Slide",
        BoundAction.Left => "Left",
        BoundAction.Right => "Right",
        BoundAction.Attack => "Attack",
        _ => "Pause",
    };

    /// <summary>
    /// Returns the minus button so that Build can give it the first focus. The value label starts
    /// empty and gets its text from the Refresh that follows Build in Open.
    /// </summary>
    private Button Stepper(float column, float y, string caption, string key, Func<string> text, Action<int> change)
    {
        Text(Entity, "Settings " + key + " Caption", caption, new Vector2(column - 130f, y), new Vector2(260f, 34f), 26f, CaptionColour, TextAlignment.Left);
        Button minus = ControlButton(Entity, key + "-", new Vector2(column + 40f, y), new Vector2(44f, 34f), out Label m);
        m.text = "-";
        Label value = Text(Entity, key + " Value", "", new Vector2(column + 135f, y), new Vector2(140f, 34f), 26f, Color.White, TextAlignment.Center);
        Button plus = ControlButton(Entity, key + "+", new Vector2(column + 230f, y), new Vector2(44f, 34f), out Label p);
        p.text = "+";
        values.Add((value, text));
        minus.Clicked += _ => Changed(() => change(-1));
        plus.Clicked += _ => Changed(() => change(1));
        return minus;
    }

    /// <summary>
    /// The button's own label shows the value, so unlike a stepper it needs no separate text. Its
    /// 230 width covers about the same span as a stepper's two buttons and value.
    /// </summary>
    private void Switch(float column, float y, string caption, string key, Func<string> text, Action change)
    {
        Text(Entity, "Settings " + key + " Caption", caption, new Vector2(column - 130f, y), new Vector2(260f, 34f), 26f, CaptionColour, TextAlignment.Left);
        Button b = ControlButton(Entity, key, new Vector2(column + 135f, y), new Vector2(230f, 34f), out Label label);
        values.Add((label, text));
        b.Clicked += _ => Changed(change);
    }

    /// <summary>
    /// The order matters: a pending wait ends first, or the next key would still be bound, and the
    /// refresh comes last to read the new value.
    /// </summary>
    private void Changed(Action change)
    {
        StopWaiting();
        change();
        Tap();
        Refresh();
    }

    /// <summary>Writes every control's value again.</summary>
    public void Refresh()
    {
        for (int i = 0; i < values.Count; i++) values[i].Value.text = values[i].Text();
    }

    /// <summary>
    /// Clicking another key button during a wait moves the wait to that action; the Refresh at the
    /// end puts the first button's key label back.
    /// </summary>
    private void StartWaiting(int action)
    {
        Tap();
        waitingFor = action;
        waitingSince = Time.FrameCount;
        UIInput.For(World).KeysSuspended = true; // the next key is the binding, whatever it is (Escape cancels)
        SetStatus("Press the key for " + ActionCaption((BoundAction)action).ToLowerInvariant() + " (Escape: keep the old one)");
        Refresh();
    }

    private void StopWaiting()
    {
        // Callers needn't know whether a wait is on; without one, KeysSuspended is left as it is.
        if (waitingFor < 0) return;
        waitingFor = -1;
        UIInput.For(World).KeysSuspended = false;
        Refresh();
    }

    protected override void OnFrame()
    {
        // The key press that clicked the button may still be reported in that frame: a wait begun
        // in frame 100 takes keys from 101 on.
        if (waitingFor < 0 || settings == null || Time.FrameCount <= waitingSince) return;
        string? pressed = Input.PressedKey;
        // Gamepad buttons are passed over and the wait goes on.
        if (pressed == null || pressed.StartsWith("pad-", StringComparison.Ordinal)) return;
        int code = KeyCodes.CodeOf(pressed);
        // Copied because StopWaiting sets waitingFor to -1 before the message is made.
        int action = waitingFor;
        // Tested before TryBind, so Escape cancels and the old key stays.
        if (code == KeyCodes.Escape)
        {
            StopWaiting();
            SetStatus("");
            return;
        }
        // Null means the key was bound; otherwise this is the reason shown. A refusal ends the
        // wait as well, so another try needs a new click.
        string? refused = code < 0 ? $"'{pressed}' can't be bound" : settings.TryBind((BoundAction)action, code);
        StopWaiting();
        SetStatus(refused ?? $"{ActionCaption((BoundAction)action)}: {KeyCodes.LabelOf(code)}");
        Refresh();
    }

    /// <summary>
    /// Covers the ways of hiding the screen that bypass Close; the interface's keys would otherwise
    /// stay suspended.
    /// </summary>
    protected override void OnDisabled() => StopWaiting();

    private void SetStatus(string text)
    {
        // The label is missing before Build and when there are no settings; the message is then
        // dropped.
        if (status != null) status.text = text;
    }

    private void Tap() => AudioManager.For(World)?.PlaySoundEffect(SoundEffects.GUITapSoundEffect);

    private static string Percent(int value) => value.ToString(CultureInfo.InvariantCulture) + "%";

    private static string OnOff(bool on) => on ? "ON" : "OFF";

    // ---- widgets ----

    private Button ControlButton(Entity parent, string name, Vector2 position, Vector2 size, out Label label)
    {
        // The entity takes the bare name, which scripts click, and the label hangs on a child
        // named with " Text" added.
        Entity e = World.CreateEntity(name, parent);
        Sprite sprite = e.AddComponent<Sprite>();
        sprite.position = position;
        sprite.size = size;
        sprite.color = ButtonColour;
        sprite.depth = 3f;
        sprite.border = 2f;
        sprite.borderColor = Hex("#FFFFFF55");
        sprite.cornerRadius = 10f;
        // Orders rise from the shade at 20 through the card at 21, plain texts at 22 and button
        // faces at 23 to button labels at 24.
        sprite.order = BaseOrder + 3;
        Button button = e.AddComponent<Button>();
        Entity t = World.CreateEntity(name + " Text", e);
        label = t.AddComponent<Label>();
        label.stretch = UIStretch.Both;
        label.size = new Vector2(-8f, 0f);
        label.fontSize = 24f;
        label.color = Color.White;
        label.order = BaseOrder + 4;
        return button;
    }

    private Label Text(Entity parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color colour, TextAlignment alignment)
    {
        Label label = World.CreateEntity(name, parent).AddComponent<Label>();
        label.text = text;
        label.position = position;
        label.size = size;
        label.fontSize = fontSize;
        label.color = colour;
        label.alignment = alignment;
        label.order = BaseOrder + 2;
        return label;
    }

    private Sprite Image(Entity parent, string name, Vector2 position, Vector2 size, Color colour, int order)
    {
        Sprite sprite = World.CreateEntity(name, parent).AddComponent<Sprite>();
        sprite.position = position;
        sprite.size = size;
        sprite.color = colour;
        sprite.cornerRadius = 0f;
        sprite.order = order;
        return sprite;
    }

    /// <summary>
    /// Text that can't be parsed gives white instead of an exception.
    /// </summary>
    private static Color Hex(string text) => Color.TryParseHex(text, out Color c) ? c : Color.White;
}
