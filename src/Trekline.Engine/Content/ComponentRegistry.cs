/*
 * Maps short class names to component types, compared case-sensitively. The constructor registers
 * the assembly that holds Component; types from other assemblies must be registered before Find
 * can return them, and until then it gives null.
 */
using System.Reflection;

namespace Trekline.Engine;

/// <summary>Component types by the names that content files use (the class name).</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);

    public ComponentRegistry()
    {
        RegisterAssembly(typeof(Component).Assembly);
    }

    public IEnumerable<string> Names => types.Keys;

    public void RegisterAssembly(Assembly assembly)
    {
        foreach (Type t in assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
            Register(t);
        }
    }

    public void Register(Type type)
    {
        // The key leaves out the namespace, so same-named classes would replace each other;
        // registering one type twice is harmless.
        if (types.TryGetValue(type.Name, out Type? existing) && existing != type)
        {
            throw new InvalidOperationException($"Two component types are named {type.Name}: {existing.FullName} and {type.FullName}");
        }
        types[type.Name] = type;
    }

    public Type? Find(string name) => types.TryGetValue(name, out Type? t) ? t : null;
}
