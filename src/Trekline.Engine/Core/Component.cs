using System.Collections;

namespace Trekline.Engine;

/// <summary>
/// Behaviour attached to an entity. The engine calls the lifecycle methods below; a component
/// overrides those it needs. Public fields are settings that come with the scene or template.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private Entity? entity;

    public Entity Entity
    {
        get => entity ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an entity.");
        internal set => entity = value;
    }

    public Transform Transform => Entity.Transform;

    internal Entity? EntityOrNull => entity;

    /// <summary>The world the entity lives in. Only valid for entities that are not templates.</summary>
    public World World => Entity.World ?? throw new InvalidOperationException($"{GetType().Name} on '{Entity.Name}' is on a template, not in a world.");

    public GameTime Time => World.Time;
    public ILog Log => World.Log;
    public InputState Input => World.Input;

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    internal long QueueSequence { get; set; }
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            EnabledFlagChanged();
            entity?.World?.OnComponentEnabledChanged(this);
        }
    }

    internal void SetEnabledSilently(bool value)
    {
        if (enabled == value) return;
        enabled = value;
        EnabledFlagChanged();
    }

    /// <summary>The enabled flag changed, before any enable or disable call.</summary>
    internal virtual void EnabledFlagChanged() { }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && entity != null && entity.ActiveInHierarchy;

    public string Name => Entity.Name;

    /// <summary>Called once when the component comes into a world, inside the clone or load call.</summary>
    protected virtual void OnCreated() { }

    /// <summary>Called once, before the first frame step, the first time the component is active and enabled.</summary>
    protected virtual void OnFirstActive() { }

    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnFixedStep() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    /// <summary>The operating system suspended (true) or resumed (false) the application.</summary>
    protected virtual void OnApplicationSuspend(bool suspended) { }

    /// <summary>The game's window got (true) or lost (false) the keyboard focus.</summary>
    protected virtual void OnApplicationFocus(bool focused) { }

    protected virtual void OnDestroyed() { }

    // ---- how the engine calls the lifecycle ----

    internal void CallCreated() => OnCreated();
    internal void CallFirstActive() => OnFirstActive();
    internal void CallFrame() => OnFrame();
    internal void CallLateFrame() => OnLateFrame();
    internal void CallFixedStep() => OnFixedStep();
    internal void CallEnabled() => OnEnabled();
    internal void CallDisabled() => OnDisabled();
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallApplicationSuspend(bool suspended) => OnApplicationSuspend(suspended);
    internal void CallApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallDestroyed() => OnDestroyed();

    /// <summary>Engine-side hook when the component joins a world (colliders, audio sources).</summary>
    internal virtual void AttachToWorld(World world) { }

    internal virtual void DetachFromWorld(World world) { }

    // ---- timed routines ----

    /// <summary>Starts a timed routine under a name. It runs at once up to its first wait.</summary>
    public Routine StartRoutine(string name, IEnumerator routine) => World.Routines.Start(this, name, routine);

    /// <summary>
    /// Starts a routine whose body is reused: it runs from its first step, at once up to its first
    /// wait, and a run of it still under way ends. Nothing is made once <see cref="PrepareRoutine"/> ran.
    /// </summary>
    public Routine StartRoutine(string name, RoutineBody body) => World.Routines.Start(this, name, body);

    /// <summary>Makes what a reusable routine runs under, so that its first start allocates nothing either.</summary>
    public void PrepareRoutine(string name, RoutineBody body) => World.Routines.Prepare(this, name, body);

    /// <summary>Stops every running routine of this component with that name.</summary>
    public void StopRoutine(string name) => entity?.World?.Routines.Stop(this, name);

    public void StopRoutine(Routine routine) => entity?.World?.Routines.Stop(routine);

    public bool IsRoutineRunning(string name) => entity?.World?.Routines.IsRunning(this, name) ?? false;

    // ---- delayed calls ----

    /// <summary>Calls <paramref name="method"/> once after <paramref name="seconds"/> of game time.</summary>
    /// <remarks>A call that may be called off is bound once to a field, so that play allocates nothing
    /// and <see cref="CancelInvoke(Action)"/> is handed the same delegate.</remarks>
    public void Invoke(Action method, float seconds) => World.DelayedCalls.Schedule(this, method, seconds);

    /// <summary>Cancels this component's pending calls of <paramref name="method"/>.</summary>
    public void CancelInvoke(Action method) => entity?.World?.DelayedCalls.Cancel(this, method);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() => entity?.World?.DelayedCalls.Cancel(this, null);

    public bool IsInvoking(Action method) => entity?.World?.DelayedCalls.IsPending(this, method) ?? false;

    // ---- conveniences ----

    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Entity.GetComponentInParent<T>();

    public Entity Instantiate(Entity template) => World.Instantiate(template);
    public Entity Instantiate(Entity template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        World.Instantiate(template, position, rotation);

    public void Destroy(Entity target) => World.Destroy(target);

    public override string ToString() => entity == null ? GetType().Name : $"{entity.Name} ({GetType().Name})";
}
