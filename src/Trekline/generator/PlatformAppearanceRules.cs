using Trekline.InfiniteObjects;

namespace Trekline.InfiniteGenerator;

/// <summary>
/// Platforms: during a section transition only a transition platform that joins the two sections;
/// otherwise no transition platform, and no turn while a turn is already pending.
/// </summary>
public class PlatformAppearanceRules : AppearanceRules
{
    private PlatformObject platformObject = null!;

    public override void Init()
    {
        base.Init();
        platformObject = GetComponent<PlatformObject>()!;
    }

    public override bool CanSpawnObject(float distance, ObjectSpawnData spawnData)
    {
        if (!base.CanSpawnObject(distance, spawnData)) return false;

        if (spawnData.sectionTransition)
        {
            if (!platformObject.sectionTransition) return false;
            List<int> fromSection = platformObject.fromSection;
            List<int> toSection = platformObject.toSection;
            if (fromSection.Count == 0) return true;
            // The lists are read as (from, to) pairs; a from entry without its to entry makes no pair.
            int pairs = Math.Min(fromSection.Count, toSection.Count);
            for (int i = 0; i < pairs; i++)
            {
                if (fromSection[i] == spawnData.prevSection && toSection[i] == spawnData.section) return true;
            }
            return false;
        }

        if (spawnData.turnSpawned && (platformObject.leftTurn || platformObject.rightTurn)) return false;
        return !platformObject.sectionTransition;
    }
}
