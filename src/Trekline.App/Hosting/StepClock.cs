namespace Trekline.App;

/// <summary>
/// Turns real frame times into fixed game steps: time accumulates, every whole step that has
/// fallen due is run, and what is left over says how far the displayed frame lies between the
/// last two steps. A stall longer than <see cref="MaxFrameTime"/> runs no more steps than that
/// time holds: the game slows down instead of racing ahead in a burst.
/// </summary>
public sealed class StepClock(float step, double speed = 1)
{
    public const float MaxFrameTime = 0.1f;
    private double accumulator;

    public float Step { get; } = step;

    /// <summary>How far the present moment lies from the last step run towards the next one, 0 to 1.</summary>
    public float Blend => (float)Math.Clamp(accumulator / Step, 0, 1);

    /// <summary>Adds a displayed frame of <paramref name="realSeconds"/>; returns the number of steps to run for it.</summary>
    public int Advance(double realSeconds)
    {
        if (!(realSeconds > 0)) realSeconds = 0;
        realSeconds = Math.Min(realSeconds, MaxFrameTime);
        accumulator += realSeconds * speed;
        int steps = (int)Math.Floor(accumulator / Step + 1e-6);
        accumulator = Math.Max(0, accumulator - steps * Step);
        return steps;
    }
}
