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

    private UIInput? ui;

    /// <summary>Pixels of the screen per reference pixel.</summary>
    public float ScaleFor(Screen screen)
    {
        float byHeight = referenceSize.Y <= 0f ? 1f : screen.Height / referenceSize.Y;
        float byWidth = referenceSize.X <= 0f ? 1f : screen.Width / referenceSize.X;
        return scaleMode switch
        {
            UIScaleMode.Width => byWidth,
            UIScaleMode.Fit => MathF.Min(byWidth, byHeight),
            _ => byHeight,
        };
    }

    protected override void OnEnabled()
    {
        ui = UIInput.For(World);
        ui.AddCanvas(this);
    }

    protected override void OnDisabled() => ui?.RemoveCanvas(this);

    protected override void OnFrame() => ui?.Update();
}
