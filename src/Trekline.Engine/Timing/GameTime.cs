namespace Trekline.Engine;

/// <summary>Game time of a world: scaled and unscaled frame time, smoothed frame time, fixed step.</summary>
public sealed class GameTime
{
    private const float SmoothingFactor = 0.2f;
    private float timeScale = 1f;
    private float frameDelta;
    private bool inFixedStep;
    private bool hasSmoothed;

    /// <summary>Multiplies the passing of game time; 0 freezes it.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Longest frame time fed to the game, so a stall does not become one huge step.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Seconds of game time of one fixed step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : frameDelta;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled frame time smoothed over recent frames.</summary>
    public float SmoothDeltaTime { get; private set; }

    /// <summary>Scaled seconds from the world's start to the start of this frame (0 in the first frame).</summary>
    public double TimeAsDouble { get; private set; }

    /// <summary>Scaled seconds from the world's start to the end of this frame.</summary>
    public double EndTimeAsDouble => TimeAsDouble + frameDelta;

    public float Time => (float)TimeAsDouble;

    public double UnscaledTimeAsDouble { get; private set; }
    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    /// <summary>Number of the current frame, starting at 1 for the first frame.</summary>
    public long FrameCount { get; private set; }

    public bool InFixedStep => inFixedStep;

    internal double FixedTimeAccumulator { get; set; }

    internal void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        if (unscaledDelta > MaximumDeltaTime) unscaledDelta = MaximumDeltaTime;
        FrameCount++;
        // Times are those of the start of the frame: the last frame's length is added now.
        TimeAsDouble += frameDelta;
        UnscaledTimeAsDouble += UnscaledDeltaTime;
        UnscaledDeltaTime = unscaledDelta;
        frameDelta = unscaledDelta * timeScale;
        if (!hasSmoothed)
        {
            SmoothDeltaTime = frameDelta;
            hasSmoothed = true;
        }
        else
        {
            SmoothDeltaTime += (frameDelta - SmoothDeltaTime) * SmoothingFactor;
        }
    }

    internal void EnterFixedStep() => inFixedStep = true;
    internal void LeaveFixedStep() => inFixedStep = false;
}
