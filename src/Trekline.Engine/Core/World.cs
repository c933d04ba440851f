/*
 * Holds the entity trees of a running scene and drives the components on them. A new or cloned
 * tree goes through Join, CreateTree and EnableTree in that order, so links, world and active
 * flags are set before component code runs. Enabling a component queues it, and RunPendingStarts
 * later marks it Started, without which RunList passes it over. Removal is split the same way:
 * Destroy only queues, and ProcessDestroys or UnloadAll disables, destroys and then compacts the
 * step lists. Those lists may therefore grow during a frame but must not shrink while a step is
 * walking them.
 */
using System.Numerics;

namespace Trekline.Engine;

/// <summary>
/// The running scene: entities, their components and the frame loop.
/// One frame runs, in order: input and queued first activations; fixed steps with trigger
/// dispatch; per-frame steps; routine waits and delayed calls; late steps; drawing (by the host);
/// end-of-frame waits; deferred destroys, preference writes and a requested scene load.
/// </summary>
public sealed class World
{
    private readonly List<Entity> roots = new();
    /// <summary>
    /// Every registered component, in order of registration; frameList, lateList and fixedList hold
    /// those of them whose type has the matching step. Destroyed components stay in all four until
    /// CompactLists drops them, so readers must check the component's state first.
    /// </summary>
    private readonly List<Component> components = new();
    private readonly List<Component> frameList = new();
    private readonly List<Component> lateList = new();
    private readonly List<Component> fixedList = new();
    /// <summary>
    /// Components waiting for OnFirstActive, sorted by ActivationOrder from pendingHead onward.
    /// Entries before pendingHead were already taken by the running RunPendingStarts and must keep
    /// their places.
    /// </summary>
    private readonly List<Component> pendingStarts = new();
    private readonly List<Entity> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<SceneLoadRecord> sceneHistory = new();
    private int pendingHead;
    private long startSequence;
    /// <summary>
    /// Set when a component is destroyed, so that ProcessDestroys compacts the four lists once for
    /// a whole batch and not at all in frames without removals.
    /// </summary>
    private bool removedComponents;
    private string? requestedScene;
    private uint effectSeed = 0x9E3779B9u;

    /// <summary>
    /// Missing services get offline, silent or in-memory substitutes; Content has none and may stay
    /// null, in which case LoadSceneNow logs an error. Log must be assigned before
    /// AdServices.Offline uses it. The schedulers and the physics receive this world while it is
    /// still being built: the properties with initializers exist by then, but Audio is not yet set.
    /// </summary>
    public World(WorldServices? services = null)
    {
        services ??= new WorldServices();
        Log = services.Log;
        Preferences = services.Preferences;
        Random = services.Random;
        ScreenCapture = services.ScreenCapture;
        UrlOpener = services.UrlOpener;
        GameServices = services.GameServices ?? new OfflineGameServices();
        Ads = services.Ads ?? AdServices.Offline(Log);
        Content = services.Content;
        Files = services.Files ?? new MemoryGameFiles();
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(services.Audio ?? new SilentAudioBackend());
    }

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public Screen Screen { get; } = new();
    public LayerTable Layers { get; } = new();
    public ApplicationSettings Application { get; } = new();
    public ILog Log { get; }
    public IPreferences Preferences { get; }
    public IRandomSource Random { get; }
    public IScreenCapture ScreenCapture { get; }
    public IUrlOpener UrlOpener { get; }
    public IGameServices GameServices { get; }
    public AdServices Ads { get; }
    public IContentSource? Content { get; }
    public IGameFiles Files { get; }
    public RoutineScheduler Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }

    /// <summary>The one component of each single kind this world holds (see <see cref="WorldSingleton{T}"/>).</summary>
    public WorldSingletons Singletons { get; } = new();

    public string? CurrentScene { get; private set; }
    public IReadOnlyList<SceneLoadRecord> SceneHistory => sceneHistory;
    public IReadOnlyList<Entity> Roots => roots;
    public int ComponentCount => components.Count;
    internal bool InEndOfFramePhase { get; private set; }

    /// <summary>Raised after a scene was loaded and its components created.</summary>
    public event Action<string>? SceneLoaded;

    // ---- entities ----

    public Entity CreateEntity(string name, Entity? parent = null)
    {
        var entity = new Entity(name);
        Adopt(entity, parent);
        return entity;
    }

    /// <summary>
    /// Clones a template or a live entity. Without a parent the clone is a root standing where the
    /// source stands in the world; with a parent it keeps the source's local pose under that parent.
    /// </summary>
    public Entity Instantiate(Entity source, Entity? parent = null)
    {
        // The pose is written before Adopt, so OnCreated and OnEnabled already see the clone in
        // its final place.
        Entity clone = EntityCloner.Clone(source);
        if (parent == null && !source.IsTemplate)
        {
            // A root's local pose is its world pose, so world values are copied into local ones. A
            // source at local (1, 0, 0) under an unrotated, unscaled parent at (10, 0, 0) gives a
            // root clone at (11, 0, 0).
            clone.Transform.LocalPosition = source.Transform.Position;
            clone.Transform.LocalRotation = source.Transform.Rotation;
            clone.Transform.LocalScale = source.Transform.LossyScale;
        }
        Adopt(clone, parent);
        return clone;
    }

    /// <summary>
    /// The clone becomes a root, so position and rotation are world values. Its scale stays as
    /// Clone left it: unlike the other overload, this one doesn't apply the source's world scale.
    /// </summary>
    public Entity Instantiate(Entity source, Vector3 position, Quaternion rotation)
    {
        Entity clone = EntityCloner.Clone(source);
        clone.Transform.LocalPosition = position;
        clone.Transform.LocalRotation = rotation;
        Adopt(clone, null);
        return clone;
    }

    /// <summary>Destroys the entity and its subtree at the end of the frame.</summary>
    public void Destroy(Entity entity)
    {
        // DestroyRequested keeps an entity from being queued twice. Until the frame ends the
        // entity remains active, keeps stepping and can still be found.
        if (entity.IsTemplate || entity.IsDestroyed || entity.DestroyRequested) return;
        entity.DestroyRequested = true;
        destroyQueue.Add(entity);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed || component.Entity.IsTemplate) return;
        // The same component may be queued more than once; ProcessDestroys skips the repeats
        // through IsDestroyed.
        componentDestroyQueue.Add(component);
    }

    /// <summary>
    /// Returns the first match in root order, searching each tree depth first with a parent ahead
    /// of its children. Names needn't be unique.
    /// </summary>
    public Entity? Find(string name, bool includeInactive = false)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            Entity? found = FindIn(roots[i], name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Scans all components in registration order, so the cost grows with the world; callers in
    /// per-frame code should keep the result. Only the entity's activity is tested, so a disabled
    /// component on an active entity matches too. T may be an interface.
    /// </summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is T match && !c.IsDestroyed && (includeInactive || c.Entity.ActiveInHierarchy)) return match;
        }
        return null;
    }

    /// <summary>
    /// Appends to results without clearing it, so a caller that reuses a list must empty it first.
    /// </summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is T match && !c.IsDestroyed && (includeInactive || c.Entity.ActiveInHierarchy)) results.Add(match);
        }
    }

    // ---- scenes ----

    /// <summary>Asks for a scene to replace the current one at the end of this frame.</summary>
    public void LoadScene(string name) => requestedScene = name;

    /// <summary>Replaces the current scene at once (between frames: at start-up or in tests).</summary>
    public void LoadSceneNow(string name)
    {
        // An unknown scene leaves the current one running, since this check comes before anything
        // is unloaded.
        if (Content == null || !Content.HasScene(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded: no such scene");
            return;
        }
        // Compacts the component lists, which is why this method must not run from inside a
        // component's step: RunList has taken its count beforehand and would index past the
        // shortened list.
        UnloadAll();
        CurrentScene = name;
        sceneHistory.Add(new SceneLoadRecord(name, Time.TimeAsDouble));
        IReadOnlyList<Entity> sceneRoots = Content.GetSceneRoots(name);
        // Cloned as one, so that what one root refers to in another is the other's clone, not its template.
        List<Entity> clones = EntityCloner.CloneAll(sceneRoots);
        // All roots join before any component code runs, so an OnCreated can already find entities
        // of the other roots by name.
        for (int i = 0; i < clones.Count; i++) Join(clones[i], null, keepLocal: true);
        // Every component of the scene is created before any is enabled or activated.
        for (int i = 0; i < clones.Count; i++) CreateTree(clones[i]);
        for (int i = 0; i < clones.Count; i++) EnableTree(clones[i]);
        // OnCreated and OnEnabled have run by now, but OnFirstActive has not: it waits for
        // RunPendingStarts in the next frame.
        SceneLoaded?.Invoke(name);
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds; <paramref name="draw"/> is called at the draw point.</summary>
    public void Frame(float unscaledDelta, Action? draw = null)
    {
        Time.BeginFrame(unscaledDelta);
        Input.BeginFrame();
        RunPendingStarts();
        RunFixedSteps();
        RunList(frameList, StepKind.Frame);
        Routines.RunTimed();
        DelayedCalls.Run();
        RunList(lateList, StepKind.LateFrame);
        Audio.Backend.Update(Time.UnscaledDeltaTime);
        draw?.Invoke();
        // Tells code running inside RunEndOfFrame that this phase is under way; it is false at
        // other points of the frame.
        InEndOfFramePhase = true;
        Routines.RunEndOfFrame();
        InEndOfFramePhase = false;
        EndFrame();
    }

    /// <summary>
    /// Points the static instance fields of this world's single managers back at them: after another
    /// world ran in between (a demo, a replay, a ghost), this world's managers answer again.
    /// </summary>
    public void ReclaimInstances() => Singletons.ReclaimAll();

    /// <summary>The operating system suspended or resumed the application.</summary>
    public void SetApplicationSuspended(bool suspended)
    {
        Input.Journal?.Add(new InputEvent(Input.StepCount, InputEventKind.Suspend, Flag: suspended));
        // The count is taken once, so components added by these callbacks are not called in this
        // round. Only the entity's activity is tested, so disabled components on active entities
        // are told as well.
        int count = components.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = components[i];
            if (c.IsDestroyed || !c.Entity.ActiveInHierarchy) continue;
            try { c.CallApplicationSuspend(suspended); }
            catch (Exception ex) { ReportException(c, "OnApplicationSuspend", ex); }
        }
    }

    /// <summary>True while the game's window has the keyboard focus.</summary>
    public bool ApplicationFocused { get; private set; } = true;

    /// <summary>
    /// The game's window lost or got the focus: every held key, finger and button is let go on a
    /// loss, then the components hear of it. A repeat of the same state does nothing.
    /// </summary>
    public void SetApplicationFocused(bool focused)
    {
        if (focused == ApplicationFocused) return;
        ApplicationFocused = focused;
        InputJournal? journal = Input.Journal;
        journal?.Add(new InputEvent(Input.StepCount, InputEventKind.Focus, Flag: focused));
        Input.Journal = null; // the entry stands for all of it
        // ReleaseAll runs with the journal detached, and the finally block puts it back even if
        // ReleaseAll throws; otherwise recording would stop for good.
        try { if (!focused) Input.ReleaseAll(); }
        finally { Input.Journal = journal; }
        int count = components.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = components[i];
            if (c.IsDestroyed || !c.Entity.ActiveInHierarchy) continue;
            try { c.CallApplicationFocus(focused); }
            catch (Exception ex) { ReportException(c, "OnApplicationFocus", ex); }
        }
    }

    /// <summary>
    /// Turns variable frame time into whole steps and carries the remainder over. With a step of
    /// 0.02 and a frame of 0.05, steps run at 0.05 and 0.03, and 0.01 is left for the next frame. A
    /// frame may thus run no fixed step or several. A step length of zero or less turns fixed
    /// stepping off, which also keeps the loop from running on no progress.
    /// </summary>
    private void RunFixedSteps()
    {
        float step = Time.FixedDeltaTime;
        if (step <= 0f) return;
        Time.FixedTimeAccumulator += Time.DeltaTime;
        int steps = 0;
        // The small tolerance lets a step run when rounding leaves the accumulator a hair short of
        // a full step.
        while (Time.FixedTimeAccumulator >= step - 1e-7 && steps < 8)
        {
            Time.FixedTimeAccumulator -= step;
            steps++;
            Time.EnterFixedStep();
            RunList(fixedList, StepKind.FixedStep);
            // Bodies move after the components' fixed steps and before trigger dispatch, so
            // triggers are judged on the positions this step produced.
            Physics.MoveBodies(step);
            Physics.DispatchTriggers();
            Time.LeaveFixedStep();
        }
        // Drops the backlog once the cap is reached, so that a long stall isn't chased over the
        // following frames. With a step of 0.02, a frame of 0.5 runs 8 steps worth 0.16 and the
        // other 0.34 is discarded.
        if (steps == 8) Time.FixedTimeAccumulator = 0;
    }

    /// <summary>Which of a component's steps a list runs.</summary>
    private enum StepKind
    {
        Frame,
        LateFrame,
        FixedStep,
    }

    private void RunList(List<Component> list, StepKind kind)
    {
        // Components registered during the pass are appended beyond this count and wait for a
        // later pass. Destroying only queues or marks, so the indices stay valid throughout.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = list[i];
            // Checked per component at its turn, because an earlier one in the same pass may have
            // disabled it or its entity.
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case StepKind.Frame: c.CallFrame(); break;
                    case StepKind.LateFrame: c.CallLateFrame(); break;
                    default: c.CallFixedStep(); break;
                }
            }
            catch (Exception ex)
            {
                ReportException(c, kind switch { StepKind.Frame => "OnFrame", StepKind.LateFrame => "OnLateFrame", _ => "OnFixedStep" }, ex);
            }
        }
    }

    private void EndFrame()
    {
        // Runs before the flush, so preferences written in OnDisabled or OnDestroyed are saved in
        // the same frame.
        ProcessDestroys();
        Preferences.Flush();
        if (requestedScene != null)
        {
            string name = requestedScene;
            // Cleared before loading, so a LoadScene call made by the new scene's own callbacks
            // survives and is carried out at the end of the next frame. When several requests come
            // in one frame, the last wins.
            requestedScene = null;
            LoadSceneNow(name);
        }
    }

    // ---- lifecycle ----

    private void Adopt(Entity entity, Entity? parent, bool keepLocal = true)
    {
        Join(entity, parent, keepLocal);
        CreateTree(entity);
        EnableTree(entity);
    }

    /// <summary>Puts a detached tree into this world, under a parent or as a root.</summary>
    private void Join(Entity entity, Entity? parent, bool keepLocal)
    {
        // Checked before anything changes, so a refused parent leaves this world and the tree
        // untouched.
        if (parent != null && parent.World != this) throw new InvalidOperationException($"Parent '{parent.Name}' is not in this world.");
        SetWorld(entity);
        if (parent != null)
        {
            entity.Transform.SetParent(parent.Transform, keepWorldPose: !keepLocal);
        }
        else
        {
            roots.Add(entity);
        }
        // Only sets the flags and calls no component; EnableTree raises OnEnabled later, once the
        // components are created.
        ComputeActive(entity, parent == null || parent.ActiveInHierarchy);
    }

    private void SetWorld(Entity entity)
    {
        entity.World = this;
        var children = entity.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) SetWorld(children[i].Entity);
    }

    private static void ComputeActive(Entity entity, bool parentActive)
    {
        entity.ActiveInHierarchy = entity.ActiveSelf && parentActive;
        var children = entity.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) ComputeActive(children[i].Entity, entity.ActiveInHierarchy);
    }

    private void CreateTree(Entity entity)
    {
        var list = entity.ComponentList;
        // All components of the entity are registered before the first OnCreated, so that siblings
        // can find each other through the world. Components on child entities follow only after
        // the parent's have been created.
        for (int i = 0; i < list.Count; i++) Register(list[i]);
        for (int i = 0; i < list.Count; i++) Create(list[i]);
        var children = entity.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) CreateTree(children[i].Entity);
    }

    private void EnableTree(Entity entity)
    {
        // An inactive entity has no active descendants, so the whole subtree can be skipped.
        // SetHierarchyActive enables it when it becomes active.
        if (!entity.ActiveInHierarchy) return;
        var list = entity.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.IsActiveAndEnabled) EnableComponent(c);
        }
        var children = entity.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) EnableTree(children[i].Entity);
    }

    private void Register(Component c)
    {
        components.Add(c);
        ComponentTypeInfo info = ComponentTypeInfo.Of(c.GetType());
        if (info.HasFrame) frameList.Add(c);
        if (info.HasLateFrame) lateList.Add(c);
        if (info.HasFixedStep) fixedList.Add(c);
        c.AttachToWorld(this);
    }

    private void Create(Component c)
    {
        if (c.Created) return;
        // Set before the call, so a component reached a second time, for example after being added
        // from a sibling's OnCreated, is not created twice.
        c.Created = true;
        try { c.CallCreated(); }
        catch (Exception ex) { ReportException(c, "OnCreated", ex); }
    }

    private void EnableComponent(Component c)
    {
        try { c.CallEnabled(); }
        catch (Exception ex) { ReportException(c, "OnEnabled", ex); }
        // The start is queued even when OnEnabled threw, as the exception has only been logged. On
        // later enables QueueStart returns at once, because Started is already true.
        if (!c.IsDestroyed) QueueStart(c);
    }

    private void DisableComponent(Component c)
    {
        try { c.CallDisabled(); }
        catch (Exception ex) { ReportException(c, "OnDisabled", ex); }
    }

    /// <summary>The next seed of a visual effect's own random source: the same in every run of the same world.</summary>
    internal uint NextEffectSeed() => effectSeed = effectSeed * 747796405u + 2891336453u;

    internal void OnComponentAdded(Component c)
    {
        Register(c);
        Create(c);
        if (c.IsActiveAndEnabled) EnableComponent(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // On an inactive entity a changed Enabled flag has no immediate effect; SetHierarchyActive
        // reads it when the entity becomes active.
        if (!c.Created || c.IsDestroyed || !c.Entity.ActiveInHierarchy) return;
        if (c.Enabled) EnableComponent(c);
        else DisableComponent(c);
    }

    internal void RefreshActiveState(Entity entity)
    {
        bool parentActive = entity.Parent == null || entity.Parent.ActiveInHierarchy;
        SetHierarchyActive(entity, parentActive);
    }

    internal void OnEntityReparented(Entity entity, Transform? oldParent)
    {
        if (entity.World != this || entity.IsDestroyed) return;
        // Keeps roots holding just the entities without a parent. A move from one parent to
        // another touches neither branch, but the active state is refreshed in all cases, as the
        // new parent may differ in activity.
        if (oldParent == null && entity.Parent != null) roots.Remove(entity);
        else if (oldParent != null && entity.Parent == null) roots.Add(entity);
        RefreshActiveState(entity);
    }

    private void SetHierarchyActive(Entity entity, bool parentActive)
    {
        bool now = entity.ActiveSelf && parentActive;
        if (now == entity.ActiveInHierarchy) return; // the subtree keeps its state too
        // Set before the callbacks, so OnEnabled and OnDisabled see the new state. Parents are
        // handled before children in both directions.
        entity.ActiveInHierarchy = now;
        var list = entity.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            // Components not yet created are passed over here; EnableTree enables them after
            // CreateTree has run.
            if (!c.Enabled || c.IsDestroyed || !c.Created) continue;
            if (now) EnableComponent(c);
            else DisableComponent(c);
        }
        // Comes after OnDisabled, so routines started in that callback are stopped too.
        if (!now) Routines.StopAllOf(entity);
        var children = entity.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) SetHierarchyActive(children[i].Entity, now);
    }

    private void QueueStart(Component c)
    {
        // StartQueued keeps a component that is disabled and enabled again before its start from
        // being queued twice.
        if (c.Started || c.StartQueued) return;
        c.StartQueued = true;
        c.QueueSequence = ++startSequence;
        int order = ComponentTypeInfo.Of(c.GetType()).ActivationOrder;
        int index = pendingStarts.Count;
        // Walks back past entries with a higher order and stops at an equal one, so equal orders
        // keep their queueing sequence. With pending orders 0, 0, 10, a new 0 goes to index 2,
        // ahead of the 10. Stopping at pendingHead keeps an insertion made during RunPendingStarts
        // from landing among entries already taken, where it would never run.
        while (index > pendingHead)
        {
            Component before = pendingStarts[index - 1];
            if (ComponentTypeInfo.Of(before.GetType()).ActivationOrder <= order) break;
            index--;
        }
        pendingStarts.Insert(index, c);
    }

    private void RunPendingStarts()
    {
        pendingHead = 0;
        // The count is read anew on each turn, so components queued by an OnFirstActive start in
        // this same pass. The head moves on before the call, which lets QueueStart insert directly
        // after the running entry.
        while (pendingHead < pendingStarts.Count)
        {
            Component c = pendingStarts[pendingHead++];
            c.StartQueued = false;
            if (c.Started || !c.IsActiveAndEnabled) continue; // queued again when it is enabled
            c.Started = true;
            try { c.CallFirstActive(); }
            catch (Exception ex) { ReportException(c, "OnFirstActive", ex); }
        }
        pendingStarts.Clear();
        pendingHead = 0;
    }

    private void ProcessDestroys()
    {
        // The live count also picks up components queued by the callbacks of this loop. Entities
        // queued here are handled by the loop below, whereas components queued from that loop wait
        // for the next frame.
        for (int i = 0; i < componentDestroyQueue.Count; i++)
        {
            Component c = componentDestroyQueue[i];
            if (c.IsDestroyed) continue;
            if (c.IsActiveAndEnabled) DisableComponent(c);
            DestroyComponent(c);
            c.Entity.RemoveComponent(c);
        }
        componentDestroyQueue.Clear();

        for (int i = 0; i < destroyQueue.Count; i++)
        {
            Entity e = destroyQueue[i];
            // An entity queued along with one of its ancestors may already have been destroyed
            // with it.
            if (!e.IsDestroyed) DestroyNow(e);
        }
        destroyQueue.Clear();

        if (removedComponents) CompactLists();
    }

    private void DestroyNow(Entity entity)
    {
        // Deactivating first gives the active part of the subtree its OnDisabled calls before any
        // OnDestroyed, and stops its routines.
        SetHierarchyActive(entity, false);
        DestroyTree(entity);
        Transform? parent = entity.Transform.Parent;
        if (parent != null)
        {
            parent.ChildList.Remove(entity.Transform);
        }
        else
        {
            roots.Remove(entity);
        }
    }

    private void DestroyTree(Entity entity)
    {
        // Set before the components' OnDestroyed, so a Destroy call on this entity from there is
        // ignored.
        entity.IsDestroyed = true;
        var list = entity.ComponentList;
        for (int i = 0; i < list.Count; i++) DestroyComponent(list[i]);
        var children = entity.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i].Entity);
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        // A component whose OnCreated was never called gets no OnDestroyed either.
        if (c.Created)
        {
            try { c.CallDestroyed(); }
            catch (Exception ex) { ReportException(c, "OnDestroyed", ex); }
        }
        c.IsDestroyed = true;
        // Routines and delayed calls are removed after OnDestroyed, so that any started in that
        // callback don't outlive their owner.
        Routines.RemoveOwner(c);
        DelayedCalls.Cancel(c, null);
        c.DetachFromWorld(this);
        removedComponents = true;
    }

    private void UnloadAll()
    {
        // The whole scene is disabled, last root first, before anything is destroyed, so an
        // OnDisabled can still reach components in other roots.
        for (int i = roots.Count - 1; i >= 0; i--) SetHierarchyActive(roots[i], false);
        for (int i = 0; i < roots.Count; i++) DestroyTree(roots[i]);
        roots.Clear();
        // The queues are emptied because their entries went down with the trees; kept entries
        // would carry objects of the old scene into the next one.
        destroyQueue.Clear();
        componentDestroyQueue.Clear();
        pendingStarts.Clear();
        pendingHead = 0;
        CompactLists();
    }

    private void CompactLists()
    {
        removedComponents = false;
        Compact(components);
        Compact(frameList);
        Compact(lateList);
        Compact(fixedList);
    }

    /// <summary>
    /// Moves the survivors forward in place and keeps their order, so components go on stepping in
    /// registration order. From A, destroyed B, C it writes A and C, then cuts one entry at index
    /// 2.
    /// </summary>
    private static void Compact(List<Component> list)
    {
        int write = 0;
        for (int read = 0; read < list.Count; read++)
        {
            if (!list[read].IsDestroyed) list[write++] = list[read];
        }
        list.RemoveRange(write, list.Count - write);
    }

    private static Entity? FindIn(Entity e, string name, bool includeInactive)
    {
        // Cutting off the subtree loses no match, since nothing below an inactive entity is
        // active.
        if (!includeInactive && !e.ActiveInHierarchy) return null;
        if (e.Name == name) return e;
        var children = e.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Entity? found = FindIn(children[i].Entity, name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Component failures end up here as a log line instead of leaving the loop, so the other
    /// components still get their turn. The failing component isn't disabled and is called again
    /// next time. Only the exception's type and message are logged, without a stack trace.
    /// </summary>
    private void ReportException(Component c, string step, Exception ex)
    {
        Log.Error($"{c.GetType().Name} on '{c.Entity.Name}' failed in {step}: {ex.GetType().Name}: {ex.Message}");
    }
}
