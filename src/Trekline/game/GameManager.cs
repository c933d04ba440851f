using System.Collections;
using Trekline.Engine;
using Trekline.InfiniteGenerator;
using Trekline.Player;

namespace Trekline.Game;

public delegate void GenericHandler();
public delegate void PauseHandler(bool paused);
public delegate void RunEndedHandler(GameOverType gameOverType);

/// <summary>
/// Starts, pauses, resumes, ends, restarts and abandons runs, owns the character and the chasing
/// entity, and tells the rest of the game through its events.
/// </summary>
[ActivationOrder(-300)]
public sealed class GameManager : Component
{
    public static GameManager instance = null!;

    public bool godMode;
    public bool enableAllPowerUps;
    public bool showTutorial;
    public bool runInBackground;
    public bool allowRevives;

    internal int activeCharacter = -1;
    internal Entity? character;
    internal bool gamePaused;
    internal bool gameActive;

    private InfiniteObjectGenerator infiniteObjectGenerator = null!;
    private PlayerController? playerController;
    private DataManager dataManager = null!;
    private InputController? inputController;
    private CameraController? cameraController;

    public event GenericHandler? OnPlayerSpawn;
    public event GenericHandler? OnStartGame;
    public event PauseHandler? OnPauseGame;

    /// <summary>Raised when a run has ended and the rest of the game was told (for statistics and reports).</summary>
    public event RunEndedHandler? OnRunEnded;

    public Entity? Character => character;
    public bool GamePaused => gamePaused;
    public int ActiveCharacter => activeCharacter;

    protected override void OnCreated()
    {
        instance = this;
    }

    protected override void OnFirstActive()
    {
        infiniteObjectGenerator = InfiniteObjectGenerator.instance;
        dataManager = DataManager.instance;
        inputController = InThisWorld(InputController.instance);
        cameraController = InThisWorld(CameraController.instance);
        World.Application.RunInBackground = runInBackground;
        activeCharacter = -1;
        SpawnCharacter();
        SpawnChaseObject();
    }

    /// <summary>A manager's instance when it belongs to this world; one left over from another world is none.</summary>
    private T? InThisWorld<T>(T? component) where T : Component =>
        component != null && !component.IsDestroyed && component.Entity.World == World ? component : null;

    public bool IsGameActive() => gameActive;

    public void StartGame(bool fromRestart)
    {
        gameActive = true;
        inputController?.StartGame();
        cameraController?.StartGame(fromRestart);
        playerController?.StartGame();
        OnStartGame?.Invoke();
    }

    public void ToggleTutorial()
    {
        showTutorial = !showTutorial;
        infiniteObjectGenerator.ResetValues();
        LayOutStart();
        infiniteObjectGenerator.ReadyFromReset();
    }

    /// <summary>Lays out the start of the track, from the saved layout when there is one.</summary>
    private void LayOutStart()
    {
        if (showTutorial)
        {
            infiniteObjectGenerator.ShowStartupObjects(true);
        }
        else if (!infiniteObjectGenerator.ShowStartupObjects(false))
        {
            infiniteObjectGenerator.SpawnObjectRun(false);
        }
    }

    /// <summary>The value of a collected coin.</summary>
    public int CoinCollected() => 1;

    public void CoinCollected(int coinValue, bool primaryCoin)
    {
        dataManager.AddToCoins(coinValue, primaryCoin);
    }

    // ---- the end of a run ----

    public void GameOver(GameOverType gameOverType, bool waitForFrame)
    {
        if (waitForFrame && !gameActive) return;
        gameActive = false;
        if (waitForFrame)
        {
            playerController?.GameOver(gameOverType);
            StartRoutine(nameof(WaitForFrameGameOver), WaitForFrameGameOver(gameOverType));
            return;
        }
        inputController?.GameOver();
        if (!allowRevives || !dataManager.CanRevive() || !dataManager.CanPurchaseRevive())
        {
            dataManager.GameOver();
        }
        if (playerController != null && playerController.Enabled) playerController.GameOver(gameOverType);
        cameraController?.GameOver(gameOverType);
        OnRunEnded?.Invoke(gameOverType);
    }

    private IEnumerator WaitForFrameGameOver(GameOverType gameOverType)
    {
        yield return WaitEndOfFrame.Instance;
        GameOver(gameOverType, false);
    }

    // ---- restart, menu, store, pause ----

    public void RestartGame(bool start)
    {
        Log.Info("trestart");
        if (gamePaused)
        {
            OnPauseGame?.Invoke(false);
            gamePaused = false;
            GameOver(GameOverType.Quit, false);
        }
        dataManager.ResetValues();
        infiniteObjectGenerator.ResetValues();
        playerController?.ResetValues(false);
        cameraController?.ResetValues();
        LayOutStart();
        infiniteObjectGenerator.ReadyFromReset();
        if (start) StartGame(true);
    }

    public void BackToMainMenu(bool restart)
    {
        if (gamePaused)
        {
            OnPauseGame?.Invoke(false);
            gamePaused = false;
            GameOver(GameOverType.Quit, false);
        }
        if (restart) RestartGame(false);
    }

    public void ShowStore(bool show)
    {
        if (!show) SpawnCharacter();
        if (character != null) TreklineUtility.ActiveRecursively(character.Transform, !show);
    }

    public void PauseGame(bool pause)
    {
        OnPauseGame?.Invoke(pause);
        if (inputController != null) inputController.Enabled = !pause;
        gamePaused = pause;
        Log.Info("pauseee");
    }

    /// <summary>The operating system suspended (true) or resumed (false) the application.</summary>
    public void ApplicationSuspended(bool pause)
    {
        if (gamePaused) return;
        OnPauseGame?.Invoke(pause);
    }

    protected override void OnApplicationSuspend(bool suspended) => ApplicationSuspended(suspended);

    // ---- store purchases ----

    public void UpgradePowerUp(PowerUpTypes powerUpType)
    {
        int cost = dataManager.GetPowerUpCost(powerUpType);
        if (cost == -1 || dataManager.GetTotalCoins(true) < cost) return;
        dataManager.UpgradePowerUp(powerUpType);
        dataManager.AdjustTotalCoins(-cost, true);
    }

    public void PurchaseCharacter(int character)
    {
        int cost = dataManager.GetCharacterCost(character);
        if (cost == -1 || dataManager.GetTotalCoins(true) < cost) return;
        dataManager.PurchaseCharacter(character);
        dataManager.SetSelectedCharacter(character);
        dataManager.AdjustTotalCoins(-cost, true);
    }

    public void SelectCharacter(int character)
    {
        if (dataManager.GetCharacterCost(character) == -1 && character != dataManager.GetSelectedCharacter())
        {
            dataManager.SetSelectedCharacter(character);
        }
    }

    // ---- the character and the chaser ----

    private void SpawnCharacter()
    {
        int selected = dataManager.GetSelectedCharacter();
        if (activeCharacter == selected) return;
        if (character != null) World.Destroy(character);
        activeCharacter = selected;
        character = World.Instantiate(dataManager.GetCharacterTemplate(activeCharacter));
        // The new character's controller registered itself when it was cloned.
        playerController = PlayerController.instance;
        if (playerController != null && (playerController.IsDestroyed || !playerController.Transform.IsChildOf(character.Transform))) playerController = null;
        playerController?.Init();
        OnPlayerSpawn?.Invoke();
    }

    private void SpawnChaseObject()
    {
        Entity? template = dataManager.GetChaseObjectTemplate();
        if (template != null) World.Instantiate(template);
    }
}
