namespace Trekline.Engine;

/// <summary>A directional light shining along the entity's forward axis, with an ambient level.</summary>
public sealed class Light : Component
{
    public Color color = Color.White;
    public float intensity = 1f;
    public Color ambient = new(0.35f, 0.38f, 0.45f);
}
