/*
 * Places one box, sphere or capsule in world space and answers bounds, closest-point, overlap and
 * ray queries on it. One set of fields serves all three kinds, so the factories decide what a and
 * b mean and each query switches on kind. Overlaps rejects by bounds, orders the pair by kind and
 * then picks a test for that pair. Raycast normalises the direction before handing over to the ray
 * test for the kind. The fields are fixed at construction, so queries leave nothing behind for one
 * another.
 */
using System.Numerics;

namespace Trekline.Engine;

/// <summary>
/// Overlaps compares these values numerically to order a pair, so moving or inserting a member
/// changes which of its cases are reached.
/// </summary>
internal enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>A collider's shape placed in the world: an oriented box, a sphere or a capsule.</summary>
internal readonly struct WorldShape
{
    private readonly ShapeKind kind;
    private readonly Vector3 a;          // box or sphere centre; capsule segment start
    private readonly Vector3 b;          // box half extents; capsule segment end
    private readonly Quaternion rotation;
    private readonly float radius;

    private WorldShape(ShapeKind kind, Vector3 a, Vector3 b, Quaternion rotation, float radius)
    {
        this.kind = kind;
        this.a = a;
        this.b = b;
        this.rotation = rotation;
        this.radius = radius;
    }

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents) =>
        new(ShapeKind.Box, center, halfExtents, rotation, 0f);

    public static WorldShape Sphere(Vector3 center, float radius) =>
        new(ShapeKind.Sphere, center, center, Quaternion.Identity, radius);

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius) =>
        new(ShapeKind.Capsule, p0, p1, Quaternion.Identity, radius);

    public ShapeKind Kind => kind;

    public Bounds Bounds
    {
        get
        {
            switch (kind)
            {
                case ShapeKind.Box:
                {
                    // The box's turned axes are the rows of its rotation matrix.
                    Matrix4x4 m = Matrix4x4.CreateFromQuaternion(rotation);
                    // Each turned axis adds its absolute reach along X, Y and Z. Half extents (2,
                    // 1, 1) turned 90 degrees about Z sum to (1, 2, 1), giving a full size of (2,
                    // 4, 2).
                    Vector3 ax = Vector3.Abs(new Vector3(m.M11, m.M12, m.M13)) * b.X;
                    Vector3 ay = Vector3.Abs(new Vector3(m.M21, m.M22, m.M23)) * b.Y;
                    Vector3 az = Vector3.Abs(new Vector3(m.M31, m.M32, m.M33)) * b.Z;
                    return new Bounds(a, (ax + ay + az) * 2f);
                }
                case ShapeKind.Sphere:
                    return new Bounds(a, new Vector3(radius * 2f));
                default:
                {
                    Vector3 r = new(radius);
                    // Min and Max make the result independent of which way the segment runs; the
                    // radius then pads it to enclose the round ends.
                    return Bounds.FromMinMax(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
                }
            }
        }
    }

    /// <summary>
    /// A point inside the shape counts as its own closest point, up to rounding for a box, so the
    /// distance from p to the result is zero there.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 p)
    {
        switch (kind)
        {
            case ShapeKind.Box:
            {
                Quaternion inv = Quaternion.Inverse(rotation);
                // In the box's own frame the nearest point is a per-axis clamp to the half
                // extents; the result is then turned back and moved to the centre.
                Vector3 local = Vector3.Transform(p - a, inv);
                Vector3 clamped = Vector3.Clamp(local, -b, b);
                return a + Vector3.Transform(clamped, rotation);
            }
            case ShapeKind.Sphere:
            {
                Vector3 d = p - a;
                float len = d.Length();
                // The inside test comes first, which also keeps a point at the centre from being
                // divided by a zero length. With radius 1 at the origin, (3, 0, 0) gives (1, 0,
                // 0).
                return len <= radius ? p : a + d / len * radius;
            }
            default:
            {
                Vector3 onSegment = ClosestOnSegment(a, b, p);
                Vector3 d = p - onSegment;
                float len = d.Length();
                return len <= radius ? p : onSegment + d / len * radius;
            }
        }
    }

    public bool Overlaps(in WorldShape other)
    {
        if (!Bounds.Intersects(other.Bounds)) return false;
        // Swapping leaves six pairings to handle instead of nine. The swapped call has the smaller
        // kind first, so it cannot swap again.
        if (kind > other.kind) return other.Overlaps(this);
        // Now kind <= other.kind: Box < Sphere < Capsule.
        switch (kind)
        {
            case ShapeKind.Box when other.kind == ShapeKind.Box:
                return BoxBox(this, other);
            case ShapeKind.Box when other.kind == ShapeKind.Sphere:
                // Squared distances avoid a square root, and <= makes exact touching count as
                // overlap.
                return Vector3.DistanceSquared(ClosestPoint(other.a), other.a) <= other.radius * other.radius;
            case ShapeKind.Box:
                return SegmentBoxDistanceSquared(other.a, other.b) <= other.radius * other.radius;
            case ShapeKind.Sphere when other.kind == ShapeKind.Sphere:
            {
                float r = radius + other.radius;
                return Vector3.DistanceSquared(a, other.a) <= r * r;
            }
            case ShapeKind.Sphere:
            {
                float r = radius + other.radius;
                // A capsule is the set of points within its radius of a segment, so this is a
                // point-to-segment distance against the summed radii: 0.5 and 1 meet at a squared
                // distance of 2.25.
                return Vector3.DistanceSquared(ClosestOnSegment(other.a, other.b, a), a) <= r * r;
            }
            default:
            {
                float r = radius + other.radius;
                return SegmentSegmentDistanceSquared(a, b, other.a, other.b) <= r * r;
            }
        }
    }

    /// <summary>Ray test; a ray starting inside the shape does not hit it.</summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        float len = dir.Length();
        if (len < 1e-9f) return false;
        // The ray tests need a unit direction: their t is then a world distance comparable with
        // maxDistance, and RaySphere can leave out the squared-length factor.
        dir /= len;
        switch (kind)
        {
            case ShapeKind.Box:
                return RayBox(origin, dir, maxDistance, out distance, out normal);
            case ShapeKind.Sphere:
                if (!RaySphere(origin, dir, a, radius, out distance)) return false;
                if (distance > maxDistance) return false;
                normal = Vector3.Normalize(origin + dir * distance - a);
                return true;
            default:
                return RayCapsule(origin, dir, maxDistance, out distance, out normal);
        }
    }

    /// <summary>
    /// Clips the ray against three pairs of parallel faces in the box's frame; it hits if the
    /// latest entry is no later than the earliest exit. Half extents of 1 with a ray from (-3, 0,
    /// 0) along +X enter at 2 and leave at 4, so the distance is 2 and the normal -X.
    /// </summary>
    private bool RayBox(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        Quaternion inv = Quaternion.Inverse(rotation);
        Vector3 o = Vector3.Transform(origin - a, inv);
        Vector3 d = Vector3.Transform(dir, inv);
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], e = b[axis];
            if (MathF.Abs(da) < 1e-9f)
            {
                // A ray parallel to this pair of faces never crosses them, so it misses if it
                // starts outside them and otherwise puts no limit on the interval.
                if (oa < -e || oa > e) return false;
                continue;
            }
            float t1 = (-e - oa) / da, t2 = (e - oa) / da;
            float sign = -1f;
            // A negative direction reaches the positive face first, so the times swap and the
            // entry normal points along the positive axis.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tMin) { tMin = t1; enterAxis = axis; enterSign = sign; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (tMin < 0f || enterAxis < 0 || tMin > maxDistance) return false; // inside, or behind the ray
        distance = tMin;
        Vector3 localNormal = Vector3.Zero;
        localNormal[enterAxis] = enterSign;
        normal = Vector3.Transform(localNormal, rotation);
        return true;
    }

    /// <summary>
    /// Takes the nearest of up to three entries: the side of the cylinder and a full sphere at each
    /// end.
    /// </summary>
    private bool RayCapsule(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        // This rejects starts in the middle of the capsule too, which lie outside both end spheres
        // and would otherwise hit one from within.
        if (Vector3.DistanceSquared(ClosestOnSegment(a, b, origin), origin) <= radius * radius) return false;
        float best = float.PositiveInfinity;
        Vector3 bestNormal = Vector3.Zero;
        Vector3 axis = b - a;
        float axisLen = axis.Length();
        if (axisLen > 1e-6f)
        {
            Vector3 n = axis / axisLen;
            Vector3 m = origin - a;
            // Removing the parts along the axis reduces the endless cylinder to a circle, giving a
            // quadratic in t. A ray parallel to the axis has qa near zero and can only hit the end
            // spheres.
            Vector3 dPerp = dir - n * Vector3.Dot(dir, n);
            Vector3 mPerp = m - n * Vector3.Dot(m, n);
            float qa = Vector3.Dot(dPerp, dPerp);
            float qb = 2f * Vector3.Dot(dPerp, mPerp);
            float qc = Vector3.Dot(mPerp, mPerp) - radius * radius;
            float disc = qb * qb - 4f * qa * qc;
            if (qa > 1e-9f && disc >= 0f)
            {
                float t = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                if (t >= 0f)
                {
                    Vector3 p = origin + dir * t;
                    float along = Vector3.Dot(p - a, n);
                    // The cylinder was treated as endless, so a hit counts only between the
                    // segment's ends; beyond them the spheres decide.
                    if (along >= 0f && along <= axisLen)
                    {
                        best = t;
                        bestNormal = Vector3.Normalize(p - (a + n * along));
                    }
                }
            }
        }
        if (RaySphere(origin, dir, a, radius, out float ta) && ta < best) { best = ta; bestNormal = Vector3.Normalize(origin + dir * ta - a); }
        if (RaySphere(origin, dir, b, radius, out float tb) && tb < best) { best = tb; bestNormal = Vector3.Normalize(origin + dir * tb - b); }
        if (best > maxDistance) return false;
        distance = best;
        normal = bestNormal;
        return true;
    }

    /// <summary>
    /// Needs a unit dir. From (-3, 0, 0) along +X at a unit sphere on the origin, bq is -3, cq is 8
    /// and disc is 1, so t is 3 - 1 = 2. A start exactly on the surface counts as inside.
    /// </summary>
    private static bool RaySphere(Vector3 origin, Vector3 dir, Vector3 c, float r, out float t)
    {
        t = 0f;
        Vector3 m = origin - c;
        float bq = Vector3.Dot(m, dir);
        float cq = Vector3.Dot(m, m) - r * r;
        if (cq <= 0f) return false; // inside
        if (bq > 0f) return false;  // pointing away
        float disc = bq * bq - cq;
        if (disc < 0f) return false;
        t = -bq - MathF.Sqrt(disc);
        return t >= 0f;
    }

    private float SegmentBoxDistanceSquared(Vector3 p0, Vector3 p1)
    {
        // Alternating projections between the segment and the box converge on their nearest points.
        Vector3 p = ClosestOnSegment(p0, p1, a);
        Vector3 q = ClosestPoint(p);
        // Each round can only bring the points closer; it stops after six, or sooner once q hardly
        // moves.
        for (int i = 0; i < 6; i++)
        {
            p = ClosestOnSegment(p0, p1, q);
            Vector3 next = ClosestPoint(p);
            if (Vector3.DistanceSquared(next, q) < 1e-10f) { q = next; break; }
            q = next;
        }
        return Vector3.DistanceSquared(p, q);
    }

    /// <summary>
    /// Two boxes are apart exactly when some axis separates their projections. The candidates are
    /// three face normals from each box and the nine cross products of their edges; one gap is
    /// enough to return false.
    /// </summary>
    private static bool BoxBox(in WorldShape x, in WorldShape y)
    {
        Span<Vector3> axesX = stackalloc Vector3[3];
        Span<Vector3> axesY = stackalloc Vector3[3];
        axesX[0] = Vector3.Transform(Vector3.UnitX, x.rotation);
        axesX[1] = Vector3.Transform(Vector3.UnitY, x.rotation);
        axesX[2] = Vector3.Transform(Vector3.UnitZ, x.rotation);
        axesY[0] = Vector3.Transform(Vector3.UnitX, y.rotation);
        axesY[1] = Vector3.Transform(Vector3.UnitY, y.rotation);
        axesY[2] = Vector3.Transform(Vector3.UnitZ, y.rotation);
        Vector3 t = y.a - x.a;
        for (int i = 0; i < 3; i++)
        {
            if (Separated(axesX[i], t, x, y, axesX, axesY)) return false;
            if (Separated(axesY[i], t, x, y, axesX, axesY)) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                Vector3 axis = Vector3.Cross(axesX[i], axesY[j]);
                if (axis.LengthSquared() < 1e-8f) continue; // parallel edges: covered by the face axes
                if (Separated(axis, t, x, y, axesX, axesY)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Compares the centre distance along the axis with both boxes' projected half sizes. The axis
    /// need not be unit length, since its length scales both sides equally. Touching is not
    /// separated.
    /// </summary>
    private static bool Separated(Vector3 axis, Vector3 t, in WorldShape x, in WorldShape y, Span<Vector3> ax, Span<Vector3> ay)
    {
        float rx = x.b.X * MathF.Abs(Vector3.Dot(ax[0], axis)) + x.b.Y * MathF.Abs(Vector3.Dot(ax[1], axis)) + x.b.Z * MathF.Abs(Vector3.Dot(ax[2], axis));
        float ry = y.b.X * MathF.Abs(Vector3.Dot(ay[0], axis)) + y.b.Y * MathF.Abs(Vector3.Dot(ay[1], axis)) + y.b.Z * MathF.Abs(Vector3.Dot(ay[2], axis));
        return MathF.Abs(Vector3.Dot(t, axis)) > rx + ry;
    }

    internal static Vector3 ClosestOnSegment(Vector3 p0, Vector3 p1, Vector3 p)
    {
        Vector3 d = p1 - p0;
        float lenSq = d.LengthSquared();
        // A segment of almost no length is treated as a point, avoiding a division by near zero.
        if (lenSq < 1e-12f) return p0;
        float t = Math.Clamp(Vector3.Dot(p - p0, d) / lenSq, 0f, 1f);
        return p0 + d * t;
    }

    /// <summary>
    /// Finds the parameters s and t of the nearest points, each kept in 0 to 1, with separate
    /// branches for segments that shrink to a point so that neither a nor e is divided by when near
    /// zero.
    /// </summary>
    internal static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return Vector3.DistanceSquared(p1, p2);
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments have denom near zero and many equally near pairs, so s starts
                // at 0 and t follows from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the second point, so s must be solved again for that end. For
                // (0,0,0)-(2,0,0) and (3,1,0)-(3,3,0), t is -0.5 and becomes 0, s stays 1, and the
                // squared distance is 2.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }
}
