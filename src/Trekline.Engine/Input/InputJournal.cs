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
/// is made at once, so recording during play allocates nothing for a long while; past that the
/// journal grows by blocks of fixed size, so a long session never copies what it has kept.
/// </summary>
public sealed class InputJournal
{
    /// <summary>Events a block holds (a block stays below the size of the large-object heap).</summary>
    public const int BlockSize = 2048;

    private readonly List<InputEvent[]> blocks = new();
    private readonly ReadOnlyView view;

    public InputJournal(int capacity = 1 << 15)
    {
        for (int i = 0; i < (capacity + BlockSize - 1) / BlockSize; i++) blocks.Add(new InputEvent[BlockSize]);
        view = new ReadOnlyView(this);
    }

    public int Count { get; private set; }

    public IReadOnlyList<InputEvent> Events => view;

    public void Add(in InputEvent e)
    {
        int block = Count / BlockSize;
        if (block == blocks.Count) blocks.Add(new InputEvent[BlockSize]);
        blocks[block][Count % BlockSize] = e;
        Count++;
    }

    private sealed class ReadOnlyView(InputJournal journal) : IReadOnlyList<InputEvent>
    {
        public int Count => journal.Count;

        public InputEvent this[int index] =>
            (uint)index < (uint)journal.Count ? journal.blocks[index / BlockSize][index % BlockSize] : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<InputEvent> GetEnumerator()
        {
            for (int i = 0; i < journal.Count; i++) yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
