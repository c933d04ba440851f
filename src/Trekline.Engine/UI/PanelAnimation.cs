namespace Trekline.Engine;

/// <summary>Which way a click plays a panel clip.</summary>
public enum UIPlayDirection
{
    Forward,
    Reverse,

    /// <summary>The other way from the last time this animation played.</summary>
    Toggle,
}

/// <summary>
/// Moves, fades and scales the widgets of its entity (usually a <see cref="Panel"/>) along named
/// clips. Runs on unscaled time unless told otherwise, so screens keep moving while the game is
/// paused. One clip plays at a time. With a show clip, the panel plays it each time it is shown;
/// <see cref="Hide"/> plays the hide clip (or the show clip backwards) and then hides the entity.
/// With <see cref="ApplicationSettings.ReducedMotion"/> a clip keeps its timing and its fade but
/// holds the offset and scale it moves to: panels fade where they stand, without sliding or bouncing.
/// </summary>
public sealed class PanelAnimation : Component, ISettingsCheck
{
    public List<PanelClip> clips = new();

    /// <summary>Every clip's end message names a method that a component of this entity has.</summary>
    public SettingsFault? CheckSettings()
    {
        for (int i = 0; i < clips.Count; i++)
        {
            PanelClip? clip = clips[i];
            if (clip == null || clip.endMessage.Length == 0 || ClickMessage.Resolves(Entity, clip.endMessage)) continue;
            return new SettingsFault($"clips[{i}].endMessage", $"no component of '{Entity.Name}' has a method {clip.endMessage}()");
        }
        return null;
    }

    /// <summary>Played forwards from its start whenever the entity becomes active.</summary>
    public string showClip = "";

    /// <summary>Played forwards by <see cref="Hide"/>, which then deactivates the entity; empty plays the show clip backwards.</summary>
    public string hideClip = "";

    /// <summary>Follow game time (stops when the game's time is frozen) instead of real time.</summary>
    public bool useGameTime;

    private PanelClip? playing;
    private PanelClip? posed;
    private float direction = 1f;
    private float lastDirection = -1f;
    private bool hideWhenDone;

    /// <summary>Raised when a clip reaches its end (either end, by the way it played), before a hide takes effect.</summary>
    public event Action<PanelAnimation, PanelClip>? Finished;

    public bool IsPlaying => playing != null;
    public PanelClip? PlayingClip => playing;

    /// <summary>The entity is on its way out: its buttons no longer take clicks.</summary>
    public bool IsHiding => playing != null && hideWhenDone;

    /// <summary>The clip of that name; an empty name means the first clip.</summary>
    public PanelClip? GetClip(string name)
    {
        for (int i = 0; i < clips.Count; i++)
        {
            PanelClip c = clips[i];
            if (c != null && (name.Length == 0 || string.Equals(c.name, name, StringComparison.Ordinal))) return c;
        }
        return null;
    }

    /// <summary>Plays the clip by its own speed from where it stands (from its start when it stands at its end).</summary>
    public bool Play(string name) => Play(name, UIPlayDirection.Forward);

    /// <summary>
    /// Plays the clip in a direction, from where it stands; a clip already at the end it is played
    /// towards starts again from the other end. With <paramref name="hideAtEnd"/> the entity is
    /// deactivated when the clip ends.
    /// </summary>
    public bool Play(string name, UIPlayDirection playDirection, bool hideAtEnd = false)
    {
        PanelClip? clip = GetClip(name);
        if (clip == null) return false;
        float sign = DirectionSign(playDirection);
        float velocity = clip.speed * sign;
        if (velocity > 0f && clip.Time >= clip.length) clip.Time = 0f;
        else if (velocity < 0f && clip.Time <= 0f) clip.Time = clip.length;
        direction = sign;
        lastDirection = sign;
        playing = clip;
        hideWhenDone = hideAtEnd;
        Pose(clip);
        return true;
    }

    /// <summary>Stops playing and rewinds every clip to its start; the widgets keep their pose.</summary>
    public void Stop()
    {
        playing = null;
        hideWhenDone = false;
        for (int i = 0; i < clips.Count; i++)
        {
            if (clips[i] != null) clips[i].Time = 0f;
        }
    }

    /// <summary>Shows the entity; the show clip plays (also when it was on its way out).</summary>
    public void Show()
    {
        if (!Enabled)
        {
            Entity.SetActive(true);
            ResetPose(); // a disabled animation plays nothing: the panel stands at rest
            return;
        }
        if (!Entity.ActiveSelf)
        {
            Entity.SetActive(true); // OnEnabled plays the show clip
            return;
        }
        if (!IsHiding) return;
        hideWhenDone = false;
        if (showClip.Length == 0)
        {
            playing = null;
            ResetPose();
        }
        else if (hideClip.Length == 0)
        {
            Play(showClip, UIPlayDirection.Forward); // turn back from where the reversed show clip stands
        }
        else
        {
            RestartShowClip();
        }
    }

    /// <summary>Plays the hide clip (or the show clip backwards) and deactivates the entity at its end; without either, at once.</summary>
    public void Hide()
    {
        if (!Entity.ActiveInHierarchy || !Enabled)
        {
            Entity.SetActive(false);
            return;
        }
        if (IsHiding) return;
        if (hideClip.Length > 0 && GetClip(hideClip) is { length: <= 0f })
        {
            Entity.SetActive(false); // a hide clip of no length: gone in this very frame
            return;
        }
        bool playingHide = hideClip.Length > 0
            ? PlayFromStart(hideClip, UIPlayDirection.Forward, hideAtEnd: true)
            : showClip.Length > 0 && Play(showClip, UIPlayDirection.Reverse, hideAtEnd: true);
        if (!playingHide) Entity.SetActive(false);
    }

    /// <summary>Binds the clips' end messages now (see <see cref="ClickMessage.Prepare"/>), for an animation whose first play must not allocate.</summary>
    public void PrepareEndMessages()
    {
        for (int i = 0; i < clips.Count; i++)
        {
            if (clips[i] != null && clips[i].endMessage.Length > 0) ClickMessage.Prepare(Entity, clips[i].endMessage);
        }
    }

    protected override void OnEnabled()
    {
        hideWhenDone = false;
        if (showClip.Length > 0) RestartShowClip();
        else ResetPose();
    }

    protected override void OnDisabled()
    {
        playing = null;
        hideWhenDone = false;
    }

    protected override void OnFrame()
    {
        PanelClip? clip = playing;
        if (clip == null) return;
        float dt = useGameTime ? Time.DeltaTime : Time.UnscaledDeltaTime;
        float velocity = clip.speed * direction;
        float t = clip.Time + dt * velocity;
        bool ended = velocity > 0f ? t >= clip.length : velocity < 0f && t <= 0f;
        clip.Time = t;
        Pose(clip);
        if (ended) Finish(clip);
    }

    private void RestartShowClip()
    {
        if (!PlayFromStart(showClip, UIPlayDirection.Forward, hideAtEnd: false)) ResetPose();
    }

    /// <summary>Plays the clip from the end it starts at in that direction, wherever it stood.</summary>
    public bool PlayFromStart(string name, UIPlayDirection playDirection, bool hideAtEnd = false)
    {
        PanelClip? clip = GetClip(name);
        if (clip == null) return false;
        float sign = DirectionSign(playDirection);
        clip.Time = clip.speed * sign >= 0f ? 0f : clip.length;
        return Play(name, sign > 0f ? UIPlayDirection.Forward : UIPlayDirection.Reverse, hideAtEnd);
    }

    /// <summary>+1 or -1: the way a play in that direction would go now.</summary>
    public float DirectionSign(UIPlayDirection playDirection) => playDirection switch
    {
        UIPlayDirection.Reverse => -1f,
        UIPlayDirection.Toggle => -lastDirection,
        _ => 1f,
    };

    private void Finish(PanelClip clip)
    {
        playing = null;
        bool hide = hideWhenDone;
        hideWhenDone = false;
        if (clip.endMessage.Length > 0) ClickMessage.Send(this, Entity, clip.endMessage);
        Finished?.Invoke(this, clip);
        if (hide && playing == null) Entity.SetActive(false);
    }

    private void Pose(PanelClip clip)
    {
        posed = clip;
        float p = clip.Progress;
        float alpha = Math.Clamp(clip.fromAlpha + (clip.toAlpha - clip.fromAlpha) * p, 0f, 1f);
        if (World.Application.ReducedMotion) p = 1f;
        var offset = clip.fromOffset + (clip.toOffset - clip.fromOffset) * p;
        float scale = clip.fromScale + (clip.toScale - clip.fromScale) * p;
        ApplyPose(offset, alpha, scale);
    }

    private void ResetPose()
    {
        posed = null;
        ApplyPose(default, 1f, 1f);
    }

    private void ApplyPose(System.Numerics.Vector2 offset, float alpha, float scale)
    {
        int count = Entity.ComponentCount;
        for (int i = 0; i < count; i++)
        {
            if (Entity.GetComponentAt(i) is Widget w)
            {
                w.Offset = offset;
                w.Alpha = alpha;
                w.Scale = scale;
            }
        }
    }
}
