using Trekline.Engine;
using Trekline.Player;

namespace Trekline.Game;

/// <summary>
/// The HUD's sign that the chaser is close behind after a hit: its widgets fade in while another
/// hit would end the run, and <see cref="bar"/> shrinks with the time the chaser stays close.
/// </summary>
public sealed class ChaserWarning : Component
{
    public Sprite? bar;
    public float fadeTime = 0.2f;

    private Widget[] widgets = Array.Empty<Widget>();
    private float fullWidth, alpha = -1f;

    protected override void OnFirstActive()
    {
        widgets = Entity.GetComponentsInChildren<Widget>(includeInactive: true);
        if (bar != null) fullWidth = bar.size.X;
        Fade(0f);
    }

    protected override void OnLateFrame()
    {
        ChaseController? chaser = ChaseController.For(World);
        GameManager? game = GameManager.For(World);
        float left = chaser != null && game != null && game.IsGameActive() ? chaser.CloseTimeLeft : 0f;
        float target = left > 0f ? 1f : 0f;
        float step = fadeTime > 0f ? Time.UnscaledDeltaTime / fadeTime : 1f;
        float a = alpha < target ? MathF.Min(target, alpha + step) : MathF.Max(target, alpha - step);
        if (a != alpha) Fade(a);
        if (bar != null && chaser != null && chaser.visibleDuration > 0f && left > 0f)
        {
            bar.size = new System.Numerics.Vector2(fullWidth * Math.Clamp(left / chaser.visibleDuration, 0f, 1f), bar.size.Y);
        }
    }

    /// <summary>How much of the warning shows, 0 to 1.</summary>
    public float Shown => alpha;

    private void Fade(float a)
    {
        alpha = a;
        for (int i = 0; i < widgets.Length; i++) widgets[i].Alpha = a;
    }
}
