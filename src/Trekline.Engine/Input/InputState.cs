using System.Numerics;

namespace Trekline.Engine;

/// <summary>
/// Touches, tilt and keys as the game sees them in one frame. Hosts write raw changes at any time
/// between frames; <see cref="BeginFrame"/> turns them into this frame's state.
/// </summary>
public sealed class InputState
{
    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public Vector2 LastPosition;
        public bool IsNew;
        public bool UpRequested;
        public bool Canceled;
        public bool Ended;
    }

    private sealed class KeyState
    {
        public bool Raw;
        public bool PressPending;
        public int Presses;
        public bool Held;
        public bool Down;
        public bool Up;
    }

    private readonly List<Finger> fingers = new();
    private readonly Stack<Finger> spareFingers = new();
    private readonly Touch[] touches = new Touch[10];
    private int touchCount;
    private readonly Dictionary<string, KeyState> keys = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<KeyState> keyList = new();

    // ---- what the game reads ----

    public int TouchCount => touchCount;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return touches[index];
    }

    /// <summary>Device acceleration in units of g; x is the sideways tilt.</summary>
    public Vector3 Acceleration { get; private set; }

    public bool GetKey(string key) => keys.TryGetValue(key, out KeyState? k) && k.Held;
    public bool GetKeyDown(string key) => keys.TryGetValue(key, out KeyState? k) && k.Down;
    public bool GetKeyUp(string key) => keys.TryGetValue(key, out KeyState? k) && k.Up;

    /// <summary>How often the key went down since the start, counted as the hosts write it (a tap between frames counts).</summary>
    public int GetKeyPresses(string key) => keys.TryGetValue(key, out KeyState? k) ? k.Presses : 0;

    /// <summary>The name of the last key that went down before this frame, or null when none did.</summary>
    public string? PressedKey { get; private set; }

    /// <summary>The name of the last key that ever went down (the gamepad's start with "pad-"), or null.</summary>
    public string? LastPressedKey { get; private set; }

    /// <summary>Where the pointer (mouse) is, in pixels from the bottom-left; null without a pointer.</summary>
    public Vector2? PointerPosition
    {
        get => pointerPosition;
        set
        {
            if (pointerPosition == value) return;
            pointerPosition = value;
            if (Journal == null) return;
            if (value is Vector2 p) Note(new InputEvent(StepCount, InputEventKind.Pointer, X: p.X, Y: p.Y));
            else Note(new InputEvent(StepCount, InputEventKind.NoPointer));
        }
    }

    private Vector2? pointerPosition;

    /// <summary>Steps that have read the input so far; a write now is read by the step of this number.</summary>
    public long StepCount { get; private set; }

    /// <summary>When set, every write below is kept with its step.</summary>
    public InputJournal? Journal { get; set; }

    private void Note(in InputEvent e) => Journal?.Add(e);

    /// <summary>The pointer's button is held this frame.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The pointer's button went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer's button went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>The release of this frame was not the user's (the window lost focus): it presses nothing.</summary>
    public bool PointerCanceled { get; private set; }

    // ---- what hosts write ----

    private Vector3 rawAcceleration;

    public void SetAcceleration(Vector3 g)
    {
        if (g == rawAcceleration) return;
        rawAcceleration = g;
        Note(new InputEvent(StepCount, InputEventKind.Acceleration, X: g.X, Y: g.Y, Z: g.Z));
    }

    public void SetTilt(float x) => SetAcceleration(new Vector3(x, rawAcceleration.Y, rawAcceleration.Z));

    public float RawTilt => rawAcceleration.X;

    public void SetKey(string key, bool down)
    {
        if (!keys.TryGetValue(key, out KeyState? k))
        {
            k = new KeyState();
            keys.Add(key, k);
            keyList.Add(k);
        }
        if (k.Raw == down) return;
        if (down)
        {
            k.PressPending = true;
            k.Presses++;
            pendingPressedKey = key;
        }
        k.Raw = down;
        Note(new InputEvent(StepCount, InputEventKind.Key, key, Flag: down));
    }

    private string? pendingPressedKey;

    /// <summary>Whether the device holds the key now (before the frame's press and release bookkeeping); the input checks read it.</summary>
    internal bool IsKeyRawDown(string key) => keys.TryGetValue(key, out KeyState? k) && k.Raw;

    private bool pointerRaw;
    private bool pointerPressPending;
    private bool pointerReleasePending;
    private bool pointerCancelPending;

    /// <summary>
    /// The pointer's button went down or up (<paramref name="canceled"/>: let go without the user,
    /// as when the window loses focus). A press and release between two frames still show as a
    /// press in one frame and a release in the next.
    /// </summary>
    public void SetPointerButton(bool down, bool canceled = false)
    {
        if (down == pointerRaw) return;
        pointerRaw = down;
        Note(new InputEvent(StepCount, InputEventKind.PointerButton, Flag: down, X: canceled ? 1f : 0f));
        if (down)
        {
            pointerPressPending = true;
        }
        else
        {
            pointerReleasePending = true;
            pointerCancelPending = canceled;
        }
    }

    public bool IsPointerRawDown => pointerRaw;

    public void TouchDown(int fingerId, Vector2 position)
    {
        Finger? f = FindFinger(fingerId);
        if (f != null && !f.Ended) return; // already down
        Note(new InputEvent(StepCount, InputEventKind.TouchDown, Finger: fingerId, X: position.X, Y: position.Y));
        f = spareFingers.Count > 0 ? spareFingers.Pop() : new Finger();
        f.Id = fingerId;
        f.Position = position;
        f.LastPosition = position;
        f.IsNew = true;
        f.UpRequested = false;
        f.Canceled = false;
        f.Ended = false;
        fingers.Add(f);
    }

    public void TouchMove(int fingerId, Vector2 position)
    {
        Finger? f = FindFinger(fingerId);
        if (f == null || f.Ended || f.UpRequested || f.Position == position) return;
        f.Position = position;
        Note(new InputEvent(StepCount, InputEventKind.TouchMove, Finger: fingerId, X: position.X, Y: position.Y));
    }

    public void TouchUp(int fingerId, bool canceled = false)
    {
        Finger? f = FindFinger(fingerId);
        if (f == null || f.Ended) return;
        f.UpRequested = true;
        f.Canceled = canceled;
        Note(new InputEvent(StepCount, InputEventKind.TouchUp, Finger: fingerId, Flag: canceled));
    }

    /// <summary>Builds this frame's touches, tilt and key edges from what the hosts wrote.</summary>
    public void BeginFrame()
    {
        // Fingers that ended in the last frame are gone now.
        for (int i = fingers.Count - 1; i >= 0; i--)
        {
            if (fingers[i].Ended)
            {
                spareFingers.Push(fingers[i]);
                fingers.RemoveAt(i);
            }
        }

        touchCount = 0;
        for (int i = 0; i < fingers.Count && touchCount < touches.Length; i++)
        {
            Finger f = fingers[i];
            TouchPhase phase;
            if (f.IsNew)
            {
                phase = TouchPhase.Began;
                f.IsNew = false;
            }
            else if (f.UpRequested)
            {
                phase = f.Canceled ? TouchPhase.Canceled : TouchPhase.Ended;
                f.Ended = true;
            }
            else
            {
                phase = f.Position != f.LastPosition ? TouchPhase.Moved : TouchPhase.Stationary;
            }
            touches[touchCount++] = new Touch(f.Id, f.Position, f.Position - f.LastPosition, phase);
            f.LastPosition = f.Position;
        }

        Acceleration = rawAcceleration;
        UpdatePointer();

        // A key that went down and up again between two frames is down for one frame.
        for (int i = 0; i < keyList.Count; i++)
        {
            KeyState k = keyList[i];
            bool down = k.Raw || (k.PressPending && !k.Held);
            k.Down = down && !k.Held;
            k.Up = !down && k.Held;
            k.Held = down;
            k.PressPending = false;
        }
        PressedKey = pendingPressedKey;
        if (pendingPressedKey != null) LastPressedKey = pendingPressedKey;
        pendingPressedKey = null;
        StepCount++;
    }

    /// <summary>Writes a journal entry of one of the input's own kinds again; false for the other kinds.</summary>
    public bool Replay(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.Key: SetKey(e.Text, e.Flag); return true;
            case InputEventKind.TouchDown: TouchDown(e.Finger, new Vector2(e.X, e.Y)); return true;
            case InputEventKind.TouchMove: TouchMove(e.Finger, new Vector2(e.X, e.Y)); return true;
            case InputEventKind.TouchUp: TouchUp(e.Finger, e.Flag); return true;
            case InputEventKind.Acceleration: SetAcceleration(new Vector3(e.X, e.Y, e.Z)); return true;
            case InputEventKind.Pointer: PointerPosition = new Vector2(e.X, e.Y); return true;
            case InputEventKind.NoPointer: PointerPosition = null; return true;
            case InputEventKind.PointerButton: SetPointerButton(e.Flag, e.X != 0f); return true;
            case InputEventKind.ReleaseAll: ReleaseAll(); return true;
            default: return false;
        }
    }

    /// <summary>Lifts every finger and releases every key (the window lost focus).</summary>
    public void ReleaseAll()
    {
        Note(new InputEvent(StepCount, InputEventKind.ReleaseAll));
        InputJournal? journal = Journal;
        Journal = null; // replaying the one entry does all of it
        try { ReleaseAllNow(); }
        finally { Journal = journal; }
    }

    private void ReleaseAllNow()
    {
        for (int i = 0; i < fingers.Count; i++)
        {
            if (!fingers[i].Ended) fingers[i].UpRequested = true;
        }
        for (int i = 0; i < keyList.Count; i++)
        {
            keyList[i].Raw = false;
            keyList[i].PressPending = false;
        }
        pendingPressedKey = null;
        SetPointerButton(false, canceled: true);
    }

    /// <summary>One edge of the pointer's button per frame: a release first when it is held, else a press.</summary>
    private void UpdatePointer()
    {
        PointerPressed = false;
        PointerReleased = false;
        PointerCanceled = false;
        if (PointerHeld)
        {
            if (pointerReleasePending)
            {
                pointerReleasePending = false;
                PointerReleased = true;
                PointerCanceled = pointerCancelPending;
                pointerCancelPending = false;
                PointerHeld = false;
            }
        }
        else if (pointerPressPending)
        {
            pointerPressPending = false;
            PointerPressed = true;
            PointerHeld = true;
        }
        else
        {
            pointerReleasePending = false; // a release of a press this state never showed
            pointerCancelPending = false;
        }
        // Edges lost to a quick down-up-down between frames: settle on the raw state next frame.
        if (!pointerPressPending && !pointerReleasePending && PointerHeld != pointerRaw)
        {
            if (pointerRaw) pointerPressPending = true;
            else pointerReleasePending = true;
        }
    }

    private Finger? FindFinger(int id)
    {
        for (int i = fingers.Count - 1; i >= 0; i--)
        {
            if (fingers[i].Id == id) return fingers[i];
        }
        return null;
    }
}
