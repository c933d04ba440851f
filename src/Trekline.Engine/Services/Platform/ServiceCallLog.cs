namespace Trekline.Engine;

/// <summary>
/// The most recent requests an offline platform service was given, by name, oldest first. Kept
/// short so that a long session never grows it; the names are constant texts, so recording one
/// allocates nothing once the list has its room.
/// </summary>
public sealed class ServiceCallLog
{
    public const int Capacity = 256;

    private readonly List<string> calls = new(Capacity);

    public IReadOnlyList<string> Calls => calls;

    public void Record(string call)
    {
        if (calls.Count == Capacity) calls.RemoveAt(0);
        calls.Add(call);
    }

    /// <summary>How many of the kept requests had this name.</summary>
    public int Count(string call)
    {
        int n = 0;
        foreach (string c in calls)
        {
            if (c == call) n++;
        }
        return n;
    }

    public void Clear() => calls.Clear();
}
