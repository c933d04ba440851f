using System.Numerics;
using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteObjects;

namespace Trekline.Player;

/// <summary>
/// One shot of a projectile-throwing character: it flies straight ahead in world space, strikes the
/// first destructible obstacle it touches, and is used up by that or any other contact, or once it
/// has flown <see cref="destroyDistance"/>. Inactive, it waits in its manager's pool below the character.
/// </summary>
public sealed class ProjectileObject : Component
{
    public float speed = 40f;
    public float destroyDistance = 60f;

    private Transform? startParent;
    private float distanceTravelled;
    private Vector3 forwardDirection;
    private int playerLayer;
    private int projectileLayer;
    private Entity thisEntity = null!;
    private Transform thisTransform = null!;
    private GameManager? gameManager;
    private PauseListener? pauseListener;

    public void Init()
    {
        thisEntity = Entity;
        thisTransform = Transform;
        playerLayer = World.Layers.NameToLayer("Player");
        projectileLayer = World.Layers.NameToLayer("Projectile");
        gameManager = GameManager.For(World);
        pauseListener = new PauseListener(GamePaused); // made once: subscribing in flight allocates nothing
    }

    public bool IsActive() => thisEntity.ActiveSelf;

    public float DistanceTravelled => distanceTravelled;

    public void SetStartParent(Transform parent) => startParent = parent;

    public void Fire(Vector3 position, Quaternion rotation, Vector3 forward)
    {
        distanceTravelled = 0f;
        forwardDirection = forward;
        thisTransform.SetParent(null);
        thisTransform.SetPositionAndRotation(position, rotation);
        Enabled = true;
        thisEntity.SetActive(true);
        pauseListener?.Listen(gameManager);
    }

    public void TransitionHeight(float amount)
    {
        Vector3 position = thisTransform.Position;
        position.Y -= amount;
        thisTransform.Position = position;
    }

    protected override void OnFrame()
    {
        float step = speed * Time.DeltaTime;
        Vector3 position = thisTransform.Position;
        thisTransform.Position = MathUtil.MoveTowards(position, position + forwardDirection * step, step);
        distanceTravelled += step;
        if (distanceTravelled > destroyDistance) Deactivate();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!thisEntity.ActiveSelf) return;
        Entity entity = other.Entity;
        // Its own thrower (the character and whatever it carries), other shots and the track's
        // instruction and turn volumes are passed through; anything else uses the projectile up.
        if (entity.Layer == playerLayer || entity.Layer == projectileLayer) return;
        if (startParent != null && other.Transform.IsChildOf(startParent)) return;
        if (entity.GetComponent<TutorialTrigger>() != null || entity.GetComponent<TurnTrigger>() != null) return;
        ObstacleObject? obstacle = entity.GetComponent<ObstacleObject>();
        if (obstacle != null && obstacle.isDestructible) obstacle.ObstacleAttacked();
        Deactivate();
    }

    /// <summary>Back into the pool below the character, at once.</summary>
    public void Deactivate()
    {
        if (startParent != null) thisTransform.SetParent(startParent);
        thisEntity.SetActive(false);
        pauseListener?.Stop();
    }

    private void GamePaused(bool paused) => Enabled = !paused;
}
