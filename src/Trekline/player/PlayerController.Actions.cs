using System.Collections;
using System.Numerics;
using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteObjects;

namespace Trekline.Player;

/// <summary>Sliding under obstacles, stumbling after a hit, attacking ahead, and the effects of coins and power-ups.</summary>
public sealed partial class PlayerController
{
    private const string DoSlideRoutine = "DoSlide";
    private const string StumbleRoutine = "Stumble";

    private readonly WaitSeconds slideWait = new(0f);
    private readonly WaitSeconds stumbleWait = new(0f);
    private int obstacleLayer;

    public bool IsSliding => isSliding;
    public bool IsStumbling => isStumbling;

    // ---- slide ----

    /// <summary>From a downward swipe: a short collider for <see cref="slideDuration"/> seconds.</summary>
    public void Slide()
    {
        if (slideDuration <= 0f || !onGround || isSliding || AbovePlatform(false)) return;
        isSliding = true;
        playerAnimation?.Slide();
        float h = capsuleCollider.Height;
        capsuleCollider.Height = h * SlideHeightShare;
        Vector3 c = capsuleCollider.Center;
        capsuleCollider.Center = new Vector3(c.X, c.Y - h * (1f - SlideHeightShare) / 2f, c.Z);
        slideData.duration = slideDuration;
        StartRoutine(DoSlideRoutine, DoSlide());
    }

    private IEnumerator DoSlide()
    {
        slideData.startTime = Time.Time;
        slideWait.Seconds = slideData.duration;
        yield return slideWait;
        if (gameManager.IsGameActive())
        {
            // The run blends in while the collider is still short.
            // With no transition time the wait still lasts until the next frame.
            playerAnimation?.Run();
            slideWait.Seconds = playerAnimation?.runTransitionTime ?? 0f;
            yield return slideWait;
        }
        StopSlide(false);
    }

    private void StopSlide(bool force)
    {
        if (!isSliding) return;
        if (force && gameManager.IsGameActive()) playerAnimation?.Run();
        isSliding = false;
        float h = capsuleCollider.Height * 2f;
        capsuleCollider.Height = h;
        Vector3 c = capsuleCollider.Center;
        capsuleCollider.Center = new Vector3(c.X, h * 0.5f, c.Z);
    }

    // ---- hits ----

    /// <summary>A hit the game counted: the character stumbles and the camera shakes.</summary>
    public void ObstacleCollision(Transform obstacle, Vector3 position)
    {
        if (!Enabled) return;
        if (collisionParticleSystem != null)
        {
            Entity sparks = collisionParticleSystem.Entity;
            if (!sparks.ActiveSelf) sparks.SetActive(true);
            Transform t = collisionParticleSystem.Transform;
            t.Position = position;
            t.SetParent(obstacle); // travels with the track
            collisionParticleSystem.Clear();
            collisionParticleSystem.Play();
        }
        if (stumbleDuration > 0f)
        {
            isStumbling = true;
            stumbleData.duration = stumbleDuration;
            StartRoutine(StumbleRoutine, Stumble());
        }
        cameraController?.Shake();
    }

    private IEnumerator Stumble()
    {
        stumbleData.startTime = Time.Time;
        stumbleWait.Seconds = stumbleData.duration;
        yield return stumbleWait;
        isStumbling = false;
    }

    // ---- attack ----

    /// <summary>From a tap: strikes the first destructible obstacle ahead within the attack band.</summary>
    public void Attack()
    {
        if (attackType == AttackType.None || !onGround || isSliding) return;
        if (attackType == AttackType.Projectile)
        {
            if (projectileManager == null || !(Time.Time > projectileManager.FireTime + projectileManager.reloadTime)) return;
            playerAnimation?.Attack();
            projectileManager.Fire();
            return;
        }
        playerAnimation?.Attack();
        if (obstacleLayer < 0) return;
        if (!World.Physics.Raycast(thisTransform.Position + new Vector3(0f, 0.5f, 0f), thisTransform.Forward, out RaycastHit hit, farAttackDistance, 1 << obstacleLayer)) return;
        if (hit.Distance <= closeAttackDistance) return;
        ObstacleObject? obstacle = hit.Entity.GetComponent<ObstacleObject>() ?? hit.Entity.GetComponentInParent<ObstacleObject>();
        if (obstacle != null && obstacle.isDestructible) obstacle.ObstacleAttacked();
    }

    // ---- coins and power-ups ----

    /// <summary>A coin reached the character: the sparkle of its currency.</summary>
    public void CoinCollected(bool primaryCoin)
    {
        (primaryCoin ? coinCollectionParticleSystem : secondaryCoinCollectionParticleSystem)?.Play();
    }

    /// <summary>
    /// The side of a power-up carried by the character: the coin magnet's volume, and the end of
    /// the carpet (which the late step lays out while the carpet runs).
    /// </summary>
    public void ActivatePowerUp(PowerUpTypes powerUpType, bool activate)
    {
        if (powerUpType == PowerUpTypes.None) return;
        ParticleSystem? particles = PowerUpParticles(powerUpType);
        if (particles != null)
        {
            if (activate) particles.Play();
            else particles.Stop();
        }
        if (powerUpType == PowerUpTypes.CoinMagnet && coinMagnetTrigger != null)
        {
            TreklineUtility.ActiveRecursively(coinMagnetTrigger.Transform, activate);
        }
        if (powerUpType == PowerUpTypes.carpet && activate) carpetPending = true;
    }

    private bool IsPowerUpActive(PowerUpTypes powerUpType) => powerUpManager != null && powerUpManager.IsPowerUpActive(powerUpType);

    /// <summary>A protecting power-up (invincibility, speed) takes the character through jump and turn triggers by itself.</summary>
    private bool PowerUpProtects() => powerUpManager != null && PowerUpTraits.Of(powerUpManager.GetActivePowerUp()).ProtectsFromHits;

    /// <summary>A carpet power-up started and has not lifted the character yet.</summary>
    private bool carpetPending;
    /// <summary><see cref="HideCarpet"/> bound once, so that the delayed call and its cancelling name the same call.</summary>
    private readonly Action hideCarpet;

    public PlayerController() => hideCarpet = HideCarpet;

    /// <summary>Whether the carpet carries the character (from the lift to <see cref="HideCarpet"/>).</summary>
    public bool OnCarpet { get; private set; }

    /// <summary>
    /// The carpet comes under the character, once for each carpet power-up: it is lifted
    /// <see cref="CarpetLift"/> units, hovers without gravity and turns at every turn by itself,
    /// until <see cref="HideCarpet"/> <see cref="CarpetHideDelay"/> seconds later.
    /// </summary>
    private void LiftCarpet()
    {
        carpetPending = false;
        showCarpet?.SetActive(true);
        if (showCarpet != null) playerAnimation?.Idle();
        autoTurn = true;
        Log.Info("hhhhhhhhhhh");
        thisTransform.Position += new Vector3(0f, CarpetLift, 0f);
        isJumping = false;
        gravity = 0f;
        OnCarpet = true;
        Invoke(hideCarpet, CarpetHideDelay);
    }

    /// <summary>The carpet goes: the character comes down like the second half of a jump and lands.</summary>
    public void HideCarpet()
    {
        showCarpet?.SetActive(false);
        playerAnimation?.Run();
        autoTurn = false;
        gravity = GravityAfterCarpet;
        isJumping = true;
        OnCarpet = false;
    }

    /// <summary>A reset while the carpet is up: the carpet goes at once and its delayed end is called off.</summary>
    private void RemoveCarpet()
    {
        carpetPending = false;
        if (!OnCarpet) return;
        CancelInvoke(hideCarpet);
        showCarpet?.SetActive(false);
        autoTurn = false;
        gravity = GravityAfterCarpet;
        OnCarpet = false;
    }

    /// <summary>A slide or a stumble cut off by a reset: the collider is whole again and no routine runs on.</summary>
    private void StopActions()
    {
        RemoveCarpet();
        StopRoutine(DoSlideRoutine);
        StopRoutine(StumbleRoutine);
        StopSlide(false);
    }

    /// <summary>Pausing keeps what a slide or stumble still had to run; resuming runs just that.</summary>
    private void PauseActions(bool paused)
    {
        if (isSliding)
        {
            if (paused)
            {
                StopRoutine(DoSlideRoutine);
                slideData.CalcuateNewDuration();
            }
            else
            {
                StartRoutine(DoSlideRoutine, DoSlide());
            }
        }
        if (isStumbling)
        {
            if (paused)
            {
                StopRoutine(StumbleRoutine);
                stumbleData.CalcuateNewDuration();
            }
            else
            {
                StartRoutine(StumbleRoutine, Stumble());
            }
        }
    }
}
