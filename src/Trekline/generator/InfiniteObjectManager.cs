/*
 * Holds the templates an endless track is built from, decides which may come next and lends out
 * reusable instances of them. Init has to run before anything is chosen or taken, because it fills
 * the parallel lists that the choice and the pools read by global index. After that,
 * GetNextObjectIndex yields a local index within one kind, and ObjectFromPool turns that index
 * into an instance, which goes back into circulation simply by being deactivated. The size and
 * start position queries read the template arrays directly and return results in local index
 * order. CheckSettings tests the conditions that Init and the pool otherwise take for granted,
 * such as rules on every template and a parent for each kind in use.
 */
using System.Numerics;
using Trekline.Engine;
using Trekline.InfiniteObjects;

namespace Trekline.InfiniteGenerator;

/// <summary>
/// The catalogue of everything that can appear on the track: templates numbered by one global
/// index (platforms, scenery, obstacles, coins, power-ups), their appearance rules, a pool of
/// instances per template, the sizes and authored offsets of platforms and scenery, and the
/// weighted choice of the next template of a kind.
/// </summary>
public sealed class InfiniteObjectManager : WorldSingleton<InfiniteObjectManager>, ISettingsCheck
{
    /// <summary>
    /// Marker that a rule's ProbabilityAdjustment returns to force its template. It is the largest
    /// finite float and is compared with ==, so it must be passed on unchanged, not scaled or added
    /// to.
    /// </summary>
    public const float MustOccur = 3.4028235e38f;

    /// <summary>
    /// How many instances of every platform and scenery template Init requests from the pools. A
    /// value of 2 with 3 platforms and 4 scenery templates makes 14 requests.
    /// </summary>
    [SettingRange(0, 1000)]
    public int prespawnCache;

    /// <summary>
    /// How many instances of every obstacle, coin and power-up template are created at set-up as
    /// well (0: they are made on first use), so that a run does not clone them.
    /// </summary>
    [SettingRange(0, 1000)]
    public int collidablePrespawnCache;
    public PlatformObject[] platforms = Array.Empty<PlatformObject>();
    public Transform? platformParent;
    public SceneObject[] scenes = Array.Empty<SceneObject>();
    public Transform? sceneParent;
    public ObstacleObject[] obstacles = Array.Empty<ObstacleObject>();
    public Transform? obstacleParent;
    public CollidableObject[] coins = Array.Empty<CollidableObject>();
    public Transform? coinParent;
    public PowerUpObject[] powerUps = Array.Empty<PowerUpObject>();
    public Transform? powerUpParent;
    public InfiniteObjectPersistence? tutorialObjects;
    public InfiniteObjectPersistence? startupObjects;

    /// <summary>
    /// One pool per template, at the template's global index. Active and inactive instances stay in
    /// the same list, so nothing has to be handed back explicitly.
    /// </summary>
    private List<List<InfiniteObject>> objectsPool = new();
    /// <summary>
    /// For each pool, the slot ObjectFromPool looks at next.
    /// </summary>
    private List<int> objectPoolIndex = new();
    private List<AppearanceRules> appearanceRules = new();
    private List<AppearanceProbability> appearanceProbability = new();
    /// <summary>
    /// Scratch weights of the latest GetNextObjectIndex call, by global index. An entry means
    /// something only where objectCanSpawnCache is true for the same call.
    /// </summary>
    private List<float> probabilityCache = new();
    private List<bool> objectCanSpawnCache = new();
    private InfiniteObjectHistory infiniteObjectHistory = null!;

    /// <summary>Instances cloned into pools since the scene started.</summary>
    public int InstancesCreated { get; private set; }

    /// <summary>
    /// Builds all per-template state from empty lists, in three steps that depend on each other:
    /// templates and rules first, then the cross-references between rules, then the prespawned
    /// instances. The null-forgiving lookups rely on what CheckSettings tests.
    /// </summary>
    public void Init()
    {
        infiniteObjectHistory = InfiniteObjectHistory.For(World)!;
        objectsPool = new List<List<InfiniteObject>>();
        objectPoolIndex = new List<int>();
        appearanceRules = new List<AppearanceRules>();
        appearanceProbability = new List<AppearanceProbability>();
        probabilityCache = new List<float>();
        objectCanSpawnCache = new List<bool>();
        int total = GetTotalObjectCount();
        // Each pass adds exactly one entry to every list, so that position g means the same
        // template in all of them. Skipping an entry for one template would shift all the later
        // ones.
        for (int g = 0; g < total; g++)
        {
            objectsPool.Add(new List<InfiniteObject>());
            objectPoolIndex.Add(0);
            probabilityCache.Add(0f);
            objectCanSpawnCache.Add(false);
            InfiniteObject t = ObjectIndexToObject(g)!;
            t.Init();
            AppearanceRules rules = t.Entity.GetComponent<AppearanceRules>()!;
            appearanceRules.Add(rules);
            rules.Init();
            AppearanceProbability probability = t.Entity.GetComponent<AppearanceProbability>()!;
            appearanceProbability.Add(probability);
            probability.Init();
        }
        // Tells every rules component the global index of every template, so that rules which
        // refer to other templates can know them by number. This needs a loop of its own because
        // appearanceRules must be complete first; it makes total times total calls.
        for (int g = 0; g < total; g++)
        {
            InfiniteObject target = ObjectIndexToObject(g)!;
            for (int h = 0; h < total; h++) appearanceRules[h].AssignIndexToObject(target, g);
        }
        // Collects the prespawned instances so that they stay as they are until all have been
        // requested. Deactivating one inside the loops would let ObjectFromPool hand the same
        // instance out again instead of cloning another.
        var taken = new List<InfiniteObject>();
        for (int n = 0; n < prespawnCache; n++)
        {
            for (int i = 0; i < platforms.Length; i++) taken.Add(ObjectFromPool(i, ObjectType.Platform));
            for (int i = 0; i < scenes.Length; i++) taken.Add(ObjectFromPool(i, ObjectType.Scene));
        }
        for (int n = 0; n < collidablePrespawnCache; n++)
        {
            for (int i = 0; i < obstacles.Length; i++) taken.Add(ObjectFromPool(i, ObjectType.Obstacle));
            for (int i = 0; i < coins.Length; i++) taken.Add(ObjectFromPool(i, ObjectType.Coin));
            for (int i = 0; i < powerUps.Length; i++) taken.Add(ObjectFromPool(i, ObjectType.PowerUp));
        }
        for (int i = 0; i < taken.Count; i++) taken[i].Deactivate();
    }

    public int GetTotalObjectCount() => platforms.Length + scenes.Length + obstacles.Length + coins.Length + powerUps.Length;

    /// <summary>
    /// Adds the start of the kind's block to the local index. With 3 platforms and 2 scenery
    /// templates, obstacle 1 becomes 3 + 2 + 1 = 6. The local index is not checked against the
    /// kind's length, so the caller must keep it in range; an unknown kind gives -1.
    /// </summary>
    public int LocalIndexToObjectIndex(int localIndex, ObjectType objectType)
    {
        int offset = KindOffset(objectType);
        return offset < 0 ? -1 : offset + localIndex;
    }

    /// <summary>
    /// Inverse of LocalIndexToObjectIndex: with 3 platforms and 2 scenery templates, global index 6
    /// taken as an obstacle gives 6 - 5 = 1. The caller has to pass the kind the index really
    /// belongs to, as the result is not checked.
    /// </summary>
    public int ObjectIndexToLocalIndex(int objectIndex, ObjectType objectType)
    {
        int offset = KindOffset(objectType);
        return offset < 0 ? -1 : objectIndex - offset;
    }

    public InfiniteObject? LocalIndexToInfiniteObject(int localIndex, ObjectType objectType) => objectType switch
    {
        ObjectType.Platform => platforms[localIndex],
        ObjectType.Scene => scenes[localIndex],
        ObjectType.Obstacle => obstacles[localIndex],
        ObjectType.Coin => coins[localIndex],
        ObjectType.PowerUp => powerUps[localIndex],
        _ => null,
    };

    /// <summary>
    /// Finds the template by taking off the length of each array until the rest fits. With 3
    /// platforms and 2 scenery templates, 6 becomes 3, then 1, which is obstacles[1]. The order of
    /// the arrays must match KindOffset, or rules and pools would be filed under the wrong
    /// template. An index outside the catalogue gives null.
    /// </summary>
    private InfiniteObject? ObjectIndexToObject(int objectIndex)
    {
        if (objectIndex < 0) return null;
        if (objectIndex < platforms.Length) return platforms[objectIndex];
        objectIndex -= platforms.Length;
        if (objectIndex < scenes.Length) return scenes[objectIndex];
        objectIndex -= scenes.Length;
        if (objectIndex < obstacles.Length) return obstacles[objectIndex];
        objectIndex -= obstacles.Length;
        if (objectIndex < coins.Length) return coins[objectIndex];
        objectIndex -= coins.Length;
        if (objectIndex < powerUps.Length) return powerUps[objectIndex];
        return null;
    }

    /// <summary>An instance of the template that is free to be placed; a new one is cloned into the ring when needed.</summary>
    public InfiniteObject ObjectFromPool(int localIndex, ObjectType objectType)
    {
        int g = LocalIndexToObjectIndex(localIndex, objectType);
        List<InfiniteObject> pool = objectsPool[g];
        int c = objectPoolIndex[g];
        InfiniteObject instanceObject;
        // Only the slot at the ring position is examined, not the whole pool. Requests go round in
        // order, so this slot holds the instance handed out longest ago, the likeliest to be free
        // again.
        if (pool.Count > 0 && !pool[c].IsActive())
        {
            instanceObject = pool[c];
        }
        else
        {
            Entity clone = World.Instantiate(LocalIndexToInfiniteObject(localIndex, objectType)!.Entity);
            InstancesCreated++;
            instanceObject = clone.GetComponent<InfiniteObject>()!;
            AssignParent(instanceObject, objectType);
            instanceObject.SetLocalIndex(localIndex);
            // Inserting at c, not at the end, keeps the ring in order of age. With A oldest in [B,
            // A] and c at 1, a new C gives [B, C, A] and the position moves to 2, so A is looked
            // at again next time.
            pool.Insert(c, instanceObject);
        }
        // Wraps at the end of the ring. The count is read after a possible insert, so it is at
        // least 1 here. The instance is returned without being activated; that is left to the
        // caller.
        objectPoolIndex[g] = (c + 1) % pool.Count;
        return instanceObject;
    }

    public void AssignParent(InfiniteObject infiniteObject, ObjectType objectType)
    {
        Transform? parent = objectType switch
        {
            ObjectType.Platform => platformParent,
            ObjectType.Scene => sceneParent,
            ObjectType.Obstacle => obstacleParent,
            ObjectType.PowerUp => powerUpParent,
            ObjectType.Coin => coinParent,
            _ => null,
        };
        // A kind numbered outside 0 to 4 leaves the instance under its present parent, so the null
        // from the switch's default case is not passed to SetParent.
        if ((int)objectType is < 0 or > 4) return;
        infiniteObject.SetParent(parent!);
    }

    /// <summary>
    /// Replaces the caller's arrays with new ones in local index order. Platforms come first
    /// because scenery beside a slope takes its rise from platformSizes. It also passes the spacing
    /// and length on to each scenery template's rules.
    /// </summary>
    public void GetObjectSizes(ref Vector3[] platformSizes, ref Vector3[] sceneSizes, ref float largestSceneLength)
    {
        platformSizes = new Vector3[platforms.Length];
        for (int i = 0; i < platforms.Length; i++)
        {
            PlatformObject p = platforms[i];
            // An override is taken exactly as authored, including the sign of Y, so a downward
            // slope needs a negative Y there. Zero means that no override is set.
            if (p.overrideSize != Vector3.Zero)
            {
                platformSizes[i] = p.overrideSize;
                continue;
            }
            Renderer? renderer = p.Entity.GetComponent<Renderer>();
            if (renderer == null)
            {
                Log.Error("Error: platform " + p.Entity.Name + " has no renderer attached and does not override the size. Add a renderer or override the size to remove this error.");
                platformSizes[i] = Vector3.Zero;
                continue;
            }
            Vector3 size = renderer.WorldBounds.Size;
            // Y holds the signed rise of the track, not the height of the mesh: bounds 3 high give
            // 0 on a flat platform, 3 on an upward slope and -3 on any other.
            size.Y = p.slope switch { PlatformSlope.None => 0f, PlatformSlope.Up => size.Y, _ => -size.Y };
            platformSizes[i] = size;
        }

        sceneSizes = new Vector3[scenes.Length];
        largestSceneLength = 0f;
        for (int i = 0; i < scenes.Length; i++)
        {
            SceneObject s = scenes[i];
            var rules = s.Entity.GetComponent<SceneAppearanceRules>()!;
            // The height follows a platform only when exactly one is linked; with none or several
            // there is no single slope to follow.
            PlatformObject? linked = rules.linkedPlatforms.Count == 1 ? rules.linkedPlatforms[0].platform : null;
            Vector3 size;
            if (s.overrideSize != Vector3.Zero)
            {
                size = s.overrideSize + s.centerOffset;
                // Scenery tied to a flat platform must not change the height of the track, so an
                // authored Y is dropped here. In the other cases it is kept.
                if (linked != null && linked.slope == PlatformSlope.None) size.Y = 0f;
            }
            else
            {
                Renderer? renderer = s.Entity.GetComponent<Renderer>();
                if (renderer == null)
                {
                    Log.Error("Error: scene " + s.Entity.Name + " has no renderer attached and does not override the size. Add a renderer or override the size to remove this error.");
                    sceneSizes[i] = Vector3.Zero;
                    continue;
                }
                size = renderer.WorldBounds.Size + s.centerOffset;
                size.Y = 0f;
                if (linked != null && linked.slope != PlatformSlope.None)
                {
                    // The scenery beside a slope falls or climbs with the track: the slope's own rise,
                    // also when the slope gives its size by override and carries no renderer of its own
                    // (the scenery would otherwise stay up while the track goes down under it).
                    int platformIndex = Array.IndexOf(platforms, linked);
                    // A linked platform missing from the catalogue has no entry in platformSizes,
                    // so its rise is then read from its own renderer, or is 0 without one.
                    if (platformIndex >= 0)
                    {
                        size.Y = platformSizes[platformIndex].Y;
                    }
                    else
                    {
                        float height = linked.Entity.GetComponent<Renderer>()?.WorldBounds.Size.Y ?? 0f;
                        size.Y = linked.slope == PlatformSlope.Down ? -height : height;
                    }
                }
            }
            sceneSizes[i] = size;
            if (size.Z > largestSceneLength) largestSceneLength = size.Z;
        }

        if (scenes.Length > 0 && platformSizes.Length > 0)
        {
            // Half of both widths together, which is the distance between the centres of a
            // platform and scenery lying edge to edge: widths of 20 and 6 give 7 + 6 = 13. The
            // widths come from the first template of each kind and serve for all scenery; only the
            // length passed on is the template's own.
            float buffer = (sceneSizes[0].X - platformSizes[0].X) * 0.5f + platformSizes[0].X;
            for (int i = 0; i < scenes.Length; i++)
            {
                scenes[i].Entity.GetComponent<SceneAppearanceRules>()!.SetSizes(buffer, sceneSizes[i].Z);
            }
        }
    }

    public void GetObjectStartPositions(ref Vector3[] platformStartPosition, ref Vector3[] sceneStartPosition)
    {
        platformStartPosition = new Vector3[platforms.Length];
        for (int i = 0; i < platforms.Length; i++) platformStartPosition[i] = platforms[i].GetStartPosition();
        sceneStartPosition = new Vector3[scenes.Length];
        for (int i = 0; i < scenes.Length; i++) sceneStartPosition[i] = scenes[i].GetStartPosition();
    }

    /// <summary>The local index of the template of a kind to place next, chosen by weight; -1 when none may appear.</summary>
    public int GetNextObjectIndex(ObjectType objectType, ObjectSpawnData spawnData)
    {
        // Works in two passes: the first stores a weight for each allowed template and adds them
        // up, the second walks the same order until the running sum reaches a random share of the
        // total. Weights 1 and 3 give index 0 for r up to 0.25 and index 1 above it.
        int count = KindLength(objectType);
        float d = infiniteObjectHistory.GetTotalDistance(objectType == ObjectType.Scene);
        float total = 0f;
        for (int i = 0; i < count; i++)
        {
            int g = LocalIndexToObjectIndex(i, objectType);
            bool allowed = appearanceRules[g].CanSpawnObject(d, spawnData);
            objectCanSpawnCache[g] = allowed;
            if (!allowed) continue;
            float a = appearanceRules[g].ProbabilityAdjustment(d);
            // A forced template ends the pass, so the first one in the array wins over later ones.
            // Entries behind it keep values from earlier calls, which does no harm because the
            // second loop returns no later than at this template.
            if (a == MustOccur)
            {
                probabilityCache[g] = MustOccur;
                total = MustOccur;
                break;
            }
            float w = a * appearanceProbability[g].GetProbability(d);
            probabilityCache[g] = w;
            total += w;
        }
        // Covers an empty kind, no allowed template and weights that are all zero, and avoids
        // dividing by zero below.
        if (total == 0f) return -1;
        float r = World.Random.Value();
        float sum = 0f;
        for (int i = 0; i < count - 1; i++)
        {
            int g = LocalIndexToObjectIndex(i, objectType);
            if (!objectCanSpawnCache[g]) continue;
            if (probabilityCache[g] == MustOccur) return i;
            sum += probabilityCache[g];
            if (r <= sum / total) return i;
        }
        // The last template needs no test. If it is not allowed, the last allowed one before it
        // has already brought sum to exactly total, by the same additions in the same order, and
        // any r up to 1 returned there.
        return count - 1;
    }

    /// <summary>A clone of the tutorial or the normal start layout, or null when the scene has none.</summary>
    public Entity? CreateStartupObjects(bool tutorial)
    {
        InfiniteObjectPersistence? layout = tutorial ? tutorialObjects : startupObjects;
        return layout == null ? null : World.Instantiate(layout.Entity);
    }

    /// <summary>Every template's probability lists start again from their first range (a new run).</summary>
    public void ResetAppearanceProbabilities()
    {
        for (int i = 0; i < appearanceProbability.Count; i++) appearanceProbability[i].ResetValues();
    }

    /// <summary>
    /// Start of each kind's block in the global numbering. The order must agree with
    /// ObjectIndexToObject; a new kind has to be added to both, and to KindLength and
    /// GetTotalObjectCount.
    /// </summary>
    private int KindOffset(ObjectType objectType) => objectType switch
    {
        ObjectType.Platform => 0,
        ObjectType.Scene => platforms.Length,
        ObjectType.Obstacle => platforms.Length + scenes.Length,
        ObjectType.Coin => platforms.Length + scenes.Length + obstacles.Length,
        ObjectType.PowerUp => platforms.Length + scenes.Length + obstacles.Length + coins.Length,
        _ => -1,
    };

    /// <summary>
    /// An unknown kind counts as empty, so GetNextObjectIndex answers -1 for it.
    /// </summary>
    private int KindLength(ObjectType objectType) => objectType switch
    {
        ObjectType.Platform => platforms.Length,
        ObjectType.Scene => scenes.Length,
        ObjectType.Obstacle => obstacles.Length,
        ObjectType.Coin => coins.Length,
        ObjectType.PowerUp => powerUps.Length,
        _ => 0,
    };

    /// <summary>Templates must carry their rules, and the catalogue needs a platform and the parents.</summary>
    public SettingsFault? CheckSettings()
    {
        if (platforms.Length == 0) return new SettingsFault(nameof(platforms), "at least one platform template");
        for (int i = 0; i < platforms.Length; i++)
        {
            PlatformObject? p = platforms[i];
            // An empty slot is passed over here because Check, further down, reports it with its
            // index.
            if (p == null) continue;
            if (p.Entity.GetComponentInChildren<Collider>(includeInactive: true) == null)
            {
                return new SettingsFault($"{nameof(platforms)}[{i}]", $"template '{p.Entity.Name}' to carry a collider to run on");
            }
        }
        // The ?? chain stops at the first fault, so one problem is reported at a time, and
        // templates are checked before parents.
        return Check(nameof(platforms), platforms, typeof(PlatformAppearanceRules))
            ?? Check(nameof(scenes), scenes, typeof(SceneAppearanceRules))
            ?? Check(nameof(obstacles), obstacles, typeof(CollidableAppearanceRules))
            ?? Check(nameof(coins), coins, typeof(CollidableAppearanceRules))
            ?? Check(nameof(powerUps), powerUps, typeof(PowerUpAppearanceRules))
            ?? Parent(nameof(platformParent), platformParent, platforms.Length)
            ?? Parent(nameof(sceneParent), sceneParent, scenes.Length)
            ?? Parent(nameof(obstacleParent), obstacleParent, obstacles.Length)
            ?? Parent(nameof(coinParent), coinParent, coins.Length)
            ?? Parent(nameof(powerUpParent), powerUpParent, powerUps.Length);
    }

    /// <summary>
    /// Tests for null before reading the entity, then requires rules of the type belonging to the
    /// kind, not just any AppearanceRules, and a probability component. Returns null when all
    /// templates pass.
    /// </summary>
    private static SettingsFault? Check<T>(string field, T[] templates, Type rulesType) where T : InfiniteObject
    {
        for (int i = 0; i < templates.Length; i++)
        {
            T? t = templates[i];
            if (t == null) return new SettingsFault($"{field}[{i}]", "a template, got null");
            string name = t.Entity.Name;
            Component? rules = t.Entity.GetComponent<AppearanceRules>() as Component;
            if (rules == null || !rulesType.IsInstanceOfType(rules)) return new SettingsFault($"{field}[{i}]", $"template '{name}' to carry a {rulesType.Name}");
            if (t.Entity.GetComponent<AppearanceProbability>() == null) return new SettingsFault($"{field}[{i}]", $"template '{name}' to carry an AppearanceProbability");
        }
        return null;
    }

    /// <summary>
    /// A kind without templates never gets instances, so its parent may stay unset.
    /// </summary>
    private static SettingsFault? Parent(string field, Transform? parent, int count) =>
        count > 0 && parent == null ? new SettingsFault(field, "a parent for the pooled instances") : null;
}
