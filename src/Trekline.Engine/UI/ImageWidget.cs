namespace Trekline.Engine;

public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Ring,
}

/// <summary>
/// A filled shape on the screen in its rectangle, or, when <see cref="sprite"/> names a picture of
/// the <see cref="SpriteAtlas"/>, that picture stretched over the rectangle.
/// </summary>
public class ImageWidget : Widget
{
    public ImageShape shape = ImageShape.Rectangle;

    /// <summary>Fraction in [0, 1] of the shape that is filled, left to right (progress bars); on a picture, the part not yet filled is shaded clockwise from the top.</summary>
    public float fillAmount = 1f;

    /// <summary>Name of a picture of the sprite atlas; empty draws <see cref="shape"/>.</summary>
    public string sprite = "";

    /// <summary>Optional: with a "_Cutoff" value it decides the fill (1 minus the cutoff) in place of <see cref="fillAmount"/>.</summary>
    public Material? material;

    /// <summary>The fill the widget is drawn with.</summary>
    public float DrawnFill => material != null && material.HasFloat(Material.Cutoff)
        ? Math.Clamp(1f - material.GetFloat(Material.Cutoff), 0f, 1f)
        : fillAmount;
}
