using System.Collections;
using System.Numerics;
using Trekline.Engine;
using Trekline.InfiniteObjects;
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
public sealed class GameManager : WorldSingleton<GameManager>
{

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
    private GUIManager? guiManager;
    private AudioManager? audioManager;
    private InputController? inputController;
    private CameraController? cameraController;
    private ChaseController? chaseController;
    private PowerUpManager? powerUpManager;
    private MissionManager? missionManager;
    private CoinGUICollection? coinGUICollection;
    /// <summary>Room for coins on their way to the counter at once: a magnet pulling a long line of coins stays well under it, so the list never grows in play.</summary>
    private const int FlyingCoinRoom = 64;
    private readonly List<CoinObject> flyingCoins = new(FlyingCoinRoom);

    /// <summary>A revive looks this many frames for ground below the character, moving the track a little back each time.</summary>
    private const int ReviveGroundTries = 5;
    /// <summary>The revive's ground ray starts this high above the character.</summary>
    private const float ReviveRayHeight = 10000f;
    /// <summary>A revived character stands this far above the ground it was put on.</summary>
    private const float ReviveLift = 0.5f;
    /// <summary>Each try without ground moves the track back by this part of the revive distance.</summary>
    private const float ReviveStepBack = 0.1f;
    private int platformLayerMask;
    private bool resultsSettled = true;

    // Every coin and moving obstacle subscribes and leaves, so the two lists spare the track a new delegate each time.
    private readonly HandlerList<GenericHandler> playerSpawnHandlers = new();
    private readonly HandlerList<PauseHandler> pauseHandlers = new();
    private int movingObstacles;

    public event GenericHandler? OnPlayerSpawn
    {
        add => playerSpawnHandlers.Add(value);
        remove => playerSpawnHandlers.Remove(value);
    }

    public event GenericHandler? OnStartGame;

    public event PauseHandler? OnPauseGame
    {
        add => pauseHandlers.Add(value);
        remove => pauseHandlers.Remove(value);
    }

    /// <summary>Raised when a run has ended and the rest of the game was told (for statistics and reports).</summary>
    public event RunEndedHandler? OnRunEnded;

    public Entity? Character => character;
    public bool GamePaused => gamePaused;
    public int ActiveCharacter => activeCharacter;

    protected override void OnFirstActive()
    {
        infiniteObjectGenerator = InfiniteObjectGenerator.For(World)!;
        guiManager = GUIManager.For(World);
        audioManager = AudioManager.For(World);
        dataManager = DataManager.For(World)!;
        inputController = InputController.For(World);
        cameraController = CameraController.For(World);
        powerUpManager = PowerUpManager.For(World);
        missionManager = MissionManager.For(World);
        coinGUICollection = CoinGUICollection.For(World);
        World.Application.RunInBackground = runInBackground;
        int platformLayer = World.Layers.NameToLayer("Platform");
        platformLayerMask = platformLayer < 0 ? 0 : 1 << platformLayer;
        activeCharacter = -1;
        SpawnCharacter();
        SpawnChaseObject();
    }

    public bool IsGameActive() => gameActive;

    public void StartGame(bool fromRestart)
    {
        gameActive = true;
        resultsSettled = false;
        inputController?.StartGame();
        guiManager?.ShowGUI(GUIState.InGame);
        audioManager?.backgroundAudio?.Play();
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

    /// <summary>An obstacle touched the character: a stumble and a hit, or the end of the run at the hit limit.</summary>
    public void ObstacleCollision(ObstacleObject obstacle, Vector3 position)
    {
        if (playerController == null) return;
        if (PowerUpTraits.Of(ActivePowerUp).ProtectsFromHits) return;
        if (playerController.WithinReviveGracePeriod() || godMode || !gameActive) return;
        playerController.ObstacleCollision(obstacle.Transform, position);
        dataManager.ObstacleCollision();
        // At or past the limit: a revived run keeps its hits, so the next one after a revive ends it again.
        int limit = playerController.maxCollisions;
        int collisions = dataManager.GetCollisionCount();
        GameOverType gameOverType = obstacle.isJump ? GameOverType.JumpObstacle : GameOverType.DuckObstacle;
        if (limit > 0 && collisions >= limit)
        {
            GameOver(gameOverType, true);
            return;
        }
        if (limit == 0 && chaseController != null)
        {
            // Without a limit the chaser decides: a hit while it is still close behind ends the run.
            if (chaseController.IsVisible())
            {
                GameOver(gameOverType, true);
                return;
            }
            chaseController.Approach();
        }
        else if (chaseController != null && collisions == limit - 1)
        {
            chaseController.Approach();
        }
        audioManager?.PlaySoundEffect(SoundEffects.ObstacleCollisionSoundEffect);
    }

    /// <summary>The value of a coin whose collection starts now.</summary>
    public int CoinCollected()
    {
        audioManager?.PlaySoundEffect(SoundEffects.CoinSoundEffect);
        return PowerUpTraits.Of(ActivePowerUp).CoinValue;
    }

    /// <summary>The power-up that runs; none without a power-up manager.</summary>
    public PowerUpTypes ActivePowerUp => powerUpManager?.GetActivePowerUp() ?? PowerUpTypes.None;

    /// <summary>
    /// A power-up was collected (<paramref name="activate"/> true) or ended: the running one ends
    /// first, the new one starts, and the character and the in-game indicator are told.
    /// </summary>
    public void ActivatePowerUp(PowerUpTypes powerUpType, bool activate)
    {
        if (activate && powerUpManager != null)
        {
            powerUpManager.DeactivatePowerUp();
            powerUpManager.ActivatePowerUp(powerUpType);
            audioManager?.PlaySoundEffect(SoundEffects.PowerUpSoundEffect);
        }
        playerController?.ActivatePowerUp(powerUpType, activate);
        guiManager?.ActivatePowerUp(powerUpType, activate, dataManager.GetPowerUpLength(powerUpType));
    }

    /// <summary>Adds coins to the run directly, with no picture flying to the counter.</summary>
    public void CoinCollected(int coinValue, bool primaryCoin) => dataManager.AddToCoins(coinValue, primaryCoin);

    /// <summary>A coin started flying into the character; it is counted when it arrives, or when the run ends first.</summary>
    internal void CoinFlying(CoinObject coin) => flyingCoins.Add(coin);

    /// <summary>A coin reached the character (or was settled at the end of the run): its value is counted, once.</summary>
    internal void CoinArrived(CoinObject coin, int coinValue, bool primaryCoin)
    {
        int index = flyingCoins.IndexOf(coin);
        if (index < 0) return; // not collected through this game
        flyingCoins.RemoveAt(index);
        // The coin effect counts it, at once or when its picture reaches the counter.
        if (coinGUICollection != null) coinGUICollection.CoinCollected(coinValue, primaryCoin);
        else dataManager.AddToCoins(coinValue, primaryCoin);
    }

    /// <summary>Coins still on their way into the character.</summary>
    public int FlyingCoinCount => flyingCoins.Count;

    /// <summary>Counts every coin still flying, so that none of them misses the settling of the run.</summary>
    private void SettleFlyingCoins()
    {
        for (int i = flyingCoins.Count - 1; i >= 0; i--)
        {
            if (i < flyingCoins.Count) flyingCoins[i].Arrive();
        }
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
        // The run's missions are settled on what the run had counted when it ended, before the data store counts the run.
        missionManager?.GameOver();
        SettleFlyingCoins();
        coinGUICollection?.GameOver(); // the pictures still on their way to the counter are counted before the results are stored
        // A quit run is never offered a revive: it is settled now, before the track is reset.
        if (gameOverType == GameOverType.Quit || !allowRevives || !dataManager.CanRevive() || !dataManager.CanPurchaseRevive())
        {
            SettleResults();
        }
        if (playerController != null && playerController.Enabled) playerController.GameOver(gameOverType);
        chaseController?.GameOver(gameOverType);
        audioManager?.backgroundAudio?.Pause();
        if (gameOverType != GameOverType.Quit) audioManager?.PlaySoundEffect(SoundEffects.GameOverSoundEffect);
        guiManager?.GameOver();
        cameraController?.GameOver(gameOverType);
        OnRunEnded?.Invoke(gameOverType);
    }

    private IEnumerator WaitForFrameGameOver(GameOverType gameOverType)
    {
        yield return WaitEndOfFrame.Instance;
        GameOver(gameOverType, false);
        yield return OneSecond;
        guiManager?.ShowGUI(GUIState.EndGame);
    }

    private static readonly WaitSeconds OneSecond = new(1f);

    /// <summary>The run's results wait for the player's decision about a revive.</summary>
    public bool RevivePending => !gameActive && !resultsSettled;

    /// <summary>High score, coin totals and play count are stored, once per run.</summary>
    private void SettleResults()
    {
        if (resultsSettled) return;
        resultsSettled = true;
        dataManager.GameOver();
    }

    /// <summary>
    /// The revive button: a revive when the player has the secondary coins for it. Only a run whose
    /// results are still held back can be revived; a settled run would otherwise be counted twice.
    /// </summary>
    public void TryRevive()
    {
        if (!RevivePending || IsRoutineRunning(nameof(Revive))) return;
        if (dataManager.CanPurchaseRevive()) StartRoutine(nameof(Revive), Revive());
    }

    private IEnumerator Revive()
    {
        dataManager.Revive();
        infiniteObjectGenerator.PrepareForRevive(false);
        if (cameraController != null) cameraController.Enabled = false;
        PlayerController? player = playerController;
        if (player != null)
        {
            player.ResetValues(true);
            Transform playerTransform = player.Transform;
            int retryCount = 0;
            Vector3 moveDirection = infiniteObjectGenerator.GetMoveDirection();
            if (playerTransform.Forward != moveDirection) player.UpdateForwardVector(moveDirection);
            Vector3 playerPosition = playerTransform.Position;
            float colliderCentre = player.GetComponent<CapsuleCollider>()?.Center.Y ?? 0f;
            while (retryCount < ReviveGroundTries)
            {
                yield return WaitEndOfFrame.Instance;
                if (World.Physics.Raycast(playerPosition + Vector3.UnitY * ReviveRayHeight, -Vector3.UnitY, out RaycastHit hit, float.PositiveInfinity, platformLayerMask))
                {
                    playerPosition.Y = hit.Point.Y + colliderCentre + ReviveLift;
                    break;
                }
                infiniteObjectGenerator.MoveObjects(infiniteObjectGenerator.reviveMoveBackDistance * -ReviveStepBack);
                retryCount++;
            }
            powerUpManager?.ResetValues();
            cameraController?.ResetValues();
            chaseController?.Reset(true);
            if (cameraController != null) cameraController.Enabled = true;
            playerTransform.Position = playerPosition;
            if (chaseController != null) chaseController.Transform.Forward = playerTransform.Forward;
        }
        else
        {
            powerUpManager?.ResetValues();
            chaseController?.Reset(true);
            if (cameraController != null) cameraController.Enabled = true;
        }
        StartGame(true);
    }

    /// <summary>The player declined the revive: the held-back run is settled now.</summary>
    public void EndGameFromRevive()
    {
        if (!gameActive) SettleResults();
    }

    // ---- restart, menu, store, pause ----

    public void RestartGame(bool start)
    {
        Log.Info("trestart");
        if (gamePaused)
        {
            RaisePauseGame(false);
            gamePaused = false;
            GameOver(GameOverType.Quit, false);
        }
        if (!gameActive) SettleResults(); // a run left without deciding on the revive keeps its results
        dataManager.ResetValues();
        infiniteObjectGenerator.ResetValues();
        powerUpManager?.ResetValues();
        playerController?.ResetValues(false);
        cameraController?.ResetValues();
        chaseController?.Reset(false);
        LayOutStart();
        infiniteObjectGenerator.ReadyFromReset();
        if (start) StartGame(true);
    }

    public void BackToMainMenu(bool restart)
    {
        if (gamePaused)
        {
            RaisePauseGame(false);
            gamePaused = false;
            GameOver(GameOverType.Quit, false);
        }
        if (!gameActive) SettleResults();
        if (restart) RestartGame(false);
        guiManager?.ShowGUI(GUIState.MainMenu);
    }

    public void ShowStore(bool show)
    {
        if (!show) SpawnCharacter();
        if (character != null) TreklineUtility.ActiveRecursively(character.Transform, !show);
    }

    public void PauseGame(bool pause)
    {
        guiManager?.ShowGUI(pause ? GUIState.Pause : GUIState.InGame);
        audioManager?.PlayBackgroundMusic(!pause);
        AdManager.For(World)?.ShowInterstitial();
        RaisePauseGame(pause);
        if (inputController != null) inputController.Enabled = !pause;
        gamePaused = pause;
        Log.Info("pauseee");
    }

    /// <summary>The operating system suspended (true) or resumed (false) the application.</summary>
    public void ApplicationSuspended(bool pause)
    {
        if (gamePaused) return;
        RaisePauseGame(pause);
    }

    protected override void OnApplicationSuspend(bool suspended) => ApplicationSuspended(suspended);

    /// <summary>
    /// A moving obstacle came into the world (+1) or left it (-1). It subscribes to the spawn and
    /// pause events on its first activation, on the track; the room for that is made here, at its cloning.
    /// </summary>
    public void CountMovingObstacle(int change)
    {
        movingObstacles += change;
        playerSpawnHandlers.EnsureCapacity(playerSpawnHandlers.Count + movingObstacles);
        pauseHandlers.EnsureCapacity(pauseHandlers.Count + movingObstacles);
    }

    /// <summary>Handlers subscribed to pausing now.</summary>
    internal int PauseSubscriberCount => pauseHandlers.Count;

    private void RaisePauseGame(bool paused) => pauseHandlers.Raise(paused, static (handler, p) => handler(p));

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
        playerController = PlayerController.For(World);
        if (playerController != null && (playerController.IsDestroyed || !playerController.Transform.IsChildOf(character.Transform))) playerController = null;
        playerController?.Init();
        playerSpawnHandlers.Raise(static handler => handler());
    }

    private void SpawnChaseObject()
    {
        Entity? template = dataManager.GetChaseObjectTemplate();
        if (template == null) return;
        // The clone's controller is the chaser; a template without one leaves the game without a chaser.
        chaseController = World.Instantiate(template).GetComponent<ChaseController>();
    }
}
