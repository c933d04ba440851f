namespace Trekline.Engine;

/// <summary>What one journal entry did to the input, or to the game from outside it.</summary>
public enum InputEventKind
{
    Key,
    TouchDown,
    TouchMove,
    TouchUp,
    Acceleration,
    Pointer,
    NoPointer,
    PointerButton,
    ReleaseAll,
    /// <summary>A button pressed by name from outside the interface (a script or the bot).</summary>
    Click,
    /// <summary>The operating system suspended (Flag) or resumed the application.</summary>
    Suspend,
    /// <summary>The application gained (Flag) or lost the focus.</summary>
    Focus,
    /// <summary>The screen's size became X by Y pixels.</summary>
    Screen,
}

/// <summary>
/// One change of the input, stamped with the step that reads it: writes made between step
/// <c>n - 1</c> and step <c>n</c> carry <c>n</c> (steps count from 0).
/// </summary>
public readonly record struct InputEvent(long Step, InputEventKind Kind, string Text = "", int Finger = 0, float X = 0f, float Y = 0f, float Z = 0f, bool Flag = false);

/// <summary>
/// Keeps every change a host writes into the input, stamped with its step, so that the same
/// changes can be written again at the same steps and play the same game. Room for many events
/// is made at once, so recording during play allocates nothing for a long while.
/// </summary>
public sealed class InputJournal
{
    private readonly List<InputEvent> events;

    public InputJournal(int capacity = 1 << 15) => events = new List<InputEvent>(capacity);

    public IReadOnlyList<InputEvent> Events => events;

    public void Add(in InputEvent e) => events.Add(e);
}
