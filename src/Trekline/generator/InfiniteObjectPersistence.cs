using System.Collections;
using Trekline.Engine;
using Trekline.InfiniteObjects;

/// <summary>
/// The record of a saved start layout: the spawn history as it stood after the layout was laid
/// out, stored flat with a stride of 3 per location (per-object arrays 3 x N, per-type arrays 15),
/// and the chain ends, which point into the layout itself.
/// </summary>
[NeedsEntity(MainCameraName)]
public sealed class InfiniteObjectPersistence : Component, ISettingsCheck
{
    /// <summary>The camera whose animation a placed layout stops after a while.</summary>
    public const string MainCameraName = "Main Camera";

    /// <summary>Entries per object in the per-location arrays: one for each of the three locations.</summary>
    public const int Stride = (int)Trekline.InfiniteGenerator.ObjectLocation.Last;

    /// <summary>How long the camera's opening animation plays over a placed layout before it is stopped.</summary>
    public const float CameraAnimationSeconds = 5f;
    /// <summary>Entries of the per-type arrays: one for each object type at each location.</summary>
    public const int TypeArrayLength = Stride * (int)ObjectType.Last;

    public int[] objectSpawnIndex = Array.Empty<int>();
    public int[] objectTypeSpawnIndex = Array.Empty<int>();
    public int[] lastLocalIndex = Array.Empty<int>();
    public float[] lastObjectSpawnDistance = Array.Empty<float>();
    public float[] latestObjectTypeSpawnDistance = Array.Empty<float>();
    public float[] totalDistance = new float[3];
    public float[] totalSceneDistance = new float[3];
    public float[] objectLocationAngle = new float[3];
    public InfiniteObject?[] topPlatformObjectSpawned = new InfiniteObject?[3];
    public InfiniteObject?[] bottomPlatformObjectSpawned = new InfiniteObject?[3];
    public InfiniteObject?[] topSceneObjectSpawned = new InfiniteObject?[3];
    public InfiniteObject?[] bottomSceneObjectSpawned = new InfiniteObject?[3];
    public int[] previousPlatformSection = new int[3];
    public int[] previousSceneSection = new int[3];
    public bool[] spawnedPlatformSectionTransition = new bool[3];
    public bool[] spawnedSceneSectionTransition = new bool[3];

    private readonly WaitSeconds cameraDelay = new(CameraAnimationSeconds);

    protected override void OnFirstActive()
    {
        StartRoutine(nameof(StopCameraAnimation), StopCameraAnimation());
    }

    private IEnumerator StopCameraAnimation()
    {
        yield return cameraDelay;
        Animator? animator = World.Find(MainCameraName)?.GetComponent<Animator>();
        if (animator != null) animator.Enabled = false;
    }

    public void offCameraView()
    {
    }

    /// <summary>The number of objects per location the record was written for, or -1 when its arrays disagree.</summary>
    public int RecordedObjectCount()
    {
        if (objectSpawnIndex.Length % Stride != 0 || objectSpawnIndex.Length != lastObjectSpawnDistance.Length) return -1;
        return objectSpawnIndex.Length / Stride;
    }

    /// <summary>Why the record cannot be loaded into a history of <paramref name="objectCount"/> objects, or null.</summary>
    public string? ProblemFor(int objectCount)
    {
        int n = RecordedObjectCount();
        if (n < 0) return $"objectSpawnIndex ({objectSpawnIndex.Length}) and lastObjectSpawnDistance ({lastObjectSpawnDistance.Length}) must both hold {Stride} x N entries";
        if (n != objectCount) return $"it was written for {n} objects per location, the catalogue has {objectCount}";
        int needed = Stride * 2 + objectCount; // location 2 reads up to element 6 + N - 1
        if (objectSpawnIndex.Length < needed) return $"with {objectCount} objects per location the stride-{Stride} layout needs at least {needed} entries per object array, it has {objectSpawnIndex.Length}";
        if (objectTypeSpawnIndex.Length < TypeArrayLength || lastLocalIndex.Length < TypeArrayLength || latestObjectTypeSpawnDistance.Length < TypeArrayLength)
        {
            return $"the per-type arrays need {TypeArrayLength} entries";
        }
        return null;
    }

    public SettingsFault? CheckSettings()
    {
        foreach (var (name, length) in new (string, int)[]
        {
            (nameof(totalDistance), totalDistance.Length), (nameof(totalSceneDistance), totalSceneDistance.Length),
            (nameof(objectLocationAngle), objectLocationAngle.Length), (nameof(topPlatformObjectSpawned), topPlatformObjectSpawned.Length),
            (nameof(bottomPlatformObjectSpawned), bottomPlatformObjectSpawned.Length), (nameof(topSceneObjectSpawned), topSceneObjectSpawned.Length),
            (nameof(bottomSceneObjectSpawned), bottomSceneObjectSpawned.Length), (nameof(previousPlatformSection), previousPlatformSection.Length),
            (nameof(previousSceneSection), previousSceneSection.Length), (nameof(spawnedPlatformSectionTransition), spawnedPlatformSectionTransition.Length),
            (nameof(spawnedSceneSectionTransition), spawnedSceneSectionTransition.Length),
        })
        {
            if (length != Stride) return new SettingsFault(name, $"{Stride} entries, one per location, got {length}");
        }
        return null;
    }
}
