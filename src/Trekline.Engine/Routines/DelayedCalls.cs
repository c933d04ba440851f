namespace Trekline.Engine;

/// <summary>Methods of components called after a delay of game time, once or repeatedly.</summary>
public sealed class DelayedCalls
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public Action Method = null!;
        public string Name = "";
        public double Due;
        public long EarliestFrame;
        public float Repeat;
        public bool Cancelled;
    }

    private readonly World world;
    private readonly List<Entry> entries = new();
    private readonly Stack<Entry> spare = new();

    internal DelayedCalls(World world) => this.world = world;

    /// <summary>
    /// Makes a later call of <paramref name="method"/> allocate nothing: its name is looked up now and
    /// an entry is kept ready (for a delayed call made during play, such as the carpet's end).
    /// </summary>
    internal void Prepare(Action method)
    {
        _ = method.Method.Name;
        if (spare.Count == 0) spare.Push(new Entry());
    }

    public int Count => entries.Count;

    internal void Schedule(Component owner, Action method, float seconds, float repeat)
    {
        Entry e = spare.Count > 0 ? spare.Pop() : new Entry();
        e.Owner = owner;
        e.Method = method;
        e.Name = method.Method.Name;
        e.Due = world.Time.TimeAsDouble + MathF.Max(0f, seconds);
        e.EarliestFrame = world.Time.FrameCount + 1;
        e.Repeat = repeat;
        e.Cancelled = false;
        entries.Add(e);
    }

    internal void Cancel(Component owner, string? name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            Entry e = entries[i];
            if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
        }
    }

    internal bool IsPending(Component owner, string name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            Entry e = entries[i];
            if (e.Owner == owner && !e.Cancelled && e.Name == name) return true;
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
            if (e.Repeat > 0f) e.Due += e.Repeat;
            else e.Cancelled = true;
            try
            {
                e.Method();
            }
            catch (Exception ex)
            {
                world.Log.Error($"Delayed call {e.Name} of {e.Owner.GetType().Name} failed: {ex.Message}");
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
