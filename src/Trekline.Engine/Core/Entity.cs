namespace Trekline.Engine;

/// <summary>
/// A node of the scene graph: a name, an active flag, a layer, a transform and components.
/// An entity outside any world is a template: it can be cloned but never runs.
/// </summary>
public sealed class Entity
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;

    public Entity(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public int Layer { get; set; }

    /// <summary>The world this entity lives in; null for templates.</summary>
    public World? World { get; internal set; }

    public bool IsTemplate => World == null;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy
    {
        get => activeInHierarchy;
        internal set
        {
            if (activeInHierarchy == value) return;
            activeInHierarchy = value;
            if (FirstCollider != null) World?.Physics.RefreshColliders(this);
        }
    }

    /// <summary>The first of this entity's colliders registered with its world's physics (they are chained by <see cref="Collider.NextOnEntity"/>).</summary>
    internal Collider? FirstCollider { get; set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyRequested { get; set; }

    public int ComponentCount => components.Count;
    public Component GetComponentAt(int index) => components[index];
    internal List<Component> ComponentList => components;

    public Entity? Parent => Transform.Parent?.Entity;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        World?.RefreshActiveState(this);
    }

    internal void SetActiveSelfSilently(bool value) => activeSelf = value;

    internal void OnParentChanged(Transform? oldParent)
    {
        World?.OnEntityReparented(this, oldParent);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }
        var component = (Component)Activator.CreateInstance(type)!;
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        component.Entity = this;
        components.Add(component);
        World?.OnComponentAdded(component);
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].IsDestroyed) return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed) return components[i];
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Adds every component of type T on this entity to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].IsDestroyed) results.Add(match);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Entity? e = this; e != null; e = e.Parent)
        {
            T? found = e.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first component of type T in this subtree, outermost first, own entity included.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && World != null && !ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            T? found = children[i].Entity.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Adds the components of type T of this subtree, outermost first, own entity included.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && World != null && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].Entity.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Finds an entity by name in this subtree (own entity included), depth first.</summary>
    public Entity? FindInChildren(string name)
    {
        if (Name == name) return this;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Entity? found = children[i].Entity.FindInChildren(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The slash-separated path of names from the root to this entity.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public override string ToString() => Name;
}
