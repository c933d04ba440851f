using System.Numerics;

namespace Trekline.Engine;

/// <summary>A capsule along one of the entity's axes (0 = x, 1 = y, 2 = z); height includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [SettingRange(0, 10000)]
    [Serialized] private float radius = 0.5f;
    [SettingRange(0, 10000)]
    [Serialized] private float height = 2f;
    [SettingRange(0, 2)]
    [Serialized] private int direction = 1;

    public float Radius
    {
        get => radius;
        set => SetShape(ref radius, value);
    }

    public float Height
    {
        get => height;
        set => SetShape(ref height, value);
    }

    /// <summary>The axis the capsule lies along: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction
    {
        get => direction;
        set => SetShape(ref direction, value);
    }

    internal override void FilingSphere(out Vector3 centre, out float radius)
    {
        Transform t = Transform;
        Vector3 s = Vector3.Abs(t.LossyScale);
        float largest = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        centre = Center == Vector3.Zero ? t.Position : t.TransformPoint(Center);
        // The segment's half length plus the radius is at most the larger of the two, each scaled by the largest factor.
        radius = MathF.Max(MathF.Abs(height) * 0.5f, MathF.Abs(this.radius)) * largest;
    }

    public override Bounds WorldBounds => GetWorldShape().Bounds;

    internal override WorldShape GetWorldShape()
    {
        Transform t = Transform;
        Vector3 s = Vector3.Abs(t.LossyScale);
        int axis = direction is >= 0 and <= 2 ? direction : 1;
        float axisScale = s[axis];
        float radialScale = axis switch
        {
            0 => MathF.Max(s.Y, s.Z),
            1 => MathF.Max(s.X, s.Z),
            _ => MathF.Max(s.X, s.Y),
        };
        float r = radius * radialScale;
        float half = MathF.Max(0f, height * axisScale * 0.5f - r);
        Vector3 localAxis = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
        Vector3 worldAxis = Vector3.Transform(localAxis, t.Rotation);
        Vector3 c = t.TransformPoint(Center);
        return WorldShape.Capsule(c - worldAxis * half, c + worldAxis * half, r);
    }
}
