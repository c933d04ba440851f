using System.Collections.Concurrent;
using System.Reflection;

namespace Trekline.Engine;

/// <summary>
/// A method to call by name, without arguments, on the enabled components of an entity that have
/// it: what a button does when clicked, or what a panel clip does at its end, set in content.
/// The method is looked up once per type and bound to a delegate, so a call allocates nothing.
/// </summary>
[Serializable]
public sealed class ClickMessage
{
    /// <summary>The entity whose components are called; none means the sender's own entity.</summary>
    public Entity? target;
    public string method = "";

    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Methods = new();

    /// <summary>Calls <paramref name="method"/> on the components of <paramref name="target"/>; warns when none has it.</summary>
    public static int Send(Component sender, Entity target, string method)
    {
        int called = 0;
        for (int i = 0; i < target.ComponentCount; i++)
        {
            Component c = target.GetComponentAt(i);
            if (!c.Enabled || c.IsDestroyed) continue;
            Action<Component>? call = Methods.GetOrAdd((c.GetType(), method), static key => Find(key.Item1, key.Item2));
            if (call == null) continue;
            called++;
            try
            {
                call(c);
            }
            catch (Exception ex)
            {
                sender.Log.Error($"{c.GetType().Name} on '{target.Name}' failed in {method}: {ex.GetType().Name}: {ex.Message}");
            }
        }
        if (called == 0) sender.Log.Warning($"{sender.GetType().Name} on '{sender.Entity.Name}': no enabled component of '{target.Name}' has a method {method}()");
        return called;
    }

    /// <summary>Whether some component of <paramref name="target"/>, enabled or not, has a public method of that name without arguments.</summary>
    public static bool Resolves(Entity target, string method)
    {
        for (int i = 0; i < target.ComponentCount; i++)
        {
            if (Methods.GetOrAdd((target.GetComponentAt(i).GetType(), method), static key => Find(key.Item1, key.Item2)) != null) return true;
        }
        return false;
    }

    /// <summary>Binds the method on the components of <paramref name="target"/> now, so that the first call costs nothing more than the others.</summary>
    public static void Prepare(Entity target, string method)
    {
        for (int i = 0; i < target.ComponentCount; i++)
        {
            Component c = target.GetComponentAt(i);
            Methods.GetOrAdd((c.GetType(), method), static key => Find(key.Item1, key.Item2));
        }
    }

    private static Action<Component>? Find(Type type, string name)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (m == null) return null;
        if (m.ReturnType != typeof(void)) return c => CallWithResult(m, c);
        MethodInfo bind = typeof(ClickMessage).GetMethod(nameof(Bind), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(type);
        return (Action<Component>)bind.Invoke(null, new object[] { m })!;
    }

    /// <summary>A method with a result, whose result is dropped, called through reflection.</summary>
    private static void CallWithResult(MethodInfo method, Component c)
    {
        try
        {
            method.Invoke(c, null);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerException);
        }
    }

    /// <summary>The method as a call on any component of type <typeparamref name="T"/>.</summary>
    private static Action<Component> Bind<T>(MethodInfo method) where T : Component
    {
        var call = method.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }
}
