using Trekline.Engine;

namespace Trekline.InfiniteGenerator;

/// <summary>
/// A value that changes with the distance run: ranges with linear ramps, optionally looping from
/// <see cref="loopBackToIndex"/> once the last range is passed. Look-ups search forward from where
/// the last one stopped; <see cref="ResetValues"/> puts the cursor back for a new run.
/// </summary>
[Serializable]
[ContentNumber(nameof(Constant))]
public sealed class DistanceValueList
{
    public List<DistanceValue> values = null!;
    public bool loop;
    public int loopBackToIndex;

    private List<DistanceValue> loopedValues = new();
    private int lastEndDistanceIndex;
    private int[] endDistances = Array.Empty<int>();
    private int[] loopedEndDistances = Array.Empty<int>();

    /// <summary>An empty list, as a scene that gives no ranges has it.</summary>
    public DistanceValueList()
    {
        values = new List<DistanceValue>();
    }

    /// <summary>A list whose ranges the caller assigns to <see cref="values"/> before <see cref="Init"/>.</summary>
    public DistanceValueList(bool l, int index)
    {
        loop = l;
        loopBackToIndex = index;
    }

    /// <summary>The same value at every distance (what content gives as a bare number).</summary>
    public static DistanceValueList Constant(float value) => new(new DistanceValue(0, value, 0, value, false));

    /// <summary>A list of one range that does not loop.</summary>
    public DistanceValueList(DistanceValue v)
    {
        values = new List<DistanceValue> { v };
        loop = false;
    }

    public void Init()
    {
        int count = values?.Count ?? 0;
        endDistances = new int[count];
        lastEndDistanceIndex = 0;
        for (int i = 0; i < count; i++) endDistances[i] = values![i].endDistance;
        if (!loop || count == 0) return;
        int s = values![loopBackToIndex].startDistance;
        loopedValues = new List<DistanceValue>(count - loopBackToIndex);
        loopedEndDistances = new int[count - loopBackToIndex];
        for (int i = loopBackToIndex; i < count; i++)
        {
            DistanceValue v = values[i];
            var shifted = new DistanceValue(v.startDistance - s, v.startValue, v.endDistance - s, v.endValue, v.useEndDistance);
            loopedValues.Add(shifted);
            loopedEndDistances[i - loopBackToIndex] = shifted.endDistance;
        }
    }

    public void ResetValues()
    {
        lastEndDistanceIndex = 0;
    }

    public int Count() => values?.Count ?? 0;

    public float GetValue(float distance)
    {
        if (values == null || values.Count == 0) return 0f;
        if (!loop)
        {
            int i = GetIndexFromDistance(distance, false);
            return values[i].GetValue(distance);
        }
        float l = values[^1].endDistance;
        float s = values[loopBackToIndex].startDistance;
        float p = loopedValues[^1].endDistance;
        int cycles = (int)(distance / l);
        float folded = cycles < 1 ? distance % l : (distance - s) % p;
        if (folded <= distance) lastEndDistanceIndex = 0;
        if (cycles >= 1)
        {
            int i = GetIndexFromDistance(folded, true);
            return loopedValues[i].GetValue(folded);
        }
        int j = GetIndexFromDistance(folded, false);
        return values[j].GetValue(folded);
    }

    public void GetMinMaxValue(ref float min, ref float max)
    {
        max = -3.4028235e38f;
        min = 3.4028235e38f;
        if (values == null) return;
        for (int i = 0; i < values.Count; i++)
        {
            DistanceValue v = values[i];
            if (v.startValue > max) max = v.startValue;
            if (v.startValue < min) min = v.startValue;
            if (!v.useEndDistance) continue;
            if (v.endValue > max) max = v.endValue;
            if (v.endValue < min) min = v.endValue;
        }
    }

    private int GetIndexFromDistance(float distance, bool useLoopedEndDistances)
    {
        int[] ends = useLoopedEndDistances ? loopedEndDistances : endDistances;
        for (int i = lastEndDistanceIndex; i < ends.Length; i++)
        {
            if (distance <= ends[i])
            {
                lastEndDistanceIndex = i;
                return i;
            }
        }
        return ends.Length - 1;
    }

    /// <summary>What is wrong with the ranges for a look-up to work, or null.</summary>
    public string? Problem()
    {
        if (values == null) return "a list of ranges";
        if (!loop || values.Count == 0) return null;
        if (loopBackToIndex < 0 || loopBackToIndex >= values.Count) return $"loopBackToIndex within the {values.Count} ranges, got {loopBackToIndex}";
        int last = values[^1].endDistance;
        int start = values[loopBackToIndex].startDistance;
        if (last <= 0 || last <= start) return $"a last endDistance above 0 and above the startDistance ({start}) of the range it loops back to, got {last}";
        return null;
    }
}
