namespace Trekline.Engine;

/// <summary>
/// The axes on which a widget spans the rectangle it is placed in (its parent widget's, or the
/// screen). On a stretched axis the anchor is not used and <see cref="Widget.size"/> is added to
/// the parent's extent, so a negative size insets the widget from both edges.
/// </summary>
public enum UIStretch
{
    None,
    Horizontal,
    Vertical,
    Both,
}
