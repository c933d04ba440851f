using System.Numerics;
using Trekline.Engine;
using Trekline.Game;

namespace Trekline.Player;

/// <summary>
/// The figure that runs behind the character. At the start of every run it shows itself close
/// behind the character for <see cref="previewDuration"/> seconds, then drops back out of view; an
/// obstacle hit brings it close again for <see cref="visibleDuration"/> seconds (for the rest of
/// the run when the character has a hit limit). Whether a hit ends the run is the game flow
/// controller's decision, which asks <see cref="IsVisible"/>. At the end of a run against an
/// obstacle it comes up to the character and attacks; at a wall or a pit it simply stops.
/// Moves and turns are fixed amounts a frame.
/// </summary>
public sealed class ChaseController : WorldSingleton<ChaseController>
{
    /// <summary>Closer than this (squared), the chaser counts as arrived and is put exactly on its point.</summary>
    private const float ArrivedDistanceSquared = 1e-6f;

    /// <summary>Within this squared distance of the close point the chaser eases in instead of running at its move speed.</summary>
    private const float SmoothingDistanceSquared = 2f;

    public Vector3 spawnPosition;
    public Vector3 spawnRotation;
    public Vector3 hiddenDistance;
    public Vector3 visibleDistance;
    public float moveSpeed;
    public float rotateSpeed;
    public float smoothMoveTime;
    public float previewDuration;
    public float visibleDuration;
    public string idleAnimationName = "Idle";
    public string runAnimationName = "Run";
    public string attackAnimationName = "Attack";
    /// <summary>Played when the chaser attacks at the end of a run; may be absent.</summary>
    public ParticleSystem? attackParticles;

    private float startTime;
    private float approachTime;
    private float pauseTime;
    private int platformLayer;
    private bool gameActive;
    /// <summary>Approached in this run: with a hit limit it then stays close to the end of the run.</summary>
    private bool approached;
    /// <summary>Attacking after the run ended against an obstacle: held close until the next reset.</summary>
    private bool attacking;
    private PlayerController? playerController;
    private GameManager? gameManager;
    private Transform? playerTransform;
    private Transform thisTransform = null!;
    private Animator? thisAnimation;
    private PauseListener pauseListener = null!;
    private GenericHandler startGameHandler = null!;

    protected override void OnCreated()
    {
        thisTransform = Transform;
    }

    protected override void OnFirstActive()
    {
        thisAnimation = GetComponent<Animator>();
        gameManager = GameManager.For(World)!;
        thisTransform.Position = spawnPosition;
        thisTransform.EulerAngles = spawnRotation;
        platformLayer = World.Layers.GetMask("Platform", "PlatformJump", "Floor");
        // The engine's state machine holds a state until it is switched: idle and run go on, the attack is switched to once.
        thisAnimation?.Play(idleAnimationName);
        pauseListener = new PauseListener(GamePaused);
        startGameHandler = StartGame;
        gameManager.OnStartGame += startGameHandler;
    }

    private void StartGame()
    {
        Log.Info("startgame");
        PlayerController? player = PlayerController.For(World);
        playerController = player != null && !player.IsDestroyed && player.Entity.World == World ? player : null;
        playerTransform = playerController?.Transform;
        startTime = Time.Time;
        approachTime = -visibleDuration;
        approached = false;
        thisAnimation?.Play(runAnimationName);
        gameActive = true;
        pauseListener.ListenLast(gameManager);
    }

    /// <summary>Before a new run (false: back to the spawn pose) or during a revive (true: it stays where it is).</summary>
    public void Reset(bool fromRespawn)
    {
        AdManager.For(World)?.initt();
        Log.Info("reset");
        if (!fromRespawn)
        {
            thisTransform.Position = spawnPosition;
            thisTransform.EulerAngles = spawnRotation;
        }
        attacking = false;
        if (attackParticles != null)
        {
            attackParticles.Stop();
            attackParticles.Clear();
            attackParticles.Enabled = true;
        }
        if (thisAnimation != null)
        {
            thisAnimation.Enabled = true;
            thisAnimation.Play(idleAnimationName);
        }
        gameActive = false;
        pauseListener?.Stop();
        Enabled = true; // a run abandoned while paused leaves no chaser switched off behind it
    }

    /// <summary>After an obstacle hit: the chaser comes close for <see cref="visibleDuration"/> seconds.</summary>
    public void Approach()
    {
        approachTime = Time.Time;
        approached = true;
    }

    /// <summary>Close after a hit; the start-of-run preview does not count.</summary>
    public bool IsVisible() => Time.Time < approachTime + visibleDuration;

    /// <summary>Seconds the chaser stays close after its last approach; 0 when it is not close (a preview does not count).</summary>
    public float CloseTimeLeft => MathF.Max(0f, approachTime + visibleDuration - Time.Time);

    /// <summary>The track was lowered by <paramref name="amount"/>: the chaser goes down with it.</summary>
    public void TransitionHeight(float amount)
    {
        Vector3 position = thisTransform.Position;
        position.Y -= amount;
        thisTransform.Position = position;
    }

    public void GameOver(GameOverType gameOverType)
    {
        if (gameOverType == GameOverType.JumpObstacle || gameOverType == GameOverType.DuckObstacle)
        {
            Log.Info("deathhhh");
            AdManager.For(World)?.ShowInterstitial();
            thisAnimation?.Play(attackAnimationName);
            attackParticles?.Play();
            attacking = true;
        }
        else
        {
            thisAnimation?.Play("");
        }
    }

    private void GamePaused(bool paused)
    {
        float now = Time.Time;
        if (paused)
        {
            if (thisAnimation != null) thisAnimation.Enabled = false;
            if (attackParticles != null) attackParticles.Enabled = false;
            Log.Info("aaa");
            pauseTime = now;
            Enabled = false;
        }
        else
        {
            if (thisAnimation != null) thisAnimation.Enabled = true;
            if (attackParticles != null) attackParticles.Enabled = true;
            AdManager.For(World)?.loadinter();
            Log.Info("bbb");
            // A pause uses up neither the preview nor the close time after a hit.
            startTime += now - pauseTime;
            if (approached) approachTime += now - pauseTime;
            Enabled = true;
        }
    }

    /// <summary>Whether the chaser runs close behind the character this frame (never on a slope).</summary>
    private bool IsClose(float now)
    {
        if (playerController!.AbovePlatform(false)) return false;
        return now < approachTime + visibleDuration
            || now < startTime + previewDuration
            || (playerController.maxCollisions != 0 && approached)
            || attacking;
    }

    protected override void OnFrame()
    {
        if (!gameActive || playerTransform == null) return;
        Vector3 position = thisTransform.Position;
        if (IsClose(Time.Time))
        {
            Vector3 goal = playerTransform.TransformPoint(visibleDistance);
            if (position != goal)
            {
                float distanceSquared = Vector3.DistanceSquared(position, goal);
                if (distanceSquared < SmoothingDistanceSquared)
                {
                    position = SmoothTowards(position, goal, smoothMoveTime, Time.DeltaTime);
                    if (Vector3.DistanceSquared(position, goal) < ArrivedDistanceSquared) position = goal;
                }
                else
                {
                    position = MathUtil.MoveTowards(position, goal, moveSpeed);
                }
                thisTransform.Position = position;
            }
            if (position == goal && !gameManager!.IsGameActive())
            {
                gameActive = false; // arrived after the run ended: it stands still from now on
            }
            if (!playerController!.onGround
                && World.Physics.Raycast(position + Vector3.UnitY, -thisTransform.Up, out RaycastHit hit, float.PositiveInfinity, platformLayer))
            {
                // The chaser keeps to the ground while the character jumps.
                position.Y = hit.Point.Y + visibleDistance.Y;
                thisTransform.Position = position;
            }
        }
        else
        {
            Vector3 goal = playerTransform.TransformPoint(hiddenDistance);
            if (position != goal) thisTransform.Position = MathUtil.MoveTowards(position, goal, moveSpeed);
        }

        Quaternion wanted = MathUtil.Yaw(MathUtil.ToEuler(playerTransform.Rotation).Y);
        Quaternion rotation = thisTransform.Rotation;
        if (rotation != wanted) thisTransform.Rotation = MathUtil.RotateTowards(rotation, wanted, rotateSpeed);
    }

    /// <summary>
    /// Critically damped smoothing towards a point over one frame, from rest: the chaser covers a
    /// share of the way that depends only on the frame time and the smoothing time.
    /// </summary>
    private static Vector3 SmoothTowards(Vector3 current, Vector3 target, float smoothTime, float dt)
    {
        float omega = 2f / MathF.Max(0.0001f, smoothTime);
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        return target + (current - target) * ((1f + x) * decay);
    }

    protected override void OnDestroyed()
    {
        if (gameManager != null)
        {
            gameManager.OnStartGame -= startGameHandler;
            pauseListener?.Stop();
        }
    }
}
