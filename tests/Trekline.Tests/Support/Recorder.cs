using Trekline.Engine;

namespace Trekline.Tests;

/// <summary>Lines written by recorders; shared (not copied) when an entity is cloned.</summary>
public sealed class Journal : List<string>
{
}

/// <summary>A component that writes every lifecycle call it gets to a shared journal.</summary>
public class Recorder : Component
{
    public Journal Journal = new();
    public string Tag = "";

    private string Id => Tag.Length > 0 ? Tag : Entity.Name;

    protected override void OnCreated() => Journal.Add(Id + ":created");
    protected override void OnFirstActive() => Journal.Add(Id + ":first");
    protected override void OnFrame() => Journal.Add(Id + ":frame");
    protected override void OnLateFrame() => Journal.Add(Id + ":late");
    protected override void OnFixedStep() => Journal.Add(Id + ":fixed");
    protected override void OnEnabled() => Journal.Add(Id + ":enabled");
    protected override void OnDisabled() => Journal.Add(Id + ":disabled");
    protected override void OnTriggerEnter(Collider other) => Journal.Add(Id + ":enter " + other.Entity.Name);
    protected override void OnTriggerExit(Collider other) => Journal.Add(Id + ":exit " + other.Entity.Name);
    protected override void OnApplicationSuspend(bool suspended) => Journal.Add(Id + ":suspend " + suspended);
    protected override void OnDestroyed() => Journal.Add(Id + ":destroyed");

    /// <summary>A method for clicks and clip ends to name.</summary>
    public void Mark() => Journal.Add(Id + ":mark");
}

[ActivationOrder(-10)]
public sealed class EarlyRecorder : Recorder
{
}

[ActivationOrder(10)]
public sealed class LateRecorder : Recorder
{
}
