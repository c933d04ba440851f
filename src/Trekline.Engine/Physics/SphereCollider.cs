using System.Numerics;

namespace Trekline.Engine;

/// <summary>A sphere, scaled by the largest of the entity's scale factors.</summary>
public sealed class SphereCollider : Collider
{
    [SettingRange(0, 10000)]
    public float radius = 0.5f;

    private Vector3 seenCenter;
    private float seenRadius;

    internal override bool TakeShapeSettings()
    {
        if (seenCenter == center && seenRadius.Equals(radius)) return false;
        seenCenter = center;
        seenRadius = radius;
        return true;
    }

    public override Bounds WorldBounds => GetWorldShape().Bounds;

    internal override WorldShape GetWorldShape()
    {
        Transform t = Transform;
        Vector3 s = Vector3.Abs(t.LossyScale);
        float r = radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return WorldShape.Sphere(t.TransformPoint(center), r);
    }
}
