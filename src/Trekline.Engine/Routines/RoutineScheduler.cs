/*
 * Steps iterators across frames: both Start overloads run a body at once through Advance, and
 * SetWait turns what it yielded into the condition for its next step. RunTimed and RunEndOfFrame
 * go over the same list, each resuming the waits that belong to it. Stopping, failing and running
 * out end in Finish, which only marks the routine; Compact later takes marked ones off. A body may
 * start or stop routines while it is stepped, so the list can grow during a pass.
 */
using System.Collections;

namespace Trekline.Engine;

/// <summary>Runs the timed routines of a world at their points in the frame.</summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Routine> routines = new();
    private bool removalPending;

    internal RoutineScheduler(World world) => this.world = world;

    public int Count => routines.Count;

    internal Routine Start(Component owner, string name, IEnumerator body)
    {
        var routine = new Routine(owner, name, body);
        if (!owner.Entity.ActiveInHierarchy)
        {
            world.Log.Warning($"Routine {name} of {owner.GetType().Name} was not started: '{owner.Entity.Name}' is inactive");
            routine.IsFinished = true;
            return routine;
        }
        // Listed before the first step, so that a body stopping itself by name or asking IsRunning
        // is found.
        routines.Add(routine);
        routine.Listed = true;
        Advance(routine);
        return routine;
    }

    /// <summary>Makes the routine a reusable body runs under, so that starting it later makes nothing new.</summary>
    internal Routine Prepare(Component owner, string name, RoutineBody body)
    {
        if (body.Handle == null || body.Handle.Owner != owner || body.Handle.Name != name)
        {
            // Created finished, so Start sees no run to stop and the handle can be held before the
            // first run.
            body.Handle = new Routine(owner, name, body) { IsFinished = true };
        }
        return body.Handle;
    }

    /// <summary>Starts a reusable body from its first step; a run of it still under way is stopped first.</summary>
    internal Routine Start(Component owner, string name, RoutineBody body)
    {
        Routine routine = Prepare(owner, name, body);
        if (!routine.IsFinished) Finish(routine);
        if (!owner.Entity.ActiveInHierarchy)
        {
            world.Log.Warning($"Routine {name} of {owner.GetType().Name} was not started: '{owner.Entity.Name}' is inactive");
            return routine;
        }
        body.Restart();
        routine.IsFinished = false;
        routine.Awaited = null;
        // A run that ended since the last Compact is still on the list; adding it again would list
        // the same routine twice.
        if (!routine.Listed)
        {
            routines.Add(routine);
            routine.Listed = true;
        }
        Advance(routine);
        return routine;
    }

    /// <summary>
    /// Nested iterators run under their parent's owner and name, so this ends parent and nested
    /// together.
    /// </summary>
    internal void Stop(Component owner, string name)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            Routine r = routines[i];
            if (r.Owner == owner && !r.IsFinished && r.Name == name) Finish(r);
        }
    }

    /// <summary>
    /// Ends this routine alone: one it awaits goes on, while one awaiting it resumes at a later
    /// RunTimed.
    /// </summary>
    internal void Stop(Routine routine)
    {
        if (!routine.IsFinished) Finish(routine);
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            Routine r = routines[i];
            if (r.Owner == owner && !r.IsFinished) Finish(r);
        }
    }

    internal void StopAllOf(Entity entity)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            Routine r = routines[i];
            if (!r.IsFinished && r.Owner.Entity == entity) Finish(r);
        }
    }

    internal bool IsRunning(Component owner, string name)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            Routine r = routines[i];
            if (r.Owner == owner && !r.IsFinished && r.Name == name) return true;
        }
        return false;
    }

    /// <summary>Resumes routines waiting for the next frame, for seconds or for another routine.</summary>
    internal void RunTimed()
    {
        long frame = world.Time.FrameCount;
        double now = world.Time.TimeAsDouble;
        int count = routines.Count; // routines started now already ran up to their first wait
        for (int i = 0; i < count; i++)
        {
            Routine r = routines[i];
            // ResumeFrame keeps a routine that already stepped this frame, such as one restarted
            // earlier in the pass, from stepping again.
            if (r.IsFinished || frame < r.ResumeFrame) continue;
            bool due = r.Wait switch
            {
                RoutineWait.NextFrame => true,
                RoutineWait.Seconds => now >= r.ResumeTime,
                RoutineWait.Routine => r.Awaited == null || r.Awaited.IsFinished,
                _ => false,
            };
            if (due) Advance(r);
        }
        Compact();
    }

    internal void RunEndOfFrame()
    {
        long frame = world.Time.FrameCount;
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = routines[i];
            if (!r.IsFinished && r.Wait == RoutineWait.EndOfFrame && frame >= r.ResumeFrame) Advance(r);
        }
        Compact();
    }

    private void Advance(Routine routine)
    {
        bool more;
        try
        {
            more = routine.Body.MoveNext();
        }
        catch (Exception ex)
        {
            // A throwing body ends only its own routine; the pass goes on with the rest, and a
            // waiter sees it as finished.
            world.Log.Error($"Routine {routine.Name} of {routine.Owner.GetType().Name} failed: {ex.Message}");
            Finish(routine);
            return;
        }
        if (routine.IsFinished) return; // stopped from inside
        if (!more)
        {
            Finish(routine);
            return;
        }
        SetWait(routine, routine.Body.Current);
    }

    private void SetWait(Routine routine, object? yielded)
    {
        long frame = world.Time.FrameCount;
        // Unless changed below, the next step is at least one frame away, even if the awaited
        // routine is already finished.
        routine.ResumeFrame = frame + 1;
        routine.Awaited = null;
        switch (yielded)
        {
            case null:
                routine.Wait = RoutineWait.NextFrame;
                break;
            case WaitSeconds wait:
                if (wait.Seconds <= 0f)
                {
                    routine.Wait = RoutineWait.NextFrame;
                }
                else
                {
                    routine.Wait = RoutineWait.Seconds;
                    // Yielding 0.5 at time 10 resumes in the first RunTimed whose time is 10.5 or
                    // more.
                    routine.ResumeTime = world.Time.TimeAsDouble + wait.Seconds;
                }
                break;
            case WaitEndOfFrame:
                // Yielded in frame 7 before its end phase, this resumes in frame 7; yielded during
                // that phase, in frame 8.
                routine.Wait = RoutineWait.EndOfFrame;
                // Yielded before this frame's end: go on at this frame's end.
                if (!world.InEndOfFramePhase) routine.ResumeFrame = frame;
                break;
            case Routine other:
                routine.Wait = RoutineWait.Routine;
                routine.Awaited = other;
                break;
            case IEnumerator nested:
                routine.Wait = RoutineWait.Routine;
                // The nested body takes its first step here and is listed after its parent, so
                // when it ends in a RunTimed pass the parent goes on in the next one.
                routine.Awaited = Start(routine.Owner, routine.Name, nested);
                break;
            default:
                world.Log.Warning($"Routine {routine.Name} yielded an unknown wait ({yielded.GetType().Name}); waiting one frame");
                routine.Wait = RoutineWait.NextFrame;
                break;
        }
    }

    private void Finish(Routine routine)
    {
        // Only marks: removing here would shift indices under the loops that call this.
        routine.IsFinished = true;
        removalPending = true;
    }

    private void Compact()
    {
        if (!removalPending) return;
        removalPending = false;
        int write = 0;
        for (int read = 0; read < routines.Count; read++)
        {
            Routine r = routines[read];
            // Kept routines move down in order: A, finished B, C becomes A, C with write at 2, and
            // the last slot is cut. Clearing Listed lets a reusable routine be added again.
            if (!r.IsFinished) routines[write++] = r;
            else r.Listed = false;
        }
        routines.RemoveRange(write, routines.Count - write);
    }

    internal void RemoveOwner(Component owner)
    {
        // Compacting now drops the owner's routines from the list without waiting for the next
        // pass.
        StopAll(owner);
        Compact();
    }
}
