namespace Trekline.Engine;

/// <summary>A perspective view from the entity's pose, with the sky colour and distance fog.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 400f;
    public Color background = new(0.55f, 0.75f, 0.95f);
    public Color fogColor = new(0.75f, 0.85f, 0.95f);
    public float fogStart = 40f;
    public float fogEnd = 160f;

    /// <summary>The camera the window draws through; the first enabled one with this flag wins.</summary>
    public bool main = true;

    /// <summary>
    /// A layer whose meshes are drawn through this camera over the screens instead of in the scene
    /// (a preview standing in front of a menu); empty for none.
    /// </summary>
    public string overlayLayer = "";
}
