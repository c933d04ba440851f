using Trekline.Engine;

namespace Trekline.Game;

/// <summary>
/// Keeps the one power-up that runs, times it for the length of its upgrade level and ends it.
/// The effects belong to the parts that ask <see cref="IsPowerUpActive"/> or that the game flow
/// controller tells when a power-up starts and ends. The wait is kept by the manager's own step
/// rather than by a timed routine, so that collecting a power-up allocates nothing.
/// </summary>
public sealed class PowerUpManager : WorldSingleton<PowerUpManager>
{

    private PowerUpTypes activePowerUp = PowerUpTypes.None;
    private TimedWaitData activePowerUpData = null!;
    private GameManager gameManager = null!;
    private DataManager dataManager = null!;

    private PauseListener? pauseListener;
    private bool waiting;
    private long waitStartFrame;

    protected override void OnFirstActive()
    {
        gameManager = GameManager.For(World)!;
        dataManager = DataManager.For(World)!;
        (pauseListener ??= new PauseListener(GamePaused)).Listen(gameManager);
        activePowerUp = PowerUpTypes.None;
        activePowerUpData = new TimedWaitData(Time);
    }

    protected override void OnDestroyed()
    {
        pauseListener?.Stop();
    }

    /// <summary>Starts a power-up for the length of its current level; the game flow controller ends the running one first.</summary>
    public void ActivatePowerUp(PowerUpTypes powerUpType)
    {
        activePowerUp = powerUpType;
        activePowerUpData.duration = dataManager.GetPowerUpLength(powerUpType);
        RunPowerUp();
    }

    /// <summary>Starts waiting for the rest of the duration; the step ends the power-up when it is over, in a later frame.</summary>
    private void RunPowerUp()
    {
        activePowerUpData.startTime = Time.Time;
        waitStartFrame = Time.FrameCount;
        waiting = true;
    }

    protected override void OnFrame()
    {
        if (!waiting || Time.FrameCount <= waitStartFrame) return;
        if (Time.Time - activePowerUpData.startTime >= activePowerUpData.duration) DeactivatePowerUp();
    }

    /// <summary>Ends the running power-up: its effects and its indicator are switched off while it is still the active one.</summary>
    public void DeactivatePowerUp()
    {
        if (activePowerUp == PowerUpTypes.None) return;
        waiting = false;
        gameManager.ActivatePowerUp(activePowerUp, false);
        activePowerUp = PowerUpTypes.None;
        activePowerUpData.duration = 0f;
    }

    /// <summary>A restart or a revive: a running power-up ends now.</summary>
    public void ResetValues()
    {
        if (activePowerUp == PowerUpTypes.None) return;
        waiting = false;
        DeactivatePowerUp();
    }

    public bool IsPowerUpActive(PowerUpTypes powerUpType) => powerUpType == activePowerUp;

    public PowerUpTypes GetActivePowerUp() => activePowerUp;

    /// <summary>Seconds the running power-up still had to run when its wait last started (or when it was paused).</summary>
    public float RemainingDuration => activePowerUpData?.duration ?? 0f;

    /// <summary>
    /// Pausing keeps the time the power-up still has; resuming waits just that. A second pause or
    /// resume in a row (the system suspending a paused game) changes nothing.
    /// </summary>
    private void GamePaused(bool paused)
    {
        if (activePowerUp == PowerUpTypes.None) return;
        if (!paused)
        {
            if (!waiting) RunPowerUp();
            return;
        }
        if (!waiting) return;
        waiting = false;
        activePowerUpData.CalcuateNewDuration();
    }
}
