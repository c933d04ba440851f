using System.Numerics;
using Trekline.Engine;
using Trekline.Player;

namespace Trekline.Game;

/// <summary>
/// Makes every primary coin the character collects fly as a small picture across the screen to the
/// coin counter; the coin is counted only when its picture arrives. Secondary coins, and coins
/// collected while the camera is not yet standing at its in-game place, are counted at once. The
/// pictures are pooled: the pool grows when every picture is busy and never shrinks.
/// <para>
/// Where the pictures live: this component's entity sits under the canvas and carries no widget,
/// so the pictures (widgets cloned from <see cref="guiCoin"/>, children of this entity) are placed
/// on the screen itself. A picture's place is its widget's <see cref="Widget.position"/>: an offset
/// in the canvas's reference pixels (x right, y up) from its anchor on the screen (the centre for
/// the scene's picture). <see cref="startPoint"/> (x and y; z is not used) is a place in that same
/// space, and so is the collection point: the centre of <see cref="collectionPoint"/>'s widget,
/// brought into that space every frame, so that the pictures find the counter at any window size.
/// The toolkit does not draw widgets by their transforms, so the pictures' transforms stay put.
/// </para>
/// </summary>
public sealed class CoinGUICollection : WorldSingleton<CoinGUICollection>, ISettingsCheck
{
    /// <summary>One coin picture of the pool and what it is worth when it arrives.</summary>
    public sealed class CoinValueObject
    {
        public readonly Entity coinGameObject;
        public readonly Transform coinTransform;
        public readonly Widget coinWidget;
        public int coinValue;

        public CoinValueObject(Entity go)
        {
            coinGameObject = go;
            coinTransform = go.Transform;
            coinWidget = go.GetComponent<Widget>()!;
        }
    }

    /// <summary>The coin picture: a template with a widget, cloned for the pool.</summary>
    public Entity? guiCoin;

    /// <summary>What the pictures fly to (the coin counter's icon); its widget's centre is the goal.</summary>
    public Transform? collectionPoint;

    /// <summary>Where a picture starts its flight, in reference pixels from the picture's anchor.</summary>
    public Vector3 startPoint;

    /// <summary>Flying speed in reference pixels a second.</summary>
    public float collectionSpeed = 1000f;

    /// <summary>Pictures made when the effect is set up, so that a run clones none.</summary>
    [SettingRange(0, 1000)]
    public int prespawnCache;

    private readonly List<CoinValueObject> pool = new();
    private readonly List<CoinValueObject> activeCoins = new();
    private int poolIndex;
    private Transform thisTransform = null!;
    private GameManager? gameManager;
    private CameraController? cameraController;
    private DataManager? dataManager;
    private Canvas? canvas;
    private Widget? collectionWidget;
    private PauseListener? pauseListener;

    /// <summary>Every picture ever made, flying or idle.</summary>
    public int PoolSize => pool.Count;

    protected override void OnFirstActive()
    {
        thisTransform = Transform;
        gameManager = GameManager.For(World)!;
        cameraController = CameraController.For(World);
        dataManager = DataManager.For(World)!;
        canvas = Entity.GetComponentInParent<Canvas>();
        collectionWidget = collectionPoint?.Entity.GetComponent<Widget>();
        pool.Clear();
        activeCoins.Clear();
        poolIndex = 0;
        (pauseListener ??= new PauseListener(GamePaused)).Listen(gameManager);
        for (int i = 0; i < prespawnCache; i++) pool.Add(NewCoin());
        activeCoins.Capacity = Math.Max(activeCoins.Capacity, Math.Max(prespawnCache, MinFlyingRoom));
    }

    protected override void OnDestroyed()
    {
        pauseListener?.Stop();
    }

    public SettingsFault? CheckSettings()
    {
        if (guiCoin == null || guiCoin.GetComponent<Widget>() == null) return new SettingsFault(nameof(guiCoin), "a template with a widget (the coin picture)");
        if (collectionSpeed <= 0f) return new SettingsFault(nameof(collectionSpeed), "a speed above 0");
        if (prespawnCache < 0) return new SettingsFault(nameof(prespawnCache), "0 or more");
        return null;
    }

    /// <summary>A coin has flown into the character: counted now, or when its picture reaches the counter.</summary>
    public void CoinCollected(int coinValue, bool primaryCoin)
    {
        if (!primaryCoin || cameraController == null || !cameraController.IsInGamePlace() || guiCoin == null)
        {
            AddToCoins(coinValue, primaryCoin);
            return;
        }
        CoinValueObject coin = CoinFromPool();
        coin.coinValue = coinValue;
        coin.coinWidget.position = new Vector2(startPoint.X, startPoint.Y);
        coin.coinWidget.Alpha = Enabled ? 1f : PausedAlpha;
        activeCoins.Add(coin);
    }

    /// <summary>The number of pictures in flight (each counts as one, whatever it is worth).</summary>
    public int GetAnimatingCoins() => activeCoins.Count;

    /// <summary>The run ended: every picture in flight is counted at once.</summary>
    public void GameOver()
    {
        for (int i = activeCoins.Count - 1; i >= 0; i--) DisableCoin(i);
    }

    /// <summary>
    /// A pause stops the pictures in mid-air; they fly on when the game resumes. While the game is
    /// paused they are faded, as the pause screen's shade dims the game behind it.
    /// </summary>
    public void GamePaused(bool paused)
    {
        Enabled = !paused;
        float alpha = paused ? PausedAlpha : 1f;
        for (int i = 0; i < activeCoins.Count; i++) activeCoins[i].coinWidget.Alpha = alpha;
    }

    private const float PausedAlpha = 0.35f;

    /// <summary>Squared screen distance (a few hundredths of a pixel) at which a flying coin has reached the counter.</summary>
    private const float ArrivedSquaredDistance = 0.001f;

    /// <summary>Room made at the start for coins in flight at once, at least.</summary>
    private const int MinFlyingRoom = 16;

    protected override void OnFrame()
    {
        if (activeCoins.Count == 0) return;
        Vector2 target = CollectionPosition();
        float step = collectionSpeed * Time.DeltaTime;
        for (int i = activeCoins.Count - 1; i >= 0; i--)
        {
            Widget widget = activeCoins[i].coinWidget;
            Vector2 position = MoveTowards(widget.position, target, step);
            widget.position = position;
            if (Vector2.DistanceSquared(position, target) < ArrivedSquaredDistance) DisableCoin(i);
        }
    }

    /// <summary>
    /// A picture to fly: the idle one at <see cref="poolIndex"/>, or a new one put in front of it when
    /// that one is still flying.
    /// </summary>
    private CoinValueObject CoinFromPool()
    {
        CoinValueObject coin;
        if (pool.Count == 0 || pool[poolIndex].coinGameObject.ActiveSelf)
        {
            coin = NewCoin();
            coin.coinGameObject.SetActive(true);
            pool.Insert(poolIndex, coin);
        }
        else
        {
            coin = pool[poolIndex];
            coin.coinGameObject.SetActive(true);
        }
        poolIndex = (poolIndex + 1) % pool.Count;
        return coin;
    }

    /// <summary>A new idle picture under this entity.</summary>
    private CoinValueObject NewCoin()
    {
        Entity go = World.Instantiate(guiCoin!, thisTransform.Entity);
        go.SetActive(false);
        return new CoinValueObject(go);
    }

    /// <summary>The picture arrived (or the run ended): it goes idle and its coins are counted, as primary coins.</summary>
    private void DisableCoin(int activeIndex)
    {
        CoinValueObject coin = activeCoins[activeIndex];
        coin.coinGameObject.SetActive(false);
        AddToCoins(coin.coinValue, true);
        activeCoins.RemoveAt(activeIndex);
    }

    private void AddToCoins(int coinValue, bool primaryCoin) => dataManager?.AddToCoins(coinValue, primaryCoin);

    /// <summary>The centre of the counter's widget, in the pictures' space (see the class summary).</summary>
    private Vector2 CollectionPosition()
    {
        if (collectionWidget == null)
        {
            Vector3 p = collectionPoint?.Position ?? Vector3.Zero;
            return new Vector2(p.X, p.Y);
        }
        Screen screen = World.Screen;
        collectionWidget.GetScreenRect(screen, out Vector2 centre, out _);
        var screenSize = new Vector2(screen.Width, screen.Height);
        Vector2 anchorPoint = Widget.AnchorFraction(activeCoins[0].coinWidget.anchor) * screenSize;
        float scale = canvas?.ScaleFor(screen) ?? 1f;
        return (centre - anchorPoint) / scale;
    }

    private static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        Vector2 toTarget = target - current;
        float length = toTarget.Length();
        return length <= maxDistance || length == 0f ? target : current + toTarget * (maxDistance / length);
    }
}
