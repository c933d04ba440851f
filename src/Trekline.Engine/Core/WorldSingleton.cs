namespace Trekline.Engine;

/// <summary>
/// A component a world holds one of and the rest of its code reaches through
/// <see cref="For"/>. It is the world's one from the moment it joins the world (the last one
/// created wins, unless <see cref="FirstKeepsPlace"/>) until it is destroyed. The static
/// <see cref="instance"/> is the last one created on this thread, kept for callers that have no
/// world at hand; code that has one asks <see cref="For"/>, so two worlds never see each other's.
/// </summary>
public abstract class WorldSingleton<T> : Component, IWorldSingleton where T : WorldSingleton<T>
{
    private static readonly int Slot = WorldSingletons.NextSlot();

    /// <summary>The last one created on this thread (a world's code reaches its own by <see cref="For"/>).</summary>
    [ThreadStatic] public static T? instance;

    /// <summary>
    /// This world's one, or null when it has none (or it was destroyed). A template, which lives in
    /// no world, gets the last one created on this thread: the world its content was loaded into.
    /// </summary>
    public static T? For(World? world) => world == null ? instance : (T?)world.Singletons.Get(Slot);

    /// <summary>Makes <paramref name="one"/> the one this world's code reaches (a clone for show must not take the place).</summary>
    public static void Keep(World world, T? one)
    {
        world.Singletons.Set(Slot, one);
        instance = one;
    }

    void IWorldSingleton.Reclaim()
    {
        instance = (T)this;
        OnReclaimed();
    }

    /// <summary>This one became the thread's instance again (see <see cref="World.ReclaimInstances"/>); a subclass with a static field of its own points it here too.</summary>
    protected virtual void OnReclaimed() { }

    /// <summary>When true, a later one in the same world leaves the place to the first.</summary>
    protected virtual bool FirstKeepsPlace => false;

    internal override void AttachToWorld(World world)
    {
        if (FirstKeepsPlace && world.Singletons.Get(Slot) != null) return;
        world.Singletons.Set(Slot, this);
        instance = (T)this;
    }

    internal override void DetachFromWorld(World world)
    {
        if (world.Singletons.Get(Slot) == this) world.Singletons.Set(Slot, null);
        if (instance == this) instance = null;
    }
}

internal interface IWorldSingleton
{
    void Reclaim();
}

/// <summary>The world's one component of each <see cref="WorldSingleton{T}"/> type, by slot.</summary>
public sealed class WorldSingletons
{
    private static int slots;
    private Component?[] items = new Component?[32];

    internal static int NextSlot() => Interlocked.Increment(ref slots) - 1;

    internal Component? Get(int slot) => slot < items.Length ? items[slot] : null;

    internal void ReclaimAll()
    {
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i] is IWorldSingleton one && !items[i]!.IsDestroyed) one.Reclaim();
        }
    }

    internal void Set(int slot, Component? c)
    {
        if (slot >= items.Length) Array.Resize(ref items, Math.Max(items.Length * 2, slot + 1));
        items[slot] = c;
    }
}
