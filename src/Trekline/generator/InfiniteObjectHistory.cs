using Trekline.Engine;
using Trekline.InfiniteObjects;

namespace Trekline.InfiniteGenerator;

/// <summary>
/// The generator's memory of what it has placed, one record per track location (the centre up to
/// the next turn platform, and the two branches after it): lengths laid out, what was placed last
/// and where, spawn counts, the two ends of every chain of platforms and scenery, and the section
/// bookkeeping. Appearance rules and section selection ask it about the active location.
/// Every chained object's parent is the next newer object of its chain, so moving a chain's top
/// moves the whole chain and removing its bottom exposes the next one.
/// </summary>
public sealed class InfiniteObjectHistory : WorldSingleton<InfiniteObjectHistory>
{
    private const int LocationCount = (int)ObjectLocation.Last;
    private const int TypeCount = (int)ObjectType.Last;
    private const int CenterIndex = (int)ObjectLocation.Center;

    private ObjectLocation activeObjectLocation;
    private List<int>[] objectSpawnIndex = PerLocationLists<int>();
    private int[][] objectTypeSpawnIndex = PerLocationTypes(-1);
    private int[][] lastLocalIndex = PerLocationTypes(-1);
    private List<float>[] lastObjectSpawnDistance = PerLocationLists<float>();
    private float[][] latestObjectTypeSpawnDistance = PerLocationTypes(-1f);
    private float[] objectLocationAngle = new float[LocationCount];
    private float[] totalDistance = new float[LocationCount];
    private float[] totalSceneDistance = new float[LocationCount];
    private PlatformDistanceDataMap[] platformDistanceDataMap = PerLocationQueues();
    private InfiniteObject?[] topPlatformObjectSpawned = new InfiniteObject?[LocationCount];
    private InfiniteObject?[] bottomPlatformObjectSpawned = new InfiniteObject?[LocationCount];
    private InfiniteObject?[] topSceneObjectSpawned = new InfiniteObject?[LocationCount];
    private InfiniteObject?[] bottomSceneObjectSpawned = new InfiniteObject?[LocationCount];
    private InfiniteObject? topTurnPlatformObjectSpawned;
    private InfiniteObject? topTurnSceneObjectSpawned;
    private InfiniteObject? bottomTurnPlatformObjectSpawned;
    private InfiniteObject? bottomTurnSceneObjectSpawned;
    private InfiniteObject? savedInfiniteObjects;
    private int[] previousPlatformSection = new int[LocationCount];
    private int[] previousSceneSection = new int[LocationCount];
    private bool[] spawnedPlatformSectionTransition = new bool[LocationCount];
    private bool[] spawnedSceneSectionTransition = new bool[LocationCount];
    private InfiniteObjectManager infiniteObjectManager = null!;

        /// <summary>Builds empty records for a catalogue of <paramref name="objectCount"/> templates.</summary>
    public void Init(int objectCount)
    {
        activeObjectLocation = ObjectLocation.Center;
        objectSpawnIndex = new List<int>[LocationCount];
        lastObjectSpawnDistance = new List<float>[LocationCount];
        objectTypeSpawnIndex = new int[LocationCount][];
        lastLocalIndex = new int[LocationCount][];
        latestObjectTypeSpawnDistance = new float[LocationCount][];
        objectLocationAngle = new float[LocationCount];
        totalDistance = new float[LocationCount];
        totalSceneDistance = new float[LocationCount];
        platformDistanceDataMap = new PlatformDistanceDataMap[LocationCount];
        topPlatformObjectSpawned = new InfiniteObject?[LocationCount];
        bottomPlatformObjectSpawned = new InfiniteObject?[LocationCount];
        topSceneObjectSpawned = new InfiniteObject?[LocationCount];
        bottomSceneObjectSpawned = new InfiniteObject?[LocationCount];
        previousPlatformSection = new int[LocationCount];
        previousSceneSection = new int[LocationCount];
        spawnedPlatformSectionTransition = new bool[LocationCount];
        spawnedSceneSectionTransition = new bool[LocationCount];
        for (int l = 0; l < LocationCount; l++)
        {
            objectSpawnIndex[l] = new List<int>(objectCount);
            lastObjectSpawnDistance[l] = new List<float>(objectCount);
            for (int i = 0; i < objectCount; i++)
            {
                objectSpawnIndex[l].Add(-1);
                lastObjectSpawnDistance[l].Add(0f);
            }
            objectTypeSpawnIndex[l] = Filled(TypeCount, -1);
            lastLocalIndex[l] = Filled(TypeCount, -1);
            latestObjectTypeSpawnDistance[l] = Filled(TypeCount, -1f);
            platformDistanceDataMap[l] = new PlatformDistanceDataMap();
        }
        topTurnPlatformObjectSpawned = null;
        topTurnSceneObjectSpawned = null;
        bottomTurnPlatformObjectSpawned = null;
        bottomTurnSceneObjectSpawned = null;
        savedInfiniteObjects = null;
        infiniteObjectManager = InfiniteObjectManager.For(World)!;
    }

    // ---- reports from the generator ----

    /// <summary>
    /// Records a placement. For platforms and scenery the object becomes the top of its chain and
    /// the previous top is returned (the caller makes it a child of the new object); when nothing is
    /// returned the chain was empty and the caller makes the new object its bottom too.
    /// </summary>
    public InfiniteObject? ObjectSpawned(int index, float locationOffset, ObjectLocation location, float angle, ObjectType objectType, InfiniteObject? infiniteObject)
    {
        int l = (int)location;
        int t = (int)objectType;
        float distance = (objectType == ObjectType.Scene ? totalSceneDistance[l] : totalDistance[l]) + locationOffset;
        lastObjectSpawnDistance[l][index] = distance;
        objectTypeSpawnIndex[l][t] += 1;
        objectSpawnIndex[l][index] = objectTypeSpawnIndex[l][t];
        latestObjectTypeSpawnDistance[l][t] = distance;
        lastLocalIndex[l][t] = infiniteObjectManager.ObjectIndexToLocalIndex(index, objectType);
        if (objectType == ObjectType.Platform)
        {
            InfiniteObject? previous = topPlatformObjectSpawned[l];
            topPlatformObjectSpawned[l] = infiniteObject;
            objectLocationAngle[l] = angle;
            return previous;
        }
        if (objectType == ObjectType.Scene)
        {
            InfiniteObject? previous = topSceneObjectSpawned[l];
            topSceneObjectSpawned[l] = infiniteObject;
            return previous;
        }
        return null;
    }

    /// <summary>Records the placement of an object that is in no chain (a collidable).</summary>
    public InfiniteObject? ObjectSpawned(int index, float locationOffset, ObjectLocation location, float angle, ObjectType objectType) =>
        ObjectSpawned(index, locationOffset, location, angle, objectType, null);

    public void SetBottomInfiniteObject(ObjectLocation location, bool isSceneObject, InfiniteObject infiniteObject)
    {
        if (isSceneObject) bottomSceneObjectSpawned[(int)location] = infiniteObject;
        else bottomPlatformObjectSpawned[(int)location] = infiniteObject;
    }

    /// <summary>
    /// Whether platforms wait in the per-location queue for scenery beside them. A catalogue without
    /// scenery never places any, so its platforms are not queued at all: the queue would only grow.
    /// </summary>
    public bool WaitsForScenery { get; set; } = true;

    /// <summary>Grows the platform or scenery length of a location, kept to three decimals.</summary>
    public void AddTotalDistance(float amount, ObjectLocation location, bool isSceneObject, int section)
    {
        int l = (int)location;
        if (!isSceneObject)
        {
            totalDistance[l] = ThreeDecimals(totalDistance[l] + amount);
            if (WaitsForScenery) platformDistanceDataMap[l].AddIndex(totalDistance[l], lastLocalIndex[l][(int)ObjectType.Platform], section);
        }
        else
        {
            totalSceneDistance[l] = ThreeDecimals(totalSceneDistance[l] + amount);
            if (MathF.Abs(totalSceneDistance[l] - totalDistance[l]) < 0.1f) totalSceneDistance[l] = totalDistance[l];
            platformDistanceDataMap[l].CheckForRemoval(totalSceneDistance[l]);
        }
    }

    /// <summary>The bottom object of a chain was taken off the track; the next newer one is the new bottom.</summary>
    public void ObjectRemoved(ObjectLocation location, bool isSceneObject)
    {
        int l = (int)location;
        InfiniteObject?[] bottoms = isSceneObject ? bottomSceneObjectSpawned : bottomPlatformObjectSpawned;
        InfiniteObject?[] tops = isSceneObject ? topSceneObjectSpawned : topPlatformObjectSpawned;
        InfiniteObject? bottom = bottoms[l];
        if (bottom == null) return;
        bottoms[l] = bottom.GetInfiniteObjectParent();
        if (bottoms[l] == null) tops[l] = null;
    }

    /// <summary>The bottom object of a turn chain was taken off the track.</summary>
    public void TurnObjectRemoved(bool isSceneObject)
    {
        if (isSceneObject)
        {
            if (bottomTurnSceneObjectSpawned == null) return;
            bottomTurnSceneObjectSpawned = bottomTurnSceneObjectSpawned.GetInfiniteObjectParent();
            if (bottomTurnSceneObjectSpawned == null) topTurnSceneObjectSpawned = null;
        }
        else
        {
            if (bottomTurnPlatformObjectSpawned == null) return;
            bottomTurnPlatformObjectSpawned = bottomTurnPlatformObjectSpawned.GetInfiniteObjectParent();
            if (bottomTurnPlatformObjectSpawned == null) topTurnPlatformObjectSpawned = null;
        }
    }

    public void SetActiveLocation(ObjectLocation location)
    {
        activeObjectLocation = location;
    }

    /// <summary>A turn platform ends the centre: both branches start from a copy of the centre's record.</summary>
    public void ResetTurnCount()
    {
        for (int l = (int)ObjectLocation.Left; l <= (int)ObjectLocation.Right; l++)
        {
            List<int> spawnIndex = objectSpawnIndex[l];
            List<float> spawnDistance = lastObjectSpawnDistance[l];
            for (int i = 0; i < spawnIndex.Count; i++)
            {
                spawnIndex[i] = objectSpawnIndex[CenterIndex][i];
                spawnDistance[i] = lastObjectSpawnDistance[CenterIndex][i];
            }
            for (int t = 0; t < TypeCount; t++)
            {
                objectTypeSpawnIndex[l][t] = objectTypeSpawnIndex[CenterIndex][t];
                lastLocalIndex[l][t] = lastLocalIndex[CenterIndex][t];
                latestObjectTypeSpawnDistance[l][t] = latestObjectTypeSpawnDistance[CenterIndex][t];
            }
            // both branches begin where the turn platform ends
            totalDistance[l] = totalDistance[CenterIndex];
            totalSceneDistance[l] = totalDistance[CenterIndex];
            objectLocationAngle[l] = objectLocationAngle[CenterIndex];
            previousPlatformSection[l] = previousPlatformSection[CenterIndex];
            previousSceneSection[l] = previousSceneSection[CenterIndex];
            spawnedPlatformSectionTransition[l] = spawnedPlatformSectionTransition[CenterIndex];
            spawnedSceneSectionTransition[l] = spawnedSceneSectionTransition[CenterIndex];
            platformDistanceDataMap[l].ResetValues();
        }
    }

    /// <summary>
    /// The player took the branch at <paramref name="location"/> (left or right): it becomes the centre,
    /// and the old centre with the untaken branch joins the turn chains, to be removed oldest first.
    /// </summary>
    public void Turn(ObjectLocation location)
    {
        if (location != ObjectLocation.Left && location != ObjectLocation.Right) return;
        int b = (int)location;
        List<int> centerSpawnIndex = objectSpawnIndex[CenterIndex];
        List<int> branchSpawnIndex = objectSpawnIndex[b];
        for (int i = 0; i < centerSpawnIndex.Count; i++)
        {
            lastObjectSpawnDistance[CenterIndex][i] = lastObjectSpawnDistance[b][i];
            if (branchSpawnIndex[i] != -1) centerSpawnIndex[i] = branchSpawnIndex[i];
        }
        for (int t = 0; t < TypeCount; t++)
        {
            if (objectTypeSpawnIndex[b][t] != -1) objectTypeSpawnIndex[CenterIndex][t] = objectTypeSpawnIndex[b][t];
            lastLocalIndex[CenterIndex][t] = lastLocalIndex[b][t];
            latestObjectTypeSpawnDistance[CenterIndex][t] = latestObjectTypeSpawnDistance[b][t];
        }
        totalDistance[CenterIndex] = totalDistance[b];
        totalSceneDistance[CenterIndex] = totalSceneDistance[b];
        objectLocationAngle[CenterIndex] = objectLocationAngle[b];
        previousPlatformSection[CenterIndex] = previousPlatformSection[b];
        previousSceneSection[CenterIndex] = previousSceneSection[b];
        spawnedPlatformSectionTransition[CenterIndex] = spawnedPlatformSectionTransition[b];
        spawnedSceneSectionTransition[CenterIndex] = spawnedSceneSectionTransition[b];
        platformDistanceDataMap[CenterIndex].CopyFrom(platformDistanceDataMap[b]);

        // The untaken branch's top already hangs under the old centre's bottom, so the part left
        // behind runs from the untaken branch's oldest object up to the turn platform.
        int other = location == ObjectLocation.Right ? (int)ObjectLocation.Left : (int)ObjectLocation.Right;
        FoldIntoTurnChain(bottomPlatformObjectSpawned, topPlatformObjectSpawned, other, ref bottomTurnPlatformObjectSpawned, ref topTurnPlatformObjectSpawned);
        FoldIntoTurnChain(bottomSceneObjectSpawned, topSceneObjectSpawned, other, ref bottomTurnSceneObjectSpawned, ref topTurnSceneObjectSpawned);

        topPlatformObjectSpawned[CenterIndex] = topPlatformObjectSpawned[b];
        bottomPlatformObjectSpawned[CenterIndex] = bottomPlatformObjectSpawned[b];
        topSceneObjectSpawned[CenterIndex] = topSceneObjectSpawned[b];
        bottomSceneObjectSpawned[CenterIndex] = bottomSceneObjectSpawned[b];
        for (int l = (int)ObjectLocation.Left; l <= (int)ObjectLocation.Right; l++)
        {
            topPlatformObjectSpawned[l] = null;
            bottomPlatformObjectSpawned[l] = null;
            topSceneObjectSpawned[l] = null;
            bottomSceneObjectSpawned[l] = null;
        }
    }

    /// <summary>
    /// Appends what is left behind at a turn (the untaken branch, then the old centre) to a turn chain.
    /// A turn chain still running out from an earlier turn is hung below the new part's oldest object,
    /// so walking the chain from its bottom still reaches every object, oldest first.
    /// </summary>
    private static void FoldIntoTurnChain(InfiniteObject?[] bottoms, InfiniteObject?[] tops, int other, ref InfiniteObject? turnBottom, ref InfiniteObject? turnTop)
    {
        InfiniteObject? leftBehindBottom = bottoms[other] ?? bottoms[CenterIndex];
        // With nothing of this kind on the old centre, the untaken branch alone is left behind.
        InfiniteObject? leftBehindTop = tops[CenterIndex] ?? tops[other];
        if (turnBottom == null)
        {
            turnBottom = leftBehindBottom;
        }
        else
        {
            InfiniteObject? below = leftBehindBottom ?? leftBehindTop;
            if (turnTop != null && below != null) turnTop.SetInfiniteObjectParent(below);
        }
        if (leftBehindTop != null) turnTop = leftBehindTop;
    }

    /// <summary>
    /// Gathers the whole track under one root, for the generator to sweep away once the next start
    /// is laid out, and clears every record for a new run.
    /// </summary>
    public void SaveObjectsReset()
    {
        InfiniteObject? root = topPlatformObjectSpawned[CenterIndex] ?? topTurnPlatformObjectSpawned
            ?? topSceneObjectSpawned[CenterIndex] ?? topTurnSceneObjectSpawned;
        savedInfiniteObjects = root;
        if (root != null)
        {
            for (int l = 0; l < LocationCount; l++)
            {
                Gather(root, topPlatformObjectSpawned[l]);
                Gather(root, bottomPlatformObjectSpawned[l]);
                Gather(root, topSceneObjectSpawned[l]);
                Gather(root, bottomSceneObjectSpawned[l]);
            }
            Gather(root, topTurnPlatformObjectSpawned);
            Gather(root, bottomTurnPlatformObjectSpawned);
            Gather(root, topTurnSceneObjectSpawned);
            Gather(root, bottomTurnSceneObjectSpawned);
        }

        activeObjectLocation = ObjectLocation.Center;
        for (int l = 0; l < LocationCount; l++)
        {
            totalDistance[l] = 0f;
            totalSceneDistance[l] = 0f;
            platformDistanceDataMap[l].ResetValues();
            objectLocationAngle[l] = 0f;
            topPlatformObjectSpawned[l] = null;
            bottomPlatformObjectSpawned[l] = null;
            topSceneObjectSpawned[l] = null;
            bottomSceneObjectSpawned[l] = null;
            previousPlatformSection[l] = 0;
            previousSceneSection[l] = 0;
            spawnedPlatformSectionTransition[l] = false;
            spawnedSceneSectionTransition[l] = false;
            List<int> spawnIndex = objectSpawnIndex[l];
            List<float> spawnDistance = lastObjectSpawnDistance[l];
            for (int i = 0; i < spawnIndex.Count; i++)
            {
                spawnIndex[i] = -1;
                spawnDistance[i] = 0f;
            }
            for (int t = 0; t < TypeCount; t++)
            {
                objectTypeSpawnIndex[l][t] = -1;
                lastLocalIndex[l][t] = -1;
                latestObjectTypeSpawnDistance[l][t] = -1f;
            }
        }
        topTurnPlatformObjectSpawned = null;
        topTurnSceneObjectSpawned = null;
        bottomTurnPlatformObjectSpawned = null;
        bottomTurnSceneObjectSpawned = null;
    }

    /// <summary>Hangs a chain end under the root; the root itself (a chain of one) stays where it is.</summary>
    private static void Gather(InfiniteObject root, InfiniteObject? infiniteObject)
    {
        if (infiniteObject != null && infiniteObject != root) infiniteObject.SetInfiniteObjectParent(root);
    }

    // ---- saved start layouts ----

    /// <summary>
    /// Writes the record of a start layout: the record takes this history's per-location arrays as its
    /// own, and the per-object and per-type values are flattened with a stride of 3 per location
    /// (later locations overwrite the elements they share with earlier ones).
    /// </summary>
    public void SaveInfiniteObjectPersistence(ref InfiniteObjectPersistence persistence)
    {
        persistence.totalDistance = totalDistance;
        persistence.totalSceneDistance = totalSceneDistance;
        persistence.objectLocationAngle = objectLocationAngle;
        persistence.topPlatformObjectSpawned = topPlatformObjectSpawned;
        persistence.bottomPlatformObjectSpawned = bottomPlatformObjectSpawned;
        persistence.topSceneObjectSpawned = topSceneObjectSpawned;
        persistence.bottomSceneObjectSpawned = bottomSceneObjectSpawned;
        persistence.previousPlatformSection = previousPlatformSection;
        persistence.previousSceneSection = previousSceneSection;
        persistence.spawnedPlatformSectionTransition = spawnedPlatformSectionTransition;
        persistence.spawnedSceneSectionTransition = spawnedSceneSectionTransition;

        int n = objectSpawnIndex[CenterIndex].Count;
        int[] spawnIndex = new int[InfiniteObjectPersistence.Stride * n];
        float[] spawnDistance = new float[InfiniteObjectPersistence.Stride * n];
        int[] typeSpawnIndex = new int[InfiniteObjectPersistence.TypeArrayLength];
        int[] localIndex = new int[InfiniteObjectPersistence.TypeArrayLength];
        float[] typeSpawnDistance = new float[InfiniteObjectPersistence.TypeArrayLength];
        for (int l = 0; l < LocationCount; l++)
        {
            int offset = InfiniteObjectPersistence.Stride * l;
            // a catalogue of fewer than three objects does not fit the layout; what lies beyond the end is left out
            for (int i = 0; i < n && offset + i < spawnIndex.Length; i++)
            {
                spawnIndex[offset + i] = objectSpawnIndex[l][i];
                spawnDistance[offset + i] = lastObjectSpawnDistance[l][i];
            }
            for (int t = 0; t < TypeCount; t++)
            {
                typeSpawnIndex[offset + t] = objectTypeSpawnIndex[l][t];
                localIndex[offset + t] = lastLocalIndex[l][t];
                typeSpawnDistance[offset + t] = latestObjectTypeSpawnDistance[l][t];
            }
        }
        persistence.objectSpawnIndex = spawnIndex;
        persistence.lastObjectSpawnDistance = spawnDistance;
        persistence.objectTypeSpawnIndex = typeSpawnIndex;
        persistence.lastLocalIndex = localIndex;
        persistence.latestObjectTypeSpawnDistance = typeSpawnDistance;
    }

    /// <summary>
    /// Takes over the record of a start layout that was just placed: its per-location arrays become
    /// this history's own, and the per-object and per-type values are read back from the stride-3
    /// layout. The active location, the platform queues and the turn chains are left as they are.
    /// </summary>
    public bool LoadInfiniteObjectPersistence(InfiniteObjectPersistence persistence)
    {
        int count = objectSpawnIndex[CenterIndex].Count;
        string? fault = persistence.ProblemFor(count);
        if (fault != null)
        {
            Log.Error($"The start layout record on '{persistence.Entity.Name}' does not fit this catalogue: {fault}");
            return false;
        }
        totalDistance = persistence.totalDistance;
        totalSceneDistance = persistence.totalSceneDistance;
        objectLocationAngle = persistence.objectLocationAngle;
        topPlatformObjectSpawned = persistence.topPlatformObjectSpawned;
        bottomPlatformObjectSpawned = persistence.bottomPlatformObjectSpawned;
        topSceneObjectSpawned = persistence.topSceneObjectSpawned;
        bottomSceneObjectSpawned = persistence.bottomSceneObjectSpawned;
        previousPlatformSection = persistence.previousPlatformSection;
        previousSceneSection = persistence.previousSceneSection;
        spawnedPlatformSectionTransition = persistence.spawnedPlatformSectionTransition;
        spawnedSceneSectionTransition = persistence.spawnedSceneSectionTransition;

        int n = count;
        for (int l = 0; l < LocationCount; l++)
        {
            int offset = InfiniteObjectPersistence.Stride * l;
            for (int i = 0; i < n; i++)
            {
                int k = offset + i;
                if (k < persistence.objectSpawnIndex.Length) objectSpawnIndex[l][i] = persistence.objectSpawnIndex[k];
                if (k < persistence.lastObjectSpawnDistance.Length) lastObjectSpawnDistance[l][i] = persistence.lastObjectSpawnDistance[k];
            }
            for (int t = 0; t < TypeCount; t++)
            {
                int k = offset + t;
                if (k < persistence.objectTypeSpawnIndex.Length) objectTypeSpawnIndex[l][t] = persistence.objectTypeSpawnIndex[k];
                if (k < persistence.lastLocalIndex.Length) lastLocalIndex[l][t] = persistence.lastLocalIndex[k];
                if (k < persistence.latestObjectTypeSpawnDistance.Length) latestObjectTypeSpawnDistance[l][t] = persistence.latestObjectTypeSpawnDistance[k];
            }
        }
        return true;
    }

    // ---- sections ----

    /// <summary>Commits a section for a kind at a location; a transition is due again at the next change.</summary>
    public void SetPreviousSection(ObjectLocation location, bool isSceneObject, int section)
    {
        int l = (int)location;
        if (isSceneObject)
        {
            previousSceneSection[l] = section;
            spawnedSceneSectionTransition[l] = false;
        }
        else
        {
            previousPlatformSection[l] = section;
            spawnedPlatformSectionTransition[l] = false;
        }
    }

    public int GetPreviousSection(ObjectLocation location, bool isSceneObject) =>
        isSceneObject ? previousSceneSection[(int)location] : previousPlatformSection[(int)location];

    /// <summary>A section-transition piece of this kind was placed at the location.</summary>
    public void DidSpawnSectionTranition(ObjectLocation location, bool isSceneObject)
    {
        if (isSceneObject) spawnedSceneSectionTransition[(int)location] = true;
        else spawnedPlatformSectionTransition[(int)location] = true;
    }

    public bool HasSpawnedSectionTransition(ObjectLocation location, bool isSceneObject) =>
        isSceneObject ? spawnedSceneSectionTransition[(int)location] : spawnedPlatformSectionTransition[(int)location];

    // ---- questions about the active location ----

    public int GetObjectTypeSpawnIndex(ObjectType objectType) => objectTypeSpawnIndex[(int)activeObjectLocation][(int)objectType];

    public int GetObjectSpawnIndex(int index) => objectSpawnIndex[(int)activeObjectLocation][index];

    public int GetLastLocalIndex(ObjectType objectType) => lastLocalIndex[(int)activeObjectLocation][(int)objectType];

    public float GetSpawnDistance(int index) => lastObjectSpawnDistance[(int)activeObjectLocation][index];

    public float GetLastObjectTypeSpawnDistance(ObjectType objectType) => latestObjectTypeSpawnDistance[(int)activeObjectLocation][(int)objectType];

    public float GetTotalDistance(bool isSceneObject) =>
        isSceneObject ? totalSceneDistance[(int)activeObjectLocation] : totalDistance[(int)activeObjectLocation];

    /// <summary>Local index of the oldest platform of the active location still waiting for scenery; -1 none.</summary>
    public int GetFirstPlatformIndex() => platformDistanceDataMap[(int)activeObjectLocation].FirstIndex();

    /// <summary>Section of the oldest platform of the active location still waiting for scenery; -1 none.</summary>
    public int GetFirstPlatformSection() => platformDistanceDataMap[(int)activeObjectLocation].FirstSection();

    // ---- questions about a given location ----

    public int GetLastLocalIndex(ObjectLocation location, ObjectType objectType) => lastLocalIndex[(int)location][(int)objectType];

    public float GetObjectLocationAngle(ObjectLocation location) => objectLocationAngle[(int)location];

    public InfiniteObject? GetTopInfiniteObject(ObjectLocation location, bool isSceneObject) =>
        isSceneObject ? topSceneObjectSpawned[(int)location] : topPlatformObjectSpawned[(int)location];

    public InfiniteObject? GetBottomInfiniteObject(ObjectLocation location, bool isSceneObject) =>
        isSceneObject ? bottomSceneObjectSpawned[(int)location] : bottomPlatformObjectSpawned[(int)location];

    public InfiniteObject? GetTopTurnInfiniteObject(bool isSceneObject) =>
        isSceneObject ? topTurnSceneObjectSpawned : topTurnPlatformObjectSpawned;

    public InfiniteObject? GetBottomTurnInfiniteObject(bool isSceneObject) =>
        isSceneObject ? bottomTurnSceneObjectSpawned : bottomTurnPlatformObjectSpawned;

    public InfiniteObject? GetSavedInfiniteObjects() => savedInfiniteObjects;

    // ---- helpers ----

    /// <summary>Cuts a length to three decimals toward zero.</summary>
    private static float ThreeDecimals(float value) => MathF.Truncate(value * 1000f) / 1000f;

    private static T[] Filled<T>(int count, T value)
    {
        var array = new T[count];
        Array.Fill(array, value);
        return array;
    }

    private static List<T>[] PerLocationLists<T>()
    {
        var lists = new List<T>[LocationCount];
        for (int l = 0; l < LocationCount; l++) lists[l] = new List<T>();
        return lists;
    }

    private static T[][] PerLocationTypes<T>(T value)
    {
        var arrays = new T[LocationCount][];
        for (int l = 0; l < LocationCount; l++) arrays[l] = Filled(TypeCount, value);
        return arrays;
    }

    private static PlatformDistanceDataMap[] PerLocationQueues()
    {
        var queues = new PlatformDistanceDataMap[LocationCount];
        for (int l = 0; l < LocationCount; l++) queues[l] = new PlatformDistanceDataMap();
        return queues;
    }
}
