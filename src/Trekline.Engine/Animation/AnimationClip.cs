namespace Trekline.Engine;

/// <summary>
/// A named clip of a <see cref="ClipPlayer"/>: keyed poses of some of the entities below it, with
/// a wrap mode, a layer and a playback speed. The settings come with the template; the rest is the
/// clip's playback state in its player.
/// </summary>
[Serializable]
public sealed class AnimationClip
{
    public string name = "";

    /// <summary>Seconds; 0 takes the time of the last key of any track.</summary>
    public float length;

    public WrapMode wrapMode = WrapMode.Loop;

    /// <summary>Clips on higher layers show over lower ones; playing and cross-fading only affect one layer.</summary>
    public int layer;

    /// <summary>Playback speed: clip seconds per second of game time.</summary>
    public float speed = 1f;

    /// <summary>Eases in and out of every key (still at the keys) instead of moving at a constant rate between them.</summary>
    public bool smooth = true;

    public BoneTrack[] tracks = Array.Empty<BoneTrack>();

    internal bool playing;
    internal float time;
    internal float weight;
    internal float targetWeight;
    /// <summary>Weight gained or lost a second while fading.</summary>
    internal float fadeRate;
    /// <summary>The clip's length in seconds, worked out when its player binds its bones.</summary>
    internal float duration;

    /// <summary>The time within the clip that a playing time shows, by the wrap mode.</summary>
    internal float LocalTime()
    {
        if (duration <= 0f) return 0f;
        switch (wrapMode)
        {
            case WrapMode.Loop:
                float t = time % duration;
                return t < 0f ? t + duration : t;
            default:
                return time < 0f ? 0f : time > duration ? duration : time;
        }
    }
}
