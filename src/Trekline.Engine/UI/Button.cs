namespace Trekline.Engine;

public enum ButtonState
{
    Normal,
    Hovered,
    Pressed,
    Disabled,
}

/// <summary>
/// Makes a widget pressable. The button's graphic (<see cref="target"/>, else the first widget of
/// its entity) is where the pointer presses it and shows its state by a tint. A click calls, in
/// order: every enabled <see cref="IClickReceiver"/> of the entity (the toolkit's click-driven
/// components and the game's receivers), the <see cref="onClick"/> messages, then
/// <see cref="Clicked"/>. A pointer click is a press and a release both over the button; the
/// keyboard clicks the focused button with Enter, and <see cref="key"/> clicks it from anywhere.
/// </summary>
public sealed class Button : Component, IClickable, ISettingsCheck
{
    /// <summary>How long a click shows the pressed look when no pointer holds the button (keyboard, scripts).</summary>
    public const float PressFlashSeconds = 0.12f;

    /// <summary>The widget that takes the pointer and shows the state; none means the first widget of this entity.</summary>
    public Widget? target;

    /// <summary>False greys the button out: it takes no clicks and no focus.</summary>
    public bool interactable = true;

    /// <summary>Tab and the arrow keys may move the focus to it (buttons used during a run are better left out).</summary>
    public bool navigable = true;

    /// <summary>
    /// Keys (by the input's key names, e.g. "escape", several parted by commas: "escape,pad-b")
    /// that click the button while it can be used.
    /// </summary>
    public string key = "";

    /// <summary>The screen's main button: the keyboard and gamepad focus starts here when the screen shows.</summary>
    public bool defaultFocus;

    private string splitKey = "";
    private string[] keys = Array.Empty<string>();

    /// <summary>The names in <see cref="key"/>, split once for each value it takes.</summary>
    public string[] Keys
    {
        get
        {
            if (!ReferenceEquals(splitKey, key))
            {
                splitKey = key;
                keys = key.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            }
            return keys;
        }
    }

    public Color hoverTint = new(1.15f, 1.15f, 1.15f);
    public Color pressedTint = new(0.75f, 0.75f, 0.78f);
    public Color disabledTint = new(0.55f, 0.55f, 0.55f, 0.6f);

    public List<ClickMessage> onClick = new();

    /// <summary>Every click message names a method that a component of its target has, so a click never finds none.</summary>
    public SettingsFault? CheckSettings()
    {
        for (int i = 0; i < onClick.Count; i++)
        {
            ClickMessage? m = onClick[i];
            if (m == null || m.method.Length == 0) continue;
            Entity to = m.target ?? Entity;
            if (!ClickMessage.Resolves(to, m.method)) return new SettingsFault($"onClick[{i}].method", $"no component of '{to.Name}' has a method {m.method}()");
        }
        return null;
    }

    private double flashUntil = double.NegativeInfinity;
    private Widget? tinted;

    /// <summary>Raised after the receivers and messages of a click.</summary>
    public event Action<Button>? Clicked;

    public ButtonState State { get; private set; }
    public bool IsFocused { get; private set; }

    /// <summary>The widget that takes the pointer and shows the state, or null.</summary>
    public Widget? Graphic => target ?? GetComponent<Widget>();

    /// <summary>The button takes clicks now: interactable, enabled and shown.</summary>
    public bool CanClick => interactable && IsActiveAndEnabled;

    /// <summary>Clicks the button as a press and release over it would; does nothing when it can't be used.</summary>
    public void Click()
    {
        if (!CanClick) return;
        flashUntil = World.Time.UnscaledTimeAsDouble + PressFlashSeconds;
        Entity entity = Entity;
        for (int i = 0; i < entity.ComponentCount; i++)
        {
            Component c = entity.GetComponentAt(i);
            if (c is not IClickReceiver receiver || !c.Enabled || c.IsDestroyed) continue;
            try
            {
                receiver.OnClick();
            }
            catch (Exception ex)
            {
                Log.Error($"{c.GetType().Name} on '{entity.Name}' failed in OnClick: {ex.GetType().Name}: {ex.Message}");
            }
        }
        for (int i = 0; i < onClick.Count; i++)
        {
            ClickMessage? m = onClick[i];
            if (m == null || m.method.Length == 0) continue;
            Entity to = m.target ?? entity;
            if (!to.IsDestroyed) ClickMessage.Send(this, to, m.method);
        }
        try
        {
            Clicked?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log.Error($"Button on '{entity.Name}' failed in a Clicked handler: {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>Gives the keyboard focus to this button (shown when the keyboard is in use).</summary>
    public void Focus() => UIInput.For(World).SetFocus(this);

    internal bool IsFlashing(double now) => now < flashUntil;

    /// <summary>The look for this frame, from the interface's input handling.</summary>
    internal void ApplyState(ButtonState state, bool focused, bool focusRing)
    {
        State = state;
        IsFocused = focused;
        Widget? graphic = Graphic;
        if (!ReferenceEquals(graphic, tinted)) ClearLook();
        tinted = graphic;
        if (graphic == null) return;
        graphic.Tint = state switch
        {
            ButtonState.Hovered => hoverTint,
            ButtonState.Pressed => pressedTint,
            ButtonState.Disabled => disabledTint,
            _ => Color.White,
        };
        graphic.ShowsFocus = focusRing;
    }

    protected override void OnEnabled() => ClearLook();

    protected override void OnDisabled()
    {
        ClearLook();
        State = ButtonState.Normal;
        IsFocused = false;
        flashUntil = double.NegativeInfinity;
        if (Entity.World != null) UIInput.For(World).Forget(this);
    }

    private void ClearLook()
    {
        Widget? graphic = tinted ?? Graphic;
        if (graphic == null) return;
        graphic.Tint = Color.White;
        graphic.ShowsFocus = false;
    }
}
