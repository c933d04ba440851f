/*
 * Remembers the fill's full width and left edge on first activation, then resizes and re-centres
 * it from the loading scene's progress in each late frame.
 */
using System.Numerics;
using Trekline.Engine;

/// <summary>The loading screen's bar: its fill grows from the left edge with the loading scene's progress.</summary>
public sealed class LoadingBar : Component
{
    public LoadingScene? loading;
    public Sprite? fill;

    private float fullWidth, left;

    protected override void OnFirstActive()
    {
        if (fill == null) return;
        fullWidth = fill.size.X;
        left = fill.position.X - fullWidth * 0.5f;
        Show(0f);
    }

    protected override void OnLateFrame() => Show(loading?.Progress ?? 0f);

    private void Show(float progress)
    {
        if (fill == null) return;
        float width = fullWidth * Math.Clamp(progress, 0f, 1f);
        fill.size = new Vector2(width, fill.size.Y);
        // The position is the sprite's centre: with left -100 and full width 200, progress 0.25
        // gives width 50 and centre -75.
        fill.position = new Vector2(left + width * 0.5f, fill.position.Y);
        fill.color = fill.color with { A = width > 0.5f ? 1f : 0f };
    }
}
