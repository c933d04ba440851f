/*
 * Checks the values that a list of distance ranges yields: linear ramps inside a range, 0 outside,
 * a loop that returns to a chosen range, and a cursor that only moves forward. The List helper
 * sets the ranges and then calls Init, which belongs before GetValue. Most tests ask a list for
 * values at chosen distances; the last reads a list from scene content.
 */
using Trekline.InfiniteGenerator;

namespace Trekline.Tests.Game;

public class DistanceValueListTests
{
    private static DistanceValueList List(bool loop, int loopBack, params DistanceValue[] ranges)
    {
        var list = new DistanceValueList(loop, loopBack) { values = ranges.ToList() };
        list.Init();
        return list;
    }

    /// <summary>
    /// Beyond 3000 the range at index 1, which is 2000 long, repeats. 3500 is 500 into it: 20 + 10
    /// x 500 / 2000 = 22.5. 5000 and 7000 are whole laps past 3000 and so start again at 20.
    /// </summary>
    private static DistanceValueList WorkedExample() =>
        List(true, 1, new DistanceValue(0, 10, 1000, 20, true), new DistanceValue(1000, 20, 3000, 30, true));

    [Theory]
    [InlineData(500f, 15f)]
    [InlineData(2000f, 25f)]
    [InlineData(3500f, 22.5f)]
    [InlineData(5000f, 20f)]
    [InlineData(3000f, 20f)]   // exactly L folds to 0: the looped copy of the loop-back range at its start
    [InlineData(7000f, 20f)]
    public void The_looping_list_of_the_worked_example(float distance, float expected)
    {
        Assert.Equal(expected, WorkedExample().GetValue(distance), 4);
    }

    [Theory]
    [InlineData(-1f, 0f)]      // below the first range
    [InlineData(0f, 10f)]
    [InlineData(100f, 20f)]    // exactly at the end of the ramp
    [InlineData(150f, 0f)]     // in the gap between the ranges
    [InlineData(200f, 5f)]
    [InlineData(250f, 5f)]     // a range whose end equals its start holds its start value there
    [InlineData(9999f, 0f)]    // beyond the last range, which has an end
    public void Ranges_ramps_gaps_and_the_end(float distance, float expected)
    {
        // The end of a range belongs to it, so 100 still gives 20, while 150 falls in the gap and
        // gives 0 and not the nearest value.
        DistanceValueList list = List(false, 0,
            new DistanceValue(0, 10, 100, 20, true),
            new DistanceValue(200, 5, 250, 5, true));
        Assert.Equal(expected, list.GetValue(distance), 4);
    }

    [Fact]
    public void An_open_last_range_holds_its_value_forever_and_a_point_range_is_zero_on_either_side()
    {
        // The second range has useEndDistance false, so its end distance of 0, which lies before
        // its start, must be ignored.
        DistanceValueList open = List(false, 0, new DistanceValue(0, 1, 100, 2, true), new DistanceValue(100, 7, 0, 0, false));
        Assert.Equal(7f, open.GetValue(1_000_000f));
        // Start and end coincide, which would divide by zero in a plain interpolation; the start
        // value 3 wins over the end value 9.
        var point = new DistanceValue(50, 3, 50, 9, true);
        Assert.Equal((0f, 3f, 0f), (point.GetValue(49.9f), point.GetValue(50f), point.GetValue(50.1f)));
    }

    [Fact]
    public void The_cursor_only_moves_forward_until_reset()
    {
        // The ranges adjoin and have flat values, so the result tells which of the two the cursor
        // stands on.
        DistanceValueList list = List(false, 0, new DistanceValue(0, 1, 100, 1, true), new DistanceValue(100, 2, 200, 2, true));
        Assert.Equal(2f, list.GetValue(150f));
        Assert.Equal(0f, list.GetValue(50f)); // the cursor stays on the second range, whose start lies above 50
        list.ResetValues();
        Assert.Equal(1f, list.GetValue(50f));
    }

    [Fact]
    public void Empty_and_unset_lists_and_their_extremes()
    {
        // No values are set and Init is not called, yet Count must still answer 0.
        var unset = new DistanceValueList(false, 0);
        Assert.Equal(0, unset.Count());
        var empty = List(false, 0);
        Assert.Equal(0, empty.Count());
        Assert.Equal(0f, empty.GetValue(123f));
        float min = 0, max = 0;
        empty.GetMinMaxValue(ref min, ref max);
        // The zeros passed in are overwritten with the largest and smallest float. With no range
        // to narrow them, min stays above max, which is how a caller can tell an empty list.
        Assert.Equal((3.4028235e38f, -3.4028235e38f), (min, max));

        // The same variables are passed again and start afresh: the candidates are 12, 30 and 8,
        // giving 8 and 30.
        List(false, 0, new DistanceValue(0, 12, 10, 30, true), new DistanceValue(10, 8, 0, 99, false)).GetMinMaxValue(ref min, ref max);
        Assert.Equal((8f, 30f), (min, max)); // the open range's end value is not looked at
        Assert.Equal(1, new DistanceValueList(new DistanceValue(0, 1, 0, 0, false)).Count());
    }

    [Fact]
    public void Content_may_give_a_constant_as_a_bare_number()
    {
        using var content = new ContentFixture();
        content.Scene("S", """{"entities":[{"name":"A","components":[{"type":"AppearanceProbability","occurProbabilities":0.25}]}]}""");
        DistanceValueList list = content.Load().GetSceneRoots("S")[0].GetComponent<Trekline.InfiniteGenerator.AppearanceProbability>()!.occurProbabilities;
        DistanceValue only = Assert.Single(list.values);
        // The bare 0.25 becomes a single open range from distance 0, in a list that does not loop.
        Assert.Equal((0, 0.25f, 0, 0.25f, false, false), (only.startDistance, only.startValue, only.endDistance, only.endValue, only.useEndDistance, list.loop));
    }
}
