/*
 * Keeps a box as centre and half extents, so the overlap and point tests compare centre distances
 * with extents on each axis, and touching faces count as meeting. The ray test works from the
 * corners instead. It narrows one interval of distances axis by axis until it is empty or all
 * three have passed.
 */
using System.Numerics;

namespace Trekline.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public readonly struct Bounds
{
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Center { get; }
    public Vector3 Extents { get; }
    public Vector3 Size => Extents * 2f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Intersects(Bounds other)
    {
        Vector3 d = Vector3.Abs(Center - other.Center);
        Vector3 e = Extents + other.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public bool Contains(Vector3 p)
    {
        Vector3 d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    /// <summary>Whether a ray meets the box within <paramref name="maxDistance"/>.</summary>
    public bool IntersectsRay(Vector3 origin, Vector3 direction, float maxDistance)
    {
        // Starting at 0 leaves out what lies behind the origin, while a ray that starts inside
        // still hits.
        float tMin = 0f, tMax = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis], min = Min[axis], max = Max[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                // A ray parallel to these two faces can't cross them, so its origin must already
                // lie between them.
                if (o < min || o > max) return false;
                continue;
            }
            float inv = 1f / d;
            float t1 = (min - o) * inv, t2 = (max - o) * inv;
            // From 6 with direction -1 to faces 2 and 4, t1 is 4 and t2 is 2, so they swap.
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        return true;
    }
}
