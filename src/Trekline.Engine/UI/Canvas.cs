using System.Numerics;

namespace Trekline.Engine;

/// <summary>
/// The root of the screen widgets below it. Widget sizes and offsets are in pixels of the
/// reference size and are scaled with the window's height.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceSize = new(1280f, 720f);

    /// <summary>Pixels of the screen per reference pixel.</summary>
    public float ScaleFor(Screen screen) => referenceSize.Y <= 0f ? 1f : screen.Height / referenceSize.Y;
}
