using System.Numerics;

namespace Trekline.Engine;

/// <summary>How a canvas turns reference pixels into screen pixels when the window is resized.</summary>
public enum UIScaleMode
{
    /// <summary>Follow the window's height: the reference height always fills the window.</summary>
    Height,

    /// <summary>Follow the window's width.</summary>
    Width,

    /// <summary>The smaller of the two, so the whole reference area always fits in the window.</summary>
    Fit,
}

/// <summary>
/// The root of the screen widgets below it. Widget sizes and offsets are in pixels of the
/// reference size and are scaled with the window. A canvas also drives the pointer and keyboard
/// handling of the buttons below it (see <see cref="UIInput"/>), once per frame for all canvases.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceSize = new(1280f, 720f);
    public UIScaleMode scaleMode = UIScaleMode.Height;

    /// <summary>
    /// The reference area that must stay on the screen however large the interface scale makes
    /// the widgets (0 on an axis: no limit on it).
    /// </summary>
    public Vector2 minimumSize;

    private UIInput? ui;

    /// <summary>The player's interface scale (1 is 100 %), on top of the scale mode; set at run time.</summary>
    public float InterfaceScale { get; set; } = 1f;

    /// <summary>Pixels of the screen per reference pixel.</summary>
    public float ScaleFor(Screen screen)
    {
        float byHeight = referenceSize.Y <= 0f ? 1f : screen.Height / referenceSize.Y;
        float byWidth = referenceSize.X <= 0f ? 1f : screen.Width / referenceSize.X;
        float scale = scaleMode switch
        {
            UIScaleMode.Width => byWidth,
            UIScaleMode.Fit => MathF.Min(byWidth, byHeight),
            _ => byHeight,
        };
        if (InterfaceScale == 1f) return scale;
        scale *= InterfaceScale;
        if (minimumSize.X > 0f) scale = MathF.Min(scale, screen.Width / minimumSize.X);
        if (minimumSize.Y > 0f) scale = MathF.Min(scale, screen.Height / minimumSize.Y);
        return scale;
    }

    protected override void OnEnabled()
    {
        ui = UIInput.For(World);
        ui.AddCanvas(this);
    }

    protected override void OnDisabled() => ui?.RemoveCanvas(this);

    protected override void OnFrame() => ui?.Update();
}
