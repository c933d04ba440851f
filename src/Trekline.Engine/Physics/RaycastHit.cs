using System.Numerics;

namespace Trekline.Engine;

/// <summary>The nearest hit of a ray cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    public readonly Entity Entity => Collider.Entity;
    public readonly Transform Transform => Collider.Transform;

    /// <summary>A code that changes when the hit point, the distance or the collider change.</summary>
    public readonly int Code => HashCode.Combine(Point, Distance, Collider);
}
