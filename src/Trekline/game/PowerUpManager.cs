using System.Collections;
using Trekline.Engine;

namespace Trekline.Game;

/// <summary>
/// Keeps the one power-up that runs, times it for the length of its upgrade level and ends it.
/// The effects belong to the parts that ask <see cref="IsPowerUpActive"/> or that the game flow
/// controller tells when a power-up starts and ends.
/// </summary>
public sealed class PowerUpManager : Component
{
    private const string RunPowerUpRoutine = "RunPowerUp";

    public static PowerUpManager instance = null!;

    private PowerUpTypes activePowerUp = PowerUpTypes.None;
    private TimedWaitData activePowerUpData = null!;
    private GameManager gameManager = null!;
    private DataManager dataManager = null!;

    private readonly WaitSeconds powerUpWait = new(0f);
    private PauseHandler? pauseHandler;

    protected override void OnCreated()
    {
        instance = this;
    }

    protected override void OnFirstActive()
    {
        gameManager = GameManager.instance;
        dataManager = DataManager.instance;
        pauseHandler = GamePaused;
        gameManager.OnPauseGame += pauseHandler;
        activePowerUp = PowerUpTypes.None;
        activePowerUpData = new TimedWaitData(Time);
    }

    protected override void OnDestroyed()
    {
        if (gameManager != null && pauseHandler != null) gameManager.OnPauseGame -= pauseHandler;
    }

    /// <summary>Starts a power-up for the length of its current level; the game flow controller ends the running one first.</summary>
    public void ActivatePowerUp(PowerUpTypes powerUpType)
    {
        activePowerUp = powerUpType;
        activePowerUpData.duration = dataManager.GetPowerUpLength(powerUpType);
        StartRoutine(RunPowerUpRoutine, RunPowerUp());
    }

    private IEnumerator RunPowerUp()
    {
        activePowerUpData.startTime = Time.Time;
        powerUpWait.Seconds = activePowerUpData.duration;
        yield return powerUpWait;
        DeactivatePowerUp();
    }

    /// <summary>Ends the running power-up: its effects and its indicator are switched off while it is still the active one.</summary>
    public void DeactivatePowerUp()
    {
        if (activePowerUp == PowerUpTypes.None) return;
        StopRoutine(RunPowerUpRoutine);
        gameManager.ActivatePowerUp(activePowerUp, false);
        activePowerUp = PowerUpTypes.None;
        activePowerUpData.duration = 0f;
    }

    /// <summary>A restart or a revive: a running power-up ends now.</summary>
    public void ResetValues()
    {
        if (activePowerUp == PowerUpTypes.None) return;
        StopRoutine(RunPowerUpRoutine);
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
        bool running = IsRoutineRunning(RunPowerUpRoutine);
        if (!paused)
        {
            if (!running) StartRoutine(RunPowerUpRoutine, RunPowerUp());
            return;
        }
        if (!running) return;
        StopRoutine(RunPowerUpRoutine);
        activePowerUpData.CalcuateNewDuration();
    }
}
