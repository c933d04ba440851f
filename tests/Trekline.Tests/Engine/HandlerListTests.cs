using Trekline.Engine;

namespace Trekline.Tests.Engine;

/// <summary>A handler list must call who a multicast delegate would call, in the same order, without its allocations.</summary>
[Collection(AllocationCollection.Name)]
public class HandlerListTests
{
    private delegate void Note(string text);

    private static Action Called(List<string> calls, string name) => () => calls.Add(name);

    private static List<string> Raise(HandlerList<Action> list, List<string> calls)
    {
        calls.Clear();
        list.Raise(static handler => handler());
        return calls;
    }

    [Fact]
    public void Handlers_are_called_in_order_and_removing_takes_off_the_last_occurrence()
    {
        var calls = new List<string>();
        var list = new HandlerList<Action>();
        Action a = Called(calls, "a"), b = Called(calls, "b");
        list.Add(a);
        list.Add(b);
        list.Add(a);
        list.Add(null);
        Assert.Equal(new[] { "a", "b", "a" }, Raise(list, calls));

        list.Remove(a);
        Assert.Equal(new[] { "a", "b" }, Raise(list, calls));
        list.Remove(Called(calls, "a")); // another delegate: no match
        list.Remove(null);
        Assert.Equal(new[] { "a", "b" }, Raise(list, calls));

        // A combined delegate goes in as its parts and comes off as a run of them, the last one.
        list.Clear();
        list.Add(a);
        list.Add(b);
        list.Add(a + b);
        list.Remove(a + b);
        Assert.Equal(new[] { "a", "b" }, Raise(list, calls));
        list.Remove(b + a); // not a run in the list
        Assert.Equal(new[] { "a", "b" }, Raise(list, calls));
    }

    [Fact]
    public void A_raise_calls_the_handlers_subscribed_when_it_began_even_when_raised_again_inside()
    {
        var calls = new List<string>();
        var list = new HandlerList<Note>();
        Note late = text => calls.Add("late " + text);
        Note second = text => calls.Add("second " + text);
        bool nested = false;
        Note first = text =>
        {
            calls.Add("first " + text);
            list.Remove(second); // still called by this raise
            list.Add(late);      // not called by this raise
            if (nested) return;
            nested = true;
            list.Raise("inner", static (handler, t) => handler(t));
        };
        list.Add(first);
        list.Add(second);
        list.Raise("outer", static (handler, t) => handler(t));
        Assert.Equal(new[] { "first outer", "first inner", "late inner", "second outer" }, calls);
        Assert.Equal(3, list.Count); // first, late, late
    }

    [Fact]
    public void A_failing_handler_stops_the_raise_and_the_list_still_works()
    {
        var calls = new List<string>();
        var list = new HandlerList<Action>();
        list.Add(Called(calls, "a"));
        list.Add(() => throw new InvalidOperationException("boom"));
        list.Add(Called(calls, "c"));
        Assert.Throws<InvalidOperationException>(() => list.Raise(static handler => handler()));
        Assert.Equal(new[] { "a" }, calls);
        calls.Clear();
        Assert.Throws<InvalidOperationException>(() => list.Raise(static handler => handler()));
        Assert.Equal(new[] { "a" }, calls);
    }

    [Fact]
    public void With_room_made_subscribing_leaving_and_raising_allocate_nothing()
    {
        var list = new HandlerList<Action>();
        list.EnsureCapacity(8);
        int count = 0;
        int churns = 0;
        var handlers = new Action[8];
        for (int i = 0; i < handlers.Length; i++) handlers[i] = () => count++;
        void Churn()
        {
            churns++;
            for (int i = 0; i < handlers.Length; i++) list.Add(handlers[i]);
            list.Raise(static handler => handler());
            for (int i = handlers.Length - 1; i >= 0; i -= 2) list.Remove(handlers[i]);
            list.Raise(static handler => handler());
            list.Clear();
        }
        Churn(); // the code runs once before it is measured
        Assert.Equal(0, Allocations.Steady(Churn));
        Assert.Equal(12 * churns, count); // every handler raised twice and every other one left before the second raise
    }
}
