using Trekline.Engine;

/// <summary>Waits a moment on the loading screen, then moves on to the main scene.</summary>
public sealed class LoadingScene : Component
{
    public const string NextScene = "MainScene";
    public const float Delay = 1.5f;

    private double startTime = double.NaN;

    /// <summary>How much of the wait has passed, 0 to 1 (game time, as the wait itself counts).</summary>
    public float Progress => double.IsNaN(startTime) ? 0f : Math.Clamp((float)((Time.TimeAsDouble - startTime) / Delay), 0f, 1f);

    protected override void OnFirstActive()
    {
        startTime = Time.TimeAsDouble;
        Invoke(LoadingUp, Delay);
    }

    public void LoadingUp()
    {
        World.LoadScene(NextScene);
    }
}
