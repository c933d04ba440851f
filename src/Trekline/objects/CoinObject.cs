using System.Collections;
using System.Numerics;
using Trekline.Engine;
using Trekline.Game;
using Trekline.Player;

namespace Trekline.InfiniteObjects;

/// <summary>
/// A coin of one of the two currencies. It spins on the spot; touched by the character (or reached
/// by the coin magnet) it asks the game for its value, flies into the character, and on arrival is
/// counted and leaves the track.
/// </summary>
public class CoinObject : CollidableObject
{
    public CoinType coinType = CoinType.Primary;
    public float collectSpeed = 0.75f;
    public float rotationSpeed = 2f;
    public float rotationDelay;

    private int coinValue;
    private int playerLayer;
    private int coinMagnetLayer;
    private bool collect;
    private Vector3 collectPoint;
    private Vector3 startLocalPosition;
    private bool canRotate;
    private GameManager? gameManager;
    private PauseListener? pauseListener;
    private readonly WaitSeconds rotateWait = new(0f);

    public override void Init()
    {
        base.Init();
        objectType = ObjectType.Coin;
    }

    public override void OnCreate()
    {
        base.OnCreate();
        playerLayer = World.Layers.NameToLayer("Player");
        coinMagnetLayer = World.Layers.NameToLayer("CoinMagnet");
        collectPoint = new Vector3(0f, 1f, 0f);
        startLocalPosition = Transform.LocalPosition;
        canRotate = false;
        collect = false;
        Enabled = rotationSpeed != 0f;
        gameManager = GameManager.For(World)!;
        PauseListener.Listen(gameManager);
        if (rotationSpeed > 0f) StartRotate(rotationDelay);
    }

    /// <summary>The coin is flying into the character.</summary>
    public bool IsCollecting => collect;

    /// <summary>The value the game gave this coin when its collection started.</summary>
    public int CoinValue => coinValue;

    /// <summary>When a coin made switched off starts to spin; no "Rotate" routine runs on it while it is off.</summary>
    private float rotateDue = float.PositiveInfinity;

    private void StartRotate(float delay)
    {
        if (!Entity.ActiveInHierarchy)
        {
            // Counted from now, as the routine would: the per-frame step starts the spin once it is due.
            rotateDue = Time.Time + MathF.Max(0f, delay);
            return;
        }
        StartRoutine("Rotate", Rotate(delay));
    }

    private IEnumerator Rotate(float delay)
    {
        if (delay > 0f)
        {
            rotateWait.Seconds = delay;
            yield return rotateWait;
        }
        canRotate = true;
    }

    protected override void OnFrame()
    {
        if (!canRotate && Time.Time >= rotateDue)
        {
            canRotate = true;
            rotateDue = float.PositiveInfinity;
        }
        if (canRotate) Transform.Rotate(Vector3.UnitY, rotationSpeed);
        if (!collect) return;
        Vector3 local = Transform.LocalPosition;
        if (local != collectPoint)
        {
            Vector3 toTarget = collectPoint - local;
            float length = toTarget.Length();
            Transform.LocalPosition = length <= collectSpeed ? collectPoint : local + toTarget * (collectSpeed / length);
            return;
        }
        Arrive();
    }

    /// <summary>
    /// The coin has reached the character: it is counted, once, and leaves the track. Also called by
    /// the game for every coin still flying when a run ends, so that none of them is lost.
    /// </summary>
    public void Arrive()
    {
        if (!collect) return;
        collect = false;
        bool primary = coinType == CoinType.Primary;
        PlayerController? player = PlayerController.For(World);
        player?.CoinCollected(primary);
        gameManager?.CoinArrived(this, coinValue, primary);
        Enabled = rotationSpeed != 0f;
        CollidableDeactivation();
        Transform.LocalPosition = startLocalPosition;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        int layer = other.Entity.Layer;
        if ((layer == playerLayer || layer == coinMagnetLayer) && !collect) CollectCoin();
    }

    /// <summary>Starts the flight into the character. A coin touched after its run has ended is left where it is.</summary>
    public void CollectCoin()
    {
        if (gameManager == null || !gameManager.IsGameActive()) return;
        Entity? character = gameManager.Character;
        if (character == null) return;
        coinValue = gameManager.CoinCollected();
        if (!collect)
        {
            // The coin belongs to the character now: its platform leaving behind must not take it back to the pool uncounted.
            DetachFromPlatform();
            Transform.SetParent(character.Transform, true);
            collect = true;
            gameManager.CoinFlying(this);
        }
        Enabled = true;
    }

    protected override void OnDisabled()
    {
        pauseListener?.Stop();
    }

    /// <summary>A coin of a start layout is destroyed when it leaves the track: it must not stay subscribed (and kept alive).</summary>
    protected override void OnDestroyed()
    {
        pauseListener?.Stop();
    }

    private void GamePaused(bool paused)
    {
        if (rotationSpeed <= 0f) return;
        if (paused)
        {
            StopRoutine("Rotate");
            rotateDue = float.PositiveInfinity;
        }
        else
        {
            StartRotate(0f);
        }
    }

    private PauseListener PauseListener => pauseListener ??= new PauseListener(GamePaused);
}
