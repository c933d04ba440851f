using System.Collections;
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
    /// <summary>Optional: switched to the destruction state when the obstacle is destroyed.</summary>
    public Animator? destructionAnimation;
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
    protected GameManager? gameManager;
    private bool destroyed;
    private readonly List<Renderer> renderers = new();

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
        if (isDestructible)
        {
            // Room for the renderers gathered at the first activation, so that it allocates nothing on the track.
            Entity.GetComponentsInChildren(renderers, includeInactive: true);
            renderers.Clear();
        }
    }

    protected override void OnFirstActive()
    {
        gameManager = GameManager.For(World)!;
        startLayer = Entity.Layer;
        if (isDestructible)
        {
            destructionDelay = destructionWait;
            Entity.GetComponentsInChildren(renderers);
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
        if (destructionDelay != null) StartRoutine(nameof(PlayDestructionAnimation), PlayDestructionAnimation());
    }

    private IEnumerator PlayDestructionAnimation()
    {
        yield return destructionDelay;
        destructionAnimation?.Play(destructionAnimationName);
        // Without a clip of its own the obstacle simply disappears, so the player sees it is gone.
        for (int i = 0; i < renderers.Count; i++) renderers[i].Enabled = false;
        destructionParticles?.Play();
        destroyed = true;
    }

    public override void CollidableDeactivation()
    {
        base.CollidableDeactivation();
        collideWithPlayer = true;
        if (canRunOnTop) Entity.Layer = startLayer;
        StopRoutine(nameof(PlayDestructionAnimation));
        if (destroyed)
        {
            destroyed = false;
            destructionAnimation?.Play("");
            for (int i = 0; i < renderers.Count; i++) renderers[i].Enabled = true;
        }
        destructionParticles?.Clear();
    }
}
