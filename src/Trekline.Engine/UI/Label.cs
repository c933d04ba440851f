namespace Trekline.Engine;

/// <summary>
/// The toolkit's text: drawn in the interface's bold face with an outline, shrunk to fit its
/// rectangle, optionally wrapped onto several lines at word boundaries.
/// </summary>
public sealed class Label : TextWidget
{
    /// <summary>Outline width in reference pixels; 0 for none.</summary>
    public float outline = 2f;
    public Color outlineColor = new(0.05f, 0.07f, 0.12f, 0.85f);

    /// <summary>A text wider than the rectangle is drawn smaller until it fits.</summary>
    public bool shrinkToFit = true;

    /// <summary>Breaks the text onto several lines at spaces to keep it within the rectangle's width.</summary>
    public bool wrap;
}
