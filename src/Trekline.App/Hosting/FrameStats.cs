using System.Diagnostics;

namespace Trekline.App;

/// <summary>
/// Per-frame costs: logic time, managed bytes allocated, and (in a window) the whole frame, in fixed
/// memory however long the play. The warm-up frames are kept one by one (a short session uses its
/// second half, exactly); after the warm-up every value goes into a histogram whose buckets are 1 %
/// wide, so a percentile is within 0.5 % of the exact one, and sums give exact means.
/// </summary>
public sealed class FrameStats
{
    /// <summary>At most this many warm-up frames are kept one by one.</summary>
    public const int MaxKeptWarmupFrames = 1 << 16;

    private readonly Series logicMs = new();
    private readonly Series wholeMs = new();
    private readonly Series allocated = new();

    /// <summary>Frames before this index are warm-up and left out of the figures.</summary>
    public int WarmupFrames { get; set; } = 120;

    public int Count => logicMs.Count;

    public void Add(long logicTicks, long allocatedBytes)
    {
        logicMs.Add(logicTicks * 1000.0 / Stopwatch.Frequency, WarmupFrames);
        allocated.Add(allocatedBytes, WarmupFrames);
    }

    public void AddWholeFrame(long ticks) => wholeMs.Add(ticks * 1000.0 / Stopwatch.Frequency, WarmupFrames);

    public double LogicPercentile(double p) => logicMs.Percentile(p, WarmupFrames);
    public double WholePercentile(double p) => wholeMs.Percentile(p, WarmupFrames);
    public bool HasWholeFrames => wholeMs.Count > 0;

    /// <summary>Median managed bytes allocated per frame after the warm-up.</summary>
    public double MedianAllocatedBytes() => Math.Round(allocated.Percentile(50, WarmupFrames));

    public double MeanAllocatedBytes() => allocated.Mean(WarmupFrames);

    public double WholeFramesPerSecond()
    {
        double total = wholeMs.Sum(WarmupFrames, out int count);
        return total <= 0 ? 0 : count * 1000.0 / total;
    }

    /// <summary>One measured quantity: the warm-up values one by one, the rest in a histogram.</summary>
    private sealed class Series
    {
        private readonly List<double> early = new();
        private readonly Histogram late = new();

        public int Count { get; private set; }

        public void Add(double value, int warmupFrames)
        {
            if (Count < warmupFrames)
            {
                if (early.Count < MaxKeptWarmupFrames) early.Add(value);
            }
            else
            {
                late.Add(value);
            }
            Count++;
        }

        /// <summary>A short session (no frame past the warm-up) uses the second half of what it has.</summary>
        private List<double> ShortSession() => early.GetRange(early.Count / 2, early.Count - early.Count / 2);

        public double Percentile(double p, int warmupFrames)
        {
            if (late.Count > 0) return late.Percentile(p);
            List<double> values = ShortSession();
            if (values.Count == 0) return 0;
            values.Sort();
            int index = (int)Math.Ceiling(p / 100.0 * values.Count) - 1;
            return values[Math.Clamp(index, 0, values.Count - 1)];
        }

        public double Sum(int warmupFrames, out int count)
        {
            if (late.Count > 0)
            {
                count = (int)Math.Min(int.MaxValue, late.Count);
                return late.Sum;
            }
            List<double> values = ShortSession();
            count = values.Count;
            return values.Sum();
        }

        public double Mean(int warmupFrames)
        {
            double sum = Sum(warmupFrames, out int count);
            return count == 0 ? 0 : sum / count;
        }
    }
}

/// <summary>
/// Counts of non-negative values in buckets 1 % wide from <see cref="Smallest"/> up (one bucket for
/// zero and anything smaller), in fixed memory. A percentile is the middle of its bucket.
/// </summary>
public sealed class Histogram
{
    public const double Smallest = 1e-6;
    private const double Growth = 1.01;
    private const int Buckets = 4200; // 1e-6 * 1.01^4200 is past 1e12
    private static readonly double LogGrowth = Math.Log(Growth);
    private readonly long[] counts = new long[Buckets + 1];

    public long Count { get; private set; }
    public double Sum { get; private set; }

    public void Add(double value)
    {
        if (!(value >= 0)) value = 0;
        counts[BucketOf(value)]++;
        Count++;
        Sum += value;
    }

    private static int BucketOf(double value)
    {
        if (value < Smallest) return 0;
        int bucket = 1 + (int)(Math.Log(value / Smallest) / LogGrowth);
        return Math.Min(bucket, Buckets);
    }

    /// <summary>The value below which p percent of the values lie (the nearest-rank bucket's middle).</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        long rank = Math.Clamp((long)Math.Ceiling(p / 100.0 * Count), 1, Count);
        long seen = 0;
        for (int b = 0; b <= Buckets; b++)
        {
            seen += counts[b];
            if (seen >= rank) return b == 0 ? 0 : Smallest * Math.Pow(Growth, b - 0.5);
        }
        return Smallest * Math.Pow(Growth, Buckets);
    }
}
