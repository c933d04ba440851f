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

    /// <summary>
    /// Above 0, the clip goes there and back: it reaches its end pose in this many seconds, stays
    /// there, and comes back to its start pose over as many seconds before the clip ends (a slide
    /// in, a stay and a slide out as one clip).
    /// </summary>
    public float returnTime;

    /// <summary>A method (no parameters) called on the components of the animated entity when the clip reaches either end.</summary>
    public string endMessage = "";

    private float time;

    /// <summary>Seconds into the clip, in [0, length].</summary>
    public float Time
    {
        get => time;
        set => time = Math.Clamp(value, 0f, MathF.Max(0f, length));
    }

    /// <summary>The eased progress in [0, 1] (may overshoot with <see cref="UIEasing.Back"/>); a there-and-back clip is back at 0 at its end.</summary>
    public float Progress
    {
        get
        {
            if (length <= 0f) return returnTime > 0f ? 0f : 1f;
            if (returnTime <= 0f) return UIEase.Apply(easing, time / length);
            float travel = MathF.Min(returnTime, length * 0.5f);
            if (time < travel) return UIEase.Apply(easing, time / travel);
            if (time > length - travel) return UIEase.Apply(easing, (length - time) / travel);
            return 1f;
        }
    }
}
