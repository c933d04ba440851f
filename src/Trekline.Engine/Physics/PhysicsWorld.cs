using System.Numerics;

namespace Trekline.Engine;

/// <summary>
/// Ray casts and trigger overlaps over the colliders of a world. Queries read the current
/// transforms. Overlaps are looked for at every fixed step between the colliders carried by a
/// rigid body and every other collider, where at least one of the two is a trigger.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World world;
    private readonly List<Collider> colliders = new();
    private readonly List<Collider?> byId = new();
    private readonly Stack<int> freeIds = new();
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> bodyColliders = new();
    private HashSet<long> contacts = new();
    private HashSet<long> previousContacts = new();
    private readonly List<long> endedContacts = new();

    internal PhysicsWorld(World world) => this.world = world;

    public int ColliderCount => colliders.Count;
    public int ContactCount => previousContacts.Count;

    internal void Register(Collider c)
    {
        int id = freeIds.Count > 0 ? freeIds.Pop() : byId.Count;
        if (id == byId.Count) byId.Add(c);
        else byId[id] = c;
        c.PhysicsId = id;
        colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.PhysicsId < 0) return;
        byId[c.PhysicsId] = null;
        freeIds.Push(c.PhysicsId);
        c.PhysicsId = -1;
        colliders.Remove(c);
    }

    internal void RegisterBody(RigidBody body) => bodies.Add(body);
    internal void UnregisterBody(RigidBody body) => bodies.Remove(body);

    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/>, triggers included.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerTable.Everything)
    {
        hit = default;
        float lenSq = direction.LengthSquared();
        if (lenSq < 1e-12f || maxDistance <= 0f) return false;
        Vector3 dir = direction / MathF.Sqrt(lenSq);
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

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerTable.Everything) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Adds the colliders that overlap a sphere to <paramref name="results"/>.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerTable.Everything)
    {
        WorldShape probe = WorldShape.Sphere(center, radius);
        int before = results.Count;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (Takes(c, layerMask) && c.GetWorldShape().Overlaps(probe)) results.Add(c);
        }
        return results.Count - before;
    }

    public static bool Overlap(Collider a, Collider b) => a.GetWorldShape().Overlaps(b.GetWorldShape());

    private static bool Takes(Collider c, int layerMask) =>
        c.Enabled && !c.IsDestroyed && c.Entity.ActiveInHierarchy && (layerMask & (1 << c.Entity.Layer)) != 0;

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

    private bool GroundBelow(Transform bodyRoot, Vector3 origin, float length, out float ground)
    {
        ground = float.NegativeInfinity;
        float best = length;
        bool found = false;
        Vector3 down = -Vector3.UnitY;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (c.isTrigger || !Takes(c, LayerTable.Everything)) continue;
            WorldShape shape = c.GetWorldShape();
            if (!shape.Bounds.IntersectsRay(origin, down, best)) continue;
            if (c.Transform.IsChildOf(bodyRoot)) continue;
            if (!shape.Raycast(origin, down, best, out float distance, out _)) continue;
            best = distance;
            found = true;
        }
        if (found) ground = origin.Y - best;
        return found;
    }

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
                FindContacts(mine, body.Entity.Transform);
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

    private void FindContacts(Collider mine, Transform bodyRoot)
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
            long key = Key(mine, other);
            if (!contacts.Add(key)) continue;
            if (previousContacts.Contains(key)) continue;
            Send(mine, other, enter: true);
            Send(other, mine, enter: true);
        }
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
