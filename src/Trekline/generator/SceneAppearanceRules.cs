using Trekline.Engine;
using Trekline.InfiniteObjects;

namespace Trekline.InfiniteGenerator;

/// <summary>
/// Scenery: linked scenery goes only beside the platforms it is linked to, and those platforms take
/// no other scenery; free scenery is laid only where the platforms already reach far enough beyond
/// the scenery laid so far.
/// </summary>
public class SceneAppearanceRules : AppearanceRules
{
    public List<PlatformPlacementRule> linkedPlatforms = new();

    private InfiniteObjectManager infiniteObjectManager = null!;
    private float platformSceneWidthBuffer;
    private float zSize;

    public override void Init()
    {
        base.Init();
        infiniteObjectManager = InfiniteObjectManager.For(Entity.World)!;
    }

    /// <summary>The width buffer shared by all scenery and this scenery's depth along the track.</summary>
    public void SetSizes(float buffer, float size)
    {
        platformSceneWidthBuffer = buffer;
        zSize = size;
    }

    public override void AssignIndexToObject(InfiniteObject infiniteObject, int index)
    {
        base.AssignIndexToObject(infiniteObject, index);
        for (int i = 0; i < linkedPlatforms.Count; i++)
        {
            if (!linkedPlatforms[i].AssignIndexToObject(infiniteObject, index)) continue;
            PlatformObject platform = linkedPlatforms[i].platform!;
            platform.EnableLinkedSceneObjectRequired();
            if (thisInfiniteObject is SceneObject scene) scene.sectionTransition = platform.sectionTransition;
            break;
        }
    }

    /// <summary><paramref name="distance"/> is the scenery distance, where this piece would begin.</summary>
    public override bool CanSpawnObject(float distance, ObjectSpawnData spawnData)
    {
        if (!base.CanSpawnObject(distance, spawnData)) return false;

        // The first platform still waiting for its scenery is the one this piece would stand beside.
        int platformIndex = infiniteObjectHistory.GetFirstPlatformIndex();
        if (platformIndex == -1) return false;
        if (infiniteObjectManager.LocalIndexToInfiniteObject(platformIndex, ObjectType.Platform) is not PlatformObject platform) return false;

        if (platform.LinkedSceneObjectRequired())
        {
            for (int i = 0; i < linkedPlatforms.Count; i++)
            {
                if (linkedPlatforms[i].CanSpawnObject(platformIndex)) return true;
            }
            return false;
        }
        if (linkedPlatforms.Count > 0) return false;

        float totalDistance = infiniteObjectHistory.GetTotalDistance(false);
        float buffer = spawnData.useWidthBuffer ? platformSceneWidthBuffer : 0f;
        float largestScene = spawnData.largestScene;
        float room = totalDistance - distance - buffer;
        if (room - largestScene < 0f) return false;
        return largestScene == 0f ? room >= zSize : largestScene >= zSize;
    }

    public override SettingsFault? CheckSettings() =>
        base.CheckSettings() ?? CheckPlacementRules(nameof(linkedPlatforms), linkedPlatforms);
}
