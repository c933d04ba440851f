/*
 * Reflects over a component type to record which per-step methods it overrides and its activation
 * order, and keeps one shared record per type, handed out by Of.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Trekline.Engine;

/// <summary>What the engine needs to know about a component type, found once by reflection.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private ComponentTypeInfo(Type type)
    {
        // The names must match Component's methods exactly: a misspelt one finds no method and
        // yields false without an error.
        HasFrame = Overrides(type, "OnFrame");
        HasLateFrame = Overrides(type, "OnLateFrame");
        HasFixedStep = Overrides(type, "OnFixedStep");
        ActivationOrder = type.GetCustomAttribute<ActivationOrderAttribute>(true)?.Order ?? 0;
    }

    public bool HasFrame { get; }
    public bool HasLateFrame { get; }
    public bool HasFixedStep { get; }
    public int ActivationOrder { get; }

    /// <summary>
    /// Racing first calls may each build a record, but all receive the one stored.
    /// </summary>
    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string method)
    {
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // Lookup returns the most derived version, so an override in an intermediate base class
        // counts too.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
