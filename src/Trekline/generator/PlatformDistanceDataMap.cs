namespace Trekline.InfiniteGenerator;

/// <summary>
/// The platforms of one track location beside which no scenery has been completed yet, oldest
/// first: the location's platform length just after each was added, its local index and its section.
/// The three lists always have the same length and are used as one queue.
/// </summary>
public sealed class PlatformDistanceDataMap
{
    // Sized once, so that a location's first platforms (a new branch's) allocate nothing on the track.
    private const int Room = 8;

    public readonly List<float> distances = new(Room);
    public readonly List<int> localIndexes = new(Room);
    public readonly List<int> sections = new(Room);

    public void AddIndex(float distance, int index, int section)
    {
        distances.Add(distance);
        localIndexes.Add(index);
        sections.Add(section);
    }

    /// <summary>Drops the oldest platform once the scenery has reached its end (at most one per call).</summary>
    public void CheckForRemoval(float distance)
    {
        if (distances.Count == 0 || distances[0] > distance + 0.1f) return;
        distances.RemoveAt(0);
        localIndexes.RemoveAt(0);
        sections.RemoveAt(0);
    }

    public int FirstIndex() => localIndexes.Count == 0 ? -1 : localIndexes[0];

    public int FirstSection() => sections.Count == 0 ? -1 : sections[0];

    public void ResetValues()
    {
        distances.Clear();
        localIndexes.Clear();
        sections.Clear();
    }

    /// <summary>Takes over a copy of another queue; the lists themselves are kept and refilled.</summary>
    public void CopyFrom(PlatformDistanceDataMap other)
    {
        if (other == this) return;
        distances.Clear();
        distances.AddRange(other.distances);
        localIndexes.Clear();
        localIndexes.AddRange(other.localIndexes);
        sections.Clear();
        sections.AddRange(other.sections);
    }
}
