using System.Collections;

namespace Trekline.Engine;

/// <summary>A running timed routine: a C# iterator that yields waits.</summary>
public sealed class Routine
{
    internal Routine(Component owner, string name, IEnumerator body)
    {
        Owner = owner;
        Name = name;
        Body = body;
    }

    public string Name { get; }
    public Component Owner { get; }
    public bool IsFinished { get; internal set; }

    internal IEnumerator Body { get; }
    /// <summary>On the scheduler's list (a finished routine stays there until the list is compacted).</summary>
    internal bool Listed { get; set; }
    internal RoutineWait Wait { get; set; }
    internal double ResumeTime { get; set; }
    internal long ResumeFrame { get; set; }
    internal Routine? Awaited { get; set; }
}

internal enum RoutineWait
{
    NextFrame,
    Seconds,
    EndOfFrame,
    Routine,
}
