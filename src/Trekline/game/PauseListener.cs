namespace Trekline.Game;

/// <summary>
/// A component's handler on the game flow controller's <see cref="GameManager.OnPauseGame"/>: made
/// once with its delegate, then started and stopped with one call each, so that objects that come
/// and go with the track listen and leave without allocating.
/// </summary>
public sealed class PauseListener
{
    private readonly PauseHandler handler;
    private GameManager? game;

    public PauseListener(PauseHandler handler) => this.handler = handler;

    /// <summary>Whether the handler is subscribed now.</summary>
    public bool Listening => game != null;

    /// <summary>Subscribes to <paramref name="to"/>'s pauses (nothing when it is null or already listened to).</summary>
    public void Listen(GameManager? to)
    {
        if (to == game) return;
        Stop();
        if (to == null) return;
        to.OnPauseGame += handler;
        game = to;
    }

    /// <summary>Subscribes anew, after every handler already there (as a run's start does).</summary>
    public void ListenLast(GameManager? to)
    {
        Stop();
        Listen(to);
    }

    /// <summary>Leaves; nothing when not listening.</summary>
    public void Stop()
    {
        if (game == null) return;
        game.OnPauseGame -= handler;
        game = null;
    }
}
