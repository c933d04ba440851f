using Trekline.Engine;
using Trekline.Game;

namespace Trekline.Player;

/// <summary>
/// Turns the movement controller's events (run, jump, slide, strafe, attack, idle, death) into
/// animation. With the clip player (the default) running loops on layer 0; jumps, slides, strafes
/// and attacks show over it on layer 1, deaths over both on layer 2 and the idle pose over
/// everything on layer 3, and the run clip's playback speed follows the forward speed. With
/// <see cref="useStateMachine"/> the character's <see cref="Animator"/> decides: this component only
/// sets its bools (named like the clips) and its float "Speed", and clears a bool as soon as the
/// machine starts moving into the matching state.
/// </summary>
public sealed class PlayerAnimation : Component
{
    /// <summary>Seconds over which the other clips give way when the run starts again (after a jump, a slide, the idle pose).</summary>

    /// <summary>Seconds over which the run gives way to a death.</summary>

    private const float JumpFadeTime = 0.1f;
    private const float SlideFadeTime = 0.3f;
    private const float AttackFadeTime = 0.1f;
    private const float StrafeFadeTime = 0.09f;

    private const int RunLayer = 0;
    private const int ActionLayer = 1;
    private const int DeathLayer = 2;
    private const int IdleLayer = 3;

    /// <summary>Drive the entity's animation state machine instead of its clip player.</summary>
    public bool useStateMachine;
    /// <summary>Seconds the slide keeps its short collider after the run clip starts again.</summary>
    public float runTransitionTime;
    public string runAnimationName = "run";
    public string runJumpAnimationName = "jump";
    public string runSlideAnimationName = "die2";
    public string runRightStrafeAnimationName = "strafeRightSword";
    public string runLeftStrafeAnimationName = "strafeLeftSword";
    public string attackAnimationName = "swordStrike4";
    /// <summary>Every death except against a jump obstacle.</summary>
    public string backwardDeathAnimationName = "die2";
    /// <summary>A death against a jump obstacle.</summary>
    public string forwardDeathAnimationName = "die2";
    public string idleAnimationName = "idle";
    public float slowRunSpeed = 1f;
    public float fastRunSpeed = 1f;

    public const string SpeedParameter = "Speed";

    private ClipPlayer? thisAnimation;
    private Animator? thisAnimator;
    private int runHash, jumpHash, slideHash, attackHash, leftStrafeHash, rightStrafeHash, forwardDeathHash, backwardDeathHash;
    private GameManager? gameManager;
    private PauseListener pauseListener = null!;

    protected override void OnCreated()
    {
        pauseListener = new PauseListener(OnPauseGame);
    }

    protected override void OnEnabled()
    {
        gameManager = GameManager.For(World);
        pauseListener.Listen(gameManager);
    }

    protected override void OnDisabled()
    {
        pauseListener.Stop();
        gameManager = null;
    }

    /// <summary>From the controller's set-up: fetches the clip player and gives each clip its wrap mode and layer.</summary>
    public void Init()
    {
        if (useStateMachine)
        {
            thisAnimator = GetComponent<Animator>();
            if (thisAnimator == null) Log.Error($"PlayerAnimation on '{Entity.Name}' needs an Animator on the same entity for its state machine");
            runHash = Animator.StringToHash("Base Layer.Idle");
            jumpHash = Animator.StringToHash("Base Layer.RunJump");
            slideHash = Animator.StringToHash("Base Layer.RunSlide");
            attackHash = Animator.StringToHash("Base Layer.Attack");
            leftStrafeHash = Animator.StringToHash("Base Layer.RunLeftStrafe");
            rightStrafeHash = Animator.StringToHash("Base Layer.RunRightStrafe");
            forwardDeathHash = Animator.StringToHash("Base Layer.ForwardDeath");
            backwardDeathHash = Animator.StringToHash("Base Layer.BackwardDeath");
            return;
        }
        thisAnimation = GetComponent<ClipPlayer>();
        if (thisAnimation == null)
        {
            Log.Error($"PlayerAnimation on '{Entity.Name}' needs a ClipPlayer on the same entity");
            return;
        }
        SetUp(runAnimationName, WrapMode.Loop, RunLayer, true);
        SetUp(runRightStrafeAnimationName, WrapMode.Once, ActionLayer, false);
        SetUp(runLeftStrafeAnimationName, WrapMode.Once, ActionLayer, false);
        SetUp(runJumpAnimationName, WrapMode.ClampForever, ActionLayer, false);
        SetUp(runSlideAnimationName, WrapMode.ClampForever, ActionLayer, false);
        SetUp(attackAnimationName, WrapMode.Once, ActionLayer, false);
        SetUp(backwardDeathAnimationName, WrapMode.ClampForever, DeathLayer, false);
        SetUp(forwardDeathAnimationName, WrapMode.ClampForever, DeathLayer, false);
        SetUp(idleAnimationName, WrapMode.Loop, IdleLayer, true);
    }

    private void SetUp(string name, WrapMode wrapMode, int layer, bool required)
    {
        if (!required && string.IsNullOrEmpty(name)) return;
        AnimationClip? clip = thisAnimation!.GetClip(name);
        if (clip == null)
        {
            Log.Error($"PlayerAnimation on '{Entity.Name}': the clip player has no clip named \"{name}\"");
            return;
        }
        clip.wrapMode = wrapMode;
        clip.layer = layer;
    }

    /// <summary>Whether the state machine is driven (rather than the clips).</summary>
    private bool Machine => useStateMachine && thisAnimator != null;

    /// <summary>The run starts over from its beginning; every other clip stops.</summary>
    public void Run()
    {
        if (useStateMachine || thisAnimation == null) return;
        thisAnimation.Stop();
        thisAnimation.Play(runAnimationName);
        thisAnimation.Rewind(runAnimationName);
    }

    public void Jump() => Action(runJumpAnimationName, JumpFadeTime);

    public void Slide() => Action(runSlideAnimationName, SlideFadeTime);

    public void Attack() => Action(attackAnimationName, AttackFadeTime);

    public void Strafe(bool right) => Action(right ? runRightStrafeAnimationName : runLeftStrafeAnimationName, StrafeFadeTime);

    /// <summary>Cross-fades to the clip, or sets the state machine's bool of that name.</summary>
    private void Action(string name, float fadeLength)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (useStateMachine)
        {
            thisAnimator?.SetBool(name, true);
            return;
        }
        thisAnimation?.CrossFade(name, fadeLength);
    }

    /// <summary>The idle pose over everything; works before <see cref="Init"/> too (the store's preview).</summary>
    public void Idle()
    {
        if (useStateMachine) return;
        if (thisAnimation == null)
        {
            thisAnimation = GetComponent<ClipPlayer>();
            if (thisAnimation == null) return;
            AnimationClip? idle = thisAnimation.GetClip(idleAnimationName);
            if (idle != null)
            {
                idle.wrapMode = WrapMode.Loop;
                idle.layer = IdleLayer;
            }
        }
        thisAnimation.Play(idleAnimationName);
    }

    /// <summary>
    /// The clips: the run clip's playback speed between the slowest and fastest forward speed
    /// (<paramref name="t"/> is not clamped). The state machine: its "Speed" is the forward speed.
    /// </summary>
    public void SetRunSpeed(float speed, float t)
    {
        if (useStateMachine)
        {
            thisAnimator?.SetFloat(SpeedParameter, speed);
            return;
        }
        thisAnimation?.SetSpeed(runAnimationName, slowRunSpeed + (fastRunSpeed - slowRunSpeed) * t);
    }

    /// <summary>The run ends: the run clip stops, and a death plays unless the player quit.</summary>
    public void GameOver(GameOverType gameOverType)
    {
        string death = gameOverType == GameOverType.JumpObstacle ? forwardDeathAnimationName : backwardDeathAnimationName;
        if (useStateMachine)
        {
            if (gameOverType != GameOverType.Quit && !string.IsNullOrEmpty(death)) thisAnimator?.SetBool(death, true);
            return;
        }
        if (thisAnimation == null) return;
        thisAnimation.Stop(runAnimationName);
        if (gameOverType == GameOverType.Quit || string.IsNullOrEmpty(death)) return;
        thisAnimation.Play(death);
    }

    /// <summary>Before a new run or a revive: the idle pose shows (the machine's speed and action bools are cleared).</summary>
    public void ResetValues()
    {
        if (useStateMachine)
        {
            if (thisAnimator == null) return;
            thisAnimator.SetFloat(SpeedParameter, 0f);
            Clear(runJumpAnimationName);
            Clear(runSlideAnimationName);
            Clear(attackAnimationName);
            Clear(runRightStrafeAnimationName);
            Clear(runLeftStrafeAnimationName);
            return;
        }
        thisAnimation?.Play(idleAnimationName);
    }

    private void Clear(string name)
    {
        if (!string.IsNullOrEmpty(name)) thisAnimator!.SetBool(name, false);
    }

    /// <summary>A pause holds the animation: every clip's playback speed (or the machine's) is 0, and 1 again on resuming.</summary>
    public void OnPauseGame(bool paused)
    {
        float speed = paused ? 0f : 1f;
        if (useStateMachine)
        {
            if (thisAnimator != null) thisAnimator.speed = speed;
            return;
        }
        if (thisAnimation == null) return;
        AnimationClip[] clips = thisAnimation.clips;
        for (int i = 0; i < clips.Length; i++) clips[i].speed = speed;
    }

    /// <summary>The state machine: the bool of the state it is moving into is cleared, at most one a frame.</summary>
    protected override void OnFrame()
    {
        if (!Machine) return;
        int nextState = thisAnimator!.GetNextStateFullPathHash(0);
        if (nextState == 0) return;
        if (nextState == jumpHash) Clear(runJumpAnimationName);
        else if (nextState == slideHash) Clear(runSlideAnimationName);
        else if (nextState == attackHash) Clear(attackAnimationName);
        else if (nextState == leftStrafeHash) Clear(runLeftStrafeAnimationName);
        else if (nextState == rightStrafeHash) Clear(runRightStrafeAnimationName);
        else if (nextState == forwardDeathHash) Clear(forwardDeathAnimationName);
        else if (nextState == backwardDeathHash) Clear(backwardDeathAnimationName);
    }
}
