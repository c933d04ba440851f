using System.Numerics;
using System.Runtime.CompilerServices;

namespace Trekline.Engine;

/// <summary>
/// The pointer and keyboard handling of the buttons of one world, run once a frame by the
/// canvases. From the input state it works out which button the pointer is over (hover), which
/// one a press started on (pressed) and clicks it when the press ends over it; it moves the
/// keyboard focus with Tab (Shift+Tab back) and the arrow keys, clicks the focused button with
/// Enter, and clicks buttons whose shortcut key went down. Only buttons under an enabled canvas,
/// shown, and not under a panel that is on its way out take part; while a modal panel is shown,
/// only the buttons inside the topmost one do. Hosts ask <see cref="IsOverClickable"/> before
/// turning a pointer press into a touch, so a press on a button is not also a tap in the game.
/// </summary>
public sealed class UIInput
{
    public const string TabKey = "tab";
    public const string EnterKey = "enter";
    public const string UpKey = "up";
    public const string DownKey = "down";
    public const string LeftKey = "left";
    public const string RightKey = "right";
    public const string ShiftKey = "left shift";
    public const string RightShiftKey = "right shift";

    /// <summary>The gamepad's keys as the hosts name them: the D-pad (and stick) move the focus, A presses.</summary>
    public const string PadUpKey = "pad-up";
    public const string PadDownKey = "pad-down";
    public const string PadLeftKey = "pad-left";
    public const string PadRightKey = "pad-right";
    public const string PadAKey = "pad-a";
    public const string SpaceKey = "space";

    /// <summary>While set, the keys move no focus and press no button (a screen waits for a key to bind).</summary>
    public bool KeysSuspended { get; set; }

    /// <summary>Below this opacity a button no longer takes the pointer or the focus.</summary>
    public const float MinimumAlpha = 0.01f;

    private static readonly ConditionalWeakTable<World, UIInput> ByWorld = new();

    private struct Entry
    {
        public Button Button;
        public Widget? Graphic;
        public int Order;
        public int Index;
        public bool Allowed;
    }

    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly string?[] usedKeys = new string?[8];
    private Entry[] entries = new Entry[32];
    private int count;
    private int walkIndex;
    private Panel? topModal;
    private int topModalOrder;
    private int topModalIndex;
    private int usedKeyCount;
    private long updatedFrame = -1;
    private Button? hovered;
    private Button? pressed;
    private Button? focused;

    private UIInput(World world) => this.world = world;

    /// <summary>The interface input of a world (made the first time it is asked for).</summary>
    public static UIInput For(World world) => ByWorld.GetValue(world, static w => new UIInput(w));

    /// <summary>The button under the pointer that would take a press, or null.</summary>
    public Button? Hovered => hovered;

    /// <summary>The button a pointer press started on and is still held on, or null.</summary>
    public Button? Pressed => pressed;

    /// <summary>The button Enter would click, or null.</summary>
    public Button? Focused => focused;

    /// <summary>The focus is shown (the keyboard was used last; a pointer press hides it).</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The topmost modal panel shown at the last update, or null.</summary>
    public Panel? ModalPanel => topModal;

    /// <summary>True when a press at this screen point (pixels, origin bottom-left) would go to a button.</summary>
    public bool IsOverClickable(Vector2 point) => ButtonAt(point) != null;

    /// <summary>Adds the buttons that can be used now to <paramref name="results"/>, bottom to top in drawing order.</summary>
    public void GetUsableButtons(List<Button> results)
    {
        Collect();
        for (int i = 0; i < count; i++)
        {
            if (Usable(in entries[i])) results.Add(entries[i].Button);
        }
    }

    /// <summary>The button a press at this screen point would go to, as the interface stands now.</summary>
    public Button? ButtonAt(Vector2 point)
    {
        Collect();
        return HitTest(point);
    }

    /// <summary>Moves the focus to a button (null clears it) and shows it.</summary>
    public void SetFocus(Button? button) => SetFocus(button, true);

    /// <summary>Moves the focus to a button (null clears it), showing the focus ring or leaving it hidden until a key is used.</summary>
    public void SetFocus(Button? button, bool show)
    {
        focused = button;
        FocusVisible = button != null && show;
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>A button went away (hidden, disabled, destroyed): it holds no hover, press or focus.</summary>
    internal void Forget(Button button)
    {
        if (ReferenceEquals(hovered, button)) hovered = null;
        if (ReferenceEquals(pressed, button)) pressed = null;
        if (ReferenceEquals(focused, button)) focused = null;
    }

    /// <summary>Reads this frame's pointer and keys, clicks what they click and sets the buttons' looks. Runs once a frame.</summary>
    public void Update()
    {
        long frame = world.Time.FrameCount;
        if (frame == updatedFrame) return;
        updatedFrame = frame;
        Collect();

        InputState input = world.Input;
        if (pressed != null && !IsUsable(pressed)) pressed = null;
        if (focused != null && !IsUsable(focused)) focused = null;
        if (focused == null || (topModal != null && !IsInside(focused.Entity, topModal.Entity))) FocusDefault();
        hovered = input.PointerPosition is Vector2 point ? HitTest(point) : null;

        if (input.PointerPressed)
        {
            pressed = hovered;
            FocusVisible = false;
            if (hovered != null && hovered.navigable) focused = hovered;
        }
        if (input.PointerReleased)
        {
            Button? released = pressed;
            pressed = null;
            if (released != null && ReferenceEquals(released, hovered) && !input.PointerCanceled) released.Click();
        }

        if (!KeysSuspended) ReadKeys(input);
        ApplyLooks();
    }

    // ---- gathering the buttons ----

    private void Collect()
    {
        count = 0;
        walkIndex = 0;
        topModal = null;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas canvas = canvases[i];
            if (canvas.IsActiveAndEnabled) Visit(canvas.Entity, canvas.Entity);
        }
        SortByDrawingOrder();
        for (int i = 0; i < count; i++)
        {
            entries[i].Allowed = topModal == null || IsInside(entries[i].Button.Entity, topModal.Entity);
        }
    }

    private void Visit(Entity entity, Entity root)
    {
        if (!entity.ActiveInHierarchy || entity.IsDestroyed) return;
        int components = entity.ComponentCount;
        for (int i = 0; i < components; i++)
        {
            Component c = entity.GetComponentAt(i);
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is Canvas && !ReferenceEquals(entity, root)) return; // a canvas of its own gathers its widgets
            if (c is PanelAnimation { IsHiding: true }) return;
        }
        for (int i = 0; i < components; i++)
        {
            Component c = entity.GetComponentAt(i);
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is Button button)
            {
                Add(button);
            }
            else if (c is Panel { modal: true } panel && panel.EffectiveAlpha() * panel.color.A > MinimumAlpha)
            {
                int index = walkIndex++;
                if (topModal == null || panel.order > topModalOrder || (panel.order == topModalOrder && index > topModalIndex))
                {
                    topModal = panel;
                    topModalOrder = panel.order;
                    topModalIndex = index;
                }
            }
        }
        Transform t = entity.Transform;
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).Entity, root);
    }

    private void Add(Button button)
    {
        if (count == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        Widget? graphic = button.Graphic;
        entries[count++] = new Entry
        {
            Button = button,
            Graphic = graphic,
            Order = graphic?.order ?? 0,
            Index = walkIndex++,
        };
    }

    /// <summary>Stable insertion sort by widget order, as the widgets are drawn; linear when already sorted.</summary>
    private void SortByDrawingOrder()
    {
        for (int i = 1; i < count; i++)
        {
            Entry e = entries[i];
            int j = i - 1;
            while (j >= 0 && entries[j].Order > e.Order)
            {
                entries[j + 1] = entries[j];
                j--;
            }
            entries[j + 1] = e;
        }
    }

    private static bool IsInside(Entity entity, Entity ancestor)
    {
        for (Entity? e = entity; e != null; e = e.Parent)
        {
            if (ReferenceEquals(e, ancestor)) return true;
        }
        return false;
    }

    private static bool Usable(in Entry e) =>
        e.Allowed && e.Button.CanClick && (e.Graphic == null || e.Graphic.EffectiveAlpha() > MinimumAlpha);

    private bool IsUsable(Button button)
    {
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(entries[i].Button, button)) return Usable(in entries[i]);
        }
        return false;
    }

    private Button? HitTest(Vector2 point)
    {
        Screen screen = world.Screen;
        for (int i = count - 1; i >= 0; i--)
        {
            ref Entry e = ref entries[i];
            if (e.Graphic == null || !Usable(in e)) continue;
            if (e.Graphic.Contains(screen, point)) return e.Button;
        }
        return null;
    }

    /// <summary>Focuses the topmost usable main button of the screens shown (without showing the focus ring).</summary>
    private void FocusDefault()
    {
        for (int i = count - 1; i >= 0; i--)
        {
            ref Entry e = ref entries[i];
            if (e.Button.defaultFocus && Navigable(in e))
            {
                focused = e.Button;
                return;
            }
        }
    }

    // ---- keyboard ----

    private void ReadKeys(InputState input)
    {
        usedKeyCount = 0;
        bool tab = input.GetKeyDown(TabKey);
        // An arrow that is a usable button's own key (the store's Left and Right) presses that button only.
        Vector2 direction = Vector2.Zero;
        if (Arrow(input, UpKey, PadUpKey)) direction = new Vector2(0f, 1f);
        else if (Arrow(input, DownKey, PadDownKey)) direction = new Vector2(0f, -1f);
        else if (Arrow(input, LeftKey, PadLeftKey)) direction = new Vector2(-1f, 0f);
        else if (Arrow(input, RightKey, PadRightKey)) direction = new Vector2(1f, 0f);
        if ((tab || direction != Vector2.Zero) && focused != null && !FocusVisible && focused.defaultFocus)
        {
            FocusVisible = true; // the first key shows where the focus starts: the screen's main button
        }
        else if (tab)
        {
            bool back = input.GetKey(ShiftKey) || input.GetKey(RightShiftKey);
            MoveInTabOrder(back ? -1 : 1);
        }
        else if (direction != Vector2.Zero) MoveTowards(direction);

        // Space presses a focused button too; with nothing focused (a run) it is left to the game.
        bool press = input.GetKeyDown(EnterKey) || input.GetKeyDown(PadAKey) || (focused != null && input.GetKeyDown(SpaceKey));
        if (press && focused != null)
        {
            MarkUsed(EnterKey);
            MarkUsed(PadAKey);
            MarkUsed(SpaceKey);
            if (FocusVisible || focused.defaultFocus) focused.Click();
            else FocusVisible = true; // the focus was hidden by the mouse: show where Enter would go first
        }

        // Shortcut keys: each key that went down clicks the topmost button that has it, once.
        for (int i = count - 1; i >= 0; i--)
        {
            Button b = entries[i].Button;
            string[] keys = b.Keys;
            for (int k = 0; k < keys.Length; k++)
            {
                string key = keys[k];
                if (!input.GetKeyDown(key) || IsUsed(key)) continue;
                if (!IsUsable(b)) break; // an earlier click may have hidden it
                MarkUsed(key);
                b.Click();
                FocusVisible = true; // the keys are in use: the next screen shows where its focus starts
                break;
            }
        }

        if (press && focused == null && !IsUsed(EnterKey)) MoveInTabOrder(1);
    }

    private bool Arrow(InputState input, string key, string padKey) =>
        (input.GetKeyDown(key) && !IsShortcut(key)) || (input.GetKeyDown(padKey) && !IsShortcut(padKey));

    private bool IsShortcut(string key)
    {
        for (int i = 0; i < count; i++)
        {
            if (!Usable(in entries[i])) continue;
            string[] keys = entries[i].Button.Keys;
            for (int k = 0; k < keys.Length; k++)
            {
                if (string.Equals(keys[k], key, StringComparison.OrdinalIgnoreCase)) return true;
            }
        }
        return false;
    }

    private bool Navigable(in Entry e) => e.Button.navigable && Usable(in e);

    /// <summary>Tab order is the order of the buttons in the hierarchy; it wraps around.</summary>
    private void MoveInTabOrder(int step)
    {
        int current = focused == null ? -1 : IndexOf(focused);
        int best = -1, wrap = -1;
        for (int i = 0; i < count; i++)
        {
            ref Entry e = ref entries[i];
            if (!Navigable(in e) || (current >= 0 && e.Index == current)) continue;
            if (step > 0)
            {
                if (current >= 0 && e.Index > current && (best < 0 || e.Index < entries[best].Index)) best = i;
                if (wrap < 0 || e.Index < entries[wrap].Index) wrap = i;
            }
            else
            {
                if (current >= 0 && e.Index < current && (best < 0 || e.Index > entries[best].Index)) best = i;
                if (wrap < 0 || e.Index > entries[wrap].Index) wrap = i;
            }
        }
        int chosen = best >= 0 ? best : wrap;
        if (chosen >= 0) focused = entries[chosen].Button;
        FocusVisible = focused != null;
    }

    /// <summary>The nearest button whose centre lies that way, favouring those in line with the focused one.</summary>
    private void MoveTowards(Vector2 direction)
    {
        int current = focused == null ? -1 : EntryOf(focused);
        if (current < 0 || entries[current].Graphic == null)
        {
            focused = null;
            MoveInTabOrder(1);
            return;
        }
        Screen screen = world.Screen;
        entries[current].Graphic!.GetScreenRect(screen, out Vector2 from, out Vector2 fromSize);
        Vector2 side = new(MathF.Abs(direction.Y), MathF.Abs(direction.X)); // the axis across the move
        float fromHalf = Vector2.Dot(Vector2.Abs(fromSize), side) * 0.5f;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            ref Entry e = ref entries[i];
            if (i == current || e.Graphic == null || !Navigable(in e)) continue;
            e.Graphic.GetScreenRect(screen, out Vector2 to, out Vector2 toSize);
            Vector2 d = to - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 0.5f) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            // Buttons in line with the focused one (their rectangles overlap across the move) come
            // first, the nearest and most central of them; then the others by distance.
            bool inLine = across < fromHalf + Vector2.Dot(Vector2.Abs(toSize), side) * 0.5f;
            float score = inLine ? along + across * 0.5f : 1e6f + along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        if (best >= 0) focused = entries[best].Button;
        FocusVisible = true;
    }

    private int EntryOf(Button button)
    {
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(entries[i].Button, button)) return i;
        }
        return -1;
    }

    private int IndexOf(Button button)
    {
        int i = EntryOf(button);
        return i < 0 ? -1 : entries[i].Index;
    }

    private bool IsUsed(string key)
    {
        for (int i = 0; i < usedKeyCount; i++)
        {
            if (string.Equals(usedKeys[i], key, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    private void MarkUsed(string key)
    {
        if (usedKeyCount < usedKeys.Length) usedKeys[usedKeyCount++] = key;
    }

    // ---- looks ----

    private void ApplyLooks()
    {
        double now = world.Time.UnscaledTimeAsDouble;
        for (int i = 0; i < count; i++)
        {
            ref Entry e = ref entries[i];
            Button b = e.Button;
            if (!b.IsActiveAndEnabled) continue; // a click this frame hid it
            ButtonState state;
            if (!b.interactable) state = ButtonState.Disabled;
            else if ((ReferenceEquals(pressed, b) && ReferenceEquals(hovered, b)) || b.IsFlashing(now)) state = ButtonState.Pressed;
            else if (ReferenceEquals(hovered, b) && (pressed == null || ReferenceEquals(pressed, b))) state = ButtonState.Hovered;
            else state = ButtonState.Normal;
            bool isFocused = ReferenceEquals(focused, b);
            b.ApplyState(state, isFocused, isFocused && FocusVisible);
        }
    }
}
