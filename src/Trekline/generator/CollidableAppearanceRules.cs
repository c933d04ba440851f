using Trekline.Engine;
using Trekline.InfiniteObjects;

namespace Trekline.InfiniteGenerator;

/// <summary>
/// Coins and obstacles: the platform they would be placed on must pass every placement rule, and
/// one of their lanes must still be free on it.
/// </summary>
public class CollidableAppearanceRules : AppearanceRules
{
    public List<PlatformPlacementRule> avoidPlatforms = new();

    public override void AssignIndexToObject(InfiniteObject infiniteObject, int index)
    {
        base.AssignIndexToObject(infiniteObject, index);
        for (int i = 0; i < avoidPlatforms.Count; i++)
        {
            if (avoidPlatforms[i].AssignIndexToObject(infiniteObject, index)) break;
        }
    }

    public override bool CanSpawnObject(float distance, ObjectSpawnData spawnData)
    {
        if (!base.CanSpawnObject(distance, spawnData)) return false;

        // The most recently spawned platform is the one the collidable would stand on.
        int platformIndex = infiniteObjectHistory.GetLastLocalIndex(ObjectType.Platform);
        for (int i = 0; i < avoidPlatforms.Count; i++)
        {
            if (!avoidPlatforms[i].CanSpawnObject(platformIndex)) return false;
        }

        int lanes = thisInfiniteObject is CollidableObject collidable ? collidable.GetSlotPositionsMask() : 0;
        return (spawnData.slotPositions & lanes) != 0;
    }

    public override SettingsFault? CheckSettings() =>
        base.CheckSettings() ?? CheckPlacementRules(nameof(avoidPlatforms), avoidPlatforms);
}
