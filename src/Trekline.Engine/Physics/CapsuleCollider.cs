using System.Numerics;

namespace Trekline.Engine;

/// <summary>A capsule along one of the entity's axes (0 = x, 1 = y, 2 = z); height includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [SettingRange(0, 10000)]
    public float radius = 0.5f;
    [SettingRange(0, 10000)]
    public float height = 2f;
    public int direction = 1;

    private Vector3 seenCenter;
    private float seenRadius, seenHeight;
    private int seenDirection;

    internal override bool TakeShapeSettings()
    {
        if (seenCenter == center && seenRadius.Equals(radius) && seenHeight.Equals(height) && seenDirection == direction) return false;
        seenCenter = center;
        seenRadius = radius;
        seenHeight = height;
        seenDirection = direction;
        return true;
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
        Vector3 c = t.TransformPoint(center);
        return WorldShape.Capsule(c - worldAxis * half, c + worldAxis * half, r);
    }
}
