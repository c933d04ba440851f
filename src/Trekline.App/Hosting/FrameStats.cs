using System.Diagnostics;

namespace Trekline.App;

/// <summary>Per-frame costs: logic time, managed bytes allocated, and (in a window) the whole frame.</summary>
public sealed class FrameStats
{
    private readonly List<double> logicMs = new(1 << 14);
    private readonly List<double> wholeMs = new(1 << 14);
    private readonly List<long> allocated = new(1 << 14);

    /// <summary>Frames before this index are warm-up and left out of the figures.</summary>
    public int WarmupFrames { get; set; } = 120;

    public int Count => logicMs.Count;

    public void Add(long logicTicks, long allocatedBytes)
    {
        logicMs.Add(logicTicks * 1000.0 / Stopwatch.Frequency);
        allocated.Add(allocatedBytes);
    }

    public void AddWholeFrame(long ticks) => wholeMs.Add(ticks * 1000.0 / Stopwatch.Frequency);

    public double LogicPercentile(double p) => Percentile(Warm(logicMs), p);
    public double WholePercentile(double p) => Percentile(Warm(wholeMs), p);
    public bool HasWholeFrames => wholeMs.Count > 0;

    /// <summary>Median managed bytes allocated per frame after the warm-up.</summary>
    public double MedianAllocatedBytes()
    {
        var warm = Warm(allocated.ConvertAll(b => (double)b));
        return Percentile(warm, 50);
    }

    public double MeanAllocatedBytes()
    {
        var warm = Warm(allocated.ConvertAll(b => (double)b));
        return warm.Count == 0 ? 0 : warm.Average();
    }

    public double WholeFramesPerSecond()
    {
        var warm = Warm(wholeMs);
        double total = warm.Sum();
        return total <= 0 ? 0 : warm.Count * 1000.0 / total;
    }

    private List<double> Warm(List<double> values)
    {
        int skip = values.Count > WarmupFrames ? WarmupFrames : values.Count / 2;
        return values.GetRange(skip, values.Count - skip);
    }

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = new List<double>(values);
        sorted.Sort();
        int index = (int)Math.Ceiling(p / 100.0 * sorted.Count) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Count - 1)];
    }
}
