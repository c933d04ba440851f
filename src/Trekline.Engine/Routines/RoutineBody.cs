using System.Collections;

namespace Trekline.Engine;

/// <summary>
/// The body of a timed routine that is started again and again without making anything new: the
/// same object runs each time, from its first step (<see cref="Restart"/>), under the same
/// <see cref="Routine"/>. Write <see cref="MoveNext"/> as the steps of the routine, with
/// <see cref="Current"/> the wait each step ends with, as an iterator would yield it.
/// </summary>
public abstract class RoutineBody : IEnumerator
{
    internal Routine? Handle;

    public object? Current { get; protected set; }

    public abstract bool MoveNext();

    /// <summary>Called at every start, before the first step.</summary>
    public abstract void Restart();

    void IEnumerator.Reset() => Restart();
}
