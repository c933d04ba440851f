namespace Trekline.InfiniteGenerator;

/// <summary>
/// One range of a distance-indexed value: from <see cref="startDistance"/> it holds
/// <see cref="startValue"/>, or ramps linearly to <see cref="endValue"/> at <see cref="endDistance"/>.
/// </summary>
[Serializable]
public sealed class DistanceValue
{
    public int startDistance;
    public float startValue;
    public int endDistance;
    public float endValue;
    public bool useEndDistance;

    public DistanceValue()
    {
    }

    public DistanceValue(int sd, float sv, int ed, float ev, bool ued)
    {
        startDistance = sd;
        startValue = sv;
        endDistance = ed;
        endValue = ev;
        useEndDistance = ued;
    }

    /// <summary>The range's value at a distance; 0 outside the range.</summary>
    public float GetValue(float distance)
    {
        if (distance < startDistance) return 0f;
        if (useEndDistance && distance > endDistance) return 0f;
        if (!useEndDistance || endDistance == startDistance) return startValue;
        float t = (distance - startDistance) / (float)(endDistance - startDistance);
        if (t > 1f) t = 1f;
        return startValue + t * (endValue - startValue);
    }

    public bool WithinDistance(float distance) =>
        distance >= startDistance && (!useEndDistance || distance <= endDistance);
}
