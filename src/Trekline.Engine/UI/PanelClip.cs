using System.Numerics;

namespace Trekline.Engine;

/// <summary>
/// One named motion of a <see cref="PanelAnimation"/>: from a pose (offset in reference pixels,
/// opacity, scale) to another over <see cref="length"/> seconds. The speed may be changed while
/// it plays; a negative speed plays it backwards.
/// </summary>
[Serializable]
public sealed class PanelClip
{
    public string name = "";
    public float length = 0.35f;
    public float speed = 1f;
    public UIEasing easing = UIEasing.EaseOut;

    public Vector2 fromOffset;
    public Vector2 toOffset;
    public float fromAlpha = 1f;
    public float toAlpha = 1f;
    public float fromScale = 1f;
    public float toScale = 1f;

    /// <summary>A method (no parameters) called on the components of the animated entity when the clip reaches either end.</summary>
    public string endMessage = "";

    private float time;

    /// <summary>Seconds into the clip, in [0, length].</summary>
    public float Time
    {
        get => time;
        set => time = Math.Clamp(value, 0f, MathF.Max(0f, length));
    }

    /// <summary>The eased progress in [0, 1] (may overshoot with <see cref="UIEasing.Back"/>).</summary>
    public float Progress => length <= 0f ? 1f : UIEase.Apply(easing, time / length);
}
