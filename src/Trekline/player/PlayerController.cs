using System.Numerics;
using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteGenerator;
using Trekline.InfiniteObjects;

namespace Trekline.Player;

/// <summary>
/// Keeps the running character on the track. Every frame a ray down finds the platform under it,
/// snaps it to the ground or lets it fall, integrates jumps, steers it sideways towards its lane
/// and ends the run at a wall. The character never moves forward: late in every frame the
/// controller works out the forward speed from the distance run and moves the whole track towards
/// it by speed x frame time. Turning and curve following live in PlayerController.Turns.cs.
/// </summary>
public sealed partial class PlayerController : WorldSingleton<PlayerController>
{
    /// <summary>The current character's controller; every clone of a character template takes it when created.</summary>

    public int maxCollisions;
    public DistanceValueList forwardSpeeds = new();
    public float horizontalSpeed = 15f;
    public float slowRotationSpeed = 1f;
    public float fastRotationSpeed = 20f;
    public float stumbleSpeedDecrement = 3f;
    public float stumbleDuration = 1f;
    public float jumpHeight = 5f;
    public float repeatedJumpDelay;
    public float gravity = -15f;
    public float slideDuration = 0.75f;
    public float carpetDuration = 10f;
    public AttackType attackType = AttackType.None;
    public float closeAttackDistance = 3f;
    public float farAttackDistance = 6f;
    public bool restrictTurns = true;
    public bool restrictTurnsToTurnTrigger;
    public bool autoTurn;
    public bool autoJump;
    public float turnGracePeriod = 0.5f;
    public float simultaneousTurnPreventionTime = 2f;
    public float powerUpSpeedIncrease = 10f;
    public Vector3 pivotOffset;
    public float reviveGracePeriod = 3f;
    public float jumpForce;
    public float jumpDownwardForce;
    public Entity? coinMagnetTrigger;
    /// <summary>Played when a primary coin reaches the character.</summary>
    public ParticleSystem? coinCollectionParticleSystem;
    /// <summary>Played when a secondary coin reaches the character; may be absent.</summary>
    public ParticleSystem? secondaryCoinCollectionParticleSystem;
    /// <summary>Played at the point of an obstacle hit, and carried along with the obstacle.</summary>
    public ParticleSystem? collisionParticleSystem;
    /// <summary>One per power-up type, by its value; played while that power-up runs.</summary>
    public ParticleSystem?[] powerUpParticleSystem = Array.Empty<ParticleSystem?>();
    /// <summary>Played when the character lands from a jump.</summary>
    public ParticleSystem? groundCollisionParticleSystem;

    private bool pauseCollisionParticlePlaying;
    private bool pauseCoinParticlePlaying;
    private bool pauseSecondaryCoinParticlePlaying;
    private bool pauseGroundParticlePlaying;
    private float totalMoveDistance;
    internal SlotPosition currentSlotPosition;
    private Quaternion targetRotation = Quaternion.Identity;
    private Vector3 targetPosition;
    private float targetHorizontalPosition;
    private bool canUpdatePosition = true;
    private float jumpSpeed;
    private bool isJumping;
    private bool isJumpPending;
    private bool isSliding;
    private bool isStumbling;
    private float turnRequestTime = float.NegativeInfinity;
    private bool turnRightRequest;
    private float turnTime;
    private float jumpLandTime;
    internal bool onGround = true;
    private bool skipFrame;
    private int prevHitHashCode = -1;
    private float reviveTime = -1f;
    private int platformLayer;
    private int floorLayer;
    private int wallLayer;
    private Vector3 startPosition;
    private Quaternion startRotation = Quaternion.Identity;
    private Vector3 turnOffset;
    private Vector3 curveOffset;
    private Vector3 prevTurnOffset;
    private PlatformObject? platformObject;
    private float curveMoveDistance;
    private float curveTime = -1f;
    private int curveDistanceMapIndex;
    private bool followCurve;
    private TimedWaitData slideData = null!;
    private TimedWaitData stumbleData = null!;
    private Transform thisTransform = null!;
    private CapsuleCollider capsuleCollider = null!;
    private CameraController? cameraController;
    private InfiniteObjectGenerator infiniteObjectGenerator = null!;
    private GameManager gameManager = null!;
    private PauseListener? pauseListener;
    private PowerUpManager? powerUpManager;
    private PlayerAnimation? playerAnimation;
    private ProjectileManager? projectileManager;
    private float minForwardSpeed;
    private float maxForwardSpeed;
    private float forwardSpeedDelta;

    public Entity? showCarpet;

    /// <summary>How high the carpet lifts the character above where it runs.</summary>
    public const float CarpetLift = 15f;
    /// <summary>Seconds from the lift to <see cref="HideCarpet"/>.</summary>
    public const float CarpetHideDelay = 20f;
    /// <summary>The gravity the character has again after the carpet.</summary>
    public const float GravityAfterCarpet = -15f;
    /// <summary>Degrees still to turn at which turning is at its fastest; smaller turns ease towards the slow speed.</summary>
    public const float FullSpeedTurnAngle = 45f;
    /// <summary>Sliding shrinks the collision capsule to this share of its height, keeping its bottom where it was.</summary>
    public const float SlideHeightShare = 0.5f;

        /// <summary>One-time set-up, right after the game flow controller cloned the character.</summary>
    public void Init()
    {
        if (jumpForce != 0f && jumpHeight == 0f)
        {
            Log.Error("PlayerController.jumpForce is deprecated. Use jumpHeight instead.");
            jumpHeight = jumpForce;
        }
        if (jumpDownwardForce != 0f && gravity == 0f)
        {
            Log.Error("PlayerController.jumpDownwardForce is deprecated. Use gravity instead.");
            gravity = jumpDownwardForce;
        }
        RigidBody? body = GetComponent<RigidBody>();
        if (body != null)
        {
            // The engine's bodies carry no constraints to freeze; it never moves a kinematic body itself.
            if (body.useGravity)
            {
                Log.Error("The rigidbody no longer needs to use gravity. Disabling.");
                body.useGravity = false;
            }
            if (!body.isKinematic)
            {
                Log.Error("The rigidbody should be kinematic. Enabling.");
                body.isKinematic = true;
            }
        }

        cameraController = CameraController.For(World);
        infiniteObjectGenerator = InfiniteObjectGenerator.For(World)!;
        gameManager = GameManager.For(World)!;
        powerUpManager = PowerUpManager.For(World);

        platformLayer = LayerMask("Platform");
        floorLayer = LayerMask("Floor");
        wallLayer = World.Layers.NameToLayer("Wall");
        obstacleLayer = World.Layers.NameToLayer("Obstacle");

        thisTransform = Transform;
        capsuleCollider = GetComponent<CapsuleCollider>()!;
        playerAnimation = GetComponent<PlayerAnimation>();
        playerAnimation?.Init();
        if (attackType == AttackType.Projectile) projectileManager = GetComponent<ProjectileManager>();
        startPosition = thisTransform.Position;
        startRotation = thisTransform.Rotation;
        slideData = new TimedWaitData(Time);
        stumbleData = new TimedWaitData(Time);
        forwardSpeeds.Init();
        forwardSpeeds.GetMinMaxValue(ref minForwardSpeed, ref maxForwardSpeed);
        forwardSpeedDelta = maxForwardSpeed - minForwardSpeed;
        if (forwardSpeedDelta == 0f) playerAnimation?.SetRunSpeed(1f, 1f);
        ResetValues(false);
        Enabled = false; // no steps while the menus are up
    }

    /// <summary>The bit of a named layer; no bit when the scene has no such layer.</summary>
    private int LayerMask(string name)
    {
        int layer = World.Layers.NameToLayer(name);
        return layer < 0 ? 0 : 1 << (layer % LayerTable.Count);
    }

    /// <summary>Before a new run (false) or a revive (true).</summary>
    public void ResetValues(bool fromRevive)
    {
        StopActions();
        slideData.duration = 0f;
        stumbleData.duration = 0f;
        jumpSpeed = 0f;
        isJumping = false;
        isJumpPending = false;
        isSliding = false;
        isStumbling = false;
        onGround = true;
        prevHitHashCode = -1;
        canUpdatePosition = true;
        playerAnimation?.ResetValues();
        projectileManager?.ResetValues();
        pauseCollisionParticlePlaying = false;
        turnTime = -simultaneousTurnPreventionTime;
        jumpLandTime = Time.Time;
        platformObject = null;
        curveMoveDistance = 0f;
        curveDistanceMapIndex = 0;
        followCurve = false;
        curveTime = -1f;
        if (fromRevive)
        {
            reviveTime = Time.Time;
            return;
        }
        currentSlotPosition = SlotPosition.Center;
        totalMoveDistance = 0f;
        targetHorizontalPosition = 0f;
        prevTurnOffset = Vector3.Zero;
        turnOffset = Vector3.Zero;
        curveOffset = Vector3.Zero;
        forwardSpeeds.ResetValues();
        thisTransform.Position = startPosition;
        thisTransform.Rotation = startRotation;
        targetRotation = startRotation;
        UpdateTargetPosition(YawOf(targetRotation));
        reviveTime = -1f;
    }

    /// <summary>A run starts, or goes on after a revive.</summary>
    public void StartGame()
    {
        ActivatePowerUp(PowerUpTypes.CoinMagnet, false);
        playerAnimation?.Run();
        Enabled = true;
        (pauseListener ??= new PauseListener(GamePaused)).ListenLast(gameManager);
    }

    /// <summary>Where the character steers to, from the centre line, the offsets and the lane, for a heading in degrees.</summary>
    private void UpdateTargetPosition(float yAngle)
    {
        if (!canUpdatePosition) return;
        float radians = yAngle * MathUtil.Deg2Rad;
        if (OnCurve() && curveTime <= 1f)
        {
            Vector3 point = GetCurvePoint(curveMoveDistance, true);
            targetPosition.X = point.X;
            targetPosition.Z = point.Z;
        }
        else
        {
            targetPosition = new Vector3(
                startPosition.X * MathF.Abs(MathF.Sin(radians)),
                targetPosition.Y,
                startPosition.Z * MathF.Abs(MathF.Cos(radians))) + turnOffset + curveOffset;
        }
        targetPosition.X += targetHorizontalPosition * MathF.Cos(radians);
        targetPosition.Z -= targetHorizontalPosition * MathF.Sin(radians);
    }

    // ---- lanes ----

    public void ChangeSlots(bool right)
    {
        int target = Math.Clamp((int)currentSlotPosition + (right ? 1 : -1), (int)SlotPosition.Left, (int)SlotPosition.Right);
        ChangeSlots((SlotPosition)target);
    }

    public void ChangeSlots(SlotPosition targetSlot)
    {
        if (targetSlot == currentSlotPosition) return;
        if (onGround) playerAnimation?.Strafe(currentSlotPosition < targetSlot); // a lane change in the air shows no strafe
        currentSlotPosition = targetSlot;
        targetHorizontalPosition = (int)targetSlot * infiniteObjectGenerator.slotDistance;
        UpdateTargetPosition(YawOf(targetRotation));
    }

    /// <summary>Shifts the target sideways by an amount, within the outer lanes; the lane itself stays.</summary>
    public void MoveHorizontally(float amount)
    {
        float limit = infiniteObjectGenerator.slotDistance;
        targetHorizontalPosition = Math.Clamp(targetHorizontalPosition + amount, -limit, limit);
        UpdateTargetPosition(YawOf(targetRotation));
    }

    public SlotPosition GetCurrentSlotPosition() => currentSlotPosition;

    // ---- what the character stands on ----

    /// <summary>Whether the current platform turns (<paramref name="aboveTurn"/>) or slopes.</summary>
    /// <summary>The platform under the character, as last found by the ground ray; null in the air over a gap.</summary>
    public PlatformObject? CurrentPlatform => platformObject;

    public bool AbovePlatform(bool aboveTurn)
    {
        if (platformObject == null) return false;
        return aboveTurn ? platformObject.leftTurn || platformObject.rightTurn : platformObject.slope != PlatformSlope.None;
    }

    public bool InAir() => !onGround;

    /// <summary>The ray from the middle of the collider straight down the character, against the platforms.</summary>
    private bool CastGroundRay(int layerMask, out RaycastHit hit) =>
        World.Physics.Raycast(thisTransform.Position + capsuleCollider.Center, -thisTransform.Up, out hit, float.PositiveInfinity, layerMask);

    private static PlatformObject? PlatformOf(RaycastHit hit) =>
        hit.Entity.GetComponent<PlatformObject>() ?? hit.Entity.Parent?.GetComponent<PlatformObject>();

    // ---- jumping ----

    /// <summary>From a swipe (false) or a jump trigger on the track (true).</summary>
    public void Jump(bool fromTrigger)
    {
        if (jumpHeight <= 0f || !onGround || isSliding || AbovePlatform(false)) return;
        if (!fromTrigger && !(Time.Time - jumpLandTime > repeatedJumpDelay)) return;
        if (fromTrigger && !autoJump && !PowerUpProtects() && !gameManager.godMode) return;
        isJumping = true;
        isJumpPending = true;
        jumpSpeed = jumpHeight;
        playerAnimation?.Jump();
    }

    // ---- the two steps of a frame ----

    protected override void OnFrame()
    {
        if (thisTransform == null) return; // a clone that was never set up, such as a preview of the character
        float dt = Time.DeltaTime;
        if (dt <= 0f) return; // a frame without time moves nothing
        float vy = 0f;
        Vector3 position = thisTransform.Position;
        bool standing = false;
        float distance;
        if (CastGroundRay(platformLayer, out RaycastHit hit))
        {
            distance = hit.Distance;
            int code = hit.Code;
            if (code != prevHitHashCode)
            {
                prevHitHashCode = code;
                PlatformObject? platform = PlatformOf(hit);
                if (platform != null && platform != platformObject)
                {
                    platformObject = platform;
                    CheckForCurvedPlatform();
                }
            }
            if (isSliding && platformObject != null && platformObject.slope != PlatformSlope.None)
            {
                // A slide ends on reaching a slope.
                StopRoutine(DoSlideRoutine);
                StopSlide(true);
            }
            if (distance <= pivotOffset.Y + (capsuleCollider.Height * 0.5f + 0.0001f))
            {
                standing = true;
                onGround = true;
                if (!isJumping)
                {
                    // Only the height comes from the ground: the character stays where it is across and along the track.
                    position.Y = hit.Point.Y + pivotOffset.Y;
                }
                else if (!isJumpPending)
                {
                    isJumping = false;
                    jumpLandTime = Time.Time;
                    if (gameManager.IsGameActive()) playerAnimation?.Run();
                    groundCollisionParticleSystem?.Play();
                }
                else
                {
                    cameraController?.AdjustVerticalOffset(jumpSpeed * dt);
                    vy += jumpSpeed;
                    jumpSpeed += gravity * dt;
                    onGround = false;
                }
                skipFrame = true;
            }
        }
        else
        {
            distance = CastGroundRay(floorLayer, out hit) ? hit.Distance : 0f;
        }

        if (!standing)
        {
            if (isJumping)
            {
                cameraController?.AdjustVerticalOffset(jumpSpeed * dt);
                vy += jumpSpeed;
                jumpSpeed += gravity * dt;
                isJumpPending = false;
            }
            else if (!skipFrame)
            {
                // A fall is at constant speed; only jumps accelerate. On the carpet gravity is 0: the character hovers.
                vy = IsPowerUpActive(PowerUpTypes.SpeedIncrease) ? gravity * 2f : gravity;
            }
            if (distance == 0f && !skipFrame) platformObject = null;
            if (skipFrame)
            {
                skipFrame = false;
            }
            else if (distance != 0f && position.Y + vy * dt < hit.Point.Y)
            {
                vy = (hit.Point.Y - position.Y) / dt; // end this frame on the ground, never below it
            }
            onGround = false;
        }

        float yaw = YawOf(targetRotation) * MathUtil.Deg2Rad;
        float vx = Math.Clamp((targetPosition.X - position.X) * MathF.Abs(MathF.Cos(yaw)) / dt, -horizontalSpeed, horizontalSpeed);
        float vz = Math.Clamp((targetPosition.Z - position.Z) * MathF.Abs(MathF.Sin(yaw)) / dt, -horizontalSpeed, horizontalSpeed);
        position += new Vector3(vx, vy, vz) * dt;
        thisTransform.Position = position;

        if (wallLayer >= 0 && World.Physics.Raycast(position + Vector3.UnitY, thisTransform.Forward, out _, capsuleCollider.Radius, 1 << wallLayer))
        {
            gameManager.GameOver(GameOverType.Wall, true);
        }

        // After the run ended the character falls on until it stands, then the steps stop.
        if (!gameManager.IsGameActive()) Enabled = !onGround;
    }

    protected override void OnLateFrame()
    {
        if (thisTransform == null || !gameManager.IsGameActive()) return;
        float dt = Time.DeltaTime;
        float speed = forwardSpeeds.GetValue(totalMoveDistance);
        if (isStumbling) speed -= stumbleSpeedDecrement;
        if (IsPowerUpActive(PowerUpTypes.SpeedIncrease)) speed += powerUpSpeedIncrease;
        if (carpetPending && IsPowerUpActive(PowerUpTypes.carpet)) LiftCarpet();

        if (curveTime != -1f && platformObject != null) FollowCurve(speed, dt);

        Quaternion rotation = thisTransform.Rotation;
        if (rotation != targetRotation)
        {
            float angle = MathUtil.Angle(rotation, targetRotation);
            float step = MathUtil.Lerp(slowRotationSpeed, fastRotationSpeed, MathUtil.Clamp01(angle / FullSpeedTurnAngle));
            thisTransform.Rotation = MathUtil.RotateTowards(rotation, targetRotation, step);
        }

        playerAnimation?.SetRunSpeed(speed, forwardSpeedDelta == 0f ? 1f : (speed - minForwardSpeed) / forwardSpeedDelta);
        totalMoveDistance += speed * dt;
        infiniteObjectGenerator.MoveObjects(speed * dt);
    }

    // ---- the track, the run, the pause ----

    /// <summary>The track generator lowered the whole track: the character and the camera go down with it.</summary>
    public void TransitionHeight(float amount)
    {
        Vector3 down = new(0f, amount, 0f);
        thisTransform.Position -= down;
        if (cameraController != null) cameraController.Transform.Position -= down;
        projectileManager?.TransitionHeight(amount);
    }

    public void GameOver(GameOverType gameOverType)
    {
        // A fall into a pit and a death while sliding show no death.
        if (gameOverType != GameOverType.Pit && !isSliding) playerAnimation?.GameOver(gameOverType);
        ActivatePowerUp(powerUpManager?.GetActivePowerUp() ?? PowerUpTypes.None, false);
        // The hit sparks were carried along by the obstacle; they stay in the world on their own.
        collisionParticleSystem?.Transform.SetParent(null);
        pauseListener?.Stop();
        jumpSpeed = 0f;
        Enabled = !onGround;
    }

    private void GamePaused(bool paused)
    {
        PowerUpTypes active = powerUpManager?.GetActivePowerUp() ?? PowerUpTypes.None;
        ParticleSystem? powerUp = PowerUpParticles(active);
        if (paused)
        {
            // A paused particle system holds its particles where they are until it plays again.
            pauseCoinParticlePlaying = Pause(coinCollectionParticleSystem, pauseCoinParticlePlaying);
            pauseSecondaryCoinParticlePlaying = Pause(secondaryCoinCollectionParticleSystem, pauseSecondaryCoinParticlePlaying);
            pauseCollisionParticlePlaying = Pause(collisionParticleSystem, pauseCollisionParticlePlaying);
            pauseGroundParticlePlaying = Pause(groundCollisionParticleSystem, pauseGroundParticlePlaying);
            powerUp?.Pause();
        }
        else
        {
            Resume(coinCollectionParticleSystem, ref pauseCoinParticlePlaying);
            Resume(secondaryCoinCollectionParticleSystem, ref pauseSecondaryCoinParticlePlaying);
            Resume(collisionParticleSystem, ref pauseCollisionParticlePlaying);
            Resume(groundCollisionParticleSystem, ref pauseGroundParticlePlaying);
            powerUp?.Play();
        }
        PauseActions(paused);
        Enabled = !paused;
    }

    /// <summary>Holds a playing system and sets its flag; a flag already set stays set.</summary>
    private static bool Pause(ParticleSystem? system, bool flag)
    {
        if (system == null || !system.IsPlaying) return flag;
        system.Pause();
        return true;
    }

    /// <summary>Plays a system whose flag is set, and clears the flag.</summary>
    private static void Resume(ParticleSystem? system, ref bool wasPlaying)
    {
        if (!wasPlaying) return;
        system?.Play();
        wasPlaying = false;
    }

    /// <summary>The particle system of a power-up type, if the character has one.</summary>
    private ParticleSystem? PowerUpParticles(PowerUpTypes powerUpType)
    {
        int index = (int)powerUpType;
        return powerUpType != PowerUpTypes.None && index >= 0 && index < powerUpParticleSystem.Length ? powerUpParticleSystem[index] : null;
    }

    private static float YawOf(Quaternion rotation) => MathUtil.ToEuler(rotation).Y;
}
