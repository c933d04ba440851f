using System.Numerics;
using Trekline.Engine;
using Trekline.Game;

namespace Trekline.Player;

/// <summary>
/// The attack of a projectile-throwing character, on the character's entity: a shot request starts
/// the reload time and, <see cref="fireDelay"/> later, launches a projectile from a pool that grows
/// only when the projectile in turn is still flying. The fire delay is waited out by the manager's
/// own step, which a pause holds with the time still to wait.
/// </summary>
public sealed class ProjectileManager : Component
{
    public ProjectileObject? projectileTemplate;
    public Vector3 spawnPositionOffset = new(0f, 1f, 1f);
    public float reloadTime = 0.6f;
    public float fireDelay = 0.15f;

    private float fireTime;
    private Transform playerTransform = null!;
    private readonly List<ProjectileObject> pool = new();
    private int poolIndex;
    private TimedWaitData? fireData;
    private bool firePending;
    private GameManager? gameManager;
    private PauseListener? pauseListener;

    public float FireTime => fireTime;
    public IReadOnlyList<ProjectileObject> Pool => pool;
    public bool FirePending => firePending;

    protected override void OnFirstActive() => SetUp();

    /// <summary>Ready to fire at once; safe to call again.</summary>
    private void SetUp()
    {
        if (fireData != null) return;
        playerTransform = Transform;
        pool.Clear();
        poolIndex = 0;
        fireTime = -reloadTime;
        fireData = new TimedWaitData(Time);
        gameManager = GameManager.For(World);
        pauseListener = new PauseListener(GamePaused);
        if (!firePending) Enabled = false; // the step only waits out a pending shot
    }

    public bool CanFire() => fireTime + reloadTime < Time.Time;

    /// <summary>A shot request (the character's attack only asks when <see cref="CanFire"/>).</summary>
    public void Fire()
    {
        SetUp();
        float now = Time.Time;
        if (!(now > fireTime + reloadTime)) return;
        fireTime = now;
        Subscribe(true);
        fireData!.duration = fireDelay;
        fireData.startTime = now;
        firePending = true;
        Enabled = true;
    }

    protected override void OnFrame()
    {
        if (!firePending || fireData == null)
        {
            Enabled = false;
            return;
        }
        if (Time.Time - fireData.startTime < fireData.duration) return;
        firePending = false;
        Enabled = false;
        Launch();
        Subscribe(false);
    }

    private void Launch()
    {
        ProjectileObject? projectile = ProjectileFromPool();
        if (projectile == null) return;
        Quaternion characterRotation = playerTransform.Rotation;
        Vector3 angles = projectileTemplate!.Entity.Transform.LocalEulerAngles;
        angles.Y += MathUtil.ToEuler(characterRotation).Y;
        Vector3 position = playerTransform.Position + Vector3.Transform(spawnPositionOffset, characterRotation);
        projectile.Fire(position, MathUtil.Euler(angles), playerTransform.Forward);
    }

    private ProjectileObject? ProjectileFromPool()
    {
        if (projectileTemplate == null) return null;
        ProjectileObject projectile;
        if (pool.Count == 0 || pool[poolIndex].IsActive())
        {
            Entity clone = World.Instantiate(projectileTemplate.Entity, Entity);
            clone.SetActive(false);
            projectile = clone.GetComponent<ProjectileObject>()!;
            projectile.Init();
            projectile.SetStartParent(playerTransform);
            pool.Insert(poolIndex, projectile);
        }
        else
        {
            projectile = pool[poolIndex];
        }
        poolIndex = (poolIndex + 1) % pool.Count;
        return projectile;
    }

    /// <summary>The track went down by <paramref name="amount"/>: the projectiles in flight go with it.</summary>
    public void TransitionHeight(float amount)
    {
        for (int i = 0; i < pool.Count; i++)
        {
            if (pool[i].IsActive()) pool[i].TransitionHeight(amount);
        }
    }

    /// <summary>Before a run: no shot is pending and none is in flight over the new track.</summary>
    public void ResetValues()
    {
        if (fireData != null) fireData.duration = 0f;
        firePending = false;
        Subscribe(false);
        for (int i = 0; i < pool.Count; i++)
        {
            if (pool[i].IsActive()) pool[i].Deactivate();
        }
        if (fireData != null) Enabled = false;
    }

    private void Subscribe(bool subscribe)
    {
        if (subscribe) pauseListener?.Listen(gameManager);
        else pauseListener?.Stop();
    }

    /// <summary>A pause holds a pending shot with the delay it still had; the resume waits out the rest.</summary>
    private void GamePaused(bool paused)
    {
        if (!firePending || fireData == null) return;
        if (paused)
        {
            fireData.CalcuateNewDuration();
            Enabled = false;
        }
        else
        {
            fireData.startTime = Time.Time;
            Enabled = true;
        }
    }
}
