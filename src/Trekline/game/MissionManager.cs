using Trekline.Engine;

namespace Trekline.Game;

/// <summary>
/// Runs the three chains of missions (distance score of a run, primary coins of a run, games
/// played) side by side, each from novice to competent to expert to complete. Every completed
/// mission raises the score multiplier, is stored, and is announced when it is completed during
/// a run. During a run the missions are checked every <see cref="instantGUINotificationUpdateInterval"/>
/// seconds, by the manager's own step, so that a check allocates nothing.
/// </summary>
public sealed class MissionManager : WorldSingleton<MissionManager>
{
    public const string MissionKey = "Mission{0}";
    public const int SlotCount = 3;

    /// <summary>The values of one chain in <see cref="MissionType"/>: novice, competent, expert, then the chain complete.</summary>
    public const int StepsPerChain = 4;

    /// <summary>The step that means every mission of the chain is done.</summary>
    public const int CompleteStep = StepsPerChain - 1;

    /// <summary>The first mission of a slot's chain (where a player with nothing stored starts).</summary>
    public static MissionType FirstOf(int slot) => (MissionType)(StepsPerChain * slot);

    /// <summary>How many missions of its chain are done before this one.</summary>
    public static int StepOf(MissionType mission) => (int)mission % StepsPerChain;

    public static int SlotOf(MissionType mission) => (int)mission / StepsPerChain;
    private static readonly string[] MissionKeys = { "Mission0", "Mission1", "Mission2" };

    public event MissionCompleteHandler? OnMissionComplete;

    /// <summary>Added to the score multiplier for every completed mission.</summary>
    public float scoreMultiplierIncrement;

    /// <summary>Check and announce missions during a run; otherwise they are checked only when a run ends.</summary>
    public bool instantGUINotification = true;

    /// <summary>Seconds between two checks during a run.</summary>
    public float instantGUINotificationUpdateInterval = 0.1f;

    private MissionType[] activeMissions = new MissionType[SlotCount];
    private float scoreMultiplier = 1f;
    private DataManager dataManager = null!;
    private GUIManager? guiManager;
    private GameManager? gameManager;

    private GenericHandler? startHandler;
    private PauseListener? pauseListener;
    private bool runActive;
    /// <summary>The routine that checks the missions during a run, started and stopped by this name.</summary>
    public const string InGameCheckRoutine = "InGameCheckForCompletedMissions";
    private WaitSeconds? instantNotificationDelay;
    private InGameChecks? inGameChecks;


    protected override void OnFirstActive()
    {
        dataManager = DataManager.For(World)!;
        gameManager = GameManager.For(World);
        activeMissions = new MissionType[SlotCount];
        scoreMultiplier = 1f;
        IPreferences preferences = World.Preferences;
        for (int slot = 0; slot < SlotCount; slot++)
        {
            int stored = preferences.GetInt(MissionKeys[slot], -1);
            MissionType mission = stored == -1 ? FirstOf(slot) : (MissionType)stored;
            activeMissions[slot] = mission;
            // The step of the stored mission: that many missions of the chain are done.
            scoreMultiplier += scoreMultiplierIncrement * StepOf(mission);
        }
        if (instantGUINotification)
        {
            guiManager = GUIManager.For(World);
            instantNotificationDelay = new WaitSeconds(instantGUINotificationUpdateInterval);
            inGameChecks = new InGameChecks(this);
            PrepareRoutine(InGameCheckRoutine, inGameChecks);
            startHandler = StartGame;
            if (gameManager != null) gameManager.OnStartGame += startHandler;
        }
        pauseListener = new PauseListener(GamePaused);
    }

    /// <summary>Whether a stored mission is one of the chain of that slot (its complete entry included).</summary>
    private static bool BelongsTo(MissionType mission, int slot) => (int)mission >= 0 && mission < MissionType.None && SlotOf(mission) == slot;

    /// <summary>1 + the increment for every completed mission.</summary>
    public float GetScoreMultiplier() => scoreMultiplier;

    /// <summary>The active mission of a chain: 0 distance, 1 coins, 2 games played.</summary>
    public MissionType GetMission(int mission) => mission >= 0 && mission < SlotCount ? activeMissions[mission] : MissionType.None;

    private void StartGame()
    {
        if (!runActive) pauseListener?.Listen(gameManager);
        runActive = true;
        if (instantGUINotification) StartChecks();
    }

    private void StartChecks() => StartRoutine(InGameCheckRoutine, inGameChecks!);

    /// <summary>
    /// The timed routine "InGameCheckForCompletedMissions": one interval after its start, and every
    /// interval after that until it is stopped, a check that announces the mission it completes.
    /// Its body is made once and started again at every run and resume, so nothing is allocated.
    /// </summary>
    private sealed class InGameChecks : RoutineBody
    {
        private readonly MissionManager missions;
        private bool waited;

        public InGameChecks(MissionManager missions) => this.missions = missions;

        public override void Restart() => waited = false;

        public override bool MoveNext()
        {
            if (waited) missions.CheckAndAnnounce();
            waited = true;
            Current = missions.instantNotificationDelay;
            return true;
        }
    }

    private void CheckAndAnnounce()
    {
        MissionType completed = CheckForCompletedMissions(true);
        if (completed != MissionType.None) guiManager?.ShowInGameMissionCompletePanel(dataManager.GetMissionCompleteText(completed));
    }

    /// <summary>
    /// Completes the first active mission whose goal the player has reached, at most one a check.
    /// At the end of a run the games played count the run that is ending (the data store counts it
    /// only afterwards).
    /// </summary>
    private MissionType CheckForCompletedMissions(bool inGame)
    {
        for (int slot = 0; slot < SlotCount; slot++)
        {
            MissionType mission = activeMissions[slot];
            if (!BelongsTo(mission, slot) || StepOf(mission) == CompleteStep) continue; // a finished chain, or a value that means nothing
            int value = slot switch
            {
                0 => dataManager.GetScore(false),
                1 => dataManager.GetLevelCoins(true),
                _ => dataManager.GetPlayCount() + (inGame ? 0 : 1),
            };
            if (value >= dataManager.GetMissionGoal(mission))
            {
                MissionComplete(mission);
                return mission;
            }
        }
        return MissionType.None;
    }

    private void MissionComplete(MissionType missionType)
    {
        int next = (int)missionType + 1;
        if (next % StepsPerChain != 0)
        {
            int slot = SlotOf(missionType);
            activeMissions[slot] = (MissionType)next;
            scoreMultiplier += scoreMultiplierIncrement;
            World.Preferences.SetInt(MissionKeys[slot], next); // at once: a completed mission is never lost
        }
        OnMissionComplete?.Invoke(missionType);
    }

    /// <summary>The run has ended: its missions are settled (a mission completed now is stored and raised, not announced).</summary>
    public void GameOver()
    {
        bool wasActive = runActive;
        runActive = false;
        CheckForCompletedMissions(false);
        if (wasActive) pauseListener?.Stop();
        StopRoutine(InGameCheckRoutine);
    }

    private void GamePaused(bool paused)
    {
        if (!instantGUINotification) return;
        if (paused) StopRoutine(InGameCheckRoutine);
        else StartChecks(); // a full interval before the next check
    }

    protected override void OnDestroyed()
    {
        if (gameManager == null) return;
        if (startHandler != null) gameManager.OnStartGame -= startHandler;
        if (runActive) pauseListener?.Stop();
    }
}
