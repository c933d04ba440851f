namespace Trekline.Engine;

/// <summary>How a panel clip moves between its two poses.</summary>
public enum UIEasing
{
    Linear,
    EaseIn,
    EaseOut,
    EaseInOut,

    /// <summary>Overshoots the end a little and settles back (a springy arrival).</summary>
    Back,
}

public static class UIEase
{
    /// <summary>The eased fraction for a fraction <paramref name="t"/> of the clip, t in [0, 1].</summary>
    public static float Apply(UIEasing easing, float t)
    {
        t = MathUtil.Clamp01(t);
        switch (easing)
        {
            case UIEasing.EaseIn: return t * t * t;
            case UIEasing.EaseOut:
            {
                float u = 1f - t;
                return 1f - u * u * u;
            }
            case UIEasing.EaseInOut:
                return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) * 0.5f;
            case UIEasing.Back:
            {
                const float c1 = 1.70158f;
                const float c3 = c1 + 1f;
                float u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            }
            default: return t;
        }
    }
}
