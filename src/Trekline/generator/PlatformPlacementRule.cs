using Trekline.InfiniteObjects;

namespace Trekline.InfiniteGenerator;

/// <summary>
/// Ties a rule to one platform template: with <see cref="canSpawn"/> only that platform is allowed,
/// without it every platform but that one.
/// </summary>
[Serializable]
public sealed class PlatformPlacementRule
{
    public PlatformObject? platform;
    public bool canSpawn;

    // 0 until the catalogue finds the platform: a rule whose platform is not in the catalogue acts on the first platform.
    private int platformIndex;

    public PlatformPlacementRule()
    {
    }

    public PlatformPlacementRule(PlatformObject p, bool c)
    {
        platform = p;
        canSpawn = c;
    }

    public bool AssignIndexToObject(InfiniteObject infiniteObject, int index)
    {
        if (platform == null || platform != infiniteObject) return false;
        platformIndex = index;
        return true;
    }

    /// <summary>Whether a platform with local index <paramref name="index"/> is allowed by this rule.</summary>
    public bool CanSpawnObject(int index)
    {
        return canSpawn ? index == platformIndex : index != platformIndex;
    }
}
