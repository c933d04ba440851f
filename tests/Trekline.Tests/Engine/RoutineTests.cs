/*
 * Checks routines, which run in pieces over several frames, and delayed calls on a component.
 * Setup gives each test a Runner that has been active for one frame, so frame numbers in the
 * expectations count on from 1. StartRoutine runs the body at once up to its first wait, and each
 * tw.Step then lets it go on when that wait is over. The tests follow this through counters or
 * through the frame numbers that the Runner notes.
 */
using System.Collections;
using Trekline.Engine;

namespace Trekline.Tests.Engine;

public class RoutineTests
{
    /// <summary>Runs a routine given by the test and notes the frame of each step.</summary>
    private sealed class Runner : Component
    {
        public readonly List<string> Steps = new();
        public readonly List<long> Calls = new();
        /// <summary>
        /// Adds the frame number to the text, so one comparison of the list checks both the order
        /// and the timing.
        /// </summary>
        public string Note(string what) { Steps.Add($"{what}@{Time.FrameCount}"); return what; }
        public void Fire() => Calls.Add(Time.FrameCount);
        /// <summary>
        /// Notes the frame as a negative number, so that calls of Fire and Other can be told apart
        /// in the same list.
        /// </summary>
        public void Other() => Calls.Add(-Time.FrameCount);
        protected override void OnFrame() { }
    }

    private static (TestWorld, Runner) Setup()
    {
        var tw = new TestWorld();
        Runner r = tw.Add<Runner>("R");
        tw.Step(); // frame 1: first activation
        return (tw, r);
    }

    /// <summary>Counts three steps a frame apart, then ends.</summary>
    private sealed class Counter : RoutineBody
    {
        /// <summary>
        /// Steps adds up over all runs, while left belongs to one run and is reset by Restart. That
        /// reset is what lets one object be started again and again.
        /// </summary>
        public int Steps;
        private int left;

        public override void Restart() => left = 3;

        public override bool MoveNext()
        {
            if (left == 0) return false;
            left--;
            Steps++;
            // A null Current means waiting for the next frame, the same as yield return null in an
            // iterator.
            Current = null;
            return true;
        }
    }

    [Fact]
    public void A_reused_routine_body_starts_over_each_time_stops_by_name_and_allocates_nothing_once_prepared()
    {
        var (tw, r) = Setup();
        var counter = new Counter();
        r.PrepareRoutine("Count", counter);
        Assert.False(r.IsRoutineRunning("Count"));
        r.StartRoutine("Count", counter);
        Assert.Equal(1, counter.Steps); // at once up to its first wait
        tw.Step(5);
        // The first step came with the start and two more frames bring the other two. The call
        // after that finds left at 0 and ends the routine, well within the 5 frames.
        Assert.Equal((3, false), (counter.Steps, r.IsRoutineRunning("Count")));

        int measured = 0;
        long allocated = Allocations.Steady(() =>
        {
            // The passes are counted here because the number of times Steady calls this is up to
            // the helper.
            measured++;
            r.StartRoutine("Count", counter);
            tw.Step();
            r.StartRoutine("Count", counter); // a run under way ends and the body starts over
            Assert.True(r.IsRoutineRunning("Count"));
            r.StopRoutine("Count");
            Assert.False(r.IsRoutineRunning("Count"));
        });
        tw.Step(5);
        // Each pass makes 3 steps: one at the start, one in the frame and one at the restart. The
        // frames just before this line show that the stopped run adds no more.
        Assert.Equal(3 + 3 * measured, counter.Steps);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Waits_for_seconds_next_frame_and_end_of_frame()
    {
        var (tw, r) = Setup();
        var wait = new WaitSeconds(0.5f);
        IEnumerator Body()
        {
            r.Note("start");
            yield return null;
            r.Note("next");
            yield return WaitEndOfFrame.Instance;
            r.Note("end");
            yield return wait;
            r.Note("half");
            wait.Seconds = 0f; // a reused wait of 0 ends at the next frame
            yield return wait;
            r.Note("zero");
        }
        r.StartRoutine("Body", Body()); // between frames 1 and 2
        tw.Step(40);
        // The start runs inside StartRoutine, still in frame 1. The end-of-frame wait stays within
        // frame 2, and 0.5 s is 30 frames, so "half" comes at 2 + 30 = 32.
        Assert.Equal(new[] { "start@1", "next@2", "end@2", "half@32", "zero@33" }, r.Steps);
    }

    [Fact]
    public void Stopping_by_name_stops_every_routine_of_that_name_only()
    {
        var (tw, r) = Setup();
        int a = 0, b = 0;
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        r.StartRoutine("A", Count(() => a++));
        r.StartRoutine("A", Count(() => a++));
        r.StartRoutine("B", Count(() => b++));
        tw.Step(2);
        Assert.True(r.IsRoutineRunning("A"));
        r.StopRoutine("A");
        // Counts are taken after the stop. Over 3 more frames the two routines named A must add
        // nothing, while B adds one a frame.
        int aBefore = a, bBefore = b;
        tw.Step(3);
        Assert.Equal(aBefore, a);
        Assert.Equal(bBefore + 3, b);
        Assert.False(r.IsRoutineRunning("A"));
    }

    [Fact]
    public void Seconds_are_game_seconds_and_stop_with_the_time_scale()
    {
        var (tw, r) = Setup();
        bool done = false;
        IEnumerator Body() { yield return new WaitSeconds(1f); done = true; }
        r.StartRoutine("Body", Body());
        tw.World.Time.TimeScale = 0f;
        tw.Step(120);
        Assert.False(done);
        tw.World.Time.TimeScale = 1f;
        // At full speed 1 s is 60 frames. One extra frame leaves room for rounding and for the
        // frame in which the wait is found to be over.
        tw.Step(61);
        Assert.True(done);
    }

    [Fact]
    public void Routines_go_on_while_the_component_is_disabled_and_stop_when_the_entity_is_deactivated()
    {
        var (tw, r) = Setup();
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        r.StartRoutine("Count", Count());
        r.Enabled = false;
        tw.Step(3);
        // One tick came at the start and three from the frames with the component disabled.
        // Deactivating the entity ends the routine rather than pausing it, as the last check
        // shows.
        Assert.Equal(4, ticks);
        r.Entity.SetActive(false);
        tw.Step(3);
        Assert.Equal(4, ticks);
        Assert.False(r.IsRoutineRunning("Count"));
    }

    [Fact]
    public void Delayed_calls_run_once_after_their_time_and_can_be_cancelled()
    {
        var (tw, r) = Setup();
        List<long> calls = r.Calls;
        r.Invoke(r.Fire, 0.5f);
        tw.Step(60);
        Assert.Equal(new long[] { 31 }, calls); // scheduled at frame 1's time (0), due at 0.5 s

        // Cancelling names the call by its delegate: a separately bound delegate of the same method
        // cancels it too, another method of the same component is left alone.
        Action fire = r.Fire;
        r.Invoke(fire, 0.5f);
        r.Invoke(r.Other, 0.5f);
        Assert.True(r.IsInvoking(fire));
        r.CancelInvoke(r.Fire);
        Assert.False(r.IsInvoking(fire));
        Assert.True(r.IsInvoking(r.Other));
        tw.Step(60);
        // The second round was scheduled at frame 61 and 0.5 s is 30 frames, so Other runs at 91
        // and is noted as -91. The cancelled Fire leaves no entry.
        Assert.Equal(new long[] { 31, -91 }, calls);

        r.Invoke(fire, 0.5f);
        r.Invoke(r.Other, 0.5f);
        // Without an argument every waiting call of the component is cancelled, so the list keeps
        // its 2 entries.
        r.CancelInvoke();
        tw.Step(60);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped()
    {
        var (tw, r) = Setup();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        r.StartRoutine("Bad", Bad());
        // The exception is thrown inside the first of these frames and must not come out of Step.
        // A count of exactly one error after three frames shows that the routine was not run
        // again.
        tw.Step(3);
        Assert.Equal(1, tw.Log.ErrorCount);
        Assert.Contains("boom", tw.Log.FirstErrors[0]);
    }
}
