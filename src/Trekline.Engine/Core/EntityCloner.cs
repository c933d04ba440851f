using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Trekline.Engine;

/// <summary>
/// Deep copies of entity trees. Settings (public fields and fields marked [Serialized]) are copied;
/// other state starts from the component's initial values. Arrays, lists and [Serializable] classes
/// are copied element by element; references to entities and components inside the copied tree
/// point to their copies, references outside it are kept.
/// </summary>
public static class EntityCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> SettingsCache = new();
    private static readonly ConcurrentDictionary<Type, Copier> CopierCache = new();

    /// <summary>
    /// How the settings of one type are copied: numbers, flags, vectors, enumerations and texts
    /// straight from field to field by a method made once for the type (reading them through
    /// reflection would box every value of every clone); the rest, which may need their copies
    /// or references into the copied tree, one by one.
    /// </summary>
    private sealed class Copier
    {
        public Action<object, object>? Plain;
        public FieldInfo[] Others = Array.Empty<FieldInfo>();
    }

    public static Entity Clone(Entity source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        Entity copy = CloneTree(source, map);
        CopyComponents(source, map);
        return copy;
    }

    /// <summary>
    /// Copies several trees as one: a reference from one tree to an entity or component of another
    /// points to the other's copy (the roots of a scene refer to each other so).
    /// </summary>
    public static List<Entity> CloneAll(IReadOnlyList<Entity> sources)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<Entity>(sources.Count);
        for (int i = 0; i < sources.Count; i++) copies.Add(CloneTree(sources[i], map));
        for (int i = 0; i < sources.Count; i++) CopyComponents(sources[i], map);
        return copies;
    }

    /// <summary>Fields that hold settings of a component or [Serializable] type, base classes first.</summary>
    public static FieldInfo[] SettingsOf(Type type) => SettingsCache.GetOrAdd(type, FindSettings);

    private static FieldInfo[] FindSettings(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (Type t in chain)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) fields.Add(f);
            }
        }
        return fields.ToArray();
    }

    private static Entity CloneTree(Entity source, Dictionary<object, object> map)
    {
        var copy = new Entity(source.Name) { Layer = source.Layer };
        copy.SetActiveSelfSilently(source.ActiveSelf);
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        for (int i = 0; i < source.ComponentCount; i++)
        {
            Component original = source.GetComponentAt(i);
            if (original.IsDestroyed) continue;
            var component = (Component)Activator.CreateInstance(original.GetType())!;
            component.SetEnabledSilently(original.Enabled);
            component.Entity = copy;
            copy.ComponentList.Add(component);
            map[original] = component;
        }
        for (int i = 0; i < source.Transform.ChildCount; i++)
        {
            Entity child = source.Transform.GetChild(i).Entity;
            if (child.IsDestroyed) continue;
            Entity childCopy = CloneTree(child, map);
            childCopy.Transform.SetParentDetached(copy.Transform);
        }
        return copy;
    }

    private static void CopyComponents(Entity source, Dictionary<object, object> map)
    {
        for (int i = 0; i < source.ComponentCount; i++)
        {
            Component original = source.GetComponentAt(i);
            if (!map.TryGetValue(original, out object? target)) continue;
            CopySettings(original, target, map);
        }
        for (int i = 0; i < source.Transform.ChildCount; i++)
        {
            CopyComponents(source.Transform.GetChild(i).Entity, map);
        }
    }

    private static void CopySettings(object source, object target, Dictionary<object, object> map)
    {
        Copier copier = CopierCache.GetOrAdd(source.GetType(), MakeCopier);
        copier.Plain?.Invoke(source, target);
        foreach (FieldInfo field in copier.Others)
        {
            field.SetValue(target, CopyValue(field.GetValue(source), map));
        }
    }

    private static Copier MakeCopier(Type type)
    {
        var plain = new List<FieldInfo>();
        var others = new List<FieldInfo>();
        foreach (FieldInfo f in SettingsOf(type))
        {
            if (f.FieldType.IsValueType || f.FieldType == typeof(string)) plain.Add(f);
            else others.Add(f);
        }
        var copier = new Copier { Others = others.ToArray() };
        if (plain.Count == 0) return copier;
        var method = new DynamicMethod("CopySettings_" + type.Name, null, new[] { typeof(object), typeof(object) }, typeof(EntityCloner).Module, skipVisibility: true);
        ILGenerator il = method.GetILGenerator();
        foreach (FieldInfo f in plain)
        {
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, f.DeclaringType!);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, f.DeclaringType!);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        copier.Plain = method.CreateDelegate<Action<object, object>>();
        return copier;
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case Entity or Component or Transform:
                return map.TryGetValue(value, out object? mapped) ? mapped : value;
            case Array array:
            {
                Type elementType = array.GetType().GetElementType()!;
                var copy = Array.CreateInstance(elementType, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
                return copy;
            }
        }
        Type type = value.GetType();
        if (type.IsValueType) return value;
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            for (int i = 0; i < list.Count; i++) copy.Add(CopyValue(list[i], map));
            return copy;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) != null)
        {
            object copy = Activator.CreateInstance(type)!;
            CopySettings(value, copy, map);
            return copy;
        }
        return value; // shared assets (clips, meshes) are shared by every copy
    }
}
