using System.Numerics;

namespace Trekline.Engine;

/// <summary>
/// Draws a primitive in a colour at the entity's pose, scaled by <see cref="size"/> and the entity's scale.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public Primitive primitive = Primitive.Box;
    public Color color = Color.White;

    /// <summary>
    /// The colour drawn instead while the game asks for its colour-blind-safe palette
    /// (<see cref="ApplicationSettings.SafeColours"/>); a clear colour (the default) keeps <see cref="color"/>.
    /// </summary>
    public Color safeColor = Color.Clear;

    /// <summary>The colour to draw with the palette chosen.</summary>
    public Color ColorFor(bool safeColours) => safeColours && safeColor.A > 0f ? safeColor : color;

    /// <summary>Size of the shape in the entity's own axes, before the entity's scale.</summary>
    [SettingRange(-100000, 100000)]
    public Vector3 size = Vector3.One;

    /// <summary>Offset of the shape from the entity's origin, in its own axes.</summary>
    public Vector3 offset;

    /// <summary>Draws a soft round shadow on the ground under the shape.</summary>
    public bool blobShadow;

    /// <summary>Lit by the scene's light; unlit shapes show their colour as it is (sky, glows).</summary>
    public bool lit = true;

    /// <summary>The world-space box around the shape at the entity's pose.</summary>
    public override Bounds WorldBounds
    {
        get
        {
            Transform t = Transform;
            Vector3 half = Vector3.Abs(size * t.LossyScale) * 0.5f;
            Quaternion r = t.Rotation;
            Vector3 centre = t.TransformPoint(offset);
            Vector3 ax = Vector3.Abs(Vector3.Transform(new Vector3(half.X, 0, 0), r));
            Vector3 ay = Vector3.Abs(Vector3.Transform(new Vector3(0, half.Y, 0), r));
            Vector3 az = Vector3.Abs(Vector3.Transform(new Vector3(0, 0, half.Z), r));
            return new Bounds(centre, (ax + ay + az) * 2f);
        }
    }
}
