using Trekline.Engine;

namespace Trekline.Game;

/// <summary>
/// Lets a pausable routine resume with the time it still had to wait: the routine sets
/// <see cref="startTime"/> to the game time when it starts waiting <see cref="duration"/>; on pause
/// the owner stops it and calls <see cref="CalcuateNewDuration"/>; on resume it starts it again.
/// </summary>
public sealed class TimedWaitData
{
    private readonly GameTime clock;

    public float startTime;
    public float duration;

    /// <param name="clock">The game clock the routine waits by.</param>
    public TimedWaitData(GameTime clock) => this.clock = clock;

    /// <summary>Takes off the time waited since <see cref="startTime"/>.</summary>
    public void CalcuateNewDuration()
    {
        duration -= clock.Time - startTime;
    }
}
