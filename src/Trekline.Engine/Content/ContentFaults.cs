namespace Trekline.Engine;

/// <summary>The faults found in a content folder, gathered so that one load reports them all (up to a limit).</summary>
internal sealed class ContentFaults
{
    /// <summary>Faults listed one by one; the rest are counted.</summary>
    public const int Listed = 20;

    private readonly List<string> messages = new();

    public int Count { get; private set; }

    public void Add(string message)
    {
        Count++;
        if (messages.Count < Listed) messages.Add(message);
    }

    /// <summary>Throws one <see cref="ContentException"/> with every fault found so far, when there is any.</summary>
    public void ThrowIfAny()
    {
        if (Count == 0) return;
        if (Count == 1) throw new ContentException(messages[0]);
        string more = Count > messages.Count ? $"{Environment.NewLine}  ... and {Count - messages.Count} more" : "";
        throw new ContentException($"{Count} faults:{Environment.NewLine}  {string.Join(Environment.NewLine + "  ", messages)}{more}");
    }
}
