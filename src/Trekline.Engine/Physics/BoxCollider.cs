using System.Numerics;

namespace Trekline.Engine;

/// <summary>A box, sized in the entity's own axes and scaled with it.</summary>
public sealed class BoxCollider : Collider
{
    [SettingRange(0, 10000)]
    public Vector3 size = Vector3.One;

    private Vector3 seenCenter, seenSize;

    internal override bool TakeShapeSettings()
    {
        if (seenCenter == center && seenSize == size) return false;
        seenCenter = center;
        seenSize = size;
        return true;
    }

    public override Bounds WorldBounds => GetWorldShape().Bounds;

    internal override WorldShape GetWorldShape()
    {
        Transform t = Transform;
        Vector3 scale = Vector3.Abs(t.LossyScale);
        return WorldShape.Box(t.TransformPoint(center), t.Rotation, size * scale * 0.5f);
    }
}
