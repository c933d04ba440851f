using System.Numerics;

namespace Trekline.Engine;

/// <summary>
/// Draws a primitive in a colour at the entity's pose, scaled by <see cref="size"/> and the entity's scale.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Primitive primitive = Primitive.Box;
    public Color color = Color.White;

    /// <summary>Size of the shape in the entity's own axes, before the entity's scale.</summary>
    public Vector3 size = Vector3.One;

    /// <summary>Offset of the shape from the entity's origin, in its own axes.</summary>
    public Vector3 offset;

    /// <summary>Draws a soft round shadow on the ground under the shape.</summary>
    public bool blobShadow;

    /// <summary>Lit by the scene's light; unlit shapes show their colour as it is (sky, glows).</summary>
    public bool lit = true;
}
