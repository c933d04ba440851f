using Trekline.InfiniteObjects;

namespace Trekline.InfiniteGenerator;

/// <summary>
/// One spacing rule against a target. In an avoid map it can forbid the owner near the target (and
/// near the latest object of the owner's own kind); in an adjustment map it replaces the owner's
/// factor while the target was spawned recently, or forces the owner to appear.
/// </summary>
[Serializable]
public sealed class ScoreObjectCountRule
{
    public bool minDistanceSameObjectType;
    public int minDistance;
    public int minObjectSeparation;
    public bool forceOccurance;
    public DistanceValue probability = new();

    private InfiniteObjectHistory infiniteObjectHistory = null!;

    public ScoreObjectCountRule()
    {
    }

    public ScoreObjectCountRule(int md, bool mdsot, int mos, DistanceValue p, bool fo)
    {
        minDistance = md;
        minDistanceSameObjectType = mdsot;
        minObjectSeparation = mos;
        probability = p;
        forceOccurance = fo;
    }

    public void Init(InfiniteObjectHistory objectHistory)
    {
        infiniteObjectHistory = objectHistory;
    }

    /// <summary>Avoid rule: whether the owner may be placed at <paramref name="distance"/>.</summary>
    public bool CanSpawnObject(float distance, ObjectType thisObjectType, int targetObjectIndex, ObjectType targetObjectType)
    {
        if (!probability.WithinDistance(distance)) return true;

        // Distances are measured along the owner's own kind of track (scenery or platforms).
        float totalDistance = infiniteObjectHistory.GetTotalDistance(thisObjectType == ObjectType.Scene);
        // A fresh history keeps -1 as the latest spawn of every kind: the rule holds from the start of the track.
        if (minDistanceSameObjectType
            && totalDistance - infiniteObjectHistory.GetLastObjectTypeSpawnDistance(thisObjectType) <= minDistance)
        {
            return false;
        }

        if (targetObjectIndex == -1) return true;
        int targetSpawnIndex = infiniteObjectHistory.GetObjectSpawnIndex(targetObjectIndex);
        if (targetSpawnIndex == -1) return true;

        if (infiniteObjectHistory.GetObjectTypeSpawnIndex(targetObjectType) - targetSpawnIndex <= minObjectSeparation) return false;
        return totalDistance - infiniteObjectHistory.GetSpawnDistance(targetObjectIndex) > minDistance;
    }

    /// <summary>Adjustment rule: the owner's factor at <paramref name="distance"/>, or -1 when the rule does not apply.</summary>
    public float ProbabilityAdjustment(float distance, int targetObjectIndex, ObjectType targetObjectType)
    {
        int targetSpawnIndex = infiniteObjectHistory.GetObjectSpawnIndex(targetObjectIndex);
        if (targetSpawnIndex == -1) return -1f;
        if (minObjectSeparation != 0
            && infiniteObjectHistory.GetObjectTypeSpawnIndex(targetObjectType) - targetSpawnIndex > minObjectSeparation)
        {
            return -1f;
        }

        // Measured along the target's kind of track.
        float totalDistance = infiniteObjectHistory.GetTotalDistance(targetObjectType == ObjectType.Scene);
        if (minDistance != 0 && totalDistance - infiniteObjectHistory.GetSpawnDistance(targetObjectIndex) > minDistance) return -1f;

        return forceOccurance ? InfiniteObjectManager.MustOccur : probability.GetValue(distance);
    }
}
