using System.Collections;
using System.Globalization;
using Trekline.Engine;

namespace Trekline.Game;

/// <summary>
/// Drives the screens: records the screen state, fills each screen's labels with the player's
/// numbers when it is entered, and shows the end-game panel when a run has ended. With
/// <see cref="showPanelsByState"/> it also shows the panels of each state and hides the others,
/// so that buttons need no show/hide components of their own.
/// </summary>
public sealed partial class GUIManager : WorldSingleton<GUIManager>
{

    public bool useEngineUI;

    /// <summary>Each state shows its own panels and hides the rest (the revive offer instead of the end-game panel while a revive is pending).</summary>
    public bool showPanelsByState;

    public Entity? mainMenuPanel, logoPanel;
    public Entity? inGameLeftPanel, inGameTopPanel, inGameRightPanel;

    /// <summary>The HUD's power-up slot: shown only while a power-up runs.</summary>
    public Entity? inGamePowerUpSlot;

    /// <summary>"New best!" on the end-game screen, shown when the run beat the high score it started with.</summary>
    public Entity? endGameNewBest;
    public Entity? revivePanel;
    public Entity? endGamePanel, storePanel, statsPanel, missionsPanel;
    public Entity? inGameMissionsPanel;
    public Entity? pausePanel, tutorialPanel;

    public Label? inGameScore, inGameCoins, inGameSecondaryCoins;
    public TextWidget? inGameScoreText, inGameCoinsText, inGameSecondaryCoinsText;

    /// <summary>The slot showing the active power-up; its entity is shown only while a power-up runs.</summary>
    public Sprite? inGameActivePowerUp;
    public ImageWidget? inGameActivePowerUpImage;

    /// <summary>Engine form: the picture of each power-up, by its <see cref="PowerUpTypes"/> value.</summary>
    public string[] inGamePowerUpSprites = Array.Empty<string>();
    /// <summary>The slot's material: its "_Cutoff" runs from 0 to 1 over the power-up's time.</summary>
    public Material? inGameActivePowerUpCutoffMaterial;

    /// <summary>
    /// How much of the running power-up's time has passed, 0 to 1 (the material's "_Cutoff"). The
    /// slot's picture shows it as a shade growing clockwise over the picture (its fill is 1 minus this).
    /// </summary>
    internal float inGamePowerUpCutoff;
    /// <summary>The timed routine that fills the slot, started and stopped by this name.</summary>
    public const string UpdatePowerUpProgressRoutine = "UpdatePowerUpProgress";
    private const float ProgressInterval = 0.05f;
    private WaitSeconds? inGamePowerUpProgressWaitForSeconds;
    private PowerUpProgress? updatePowerUpProgress;
    private float progressStep;
    private TimedWaitData inGamePowerUpData = null!;
    private bool powerUpActive;
    private PauseListener? pauseListener;

    public PanelAnimation[] inGamePlayAnimation = Array.Empty<PanelAnimation>();
    public string inGamePlayAnimationName = "";

    public Label? pauseScore, pauseCoins, pauseSecondaryCoins;
    public TextWidget? pauseScoreText, pauseCoinsText, pauseSecondaryCoinsText;

    public Label? reviveDescription;

    public Label? endGameScore, endGameCoins, endGameMultiplier;
    public TextWidget? endGameScoreText, endGameCoinsText, endGameMultiplierText;

    /// <summary>The stored high score on the end-game screen (may be absent).</summary>
    public Label? endGameHighScore;
    public TextWidget? endGameHighScoreText;

    public PanelAnimation? endGamePlayAnimation;
    public string endGamePlayAnimationName = "";

    public Entity? storeBackToMainMenuButton, storeBackToEndGameButton;

    public Label? statsHighScore, statsCoins, statsSecondaryCoins, statsPlayCount;
    public TextWidget? statsHighScoreText, statsCoinsText, statsSecondaryCoinsText, statsPlayCountText;

    public Entity? missionsBackToMainMenuButton, missionsBackToEndGameButton;
    public Label? missionsScoreMultiplier, missionsActiveMission1, missionsActiveMission2, missionsActiveMission3;
    public TextWidget? missionsScoreMultiplierText, missionsActiveMission1Text, missionsActiveMission2Text, missionsActiveMission3Text;

    public Label? tutorialLabel;
    public TextWidget? tutorialLabelText;

    /// <summary>The key or pad button of the lesson, beneath its text (following the player's keys and device).</summary>
    public Label? tutorialKeysLabel;

    /// <summary>The text of the mission announcement.</summary>
    public Label? inGameMissionsMissionComplete;
    public TextWidget? inGameMissionsMissionCompleteText;
    public string inGameMissionsPlayAnimationName = "";
    public PanelAnimation? inGameMissionsPlayAnimation;

    private GUIState guiState;
    private GameManager gameManager = null!;
    private DataManager dataManager = null!;
    private MissionManager? missionManager;
    private CoinGUICollection? coinGUICollection;

    /// <summary>The tutorial text is meant to be visible during the run (a pause hides it for a while).</summary>
    private bool tutorialShown;
    private readonly List<ButtonPlayAnimation> disabledButtons = new();
    private readonly List<Button> inGameButtons = new();
    private readonly List<Button> inGameButtonScratch = new();

    // Texts of the in-game labels, rebuilt only when their number changes.
    private int shownScore = -1, shownCoins = -1, shownSecondaryCoins = -1;

    public GUIState State => guiState;

    protected override void OnFirstActive()
    {
        NumberTexts.Prepare();
        gameManager = GameManager.For(World)!;
        dataManager = DataManager.For(World)!;
        missionManager = MissionManager.For(World);
        coinGUICollection = CoinGUICollection.For(World);
        inGamePowerUpData = new TimedWaitData(Time);
        // Made with the screens rather than at the first power-up, so that a pick-up in a run allocates nothing.
        inGamePowerUpProgressWaitForSeconds = new WaitSeconds(ProgressInterval);
        updatePowerUpProgress = new PowerUpProgress(this);
        PrepareRoutine(UpdatePowerUpProgressRoutine, updatePowerUpProgress);
        (pauseListener ??= new PauseListener(GamePaused)).Listen(gameManager);
        guiState = GUIState.MainMenu;
        SetActive(mainMenuPanel, true);
        SetActive(logoPanel, true);
        SetActive(inGameLeftPanel, false);
        SetActive(inGameTopPanel, false);
        SetActive(inGameRightPanel, false);
        SetActive(revivePanel, false);
        SetActive(endGamePanel, false);
        SetActive(storePanel, false);
        SetActive(statsPanel, false);
        SetActive(missionsPanel, false);
        SetActive(inGameMissionsPanel, false);
        inGameMissionsPlayAnimation?.PrepareEndMessages(); // the first announcement of a run allocates nothing
        SetActive(pausePanel, false);
        SetActive(tutorialPanel, false);
        SetActive(inGamePowerUpSlot, false);
        SetActive(endGameNewBest, false);
    }

    public void ShowGUI(GUIState state)
    {
        GUIState previous = guiState;
        switch (state)
        {
            case GUIState.InGame:
                if (tutorialShown) SetActive(tutorialPanel, true);
                SetActive(ActivePowerUpEntity, powerUpActive);
                SetActive(inGamePowerUpSlot, powerUpActive);
                if (previous != GUIState.Pause) bestBeforeRun = dataManager.GetHighScore();
                SetInGameButtonsUsable(true);
                break;
            case GUIState.EndGame:
                ShowEndGame(previous);
                break;
            case GUIState.Store:
                if (previous == GUIState.EndGame)
                {
                    SetActive(storeBackToMainMenuButton, false);
                    SetActive(storeBackToEndGameButton, true);
                }
                else if (previous == GUIState.MainMenu)
                {
                    SetActive(storeBackToEndGameButton, false);
                    SetActive(storeBackToMainMenuButton, true);
                }
                OpenStore();
                break;
            case GUIState.Stats:
                Write(statsHighScore, statsHighScoreText, dataManager.GetHighScore());
                Write(statsCoins, statsCoinsText, dataManager.GetTotalCoins(true));
                Write(statsSecondaryCoins, statsSecondaryCoinsText, dataManager.GetTotalCoins(false));
                Write(statsPlayCount, statsPlayCountText, dataManager.GetPlayCount());
                break;
            case GUIState.Pause:
                if (tutorialShown) SetActive(tutorialPanel, false);
                SpeedUpMissionAnnouncement();
                Write(pauseScore, pauseScoreText, dataManager.GetScore(false));
                // The coins whose pictures are still flying to the counter belong to the run already.
                Write(pauseCoins, pauseCoinsText, dataManager.GetLevelCoins(true) + (coinGUICollection?.GetAnimatingCoins() ?? 0));
                Write(pauseSecondaryCoins, pauseSecondaryCoinsText, dataManager.GetLevelCoins(false));
                break;
            case GUIState.Missions:
                bool fromMenu = previous == GUIState.MainMenu;
                SetActive(fromMenu ? missionsBackToEndGameButton : missionsBackToMainMenuButton, false);
                SetActive(fromMenu ? missionsBackToMainMenuButton : missionsBackToEndGameButton, true);
                WriteText(missionsScoreMultiplier, missionsScoreMultiplierText, MultiplierText(ScoreMultiplier()));
                WriteText(missionsActiveMission1, missionsActiveMission1Text, ActiveMissionDescription(0));
                WriteText(missionsActiveMission2, missionsActiveMission2Text, ActiveMissionDescription(1));
                WriteText(missionsActiveMission3, missionsActiveMission3Text, ActiveMissionDescription(2));
                break;
        }
        // From the main menu the HUD comes in only once the menu has gone, so the two never overlap.
        hudWaitsForMenu = state == GUIState.InGame && previous == GUIState.MainMenu && mainMenuPanel != null && mainMenuPanel.ActiveSelf;
        guiState = state;
        if (showPanelsByState) ShowPanelsOf(state);
    }

    /// <summary>The high score as it stood when the run started.</summary>
    private int bestBeforeRun;

    /// <summary>The HUD waits for the main menu to finish going (see <see cref="ShowGUI"/>).</summary>
    private bool hudWaitsForMenu;

    private void ShowHud(bool shown)
    {
        SetShown(inGameLeftPanel, shown);
        SetShown(inGameTopPanel, shown);
        SetShown(inGameRightPanel, shown);
    }

    private void ShowEndGame(GUIState previous)
    {
        Write(endGameScore, endGameScoreText, dataManager.GetScore(true));
        Write(endGameCoins, endGameCoinsText, dataManager.GetLevelCoins(true));
        WriteText(endGameMultiplier, endGameMultiplierText, MultiplierText(ScoreMultiplier()));
        Write(endGameHighScore, endGameHighScoreText, dataManager.GetHighScore());
        SetActive(endGameNewBest, dataManager.GetScore(true) > bestBeforeRun);
        if (previous != GUIState.InGame) return;
        SetActive(endGamePanel, true);
        float length = 0f;
        PanelAnimation? animation = endGamePlayAnimation;
        if (animation != null)
        {
            animation.Enabled = true;
            animation.Stop();
            PanelClip? clip = animation.GetClip(endGamePlayAnimationName);
            if (clip != null)
            {
                length = clip.length;
                if (useEngineUI)
                {
                    clip.speed = -1f;
                    clip.Time = clip.length;
                }
                else
                {
                    clip.speed = 1f;
                }
                animation.Play(endGamePlayAnimationName);
            }
        }
        for (int i = 0; i < inGamePlayAnimation.Length; i++)
        {
            PanelAnimation a = inGamePlayAnimation[i];
            if (a == null) continue;
            a.Stop();
            PanelClip? clip = a.GetClip(inGamePlayAnimationName);
            if (clip != null) clip.speed = 1f;
            a.Enabled = true;
            a.Play(inGamePlayAnimationName);
        }
        if (endGamePanel == null) return;
        disabledButtons.Clear();
        endGamePanel.GetComponentsInChildren(disabledButtons, includeInactive: true);
        for (int i = 0; i < disabledButtons.Count; i++) disabledButtons[i].Enabled = false;
        StopRoutine(nameof(EnableComponents));
        StartRoutine(nameof(EnableComponents), EnableComponents(length, disabledButtons));
    }

    /// <summary>Enables the components once the end-game clip has played.</summary>
    public IEnumerator EnableComponents(float length, List<ButtonPlayAnimation> components)
    {
        yield return new WaitSeconds(length);
        for (int i = 0; i < components.Count; i++) components[i].Enabled = true;
    }

    // ---- the active power-up ----

    private Entity? ActivePowerUpEntity => useEngineUI ? inGameActivePowerUpImage?.Entity : inGameActivePowerUp?.Entity;

    /// <summary>Whether the slot shows a running power-up.</summary>
    public bool PowerUpActive => powerUpActive;

    /// <summary>A power-up started (with its length in seconds) or ended: the slot shows its picture and how much time it has left.</summary>
    public void ActivatePowerUp(PowerUpTypes powerUpType, bool active, float length)
    {
        if (active)
        {
            inGamePowerUpCutoff = 0f;
            ShowPowerUpProgress();
            if (useEngineUI)
            {
                int index = (int)powerUpType;
                if (inGameActivePowerUpImage != null)
                {
                    inGameActivePowerUpImage.sprite = index >= 0 && index < inGamePowerUpSprites.Length ? inGamePowerUpSprites[index] : PowerUpSpriteName(powerUpType);
                }
            }
            else if (inGameActivePowerUp != null)
            {
                inGameActivePowerUp.sprite = PowerUpSpriteName(powerUpType);
            }
            inGamePowerUpData.duration = length;
            UpdatePowerUpProgress();
        }
        else
        {
            StopPowerUpProgress();
        }
        SetActive(ActivePowerUpEntity, active);
        SetActive(inGamePowerUpSlot, active);
        powerUpActive = active;
    }

    /// <summary>The atlas picture of a power-up, from its row of traits.</summary>
    private static string PowerUpSpriteName(PowerUpTypes powerUpType) => PowerUpTraits.Of(powerUpType).Picture;

    /// <summary>
    /// The timed routine "UpdatePowerUpProgress": from the value reached, the slot's cutoff grows by
    /// 0.05 / the time left every 0.05 s until it reaches 1. Its body is made once with the screens and
    /// started again at every power-up and resume, so a pick-up allocates nothing.
    /// </summary>
    private sealed class PowerUpProgress : RoutineBody
    {
        private readonly GUIManager gui;
        private bool begun;

        public PowerUpProgress(GUIManager gui) => this.gui = gui;

        public override void Restart() => begun = false;

        public override bool MoveNext()
        {
            if (!begun)
            {
                begun = true;
                gui.BeginPowerUpProgress();
            }
            if (gui.inGamePowerUpCutoff >= 1f) return false;
            gui.inGamePowerUpCutoff += gui.progressStep;
            gui.ShowPowerUpProgress();
            Current = gui.inGamePowerUpProgressWaitForSeconds;
            return true;
        }
    }

    private void UpdatePowerUpProgress() => StartRoutine(UpdatePowerUpProgressRoutine, updatePowerUpProgress!);

    private void BeginPowerUpProgress()
    {
        inGamePowerUpData.startTime = Time.Time;
        if (inGameActivePowerUpCutoffMaterial != null) inGamePowerUpCutoff = inGameActivePowerUpCutoffMaterial.GetFloat(Material.Cutoff);
        float duration = inGamePowerUpData.duration;
        progressStep = duration > 0f ? ProgressInterval / duration : float.PositiveInfinity;
    }

    private void StopPowerUpProgress() => StopRoutine(UpdatePowerUpProgressRoutine);

    /// <summary>Whether the routine "UpdatePowerUpProgress" fills the slot.</summary>
    public bool IsPowerUpProgressRunning => IsRoutineRunning(UpdatePowerUpProgressRoutine);

    protected override void OnFrame()
    {
        if (hudWaitsForMenu && (guiState != GUIState.InGame || mainMenuPanel == null || !mainMenuPanel.ActiveSelf))
        {
            hudWaitsForMenu = false;
            if (guiState == GUIState.InGame && showPanelsByState) ShowHud(true);
        }
    }

    private void ShowPowerUpProgress()
    {
        inGameActivePowerUpCutoffMaterial?.SetFloat(Material.Cutoff, inGamePowerUpCutoff);
        ImageWidget? picture = useEngineUI ? inGameActivePowerUpImage : inGameActivePowerUp;
        if (picture != null) picture.fillAmount = Math.Clamp(1f - inGamePowerUpCutoff, 0f, 1f);
    }

    /// <summary>Pausing keeps the fill where it stands and the time it still has; resuming goes on from there.</summary>
    private void GamePaused(bool paused)
    {
        if (!powerUpActive) return;
        if (!paused)
        {
            UpdatePowerUpProgress();
            return;
        }
        StopPowerUpProgress();
        inGamePowerUpData.CalcuateNewDuration();
    }

    public void SetInGameScore(int score)
    {
        if (score == shownScore) return;
        shownScore = score;
        Write(inGameScore, inGameScoreText, score);
    }

    public void SetInGameCoinCount(int coins, bool primaryCoins)
    {
        if (primaryCoins)
        {
            if (coins == shownCoins) return;
            shownCoins = coins;
            Write(inGameCoins, inGameCoinsText, coins);
        }
        else
        {
            if (coins == shownSecondaryCoins) return;
            shownSecondaryCoins = coins;
            Write(inGameSecondaryCoins, inGameSecondaryCoinsText, coins);
        }
    }

    /// <summary>The run has ended: the tutorial text goes and the mission announcement hurries.</summary>
    public void GameOver()
    {
        if (tutorialPanel != null && tutorialPanel.ActiveSelf) tutorialPanel.SetActive(false);
        SpeedUpMissionAnnouncement();
        // The in-game display stays until the end-game screen, but a run that is over can't be paused.
        if (showPanelsByState) SetInGameButtonsUsable(false);
    }

    private void SetInGameButtonsUsable(bool usable)
    {
        if (!usable)
        {
            inGameButtons.Clear();
            CollectButtons(inGameLeftPanel);
            CollectButtons(inGameTopPanel);
            CollectButtons(inGameRightPanel);
        }
        for (int i = 0; i < inGameButtons.Count; i++) inGameButtons[i].interactable = usable;
        if (usable) inGameButtons.Clear();
    }

    private void CollectButtons(Entity? panel)
    {
        if (panel == null) return;
        inGameButtonScratch.Clear();
        panel.GetComponentsInChildren(inGameButtonScratch, includeInactive: true);
        for (int i = 0; i < inGameButtonScratch.Count; i++)
        {
            if (inGameButtonScratch[i].interactable) inGameButtons.Add(inGameButtonScratch[i]);
        }
    }

    /// <summary>Sets the layer of every entity below <paramref name="obj"/>, children first in order.</summary>
    public void ChangeLayers(Transform obj, int layer)
    {
        for (int i = 0; i < obj.ChildCount; i++)
        {
            Transform child = obj.GetChild(i);
            child.Entity.Layer = layer;
            ChangeLayers(child, layer);
        }
    }

    private float ScoreMultiplier() => missionManager?.GetScoreMultiplier() ?? 1f;

    /// <summary>The catalogue's description of a chain's active mission (without a mission manager, the chain's first); empty for a stored value that means no mission.</summary>
    private string ActiveMissionDescription(int slot)
    {
        MissionType mission = missionManager?.GetMission(slot) ?? MissionManager.FirstOf(slot);
        return mission >= MissionType.NoviceRunner && mission < MissionType.None ? dataManager.GetMissionDescription(mission) : "";
    }

    // ---- the mission announcement and the tutorial text ----

    /// <summary>Announces a completed mission, unless an announcement is still on the screen (then the text is dropped).</summary>
    public void ShowInGameMissionCompletePanel(string text)
    {
        if (inGameMissionsPanel == null || inGameMissionsPanel.ActiveSelf) return;
        inGameMissionsPanel.SetActive(true);
        WriteText(inGameMissionsMissionComplete, inGameMissionsMissionCompleteText, text);
        PanelAnimation? animation = inGameMissionsPlayAnimation;
        if (animation == null) return;
        animation.Enabled = true;
        animation.Stop();
        PanelClip? clip = animation.GetClip(inGameMissionsPlayAnimationName);
        if (clip != null) clip.speed = 1f;
        animation.Play(inGameMissionsPlayAnimationName);
    }

    /// <summary>The timed routine that hides the announcement one frame after its clip ended, run by the clip's <see cref="AnimationEvent"/>.</summary>
    public const string InGameMissionPanelHiddenRoutine = "InGameMissionPanelHidden";

    /// <summary>
    /// The body of the timed routine "InGameMissionPanelHidden": it waits one frame, then the
    /// announcement goes. Made once by each <see cref="AnimationEvent"/> and started again at every
    /// clip's end, so an announcement allocates nothing.
    /// </summary>
    public static RoutineBody InGameMissionPanelHidden(World world) => new MissionPanelHidden(world);

    private sealed class MissionPanelHidden : RoutineBody
    {
        private readonly World world;
        private bool waited;

        public MissionPanelHidden(World world) => this.world = world;

        public override void Restart() => waited = false;

        public override bool MoveNext()
        {
            if (waited)
            {
                SetActive(For(world)?.inGameMissionsPanel, false);
                return false;
            }
            waited = true;
            Current = null; // the next frame
            return true;
        }
    }

    /// <summary>Shows a lesson's text, or hides the text (keeping it) when the character leaves the lesson.</summary>
    public void ShowTutorial(bool show, TutorialType tutorial)
    {
        tutorialShown = show;
        SetActive(tutorialPanel, show);
        if (!show) return;
        WriteText(tutorialLabel, tutorialLabelText, TutorialText(tutorial));
        if (tutorialKeysLabel != null) tutorialKeysLabel.text = DeviceWords.ForTutorial(World, tutorial);
    }

    /// <summary>The tutorial text is meant to be visible during the run.</summary>
    public bool TutorialShown => tutorialShown;

    public static string TutorialText(TutorialType tutorial) => tutorial switch
    {
        TutorialType.Jump => "Swipe up to jump",
        TutorialType.Slide => "Swipe down to slide",
        TutorialType.Strafe => "Tilt to turn",
        TutorialType.Attack => "Tap to attack",
        TutorialType.Turn => "Swipe left or right\nto turn",
        TutorialType.GoodLuck => "Good luck!",
        _ => "",
    };

    private void SpeedUpMissionAnnouncement()
    {
        if (inGameMissionsPanel == null || !inGameMissionsPanel.ActiveSelf || inGameMissionsPlayAnimation == null) return;
        PanelClip? clip = inGameMissionsPlayAnimation.GetClip(inGameMissionsPlayAnimationName);
        if (clip != null) clip.speed = 2f;
    }

    private void ShowPanelsOf(GUIState state)
    {
        bool menu = state == GUIState.MainMenu;
        bool inGame = state == GUIState.InGame;
        bool endGame = state == GUIState.EndGame;
        bool revive = endGame && revivePanel != null && gameManager.RevivePending;
        SetShown(mainMenuPanel, menu);
        SetShown(logoPanel, menu);
        ShowHud(inGame && !hudWaitsForMenu);
        SetShown(revivePanel, revive);
        SetShown(endGamePanel, endGame && !revive);
        SetShown(storePanel, state == GUIState.Store);
        SetShown(statsPanel, state == GUIState.Stats);
        SetShown(missionsPanel, state == GUIState.Missions);
        SetShown(pausePanel, state == GUIState.Pause);
    }

    private static void SetShown(Entity? panel, bool shown)
    {
        if (panel == null || panel.ActiveSelf == shown) return;
        Panel? p = panel.GetComponent<Panel>();
        if (p != null) p.SetShown(shown);
        else panel.SetActive(shown);
    }

    private static void SetActive(Entity? e, bool active) => e?.SetActive(active);

    private void Write(Label? label, TextWidget? text, int value) => WriteText(label, text, NumberText(value));

    private void WriteText(Label? label, TextWidget? text, string value)
    {
        TextWidget? target = useEngineUI ? text : label;
        if (target != null) target.text = value;
    }

    /// <summary>A number as plain decimal digits.</summary>
    public static string NumberText(int value) => NumberTexts.Of(value);

    public static string MultiplierText(float multiplier) => string.Format(CultureInfo.InvariantCulture, "{0}x", multiplier);
}
