using System.Numerics;

namespace Trekline.Engine;

/// <summary>A rectangle on the screen, anchored to a point of it and offset in reference pixels (x right, y up).</summary>
public abstract class Widget : Component
{
    public UIAnchor anchor = UIAnchor.Center;
    public Vector2 position;
    public Vector2 size = new(100f, 40f);
    public Color color = Color.White;

    /// <summary>Drawing order among widgets: higher draws later (on top).</summary>
    public int order;

    /// <summary>The widget's rectangle in screen pixels (origin bottom-left): centre and size.</summary>
    public void GetScreenRect(Screen screen, out Vector2 centre, out Vector2 pixelSize)
    {
        Canvas? canvas = Entity.GetComponentInParent<Canvas>();
        float scale = canvas?.ScaleFor(screen) ?? 1f;
        Vector2 anchorPoint = AnchorPoint(anchor, screen.Width, screen.Height);
        centre = anchorPoint + position * scale;
        pixelSize = size * scale;
    }

    public static Vector2 AnchorPoint(UIAnchor anchor, float width, float height)
    {
        float x = anchor switch
        {
            UIAnchor.TopLeft or UIAnchor.Left or UIAnchor.BottomLeft => 0f,
            UIAnchor.TopRight or UIAnchor.Right or UIAnchor.BottomRight => width,
            _ => width * 0.5f,
        };
        float y = anchor switch
        {
            UIAnchor.TopLeft or UIAnchor.Top or UIAnchor.TopRight => height,
            UIAnchor.BottomLeft or UIAnchor.Bottom or UIAnchor.BottomRight => 0f,
            _ => height * 0.5f,
        };
        return new Vector2(x, y);
    }
}
