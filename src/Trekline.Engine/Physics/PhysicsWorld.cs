using System.Numerics;

namespace Trekline.Engine;

/// <summary>
/// Ray casts and trigger overlaps over the colliders of a world. Queries read the current
/// transforms. Overlaps are looked for at every fixed step between the colliders carried by a
/// rigid body and every other collider, where at least one of the two is a trigger.
/// <para>
/// Queries look only at live colliders (enabled, on an active entity): a dense list kept as
/// colliders are enabled, disabled, activated with their entities and destroyed. Each live
/// collider keeps its world shape until its transform or its settings change, and is filed in a
/// coarse grid of square cells over the ground plane (x, z), so that a ray walks only the cells it
/// crosses and an overlap looks only at the cells under its box. Where two colliders are met at the
/// same distance the one registered first wins, and contacts are reported in registration order,
/// as a scan over every collider in that order would give.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>The side of a grid cell, in metres.</summary>
    public const float CellSize = 8f;

    /// <summary>A collider wider than this many cells on either axis is kept on a list every query looks at.</summary>
    private const int MaxCellSpan = 8;

    /// <summary>Bounds are filed this much larger, so a hit point rounded onto a cell border still finds its collider.</summary>
    private const float FileMargin = 0.01f;

    /// <summary>An overlap over more cells than this scans the live list instead.</summary>
    private const int MaxOverlapCells = 256;

    private readonly World world;
    private readonly List<Collider> colliders = new();
    private readonly List<Collider?> byId = new();
    private readonly Stack<int> freeIds = new();
    private readonly List<RigidBody> bodies = new(ContactRoom);
    private readonly List<Collider> bodyColliders = new(ContactRoom);
    // Room for many contacts at once is made up front, so a busy stretch of track allocates nothing.
    private const int ContactRoom = 512;
    private HashSet<long> contacts = new(ContactRoom);
    private HashSet<long> previousContacts = new(ContactRoom);
    private readonly List<long> endedContacts = new(ContactRoom);

    private Collider[] live = new Collider[64];
    private int liveCount;
    private long nextOrder;
    private const int BucketCount = 4096;
    private const int NodesPerCollider = 4;
    private readonly int[] bucketHead = NewBuckets();
    private int[] nodeNext = Array.Empty<int>();
    private Collider?[] nodeCollider = Array.Empty<Collider?>();
    private int freeNode = -1;
    private readonly List<Collider> large = new();
    private readonly List<Collider> candidates = new(ContactRoom);
    private readonly List<Collider> moved = new(ContactRoom);
    private int visitStamp;
    private bool anyFiled;
    private int filedMinX, filedMinZ, filedMaxX, filedMaxZ;

    internal PhysicsWorld(World world) => this.world = world;

    public int ColliderCount => colliders.Count;
    public int ContactCount => previousContacts.Count;

    /// <summary>Colliders that take part in queries now: enabled, on active entities.</summary>
    public int LiveColliderCount => liveCount;

    /// <summary>
    /// When false, every query scans every registered collider in registration order, with no
    /// live list and no grid: the plain reference the broad phase must agree with.
    /// </summary>
    internal bool UseBroadPhase { get; set; } = true;

    internal void Register(Collider c)
    {
        int id = freeIds.Count > 0 ? freeIds.Pop() : byId.Count;
        if (id == byId.Count) byId.Add(c);
        else byId[id] = c;
        c.PhysicsId = id;
        c.Order = nextOrder++;
        colliders.Add(c);
        Entity e = c.Entity;
        c.NextOnEntity = e.FirstCollider;
        e.FirstCollider = c;
        // Room for all of them to be live at once is made now, so enabling them later allocates nothing.
        if (live.Length < colliders.Count) Array.Resize(ref live, Math.Max(live.Length * 2, colliders.Count));
        if (nodeNext.Length < colliders.Count * NodesPerCollider) GrowNodes(colliders.Count * NodesPerCollider);
        large.EnsureCapacity(colliders.Count);
        candidates.EnsureCapacity(colliders.Count);
        moved.EnsureCapacity(colliders.Count);
        RefreshLive(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.PhysicsId < 0) return;
        byId[c.PhysicsId] = null;
        freeIds.Push(c.PhysicsId);
        c.PhysicsId = -1;
        colliders.Remove(c);
        Entity e = c.Entity;
        if (e.FirstCollider == c)
        {
            e.FirstCollider = c.NextOnEntity;
        }
        else
        {
            for (Collider? before = e.FirstCollider; before != null; before = before.NextOnEntity)
            {
                if (before.NextOnEntity != c) continue;
                before.NextOnEntity = c.NextOnEntity;
                break;
            }
        }
        c.NextOnEntity = null;
        RefreshLive(c);
    }

    internal void RegisterBody(RigidBody body) => bodies.Add(body);
    internal void UnregisterBody(RigidBody body) => bodies.Remove(body);

    // ---- the live list ----

    /// <summary>An entity's active state changed: its colliders join or leave the live list.</summary>
    internal void RefreshColliders(Entity entity)
    {
        for (Collider? c = entity.FirstCollider; c != null; c = c.NextOnEntity) RefreshLive(c);
    }

    /// <summary>Puts a collider on the live list or takes it off, by whether it takes part now.</summary>
    internal void RefreshLive(Collider c)
    {
        bool takesPart = c.PhysicsId >= 0 && c.Enabled && !c.IsDestroyed && c.Entity.ActiveInHierarchy;
        if (takesPart == c.LiveIndex >= 0) return;
        if (takesPart)
        {
            if (liveCount == live.Length) Array.Resize(ref live, live.Length * 2);
            c.LiveIndex = liveCount;
            live[liveCount++] = c;
                Queue(c);
        }
        else
        {
            Unfile(c);
            int index = c.LiveIndex;
            Collider last = live[--liveCount];
            live[index] = last;
            last.LiveIndex = index;
            live[liveCount] = null!;
            c.LiveIndex = -1;
        }
    }

    /// <summary>
    /// A transform of an entity with colliders changed. A collider that only turned about its own
    /// centre, or only went up or down, keeps its grid cells (they are filed by a sphere that turning
    /// doesn't change, over the ground plane) and only works out its shape again when a query meets
    /// it; any other is filed again before the next query.
    /// </summary>
    internal void Moved(Entity entity, PoseChange change)
    {
        for (Collider? c = entity.FirstCollider; c != null; c = c.NextOnEntity)
        {
            if (c.LiveIndex < 0) continue;
            bool keepsCells = change == PoseChange.Raised || (change == PoseChange.Turned && c.Center == Vector3.Zero);
            if (keepsCells) c.ShapeStale = true;
            else Queue(c);
        }
    }

    internal void Reshaped(Collider c)
    {
        if (c.LiveIndex >= 0) Queue(c);
    }

    private void Queue(Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        moved.Add(c);
    }

    /// <summary>
    /// Brings the live colliders' shapes and grid cells up to date: those whose transform moved or
    /// whose shape settings changed were queued as it happened.
    /// </summary>
    private void Refresh()
    {
        for (int i = 0; i < moved.Count; i++)
        {
            Collider c = moved[i];
            c.Queued = false;
            if (c.LiveIndex < 0) continue;
            c.ShapeStale = true;
            File(c);
        }
        moved.Clear();
    }

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v * (1f / CellSize), -1e9f, 1e9f));

    private static int[] NewBuckets()
    {
        var heads = new int[BucketCount];
        Array.Fill(heads, -1);
        return heads;
    }

    /// <summary>The collider's world shape and bounds as they are now, worked out once after each change.</summary>
    private static ref readonly WorldShape Shape(Collider c)
    {
        if (c.ShapeStale)
        {
            c.CachedShape = c.GetWorldShape();
            c.CachedBounds = c.CachedShape.Bounds;
            c.ShapeStale = false;
        }
        return ref c.CachedShape;
    }

    /// <summary>Files a collider under the cells its filing sphere covers, moving it only when they changed.</summary>
    private void File(Collider c)
    {
        c.FilingSphere(out Vector3 centre, out float radius);
        if (c.Filed && centre.X == c.FiledCentre.X && centre.Z == c.FiledCentre.Z && radius == c.FiledRadius) return; // only turned, or moved up or down
        c.FiledCentre = centre;
        c.FiledRadius = radius;
        Vector3 min = centre - new Vector3(radius), max = centre + new Vector3(radius);
        int minX, minZ, maxX, maxZ;
        if (!float.IsFinite(min.X + min.Z + max.X + max.Z))
        {
            minX = minZ = maxX = maxZ = Collider.LargeCells;
        }
        else
        {
            minX = Cell(min.X - FileMargin);
            minZ = Cell(min.Z - FileMargin);
            maxX = Cell(max.X + FileMargin);
            maxZ = Cell(max.Z + FileMargin);
            if ((long)maxX - minX >= MaxCellSpan || (long)maxZ - minZ >= MaxCellSpan) minX = minZ = maxX = maxZ = Collider.LargeCells;
        }
        if (c.Filed && c.CellMinX == minX && c.CellMinZ == minZ && c.CellMaxX == maxX && c.CellMaxZ == maxZ) return;
        Unfile(c);
        c.CellMinX = minX;
        c.CellMinZ = minZ;
        c.CellMaxX = maxX;
        c.CellMaxZ = maxZ;
        c.Filed = true;
        if (minX == Collider.LargeCells)
        {
            large.Add(c);
            return;
        }
        for (int x = minX; x <= maxX; x++)
        {
            for (int z = minZ; z <= maxZ; z++)
            {
                int node = NewNode();
                int bucket = Bucket(x, z);
                nodeCollider[node] = c;
                nodeNext[node] = bucketHead[bucket];
                bucketHead[bucket] = node;
            }
        }
        if (!anyFiled)
        {
            anyFiled = true;
            (filedMinX, filedMinZ, filedMaxX, filedMaxZ) = (minX, minZ, maxX, maxZ);
        }
        else
        {
            filedMinX = Math.Min(filedMinX, minX);
            filedMinZ = Math.Min(filedMinZ, minZ);
            filedMaxX = Math.Max(filedMaxX, maxX);
            filedMaxZ = Math.Max(filedMaxZ, maxZ);
        }
    }

    private void Unfile(Collider c)
    {
        if (!c.Filed) return;
        c.Filed = false;
        if (c.CellMinX == Collider.LargeCells)
        {
            large.Remove(c);
            return;
        }
        for (int x = c.CellMinX; x <= c.CellMaxX; x++)
        {
            for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
            {
                // One node per cell: take the first one of this collider out of the cell's bucket.
                int bucket = Bucket(x, z);
                int previous = -1;
                for (int node = bucketHead[bucket]; node >= 0; previous = node, node = nodeNext[node])
                {
                    if (nodeCollider[node] != c) continue;
                    if (previous < 0) bucketHead[bucket] = nodeNext[node];
                    else nodeNext[previous] = nodeNext[node];
                    nodeCollider[node] = null;
                    nodeNext[node] = freeNode;
                    freeNode = node;
                    break;
                }
            }
        }
    }

    private void GrowNodes(int atLeast)
    {
        int old = nodeNext.Length;
        int size = Math.Max(Math.Max(256, old * 2), atLeast);
        Array.Resize(ref nodeNext, size);
        Array.Resize(ref nodeCollider, size);
        for (int i = size - 1; i >= old; i--)
        {
            nodeNext[i] = freeNode;
            freeNode = i;
        }
    }

    /// <summary>Cells share a fixed number of buckets; a bucket may hold colliders of several cells, which the bounds tests sort out.</summary>
    private static int Bucket(int x, int z) => ((x * 73856093) ^ (z * 19349663)) & (BucketCount - 1);

    private int NewNode()
    {
        if (freeNode < 0) GrowNodes(nodeNext.Length + 1);
        int node = freeNode;
        freeNode = nodeNext[node];
        return node;
    }

    // ---- ray casts ----

    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/>, triggers included.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerTable.Everything)
    {
        hit = default;
        float lenSq = direction.LengthSquared();
        if (lenSq < 1e-12f || maxDistance <= 0f) return false;
        Vector3 dir = direction / MathF.Sqrt(lenSq);
        return UseBroadPhase ? RaycastBroad(origin, dir, maxDistance, layerMask, out hit) : RaycastAll(origin, dir, maxDistance, layerMask, out hit);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerTable.Everything) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    private bool RaycastAll(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (!Takes(c, layerMask)) continue;
            WorldShape shape = c.GetWorldShape();
            if (!shape.Bounds.IntersectsRay(origin, dir, best)) continue;
            if (!shape.Raycast(origin, dir, best, out float distance, out Vector3 normal)) continue;
            if (found && distance >= best) continue;
            best = distance;
            found = true;
            hit = new RaycastHit { Collider = c, Distance = distance, Point = origin + dir * distance, Normal = normal };
        }
        return found;
    }

    /// <summary>The state of one broad-phase ray while it walks the grid.</summary>
    private struct RayWalk
    {
        public Vector3 Origin, Dir;
        public int Mask, Stamp;
        public float Best;
        public bool Found;
        public RaycastHit Hit;
        /// <summary>Triggers are passed over.</summary>
        public bool SolidOnly;
        /// <summary>Colliders on this transform or below it are passed over.</summary>
        public Transform? Exclude;
    }

    private bool RaycastBroad(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, out RaycastHit hit)
    {
        Refresh();
        var ray = new RayWalk { Origin = origin, Dir = dir, Mask = layerMask, Stamp = ++visitStamp, Best = maxDistance };
        for (int i = 0; i < large.Count; i++) TryRay(large[i], ref ray);
        if (anyFiled) WalkCells(ref ray);
        hit = ray.Hit;
        return ray.Found;
    }

    /// <summary>Visits the cells the ray crosses in the ground plane, nearest first, until they lie beyond the best hit.</summary>
    private void WalkCells(ref RayWalk ray)
    {
        // The stretch of the ray over the filed cells.
        float tEnter = 0f, tExit = float.PositiveInfinity;
        if (!Slab(ray.Origin.X, ray.Dir.X, filedMinX * CellSize, (filedMaxX + 1) * CellSize, ref tEnter, ref tExit)) return;
        if (!Slab(ray.Origin.Z, ray.Dir.Z, filedMinZ * CellSize, (filedMaxZ + 1) * CellSize, ref tEnter, ref tExit)) return;
        if (tEnter > Slack(ray.Best)) return;

        Vector3 start = ray.Origin + ray.Dir * tEnter;
        int x = Math.Clamp(Cell(start.X), filedMinX, filedMaxX);
        int z = Math.Clamp(Cell(start.Z), filedMinZ, filedMaxZ);
        int stepX = ray.Dir.X > 0f ? 1 : ray.Dir.X < 0f ? -1 : 0;
        int stepZ = ray.Dir.Z > 0f ? 1 : ray.Dir.Z < 0f ? -1 : 0;
        float nextX = stepX == 0 ? float.PositiveInfinity : ((stepX > 0 ? x + 1 : x) * CellSize - ray.Origin.X) / ray.Dir.X;
        float nextZ = stepZ == 0 ? float.PositiveInfinity : ((stepZ > 0 ? z + 1 : z) * CellSize - ray.Origin.Z) / ray.Dir.Z;
        float deltaX = stepX == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(ray.Dir.X);
        float deltaZ = stepZ == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(ray.Dir.Z);
        while (true)
        {
            for (int node = bucketHead[Bucket(x, z)]; node >= 0; node = nodeNext[node]) TryRay(nodeCollider[node]!, ref ray);
            // The next cell starts where the ray leaves this one.
            float leave = MathF.Min(nextX, nextZ);
            if (float.IsPositiveInfinity(leave) || leave > tExit || leave > Slack(ray.Best)) return;
            if (nextX <= nextZ)
            {
                x += stepX;
                nextX += deltaX;
                if (x < filedMinX || x > filedMaxX) return;
            }
            else
            {
                z += stepZ;
                nextZ += deltaZ;
                if (z < filedMinZ || z > filedMaxZ) return;
            }
        }
    }

    /// <summary>A distance a little beyond <paramref name="d"/>: cells and bounds that start within it are still looked at.</summary>
    private static float Slack(float d) => d + 0.05f + MathF.Abs(d) * 1e-5f;

    private static bool Slab(float o, float d, float min, float max, ref float tEnter, ref float tExit)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float t1 = (min - o) / d, t2 = (max - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tEnter) tEnter = t1;
        if (t2 < tExit) tExit = t2;
        return tEnter <= tExit;
    }

    private static void TryRay(Collider c, ref RayWalk ray)
    {
        if (c.VisitStamp == ray.Stamp) return;
        c.VisitStamp = ray.Stamp;
        if ((ray.Mask & (1 << c.Entity.Layer)) == 0) return;
        if (ray.SolidOnly && c.isTrigger) return;
        Shape(c);
        if (!c.CachedBounds.IntersectsRay(ray.Origin, ray.Dir, Slack(ray.Best))) return;
        if (ray.Exclude != null && c.Transform.IsChildOf(ray.Exclude)) return;
        if (!c.CachedShape.Raycast(ray.Origin, ray.Dir, ray.Best, out float distance, out Vector3 normal)) return;
        if (ray.Found && (distance > ray.Best || (distance == ray.Best && c.Order > ray.Hit.Collider.Order))) return;
        ray.Best = distance;
        ray.Found = true;
        ray.Hit = new RaycastHit { Collider = c, Distance = distance, Point = ray.Origin + ray.Dir * distance, Normal = normal };
    }

    // ---- overlaps ----

    /// <summary>
    /// Adds the colliders that overlap a sphere to <paramref name="results"/>, in registration order.
    /// The game asks no such question; the broad-phase checks probe the grid with it.
    /// </summary>
    internal int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerTable.Everything)
    {
        WorldShape probe = WorldShape.Sphere(center, radius);
        int before = results.Count;
        if (!UseBroadPhase)
        {
            for (int i = 0; i < colliders.Count; i++)
            {
                Collider c = colliders[i];
                if (Takes(c, layerMask) && c.GetWorldShape().Overlaps(probe)) results.Add(c);
            }
            return results.Count - before;
        }
        Refresh();
        Gather(probe.Bounds);
        for (int i = 0; i < candidates.Count; i++)
        {
            Collider c = candidates[i];
            if ((layerMask & (1 << c.Entity.Layer)) != 0 && Shape(c).Overlaps(probe)) results.Add(c);
        }
        candidates.Clear();
        return results.Count - before;
    }

    public static bool Overlap(Collider a, Collider b) => a.GetWorldShape().Overlaps(b.GetWorldShape());

    /// <summary>The live colliders whose bounds may meet <paramref name="box"/>, in registration order, into <see cref="candidates"/>.</summary>
    private void Gather(Bounds box, long afterOrder = -1)
    {
        candidates.Clear();
        int stamp = ++visitStamp;
        Vector3 min = box.Min, max = box.Max;
        bool finite = float.IsFinite(min.X + min.Z + max.X + max.Z);
        int minX = 0, minZ = 0, maxX = -1, maxZ = -1;
        if (finite && anyFiled)
        {
            minX = Math.Max(Cell(min.X - FileMargin), filedMinX);
            minZ = Math.Max(Cell(min.Z - FileMargin), filedMinZ);
            maxX = Math.Min(Cell(max.X + FileMargin), filedMaxX);
            maxZ = Math.Min(Cell(max.Z + FileMargin), filedMaxZ);
        }
        if (maxX < minX || maxZ < minZ) (minX, maxX) = (0, -1);
        if (!finite || ((long)maxX - minX + 1) * ((long)maxZ - minZ + 1) > MaxOverlapCells)
        {
            for (int i = 0; i < liveCount; i++) Consider(live[i], box, stamp, afterOrder);
        }
        else
        {
            for (int i = 0; i < large.Count; i++) Consider(large[i], box, stamp, afterOrder);
            for (int x = minX; x <= maxX; x++)
            {
                for (int z = minZ; z <= maxZ; z++)
                {
                    for (int node = bucketHead[Bucket(x, z)]; node >= 0; node = nodeNext[node]) Consider(nodeCollider[node]!, box, stamp, afterOrder);
                }
            }
        }
        SortByOrder(candidates);
    }

    /// <summary>In place and without allocating (List.Sort with a comparer builds a delegate each call).</summary>
    private static void SortByOrder(List<Collider> list)
    {
        int n = list.Count;
        if (n <= 24)
        {
            for (int i = 1; i < n; i++)
            {
                Collider item = list[i];
                int j = i - 1;
                while (j >= 0 && list[j].Order > item.Order)
                {
                    list[j + 1] = list[j];
                    j--;
                }
                list[j + 1] = item;
            }
            return;
        }
        for (int start = n / 2 - 1; start >= 0; start--) SiftDown(list, start, n);
        for (int end = n - 1; end > 0; end--)
        {
            (list[0], list[end]) = (list[end], list[0]);
            SiftDown(list, 0, end);
        }
    }

    private static void SiftDown(List<Collider> list, int root, int count)
    {
        while (true)
        {
            int child = root * 2 + 1;
            if (child >= count) return;
            if (child + 1 < count && list[child + 1].Order > list[child].Order) child++;
            if (list[root].Order >= list[child].Order) return;
            (list[root], list[child]) = (list[child], list[root]);
            root = child;
        }
    }

    private void Consider(Collider c, Bounds box, int stamp, long afterOrder)
    {
        if (c.VisitStamp == stamp) return;
        c.VisitStamp = stamp;
        if (c.Order <= afterOrder) return;
        Shape(c);
        if (!c.CachedBounds.Intersects(box)) return;
        candidates.Add(c);
    }

    private static bool Takes(Collider c, int layerMask) =>
        c.Enabled && !c.IsDestroyed && c.Entity.ActiveInHierarchy && (layerMask & (1 << c.Entity.Layer)) != 0;

    // ---- moving bodies ----

    /// <summary>The pull of gravity on bodies that use it, units per second squared.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>How far above its position a moving body looks for the ground it rests on.</summary>
    private const float RestProbe = 0.5f;

    /// <summary>
    /// Moves every body that is not kinematic by its velocity over one step. A body moving down stops
    /// on the first solid collider (not a trigger, not its own) under its position, and its downward
    /// speed is gone; it climbs a rise of less than <see cref="RestProbe"/> per step.
    /// </summary>
    internal void MoveBodies(float dt)
    {
        for (int b = 0; b < bodies.Count; b++)
        {
            RigidBody body = bodies[b];
            if (body.isKinematic || body.IsDestroyed || !body.Enabled || !body.Entity.ActiveInHierarchy) continue;
            if (body.useGravity) body.velocity += Gravity * dt;
            if (body.velocity == Vector3.Zero) continue;
            Transform t = body.Entity.Transform;
            Vector3 from = t.Position;
            Vector3 to = from + body.velocity * dt;
            if (body.velocity.Y <= 0f && GroundBelow(t, new Vector3(to.X, from.Y + RestProbe, to.Z), from.Y - to.Y + RestProbe, out float ground) && to.Y <= ground)
            {
                to.Y = ground;
                body.velocity.Y = 0f;
            }
            t.Position = to;
        }
    }

    /// <summary>
    /// The height of the nearest solid collider (not a trigger, not part of <paramref name="bodyRoot"/> when there is one)
    /// straight below <paramref name="origin"/> within <paramref name="length"/>.
    /// </summary>
    internal bool GroundBelow(Transform? bodyRoot, Vector3 origin, float length, out float ground)
    {
        ground = float.NegativeInfinity;
        if (!(length > 0f)) return false;
        Vector3 down = -Vector3.UnitY;
        float best;
        bool found;
        if (UseBroadPhase)
        {
            Refresh();
            var ray = new RayWalk { Origin = origin, Dir = down, Mask = LayerTable.Everything, Stamp = ++visitStamp, Best = length, SolidOnly = true, Exclude = bodyRoot };
            for (int i = 0; i < large.Count; i++) TryRay(large[i], ref ray);
            if (anyFiled) WalkCells(ref ray);
            best = ray.Best;
            found = ray.Found;
        }
        else
        {
            best = length;
            found = false;
            for (int i = 0; i < colliders.Count; i++)
            {
                Collider c = colliders[i];
                if (c.isTrigger || !Takes(c, LayerTable.Everything)) continue;
                WorldShape shape = c.GetWorldShape();
                if (!shape.Bounds.IntersectsRay(origin, down, best)) continue;
                if (bodyRoot != null && c.Transform.IsChildOf(bodyRoot)) continue;
                if (!shape.Raycast(origin, down, best, out float distance, out _)) continue;
                best = distance;
                found = true;
            }
        }
        if (found) ground = origin.Y - best;
        return found;
    }

    // ---- triggers ----

    /// <summary>Finds the overlaps of this step and sends trigger enter and exit calls.</summary>
    internal void DispatchTriggers()
    {
        (previousContacts, contacts) = (contacts, previousContacts);
        contacts.Clear();
        for (int b = 0; b < bodies.Count; b++)
        {
            RigidBody body = bodies[b];
            if (body.IsDestroyed || !body.Entity.ActiveInHierarchy) continue;
            bodyColliders.Clear();
            body.Entity.GetComponentsInChildren(bodyColliders);
            for (int i = 0; i < bodyColliders.Count; i++)
            {
                Collider mine = bodyColliders[i];
                if (!Takes(mine, LayerTable.Everything)) continue;
                if (UseBroadPhase) FindContactsBroad(mine, body.Entity.Transform);
                else FindContactsAll(mine, body.Entity.Transform);
            }
        }

        // Contacts that ended: both colliders must still take part to hear of it.
        endedContacts.Clear();
        foreach (long key in previousContacts)
        {
            if (!contacts.Contains(key)) endedContacts.Add(key);
        }
        for (int i = 0; i < endedContacts.Count; i++)
        {
            Split(endedContacts[i], out Collider? x, out Collider? y);
            if (x == null || y == null || !Takes(x, LayerTable.Everything) || !Takes(y, LayerTable.Everything)) continue;
            Send(x, y, enter: false);
            Send(y, x, enter: false);
        }
    }

    private void FindContactsAll(Collider mine, Transform bodyRoot)
    {
        WorldShape myShape = mine.GetWorldShape();
        Bounds myBounds = myShape.Bounds;
        for (int j = 0; j < colliders.Count; j++)
        {
            Collider other = colliders[j];
            if (other == mine || (!mine.isTrigger && !other.isTrigger)) continue;
            if (!Takes(other, LayerTable.Everything)) continue;
            WorldShape otherShape = other.GetWorldShape();
            if (!myBounds.Intersects(otherShape.Bounds)) continue;
            if (other.Transform.IsChildOf(bodyRoot)) continue; // the body's own parts
            if (!myShape.Overlaps(otherShape)) continue;
            Touch(mine, other);
        }
    }

    /// <summary>
    /// The colliders near <paramref name="mine"/> in registration order. A trigger call may move,
    /// enable or disable colliders, so after one the rest are gathered again as they are now.
    /// </summary>
    private void FindContactsBroad(Collider mine, Transform bodyRoot)
    {
        WorldShape myShape = mine.GetWorldShape();
        Bounds myBounds = myShape.Bounds;
        Refresh();
        Gather(myBounds);
        int i = 0;
        while (i < candidates.Count)
        {
            Collider other = candidates[i++];
            if (other == mine || (!mine.isTrigger && !other.isTrigger)) continue;
            if (!Takes(other, LayerTable.Everything)) continue;
            WorldShape otherShape = Shape(other);
            if (!myBounds.Intersects(otherShape.Bounds)) continue;
            if (other.Transform.IsChildOf(bodyRoot)) continue; // the body's own parts
            if (!myShape.Overlaps(otherShape)) continue;
            if (!Touch(mine, other)) continue;
            Refresh();
            Gather(myBounds, afterOrder: other.Order);
            i = 0;
        }
        candidates.Clear();
    }

    /// <summary>Records the contact of this step; true when it is new and enter calls were sent.</summary>
    private bool Touch(Collider mine, Collider other)
    {
        long key = Key(mine, other);
        if (!contacts.Add(key)) return false;
        if (previousContacts.Contains(key)) return false;
        Send(mine, other, enter: true);
        Send(other, mine, enter: true);
        return true;
    }

    private static long Key(Collider a, Collider b)
    {
        int x = Math.Min(a.PhysicsId, b.PhysicsId), y = Math.Max(a.PhysicsId, b.PhysicsId);
        return ((long)x << 32) | (uint)y;
    }

    private void Split(long key, out Collider? x, out Collider? y)
    {
        int ix = (int)(key >> 32), iy = (int)(key & 0xffffffff);
        x = ix < byId.Count ? byId[ix] : null;
        y = iy < byId.Count ? byId[iy] : null;
    }

    /// <summary>Tells every component of the collider's entity about the other collider.</summary>
    private void Send(Collider receiver, Collider other, bool enter)
    {
        var list = receiver.Entity.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.IsDestroyed) continue;
            try
            {
                if (enter) c.CallTriggerEnter(other);
                else c.CallTriggerExit(other);
            }
            catch (Exception ex)
            {
                world.Log.Error($"{c.GetType().Name} on '{c.Entity.Name}' failed in {(enter ? "OnTriggerEnter" : "OnTriggerExit")}: {ex.Message}");
            }
        }
    }
}
