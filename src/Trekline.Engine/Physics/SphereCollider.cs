/*
 * Turns a local centre and radius into a world sphere: the radius grows by the largest absolute
 * scale factor, so radius 0.5 under scale (1, -3, 2) becomes 1.5, and WorldBounds is derived from
 * that same shape.
 */
using System.Numerics;

namespace Trekline.Engine;

/// <summary>A sphere, scaled by the largest of the entity's scale factors.</summary>
public sealed class SphereCollider : Collider
{
    [SettingRange(0, 10000)]
    [Serialized] private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set => SetShape(ref radius, value);
    }

    internal override void FilingSphere(out Vector3 centre, out float radius)
    {
        Transform t = Transform;
        Vector3 s = Vector3.Abs(t.LossyScale);
        // A zero Center takes the position directly, without calling TransformPoint.
        centre = Center == Vector3.Zero ? t.Position : t.TransformPoint(Center);
        radius = MathF.Abs(this.radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    public override Bounds WorldBounds => GetWorldShape().Bounds;

    internal override WorldShape GetWorldShape()
    {
        Transform t = Transform;
        Vector3 s = Vector3.Abs(t.LossyScale);
        float r = radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return WorldShape.Sphere(t.TransformPoint(Center), r);
    }
}
