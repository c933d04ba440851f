using Trekline.Engine;
using Trekline.Game;

namespace Trekline.Player;

/// <summary>
/// Turns the movement controller's events (run, jump, slide, strafe, attack, idle, death) into the
/// clips of the character's <see cref="ClipPlayer"/>. Running loops on layer 0; jumps, slides,
/// strafes and attacks show over it on layer 1, deaths over both on layer 2 and the idle pose over
/// everything on layer 3. The run clip's playback speed follows the forward speed.
/// </summary>
public sealed class PlayerAnimation : Component
{
    /// <summary>Seconds over which the other clips give way when the run starts again (after a jump, a slide, the idle pose).</summary>
    private const float RunBlendTime = 0.15f;

    /// <summary>Seconds over which the run gives way to a death.</summary>
    private const float DeathBlendTime = 0.12f;

    private const float JumpFadeTime = 0.1f;
    private const float SlideFadeTime = 0.3f;
    private const float AttackFadeTime = 0.1f;
    private const float StrafeFadeTime = 0.09f;

    private const int RunLayer = 0;
    private const int ActionLayer = 1;
    private const int DeathLayer = 2;
    private const int IdleLayer = 3;

    /// <summary>This engine has no parameter-driven state machine: set, it is reported and the clips play anyway.</summary>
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

    private ClipPlayer? thisAnimation;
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
        if (useStateMachine) Log.Warning($"PlayerAnimation on '{Entity.Name}': there is no animation state machine to drive; the clips play instead");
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

    /// <summary>The run starts over from its beginning; whatever else plays gives way to it.</summary>
    public void Run()
    {
        if (thisAnimation == null) return;
        thisAnimation.FadeOutAll(RunBlendTime);
        thisAnimation.Play(runAnimationName);
        thisAnimation.Rewind(runAnimationName);
    }

    public void Jump() => CrossFade(runJumpAnimationName, JumpFadeTime);

    public void Slide() => CrossFade(runSlideAnimationName, SlideFadeTime);

    public void Attack() => CrossFade(attackAnimationName, AttackFadeTime);

    public void Strafe(bool right) => CrossFade(right ? runRightStrafeAnimationName : runLeftStrafeAnimationName, StrafeFadeTime);

    private void CrossFade(string name, float fadeLength)
    {
        if (thisAnimation == null || string.IsNullOrEmpty(name)) return;
        thisAnimation.CrossFade(name, fadeLength);
    }

    /// <summary>The idle pose over everything; works before <see cref="Init"/> too (the store's preview).</summary>
    public void Idle()
    {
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

    /// <summary>Playback speed of the run clip between the slowest and fastest forward speed; <paramref name="t"/> is not clamped.</summary>
    public void SetRunSpeed(float speed, float t)
    {
        thisAnimation?.SetSpeed(runAnimationName, slowRunSpeed + (fastRunSpeed - slowRunSpeed) * t);
    }

    /// <summary>The run ends: the running gives way, and a death plays unless the player quit.</summary>
    public void GameOver(GameOverType gameOverType)
    {
        if (thisAnimation == null) return;
        thisAnimation.FadeOut(runAnimationName, DeathBlendTime);
        if (gameOverType == GameOverType.Quit) return;
        string death = gameOverType == GameOverType.JumpObstacle ? forwardDeathAnimationName : backwardDeathAnimationName;
        CrossFade(death, DeathBlendTime);
    }

    /// <summary>Before a new run or a revive: every clip stops and the idle pose shows.</summary>
    public void ResetValues()
    {
        if (thisAnimation == null) return;
        thisAnimation.Stop();
        thisAnimation.Play(idleAnimationName);
    }

    /// <summary>A pause holds the pose: clip times and fades stand still until the game resumes.</summary>
    public void OnPauseGame(bool paused)
    {
        if (thisAnimation != null) thisAnimation.Paused = paused;
    }
}
