using System.Numerics;
using Trekline.Engine;
using Trekline.Game;

namespace Trekline.Player;

/// <summary>
/// The game's camera. In the menus it stands at its start pose; when a run starts from the menu it
/// travels to its place behind the character, then follows it smoothly, turning with its heading
/// and, with <see cref="steadyHeight"/>, ignoring the height of jumps. A hit shakes it for a moment;
/// at the end of a run it stops following.
/// </summary>
public sealed class CameraController : WorldSingleton<CameraController>
{
    /// <summary>Squared distance (0.1 units) within which the camera has reached its place.</summary>
    private const float ArrivedSquaredDistance = 0.01f;

    /// <summary>Degrees within which the camera has reached its heading.</summary>
    private const float ArrivedAngle = 0.01f;

    public Vector3 inGamePosition;
    public Vector3 inGameRotation;
    public float smoothMoveTime;
    public float moveSpeed;
    public float rotationSpeed;
    public bool steadyHeight;
    public float shakeDuration;
    public float shakeIntensity;
    private bool isShaking;
    private float shakeStartTime;
    private float shakeDelta;
    private float currentShakeIntensity;
    private Vector3 targetPosition;
    private Quaternion targetRotation = Quaternion.Identity;
    private bool transitioning;
    private bool gameActive;
    private float verticalOffset;
    private Vector3 startPosition;
    private Quaternion startRotation = Quaternion.Identity;
    private Transform thisTransform = null!;
    private PlayerController? playerController;
    private Transform? playerTransform;
    private float pauseTime;

    private PauseListener? pauseListener;

    protected override void OnCreated()
    {
        Log.Info("Banner Adssssss");
        thisTransform = Transform;
        startPosition = thisTransform.Position;
        startRotation = thisTransform.Rotation;
    }

    protected override void OnFirstActive()
    {
        thisTransform = Transform;
        targetPosition = thisTransform.Position;
        targetRotation = thisTransform.Rotation;
    }

    /// <summary>A run starts: from the menu (travel to the in-game pose) or on a restart or revive (be there at once).</summary>
    public void StartGame(bool fromRestart)
    {
        playerController = PlayerController.For(World);
        playerTransform = playerController?.Transform;
        targetPosition = inGamePosition;
        targetRotation = MathUtil.Euler(inGameRotation);
        if (fromRestart && playerTransform != null)
        {
            thisTransform.Position = playerTransform.TransformPoint(inGamePosition);
            thisTransform.Rotation = MathUtil.Euler(inGameRotation.X, inGameRotation.Y + YawOf(playerTransform.Rotation), inGameRotation.Z);
            transitioning = false;
        }
        else
        {
            transitioning = true;
        }
        gameActive = true;
        (pauseListener ??= new PauseListener(GamePaused)).ListenLast(GameManager.For(World));
        isShaking = false;
    }

    protected override void OnLateFrame()
    {
        if ((!gameActive && !isShaking) || playerTransform == null) return;
        float dt = Time.DeltaTime;
        bool playerOnGround = playerController!.onGround;
        Vector3 goal = playerTransform.TransformPoint(targetPosition);
        float height = goal.Y;
        if (steadyHeight && verticalOffset > 0f)
        {
            if (playerOnGround) verticalOffset = 0f;
            else height -= verticalOffset;
        }
        Vector3 angles = MathUtil.ToEuler(targetRotation);
        Quaternion wanted = MathUtil.Euler(angles.X, angles.Y + YawOf(playerTransform.Rotation), angles.Z);
        var wantedPosition = new Vector3(goal.X, height, goal.Z);

        if (!transitioning)
        {
            Vector3 position = SmoothTowards(thisTransform.Position, wantedPosition, smoothMoveTime, dt);
            if (steadyHeight && !playerOnGround) position.Y = height;
            thisTransform.Position = position;
            thisTransform.Rotation = MathUtil.RotateTowards(thisTransform.Rotation, wanted, rotationSpeed);
        }
        else
        {
            bool arrived = true;
            Vector3 position = thisTransform.Position;
            if (Vector3.DistanceSquared(position, wantedPosition) > ArrivedSquaredDistance)
            {
                thisTransform.Position = MathUtil.MoveTowards(position, wantedPosition, moveSpeed);
                arrived = false;
            }
            Quaternion rotation = thisTransform.Rotation;
            if (MathUtil.Angle(rotation, wanted) > ArrivedAngle)
            {
                thisTransform.Rotation = MathUtil.RotateTowards(rotation, wanted, rotationSpeed);
                arrived = false;
            }
            if (arrived) transitioning = false;
        }

        if (isShaking)
        {
            Vector3 shaken = MathUtil.ToEuler(wanted);
            float c = currentShakeIntensity;
            // With reduced motion the camera holds still; the random draws are made all the same,
            // so the rest of the run is the same game.
            float k = GameSettings.For(World)?.ReducedMotion == true ? 0f : 1f;
            shaken.X += World.Random.Range(-c, c) * k;
            shaken.Y += World.Random.Range(-c, c) * k;
            shaken.Z += World.Random.Range(-c, c) * k;
            thisTransform.EulerAngles = shaken;
            currentShakeIntensity -= shakeDelta * dt;
            if (Time.Time - shakeStartTime > shakeDuration) isShaking = false;
        }
    }

    /// <summary>
    /// Critically damped smoothing towards a point over one frame, starting from rest each frame:
    /// the camera covers a share of the way that depends only on the frame time and the smoothing time.
    /// </summary>
    private static Vector3 SmoothTowards(Vector3 current, Vector3 target, float smoothTime, float dt)
    {
        float omega = 2f / MathF.Max(0.0001f, smoothTime);
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        return target + (current - target) * ((1f + x) * decay);
    }

    /// <summary>The height gained in this jump, from the character's per-frame step; never below 0.</summary>
    public void AdjustVerticalOffset(float amount)
    {
        float sum = verticalOffset + amount;
        verticalOffset = sum > 0f ? sum : 0f;
    }

    /// <summary>Shakes the camera for <see cref="shakeDuration"/> seconds; a shake under way is not restarted.</summary>
    public void Shake()
    {
        if (isShaking || shakeIntensity == 0f || shakeDuration == 0f) return;
        isShaking = true;
        shakeStartTime = Time.Time;
        currentShakeIntensity = shakeIntensity;
        shakeDelta = shakeIntensity / shakeDuration;
    }

    /// <summary>Whether the camera is set to its in-game pose (and not to the menu's).</summary>
    public bool IsInGameTransform() => targetPosition == inGamePosition && targetRotation == MathUtil.Euler(inGameRotation);

    /// <summary>The camera stands at its in-game place: set to the in-game pose, and its travel there from the menu is over.</summary>
    public bool IsInGamePlace() => !transitioning && IsInGameTransform();

    public void GameOver(GameOverType gameOverType)
    {
        gameActive = false;
        pauseListener?.Stop();
    }

    /// <summary>Back to the menu pose.</summary>
    public void ResetValues()
    {
        thisTransform.Position = startPosition;
        thisTransform.Rotation = startRotation;
    }

    private void GamePaused(bool paused)
    {
        if (paused) pauseTime = Time.Time;
        else if (isShaking) shakeStartTime += Time.Time - pauseTime;
        Enabled = !paused;
    }

    private static float YawOf(Quaternion rotation) => MathUtil.ToEuler(rotation).Y;
}
