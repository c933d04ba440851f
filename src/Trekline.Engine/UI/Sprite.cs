namespace Trekline.Engine;

/// <summary>
/// The toolkit's image: a shape or an atlas picture (<see cref="ImageWidget.sprite"/>) in the
/// interface's look, with rounded corners, a border and a darker lip below that gives it depth.
/// </summary>
public sealed class Sprite : ImageWidget
{
    /// <summary>Corner radius of rounded rectangles, in reference pixels.</summary>
    public float cornerRadius = 14f;

    /// <summary>Border width in reference pixels; 0 for none.</summary>
    public float border;
    public Color borderColor = new(1f, 1f, 1f, 0.6f);

    /// <summary>Height of the darker lip under the shape, in reference pixels; 0 for a flat shape.</summary>
    public float depth;

    public Sprite() => shape = ImageShape.RoundedRectangle;
}
