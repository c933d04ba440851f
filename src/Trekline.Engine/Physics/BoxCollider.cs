/*
 * Supplies a box in two forms, an oriented world shape for exact tests and a sphere unaffected by
 * turning for filing in the grid.
 */
using System.Numerics;

namespace Trekline.Engine;

/// <summary>A box, sized in the entity's own axes and scaled with it.</summary>
public sealed class BoxCollider : Collider
{
    [SettingRange(0, 10000)]
    [Serialized] private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set => SetShape(ref size, value);
    }

    internal override void FilingSphere(out Vector3 centre, out float radius)
    {
        Transform t = Transform;
        centre = Center == Vector3.Zero ? t.Position : t.TransformPoint(Center);
        // Half the scaled diagonal reaches the corners: size (2, 2, 1) at scale 1 gives 1.5.
        radius = (size * Vector3.Abs(t.LossyScale) * 0.5f).Length();
    }

    public override Bounds WorldBounds => GetWorldShape().Bounds;

    internal override WorldShape GetWorldShape()
    {
        Transform t = Transform;
        // A mirrored axis has a negative scale, which would turn its half extent negative.
        Vector3 scale = Vector3.Abs(t.LossyScale);
        return WorldShape.Box(t.TransformPoint(Center), t.Rotation, size * scale * 0.5f);
    }
}
