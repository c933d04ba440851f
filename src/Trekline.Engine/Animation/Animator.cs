namespace Trekline.Engine;

/// <summary>
/// An animation state machine: the state playing, how long it has played, and its speed. The game
/// switches states by name. When the entity also has a <see cref="ClipPlayer"/>, a state shows as
/// the clip of the same name, cross-faded in over <see cref="crossFadeTime"/>; the empty state fades
/// every clip out. Disabled, it no longer drives the entity: its clips hold their pose.
/// </summary>
public sealed class Animator : Component
{
    public string state = "";
    public float speed = 1f;
    public float crossFadeTime = 0.2f;

    private ClipPlayer? clipPlayer;
    private bool clipPlayerFetched;

    public float StateTime { get; private set; }

    public void Play(string stateName)
    {
        if (state == stateName) return;
        state = stateName;
        StateTime = 0f;
        ClipPlayer? clips = Clips();
        if (clips == null) return;
        if (stateName.Length == 0) clips.FadeOutAll(crossFadeTime);
        else clips.CrossFade(stateName, crossFadeTime);
    }

    private ClipPlayer? Clips()
    {
        if (!clipPlayerFetched)
        {
            clipPlayer = GetComponent<ClipPlayer>();
            clipPlayerFetched = true;
        }
        return clipPlayer;
    }

    protected override void OnEnabled()
    {
        ClipPlayer? clips = Clips();
        if (clips != null) clips.Paused = false;
    }

    protected override void OnDisabled()
    {
        ClipPlayer? clips = Clips();
        if (clips != null) clips.Paused = true;
    }

    protected override void OnFrame()
    {
        StateTime += Time.DeltaTime * speed;
    }
}
