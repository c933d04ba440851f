using System.Collections.Concurrent;
using System.Reflection;

namespace Trekline.Engine;

/// <summary>
/// A method to call by name, without arguments, on the enabled components of an entity that have
/// it: what a button does when clicked, or what a panel clip does at its end, set in content.
/// </summary>
[Serializable]
public sealed class ClickMessage
{
    /// <summary>The entity whose components are called; none means the sender's own entity.</summary>
    public Entity? target;
    public string method = "";

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    /// <summary>Calls <paramref name="method"/> on the components of <paramref name="target"/>; warns when none has it.</summary>
    public static int Send(Component sender, Entity target, string method)
    {
        int called = 0;
        for (int i = 0; i < target.ComponentCount; i++)
        {
            Component c = target.GetComponentAt(i);
            if (!c.Enabled || c.IsDestroyed) continue;
            MethodInfo? m = Methods.GetOrAdd((c.GetType(), method), static key => Find(key.Item1, key.Item2));
            if (m == null) continue;
            called++;
            try
            {
                m.Invoke(c, null);
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                sender.Log.Error($"{c.GetType().Name} on '{target.Name}' failed in {method}: {ex.InnerException.GetType().Name}: {ex.InnerException.Message}");
            }
        }
        if (called == 0) sender.Log.Warning($"{sender.GetType().Name} on '{sender.Entity.Name}': no enabled component of '{target.Name}' has a method {method}()");
        return called;
    }

    private static MethodInfo? Find(Type type, string name)
    {
        return type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
    }
}
