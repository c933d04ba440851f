/*
 * Compares the figures of FrameStats with values worked out apart from it: a sorted list for a
 * long session, hand-computed numbers for a short one, and the thread's allocation counter for a
 * million calls of Add.
 */
using System.Diagnostics;
using Trekline.App;

namespace Trekline.Tests.App;

[Collection(AllocationCollection.Name)]
public class FrameStatsTests
{
    private static long Ticks(double ms) => (long)Math.Round(ms * Stopwatch.Frequency / 1000.0);

    [Theory]
    [InlineData(50)]
    [InlineData(99)]
    public void Percentiles_of_a_long_session_are_within_half_a_percent_and_warm_up_is_left_out(double p)
    {
        var stats = new FrameStats { WarmupFrames = 100 };
        for (int i = 0; i < 100; i++) stats.Add(Ticks(1000), 1 << 20); // warm-up: slow frames, allocating
        var exact = new List<double>();
        var random = new Random(5);
        for (int i = 0; i < 200_000; i++)
        {
            double ms = 0.01 + random.NextDouble() * random.NextDouble() * 4;
            // Rounded to whole ticks like the value given to Add, so the tolerance has to cover
            // the error of FrameStats alone.
            exact.Add(Ticks(ms) * 1000.0 / Stopwatch.Frequency);
            stats.Add(Ticks(ms), 0);
        }
        exact.Sort();
        double expected = exact[(int)Math.Ceiling(p / 100 * exact.Count) - 1];
        Assert.InRange(stats.LogicPercentile(p), expected * 0.995, expected * 1.005);
        Assert.Equal(0, stats.MedianAllocatedBytes());
        // The mean is the stricter check: 100 warm-up frames of 1 MiB counted in would raise it to
        // about 524 bytes, while the median would stay 0.
        Assert.Equal(0, stats.MeanAllocatedBytes());
    }

    [Fact]
    public void A_short_session_uses_the_second_half_of_its_frames_exactly()
    {
        var stats = new FrameStats { WarmupFrames = 120 };
        // Ten frames don't reach the 120 of warm-up, so frames 6 to 10 count: 6 to 10 ms and 60 to
        // 100 bytes, with 8 and 80 in the middle.
        for (int i = 1; i <= 10; i++) stats.Add(Ticks(i), i * 10);
        Assert.Equal(8.0, stats.LogicPercentile(50), 3); // of 6..10
        Assert.Equal(80, stats.MedianAllocatedBytes());
        Assert.Equal(80, stats.MeanAllocatedBytes(), 3);
    }

    [Fact]
    public void Memory_stays_the_same_however_long_the_play()
    {
        var stats = new FrameStats { WarmupFrames = 10 };
        for (int i = 0; i < 1_000_000; i++) stats.Add(Ticks(1 + i % 7), i % 3); // warm, and compiled at its last tier
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1_000_000; i++) stats.Add(Ticks(1 + i % 7), i % 3);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64 * 1024); // a value kept per frame would be 8 MB
    }
}
