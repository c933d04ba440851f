namespace Trekline.Engine;

public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Ring,
}

/// <summary>A filled shape on the screen in its rectangle.</summary>
public sealed class ImageWidget : Widget
{
    public ImageShape shape = ImageShape.Rectangle;

    /// <summary>Fraction in [0, 1] of the shape that is filled, left to right (progress bars).</summary>
    public float fillAmount = 1f;
}
