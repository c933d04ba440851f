using System.Numerics;
using Trekline.Engine;
using Trekline.Game;
using Trekline.Player;

namespace Trekline.InfiniteObjects;

/// <summary>
/// An obstacle that starts moving when the character comes near and in line with it: it runs along
/// its own forward axis, can slide sideways into the character's lane and turn to face it.
/// </summary>
public class MovingObstacleObject : ObstacleObject
{
    /// <summary>Degrees off the z axis within which the obstacle counts as facing along it.</summary>
    private const float FacingTolerance = 0.01f;

    /// <summary>It starts moving only once the character heads along its line, within about 8 degrees (cos 8 = 0.99).</summary>
    private const float SameLineCosine = 0.99f;

    public float startMoveSquaredDistance;
    public float forwardSpeed;
    public float horizontalSpeed;
    public bool moveTowardsPlayer;
    public bool lookAtPlayer;
    /// <summary>Optional: runs its "Move" state while the game runs.</summary>
    public ClipPlayer? obstacleAnimation;

    private bool moving;
    private float yAngle;
    private float lastSquareMagnitude = float.PositiveInfinity;
    private Transform? playerTransform;
    private RigidBody? thisRigidbody;
    private bool bodyKinematic;
    private readonly GenericHandler spawnHandler;
    private readonly PauseListener pauseListener;
    private bool subscribed;
    private GameManager? countedBy;

    public MovingObstacleObject()
    {
        // Made with the object, so that its first activation on the track allocates nothing.
        spawnHandler = UpdatePlayerTransform;
        pauseListener = new PauseListener(GamePaused);
    }

    /// <summary>The obstacle is moving.</summary>
    public bool IsMoving => moving;

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        thisRigidbody = GetComponent<RigidBody>();
        if (thisRigidbody != null) bodyKinematic = thisRigidbody.isKinematic;
        Enabled = false;
        if (PlayerController.For(World) is { } player) UpdatePlayerTransform();
        if (gameManager != null)
        {
            gameManager.OnPlayerSpawn += spawnHandler;
            pauseListener.Listen(gameManager);
            subscribed = true;
        }
    }

    public override void OnCreate()
    {
        base.OnCreate();
        // The game makes room now for what this obstacle subscribes on its first activation, which then allocates nothing.
        countedBy = GameManager.For(World)!;
        countedBy?.CountMovingObstacle(1);
    }

    protected override void OnDestroyed()
    {
        countedBy?.CountMovingObstacle(-1);
        countedBy = null;
        pauseListener.Stop();
        if (gameManager == null || !subscribed) return;
        gameManager.OnPlayerSpawn -= spawnHandler;
    }

    private void UpdatePlayerTransform()
    {
        PlayerController? player = PlayerController.For(World);
        if (player == null || player.IsDestroyed) return;
        playerTransform = player.Transform;
        Enabled = true;
    }

    public override void Orient(PlatformObject parent, Vector3 position, Quaternion rotation)
    {
        base.Orient(parent, position, rotation);
        collideWithPlayer = true;
        moving = startMoveSquaredDistance == 0f;
        lastSquareMagnitude = float.PositiveInfinity;
        yAngle = MathUtil.ToEuler(Transform.Rotation).Y;
    }

    protected override void OnFrame()
    {
        if (playerTransform == null) return;
        Transform t = Transform;
        Vector3 player = playerTransform.Position;
        if (moving)
        {
            if (moveTowardsPlayer)
            {
                Vector3 p = t.Position;
                // Facing along z (0 or 180 degrees) it closes in across x; otherwise across z.
                float remainder = MathF.Abs(yAngle % 180f);
                if (remainder < FacingTolerance || remainder > 180f - FacingTolerance) p.X = MathUtil.MoveTowards(p.X, player.X, horizontalSpeed);
                else p.Z = MathUtil.MoveTowards(p.Z, player.Z, horizontalSpeed);
                t.Position = p;
            }
            if (lookAtPlayer)
            {
                float s = Vector3.DistanceSquared(t.Position, player);
                if (s > lastSquareMagnitude)
                {
                    moving = false;
                    collideWithPlayer = false;
                }
                lastSquareMagnitude = s;
                t.LookAt(player);
            }
        }
        else if (collideWithPlayer)
        {
            if (MathF.Abs(Vector3.Dot(t.Forward, playerTransform.Forward)) > SameLineCosine
                && Vector3.DistanceSquared(t.Position, player) < startMoveSquaredDistance)
            {
                moving = true;
            }
        }
    }

    /// <summary>
    /// The forward run, under physics: the body's local forward speed becomes <see cref="forwardSpeed"/>
    /// and its local vertical speed drops by 3 each step (it rests on the platform under it). Without a
    /// body the step moves the obstacle itself.
    /// </summary>
    protected override void OnFixedStep()
    {
        if (!moving) return;
        if (thisRigidbody == null)
        {
            Transform.Position += Transform.Forward * (forwardSpeed * Time.DeltaTime);
            return;
        }
        Vector3 local = Transform.InverseTransformDirection(thisRigidbody.velocity);
        thisRigidbody.velocity += Transform.TransformDirection(new Vector3(0f, -3f, forwardSpeed - local.Z));
    }

    /// <summary>The body's velocity, zero when the obstacle has none.</summary>
    public Vector3 Velocity => thisRigidbody?.velocity ?? Vector3.Zero;

    private void StopBody()
    {
        if (thisRigidbody != null) thisRigidbody.velocity = Vector3.Zero;
    }

    public override void ContactEntered(Collider other)
    {
        base.ContactEntered(other);
        if (other.Entity.Layer == playerLayer && moveTowardsPlayer)
        {
            collideWithPlayer = false;
            moving = false;
            StopBody();
        }
    }

    public override void CollidableDeactivation()
    {
        base.CollidableDeactivation();
        moving = false;
        StopBody();
        pauseListener.Stop();
        subscribed = false;
    }

    private void GamePaused(bool paused)
    {
        Enabled = !paused && playerTransform != null;
        if (thisRigidbody != null)
        {
            // Held where it is while paused; the next steps give it its speed again.
            thisRigidbody.isKinematic = paused || bodyKinematic;
            if (paused) StopBody();
        }
        if (obstacleAnimation != null)
        {
            if (paused) obstacleAnimation.Stop();
            else obstacleAnimation.Play();
        }
    }
}

/// <summary>A separate trigger volume that hands its contacts to its moving obstacle.</summary>
public sealed class MovingObstacleTrigger : Component
{
    public MovingObstacleObject? parent;

    protected override void OnTriggerEnter(Collider other) => parent?.ContactEntered(other);
}
