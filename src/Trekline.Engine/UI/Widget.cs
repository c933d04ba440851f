using System.Numerics;

namespace Trekline.Engine;

/// <summary>
/// A rectangle on the screen, anchored to a point of the rectangle it is placed in and offset in
/// reference pixels (x right, y up). A widget is placed in the rectangle of the nearest widget
/// above it in the hierarchy (a panel, a button's background); without one, up to the canvas, it
/// is placed on the screen. The canvas scales reference pixels to screen pixels.
/// </summary>
public abstract class Widget : Component
{
    public UIAnchor anchor = UIAnchor.Center;
    public Vector2 position;
    public Vector2 size = new(100f, 40f);
    public Color color = Color.White;

    /// <summary>Spans the parent's rectangle on these axes (size then insets or grows it).</summary>
    public UIStretch stretch = UIStretch.None;

    /// <summary>Drawing order among widgets: higher draws later (on top).</summary>
    public int order;

    // ---- state set at run time by animations and buttons (not settings) ----

    /// <summary>Extra offset in reference pixels, added to <see cref="position"/> (panel slides).</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Multiplies the opacity of this widget and of every widget placed in it (fades).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Scales this widget and every widget placed in it about its centre (pops).</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Multiplies this widget's own colour (a button's hover and press look). Channels above 1 brighten.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The widget shows the keyboard focus ring (set by its button).</summary>
    public bool ShowsFocus { get; set; }

    /// <summary>The widget's rectangle in screen pixels (origin bottom-left): centre and size.</summary>
    public void GetScreenRect(Screen screen, out Vector2 centre, out Vector2 pixelSize)
    {
        Place(screen, out centre, out pixelSize, out _, out _);
    }

    /// <summary>Where and how the widget is drawn this frame.</summary>
    public WidgetLayout Resolve(Screen screen)
    {
        Place(screen, out Vector2 centre, out Vector2 pixelSize, out float scale, out Color inherited);
        Color c = color;
        Color t = Tint;
        var drawn = new Color(c.R * t.R * inherited.R, c.G * t.G * inherited.G, c.B * t.B * inherited.B, c.A * t.A * inherited.A * Alpha);
        return new WidgetLayout(centre, Vector2.Abs(pixelSize), scale, drawn);
    }

    /// <summary>True when the screen point (pixels, origin bottom-left) lies inside the widget's rectangle.</summary>
    public bool Contains(Screen screen, Vector2 point)
    {
        GetScreenRect(screen, out Vector2 centre, out Vector2 pixelSize);
        Vector2 half = Vector2.Abs(pixelSize) * 0.5f;
        return MathF.Abs(point.X - centre.X) <= half.X && MathF.Abs(point.Y - centre.Y) <= half.Y;
    }

    /// <summary>The opacity that this widget's animations and those of the widgets it sits in leave.</summary>
    public float EffectiveAlpha()
    {
        float alpha = Alpha;
        for (Widget? w = ParentWidget(); w != null; w = w.ParentWidget())
        {
            alpha *= w.Alpha;
            if (w is Panel) alpha *= w.color.A;
        }
        return alpha;
    }

    /// <summary>The nearest widget above this one, stopping at the canvas; null when placed on the screen.</summary>
    public Widget? ParentWidget()
    {
        for (Entity? e = Entity.Parent; e != null; e = e.Parent)
        {
            Widget? w = null;
            int count = e.ComponentCount;
            for (int i = 0; i < count; i++)
            {
                Component c = e.GetComponentAt(i);
                if (c.IsDestroyed) continue;
                if (c is Canvas) return null;
                if (w == null && c is Widget widget) w = widget;
            }
            if (w != null) return w;
        }
        return null;
    }

    /// <summary>
    /// The rectangle, the screen pixels per reference pixel and the colour inherited from the
    /// panels and animations above. Walks up the chain of parent widgets each time: the chains
    /// are a few widgets long.
    /// </summary>
    private void Place(Screen screen, out Vector2 centre, out Vector2 pixelSize, out float scale, out Color inherited)
    {
        Widget? parent = ParentWidget();
        Vector2 parentCentre, parentSize;
        float parentScale;
        if (parent == null)
        {
            Canvas? canvas = Entity.GetComponentInParent<Canvas>();
            parentScale = canvas?.ScaleFor(screen) ?? 1f;
            parentSize = new Vector2(screen.Width, screen.Height);
            parentCentre = parentSize * 0.5f;
            inherited = Color.White;
        }
        else
        {
            parent.Place(screen, out parentCentre, out parentSize, out parentScale, out Color above);
            parentSize = Vector2.Abs(parentSize);
            float a = above.A * parent.Alpha;
            inherited = parent is Panel
                ? new Color(above.R * parent.color.R, above.G * parent.color.G, above.B * parent.color.B, a * parent.color.A)
                : above with { A = a };
        }

        scale = parentScale * Scale;
        Vector2 fraction = AnchorFraction(anchor);
        bool wide = stretch is UIStretch.Horizontal or UIStretch.Both;
        bool tall = stretch is UIStretch.Vertical or UIStretch.Both;
        if (wide) fraction.X = 0.5f;
        if (tall) fraction.Y = 0.5f;
        Vector2 anchorPoint = parentCentre + (fraction - new Vector2(0.5f)) * parentSize;
        centre = anchorPoint + (position + Offset) * parentScale;
        float w = wide ? (parentSize.X + size.X * parentScale) * Scale : size.X * scale;
        float h = tall ? (parentSize.Y + size.Y * parentScale) * Scale : size.Y * scale;
        pixelSize = new Vector2(w, h);
    }

    /// <summary>Where an anchor lies in a rectangle, from (0, 0) at the bottom-left to (1, 1) at the top-right.</summary>
    public static Vector2 AnchorFraction(UIAnchor anchor)
    {
        float x = anchor switch
        {
            UIAnchor.TopLeft or UIAnchor.Left or UIAnchor.BottomLeft => 0f,
            UIAnchor.TopRight or UIAnchor.Right or UIAnchor.BottomRight => 1f,
            _ => 0.5f,
        };
        float y = anchor switch
        {
            UIAnchor.TopLeft or UIAnchor.Top or UIAnchor.TopRight => 1f,
            UIAnchor.BottomLeft or UIAnchor.Bottom or UIAnchor.BottomRight => 0f,
            _ => 0.5f,
        };
        return new Vector2(x, y);
    }

}

/// <summary>Where a widget is drawn this frame: centre and size in screen pixels (origin bottom-left), the screen pixels per reference pixel, and its colour with tints and fades applied.</summary>
public readonly record struct WidgetLayout(Vector2 Centre, Vector2 Size, float Scale, Color Color)
{
    public float Left => Centre.X - Size.X * 0.5f;
    public float Bottom => Centre.Y - Size.Y * 0.5f;
}
