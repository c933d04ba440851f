namespace Trekline.Bench;

/// <summary>Frame times in milliseconds, and the figures the render comparison gives of them.</summary>
internal sealed class FrameTimes
{
    private readonly List<double> ms = new(1 << 14);
    private List<double>? sorted;

    public int Count => ms.Count;

    public void Add(double milliseconds)
    {
        ms.Add(milliseconds);
        sorted = null;
    }

    /// <summary>The nearest-rank percentile: the smallest time that at least <paramref name="p"/> percent of the frames stay within.</summary>
    public double Percentile(double p)
    {
        if (ms.Count == 0) return 0;
        if (sorted == null)
        {
            sorted = new List<double>(ms);
            sorted.Sort();
        }
        int index = (int)Math.Ceiling(p / 100.0 * sorted.Count) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Count - 1)];
    }

    public double Mean => ms.Count == 0 ? 0 : ms.Average();

    /// <summary>Frames per second over the frames measured: their count over their total time.</summary>
    public double FramesPerSecond
    {
        get
        {
            double total = ms.Sum();
            return total <= 0 ? 0 : ms.Count * 1000.0 / total;
        }
    }
}
