using System.Numerics;
using Trekline.Engine;
using Trekline.Game;
using Trekline.Player;

namespace Trekline.InfiniteObjects;

/// <summary>
/// Something in a lane that the character must jump over, slide under, run over or destroy. A touch
/// by the character is reported to the game, which decides between a stumble and the end of the run.
/// </summary>
public class ObstacleObject : CollidableObject
{
    public bool isJump;
    public bool canRunOnTop;
    public bool isDestructible;
    /// <summary>Optional: plays its default clip when the obstacle is destroyed (the pieces knocked apart).</summary>
    public ClipPlayer? destructionAnimation;
    public string destructionAnimationName = "Destruction";
    /// <summary>Optional: played when the obstacle breaks apart.</summary>
    public ParticleSystem? destructionParticles;

    /// <summary>The moment between the strike and the break, so the hit reads before the obstacle goes.</summary>
    public const float DestructionSeconds = 0.2f;

    protected bool collideWithPlayer;
    protected int playerLayer;
    private int startLayer;
    private int platformLayer;
    private WaitSeconds? destructionDelay;
    private readonly WaitSeconds destructionWait = new(DestructionSeconds);
    private DestructionRoutine? playDestruction;
    protected GameManager? gameManager;

    public override void Init()
    {
        base.Init();
        objectType = ObjectType.Obstacle;
    }

    /// <summary>Room for the player's hit sparks, which a hit hangs on the obstacle.</summary>
    protected override int SpareChildSlots => 1;

    public override void OnCreate()
    {
        base.OnCreate();
        playerLayer = World.Layers.NameToLayer("Player");
        platformLayer = World.Layers.NameToLayer("Platform");
        if (destructionAnimation != null)
        {
            // Made now, while the pool is filled, so that a strike on the track allocates nothing.
            destructionAnimation.Bind();
            playDestruction = new DestructionRoutine(this);
            PrepareRoutine(nameof(PlayDestructionAnimation), playDestruction);
        }
    }

    protected override void OnFirstActive()
    {
        gameManager = GameManager.For(World)!;
        startLayer = Entity.Layer;
        if (destructionAnimation != null && isDestructible)
        {
            AnimationClip? clip = destructionAnimation.GetClip(destructionAnimationName);
            if (clip != null) clip.wrapMode = WrapMode.Once;
            destructionDelay = destructionWait;
        }
        collideWithPlayer = true;
    }

    /// <summary>Contacts with the character count.</summary>
    public bool CollidesWithPlayer => collideWithPlayer;

    protected override void OnTriggerEnter(Collider other) => ContactEntered(other);

    public virtual void ContactEntered(Collider other)
    {
        if (other.Entity.Layer != playerLayer || !collideWithPlayer) return;
        Vector3 position = Transform.Position;
        if (canRunOnTop && Vector3.Dot(Vector3.UnitY, other.Transform.Position - position) > 0f)
        {
            Entity.Layer = platformLayer; // the character takes it for ground now
            // The animation of the character that touched it: the selected character may have changed since the obstacle was first used.
            other.Entity.GetComponent<PlayerAnimation>()?.Run();
            return;
        }
        gameManager?.ObstacleCollision(this, other.ClosestPoint(position));
    }

    /// <summary>Struck by the character's attack or a projectile: it stops colliding and breaks apart a moment later.</summary>
    public void ObstacleAttacked()
    {
        collideWithPlayer = false;
        if (destructionAnimation != null && playDestruction != null) StartRoutine(nameof(PlayDestructionAnimation), playDestruction);
    }

    /// <summary>A moment after the strike the pieces fly apart; they stay on the track, no longer in the way, until it leaves.</summary>
    private void PlayDestructionAnimation()
    {
        destructionAnimation?.Play();
        destructionParticles?.Play();
    }

    /// <summary>The timed routine "PlayDestructionAnimation": the destruction delay, then the break.</summary>
    private sealed class DestructionRoutine : RoutineBody
    {
        private readonly ObstacleObject obstacle;
        private bool waited;

        public DestructionRoutine(ObstacleObject obstacle) => this.obstacle = obstacle;

        public override void Restart() => waited = false;

        public override bool MoveNext()
        {
            if (waited)
            {
                obstacle.PlayDestructionAnimation();
                return false;
            }
            waited = true;
            Current = obstacle.destructionDelay;
            return true;
        }
    }

    public override void CollidableDeactivation()
    {
        base.CollidableDeactivation();
        collideWithPlayer = true;
        if (canRunOnTop) Entity.Layer = startLayer;
        StopRoutine(nameof(PlayDestructionAnimation));
        if (destructionAnimation != null)
        {
            // Back to the first frame of the clip: the obstacle stands whole for its next placement.
            destructionAnimation.Rewind();
            destructionAnimation.Play();
            destructionAnimation.Sample();
            destructionAnimation.Stop();
            destructionParticles?.Clear();
        }
    }
}
