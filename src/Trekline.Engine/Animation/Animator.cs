namespace Trekline.Engine;

/// <summary>
/// An animation state machine: the state playing, how long it has played, and its speed. The
/// window draws poses from it; the game switches states by name. Disabled, it no longer drives the entity.
/// </summary>
public sealed class Animator : Component
{
    public string state = "";
    public float speed = 1f;

    public float StateTime { get; private set; }

    public void Play(string stateName)
    {
        if (state == stateName) return;
        state = stateName;
        StateTime = 0f;
    }

    protected override void OnFrame()
    {
        StateTime += Time.DeltaTime * speed;
    }
}
