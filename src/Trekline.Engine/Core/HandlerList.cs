namespace Trekline.Engine;

/// <summary>
/// The subscribers of an event, kept in a list instead of a multicast delegate: adding and removing
/// a handler allocate nothing once the list has room (combining or removing delegates allocates a
/// new invocation list every time). Handlers behave as with a delegate: they are called in the order
/// they were added, removing takes off the last match, and a raise calls the handlers that were
/// subscribed when it began, whatever they add or remove meanwhile.
/// </summary>
public sealed class HandlerList<T> where T : Delegate
{
    private readonly List<T> handlers;

    /// <summary>The handlers of each raise under way, outermost first; reused by later raises.</summary>
    private readonly List<T[]> raises = new(1);
    private int raising;

    public HandlerList(int capacity = 0)
    {
        handlers = new List<T>(capacity);
    }

    public int Count => handlers.Count;

    /// <summary>Makes room for <paramref name="capacity"/> handlers, and for a raise of as many.</summary>
    public void EnsureCapacity(int capacity)
    {
        handlers.EnsureCapacity(capacity);
        if (raises.Count == 0) raises.Add(Array.Empty<T>());
        if (raises[0].Length < capacity) raises[0] = new T[handlers.Capacity];
    }

    public void Add(T? handler)
    {
        if (handler == null) return;
        if (handler.HasSingleTarget)
        {
            handlers.Add(handler);
            return;
        }
        foreach (Delegate part in handler.GetInvocationList()) handlers.Add((T)part);
    }

    /// <summary>Takes off the last occurrence of the handler (of its whole sequence, for a combined one).</summary>
    public void Remove(T? handler)
    {
        if (handler == null) return;
        if (handler.HasSingleTarget)
        {
            int i = handlers.LastIndexOf(handler);
            if (i >= 0) handlers.RemoveAt(i);
            return;
        }
        Delegate[] parts = handler.GetInvocationList();
        for (int start = handlers.Count - parts.Length; start >= 0; start--)
        {
            int k = 0;
            while (k < parts.Length && handlers[start + k].Equals(parts[k])) k++;
            if (k < parts.Length) continue;
            handlers.RemoveRange(start, parts.Length);
            return;
        }
    }

    public void Clear() => handlers.Clear();

    /// <summary>Calls every handler through <paramref name="call"/>; pass a static lambda, so that nothing is captured.</summary>
    public void Raise(Action<T> call)
    {
        int count = BeginRaise(out T[] current);
        try
        {
            for (int i = 0; i < count; i++) call(current[i]);
        }
        finally
        {
            EndRaise(current, count);
        }
    }

    /// <summary>Calls every handler with an argument through <paramref name="call"/> (a static lambda).</summary>
    public void Raise<TArg>(TArg argument, Action<T, TArg> call)
    {
        int count = BeginRaise(out T[] current);
        try
        {
            for (int i = 0; i < count; i++) call(current[i], argument);
        }
        finally
        {
            EndRaise(current, count);
        }
    }

    private int BeginRaise(out T[] current)
    {
        if (raising == raises.Count) raises.Add(Array.Empty<T>());
        current = raises[raising];
        if (current.Length < handlers.Count) raises[raising] = current = new T[handlers.Capacity];
        handlers.CopyTo(current);
        raising++;
        return handlers.Count;
    }

    private void EndRaise(T[] current, int count)
    {
        raising--;
        Array.Clear(current, 0, count); // the list holds no handler that has been taken off
    }
}
