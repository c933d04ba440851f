namespace Trekline.Engine;

/// <summary>
/// Methods of components called once after a delay of game time. A call is known by its delegate:
/// a caller that may call it off binds the delegate once and passes the same one to both sides.
/// </summary>
public sealed class DelayedCalls
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public Action Method = null!;
        public double Due;
        public long EarliestFrame;
        public bool Cancelled;
    }

    private readonly World world;
    private readonly List<Entry> entries = new();
    private readonly Stack<Entry> spare = new();

    internal DelayedCalls(World world) => this.world = world;

    public int Count => entries.Count;

    internal void Schedule(Component owner, Action method, float seconds)
    {
        Entry e = spare.Count > 0 ? spare.Pop() : new Entry();
        e.Owner = owner;
        e.Method = method;
        e.Due = world.Time.TimeAsDouble + MathF.Max(0f, seconds);
        e.EarliestFrame = world.Time.FrameCount + 1;
        e.Cancelled = false;
        entries.Add(e);
    }

    /// <summary>Calls off the owner's pending calls of <paramref name="method"/>, or all of them when it is null.</summary>
    internal void Cancel(Component owner, Action? method)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            Entry e = entries[i];
            if (e.Owner == owner && (method == null || e.Method == method)) e.Cancelled = true;
        }
    }

    internal bool IsPending(Component owner, Action method)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            Entry e = entries[i];
            if (e.Owner == owner && !e.Cancelled && e.Method == method) return true;
        }
        return false;
    }

    internal void Run()
    {
        long frame = world.Time.FrameCount;
        double now = world.Time.TimeAsDouble;
        int count = entries.Count;
        for (int i = 0; i < count; i++)
        {
            Entry e = entries[i];
            if (e.Cancelled || frame < e.EarliestFrame || now < e.Due) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            e.Cancelled = true;
            try
            {
                e.Method();
            }
            catch (Exception ex)
            {
                world.Log.Error($"Delayed call {e.Method.Method.Name} of {e.Owner.GetType().Name} failed: {ex.Message}");
            }
        }
        int write = 0;
        for (int read = 0; read < entries.Count; read++)
        {
            Entry e = entries[read];
            if (e.Cancelled) { e.Method = null!; e.Owner = null!; spare.Push(e); }
            else entries[write++] = e;
        }
        entries.RemoveRange(write, entries.Count - write);
    }
}
