using Trekline.Engine;

/// <summary>Waits a moment on the loading screen, then moves on to the main scene.</summary>
public sealed class LoadingScene : Component
{
    public const string NextScene = "MainScene";
    public const float Delay = 1.5f;

    protected override void OnFirstActive()
    {
        Invoke(LoadingUp, Delay);
    }

    public void LoadingUp()
    {
        World.LoadScene(NextScene);
    }
}
