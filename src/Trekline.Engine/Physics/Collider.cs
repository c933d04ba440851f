using System.Numerics;

namespace Trekline.Engine;

/// <summary>
/// A collision shape on an entity. A trigger reports overlaps (enter and exit) instead of blocking;
/// ray casts hit triggers too.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>The shape reports overlaps instead of blocking.</summary>
    public bool isTrigger;

    [SettingRange(-100000, 100000)]
    [Serialized] private Vector3 center;

    /// <summary>Centre of the shape in the entity's own axes.</summary>
    public Vector3 Center
    {
        get => center;
        set => SetShape(ref center, value);
    }

    internal int PhysicsId { get; set; } = -1;

    // ---- kept by the physics world's broad phase ----

    /// <summary>When it was registered: queries that meet two colliders at the same distance keep the earlier one.</summary>
    internal long Order;

    /// <summary>Its place in the dense list of live colliders, or -1 while it takes no part.</summary>
    internal int LiveIndex = -1;

    /// <summary>The next registered collider of the same entity.</summary>
    internal Collider? NextOnEntity;

    /// <summary>Waiting on the physics world's list of colliders whose shape must be worked out again.</summary>
    internal bool Queued;

    /// <summary>The world shape and its bounds, worked out when a query first needs them after a change.</summary>
    internal WorldShape CachedShape;
    internal Bounds CachedBounds;
    internal bool ShapeStale = true;

    /// <summary>The grid cells it is filed under (inclusive), or <see cref="LargeCells"/> when it is on the list of large ones.</summary>
    internal int CellMinX, CellMinZ, CellMaxX, CellMaxZ;
    internal bool Filed;
    internal Vector3 FiledCentre;
    internal float FiledRadius;
    internal int VisitStamp;

    internal const int LargeCells = int.MinValue;

    /// <summary>
    /// A sphere around the shape that turning the entity doesn't change: the grid files colliders
    /// by it, so a collider that only turns stays in its cells.
    /// </summary>
    internal abstract void FilingSphere(out Vector3 centre, out float radius);

    /// <summary>A setting of the shape changed: a live collider's shape is worked out again before the next query.</summary>
    private protected void ShapeChanged()
    {
        if (LiveIndex >= 0) EntityOrNull?.World?.Physics.Reshaped(this);
    }

    /// <summary>Sets a setting of the shape; a change reshapes a live collider, the same value does nothing.</summary>
    private protected void SetShape<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        ShapeChanged();
    }

    internal override void EnabledFlagChanged()
    {
        Entity? e = EntityOrNull;
        if (e?.World != null && PhysicsId >= 0) e.World.Physics.RefreshLive(this);
    }

    /// <summary>The rigid body that carries this collider (on the entity or an ancestor), if any.</summary>
    public RigidBody? AttachedBody => Entity.GetComponentInParent<RigidBody>();

    /// <summary>A world-space axis-aligned box around the shape.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>The shape in world space, for overlap and ray tests.</summary>
    internal abstract WorldShape GetWorldShape();

    internal override void AttachToWorld(World world) => world.Physics.Register(this);

    internal override void DetachFromWorld(World world) => world.Physics.Unregister(this);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!GetWorldShape().Raycast(origin, direction, maxDistance, out float distance, out Vector3 normal)) return false;
        hit = new RaycastHit { Collider = this, Distance = distance, Point = origin + direction * distance, Normal = normal };
        return true;
    }

    /// <summary>The point of the shape nearest to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => GetWorldShape().ClosestPoint(point);
}
