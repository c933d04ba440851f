/*
 * Builds the track as chains of platforms and of scenery for the centre and its two branches; an
 * older piece hangs under the newer one, so moving the newest moves its chain. OnFirstActive
 * prepares the catalogue and history and lays the first stretch. After that MoveObjects shifts the
 * chains, drops pieces behind removeHorizon and calls SpawnObjectRun to lay more.
 * UpdateSpawnDirection makes a taken branch the new centre. Between runs ResetValues comes first,
 * and once new track is laid ReadyFromReset switches the old objects off and the new ones on.
 */
using System.Numerics;
using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteObjects;
using Trekline.Player;

namespace Trekline.InfiniteGenerator;

/// <summary>
/// Lays the track out ahead of the player up to the spawn horizon, moves it towards the player,
/// takes away what has passed behind, follows turns and resets it between runs. The player never
/// moves forward: the track comes to it.
/// </summary>
[ActivationOrder(-100)]
public sealed class InfiniteObjectGenerator : WorldSingleton<InfiniteObjectGenerator>
{
    /// <summary>
    /// Sizes the per-location arrays and bounds the loops that cast a number back to
    /// ObjectLocation, so the locations must be numbered from 0 without gaps below Last.
    /// </summary>
    private const int Locations = (int)ObjectLocation.Last;

    /// <summary>The share of a platform's length kept clear of collidables at its start (and as much at its end).</summary>
    private const float CollidableEndMargin = 0.1f;

    /// <summary>The middle of the platform that the collidable positions share out: all but the two end margins.</summary>
    private const float CollidableSpan = 0.8f;

    /// <summary>Degrees within which a turn counts as heading the way a branch was laid out.</summary>
    private const float TurnAngleTolerance = 0.01f;

    /// <summary>A retry moves the track back by this share of the revive distance.</summary>
    private const float RetryMoveBackShare = 0.1f;

    /// <summary>
    /// Compared with squared lengths, which saves a square root: 38000 stands for about 195 units
    /// of track ahead.
    /// </summary>
    [SettingRange(1, 1e6)]
    public float sqrHorizon = 38000f;
    /// <summary>
    /// Measured along the forward axis, so a negative value lies behind the player. At -25 a piece
    /// goes once its position is more than 25 units behind.
    /// </summary>
    [SettingRange(-1000, 0)]
    public float removeHorizon = -25f;
    [SettingRange(0, 100)]
    public float slotDistance = 2f;
    /// <summary>
    /// When set, SpawnObjectRun calls itself after each centre platform, and PlatformSpawned picks
    /// scenery with no largest-scene length and no width buffer.
    /// </summary>
    public bool spawnFullLength;
    public bool heightReposition;
    /// <summary>
    /// Negative because MoveObjects subtracts the movement: -20 pushes the track 20 units forward,
    /// which leaves the player 20 units further back on it.
    /// </summary>
    public float reviveMoveBackDistance = -20f;
    public DistanceValueList noCollidableProbability = new();
    private SectionSelection sectionSelection = null!;
    /// <summary>
    /// The direction the track moves against, while spawnDirection is the one it is laid along.
    /// They differ after a turn that followed no branch, and MoveObjects then counts the distance
    /// in wrongMoveDistance.
    /// </summary>
    private Vector3 moveDirection;
    private Vector3 spawnDirection;
    private float wrongMoveDistance;
    /// <summary>
    /// For each location, the turn platform laid at its end, or null while it has none. The three
    /// arrays below go with it: the platform's catalogue index, the last scenery piece laid with it
    /// and that piece's index. They must be copied together when a branch becomes the centre.
    /// </summary>
    private PlatformObject?[] turnPlatform = new PlatformObject?[Locations];
    private int[] turnIndex = new int[Locations];
    private SceneObject?[] turnScene = new SceneObject?[Locations];
    private int[] sceneTurnIndex = new int[Locations];
    /// <summary>
    /// Sizes and start positions are indexed by local catalogue index, that is, within platforms or
    /// within scenery. Z is the length along the track and Y the height change that the next piece
    /// starts with.
    /// </summary>
    private Vector3[] platformSizes = Array.Empty<Vector3>();
    private Vector3[] sceneSizes = Array.Empty<Vector3>();
    private float largestSceneLength;
    private Vector3[] platformStartPosition = Array.Empty<Vector3>();
    private Vector3[] sceneStartPosition = Array.Empty<Vector3>();
    private bool stopObjectSpawns;
    /// <summary>
    /// One request shared by all picks. Methods change only the fields they need, so a value stays
    /// in force for later picks until something sets it again.
    /// </summary>
    private ObjectSpawnData spawnData;
    private PlayerController? playerController;
    private ChaseController? chaseController;
    private Transform? playerTransform;
    private DataManager dataManager = null!;
    private InfiniteObjectManager infiniteObjectManager = null!;
    private InfiniteObjectHistory infiniteObjectHistory = null!;
    private readonly List<SceneObject> sceneSweep = new();
    private readonly List<PlatformObject> platformSweep = new();
    private readonly List<SceneObject> layoutScenery = new();
    private readonly List<PlatformObject> layoutPlatforms = new();
    private readonly List<CoinObject> layoutCoins = new();

    /// <summary>Raised when a turn was taken onto a branch (for statistics).</summary>
    public event Action? OnTurnTaken;

    /// <summary>
    /// The order matters: the history is sized by the catalogue's object count, and the sizes and
    /// start positions must be loaded before anything is laid. The start layout comes before
    /// SpawnObjectRun, which carries on from whatever the layout left on top of the centre chain.
    /// </summary>
    protected override void OnFirstActive()
    {
        dataManager = DataManager.For(World)!;
        infiniteObjectManager = InfiniteObjectManager.For(World)!;
        infiniteObjectManager.Init();
        infiniteObjectHistory = InfiniteObjectHistory.For(World)!;
        infiniteObjectHistory.Init(infiniteObjectManager.GetTotalObjectCount());
        sectionSelection = SectionSelection.For(World)!;
        chaseController = ChaseController.For(World); // the game runs without one when the catalogue has none

        moveDirection = spawnDirection = Vector3.UnitZ;
        turnPlatform = new PlatformObject?[Locations];
        turnIndex = new int[Locations];
        turnScene = new SceneObject?[Locations];
        sceneTurnIndex = new int[Locations];
        infiniteObjectManager.GetObjectSizes(ref platformSizes, ref sceneSizes, ref largestSceneLength);
        infiniteObjectHistory.WaitsForScenery = sceneSizes.Length > 0;
        infiniteObjectManager.GetObjectStartPositions(ref platformStartPosition, ref sceneStartPosition);
        stopObjectSpawns = false;
        spawnData = new ObjectSpawnData { largestScene = largestSceneLength, useWidthBuffer = true, section = 0, sectionTransition = false };
        noCollidableProbability.Init();
        ShowStartupObjects(GameManager.For(World) is { } game && game.showTutorial);
        SpawnObjectRun(true);
        GameManager.For(World)?.OnStartGame += StartGame;
    }

    // ---- laying out ----

    public void SpawnObjectRun(bool activateImmediately)
    {
        // Lays centre platforms until the horizon or a turn is reached, then adds at most one
        // platform to each open branch. Branches therefore grow by one platform per call, as the
        // track moves.
        InfiniteObject? top = infiniteObjectHistory.GetTopInfiniteObject(ObjectLocation.Center, false);
        while (true)
        {
            // Multiplying by the spawn direction keeps only the part along the axis the track is
            // laid on. Heading along Z, a top at (3, 1, 200) counts as (0, 0, 200), whose squared
            // length 40000 is past a horizon of 38000.
            if (top != null && (top.GetTransform().Position * spawnDirection).LengthSquared() >= sqrHorizon) break;
            PlatformObject? centerTurn = turnPlatform[(int)ObjectLocation.Center];
            // A turn without a straight way on ends the centre; more centre track would run on
            // past the junction. With a straight way on, the centre goes on beyond the turn.
            if (centerTurn != null && !centerTurn.straight) break;
            Vector3 start = top == null
                ? Vector3.Zero
                : NextPlatformStart(top, infiniteObjectHistory.GetLastLocalIndex(ObjectLocation.Center, ObjectType.Platform), spawnDirection);
            PlatformObject? platform = SpawnObjects(ObjectLocation.Center, start, spawnDirection, activateImmediately);
            if (platform == null)
            {
                // Even when no platform fits, the history must be left on the centre for the next
                // call.
                infiniteObjectHistory.SetActiveLocation(ObjectLocation.Center);
                return;
            }
            PlatformSpawned(platform, ObjectLocation.Center, spawnDirection, activateImmediately);
            top = infiniteObjectHistory.GetTopInfiniteObject(ObjectLocation.Center, false);
            if (spawnFullLength) SpawnObjectRun(activateImmediately);
            // A platform of no length (its size was logged as missing) brings the horizon no closer:
            // the rest waits for the next move of the track instead of looping here for ever.
            if (platformSizes[infiniteObjectHistory.GetLastLocalIndex(ObjectLocation.Center, ObjectType.Platform)].Z <= 0f) break;
        }

        PlatformObject? turn = turnPlatform[(int)ObjectLocation.Center];
        if (turn != null)
        {
            // Branch directions come from the turn platform itself: its right for the right branch
            // and the opposite for the left.
            Vector3 right = turn.GetTransform().Right;
            if (!SpawnBranch(ObjectLocation.Right, right, turn.rightTurn, turn, activateImmediately)) return;
            if (!SpawnBranch(ObjectLocation.Left, -right, turn.leftTurn, turn, activateImmediately)) return;
        }
        // SpawnBranch leaves the history on the branch it extended, so the centre is made active
        // again here.
        infiniteObjectHistory.SetActiveLocation(ObjectLocation.Center);
    }

    /// <summary>Adds one platform to a branch after the centre's turn platform; false when laying out must stop.</summary>
    private bool SpawnBranch(ObjectLocation location, Vector3 direction, bool open, PlatformObject turn, bool activateImmediately)
    {
        // True means there was nothing to add: the turn has no such exit, the branch already ends
        // in a turn of its own, or, below, it reaches the horizon. Only a failed pick gives false.
        if (!open || turnPlatform[(int)location] != null) return true;
        InfiniteObject? btop = infiniteObjectHistory.GetTopInfiniteObject(location, false);
        if (btop != null && (btop.GetTransform().Position * direction).LengthSquared() >= sqrHorizon) return true;
        infiniteObjectHistory.SetActiveLocation(location);
        Vector3 start;
        if (btop != null)
        {
            start = NextPlatformStart(btop, infiniteObjectHistory.GetLastLocalIndex(location, ObjectType.Platform), direction);
        }
        else
        {
            int t = turnIndex[(int)ObjectLocation.Center];
            Vector3 s = platformStartPosition[t];
            // The first platform of a branch starts from the turn platform's middle, without its
            // start offset, moved by centerOffset and raised by its height change. X is applied
            // along the branch and Z along the old heading. With a centerOffset.X of 3 and the
            // rest 0, the branch starts 3 units out from the middle, on whichever side it leaves.
            start = turn.GetTransform().Position - direction * s.X - Vector3.UnitY * s.Y - spawnDirection * s.Z
                + direction * turn.centerOffset.X + spawnDirection * turn.centerOffset.Z + Vector3.UnitY * platformSizes[t].Y;
        }
        PlatformObject? platform = SpawnObjects(location, start, direction, activateImmediately);
        if (platform == null)
        {
            infiniteObjectHistory.SetActiveLocation(ObjectLocation.Center);
            return false;
        }
        PlatformSpawned(platform, location, direction, activateImmediately);
        return true;
    }

    /// <summary>Where the platform after <paramref name="platform"/> starts: its far end, raised by its height change.</summary>
    private Vector3 NextPlatformStart(InfiniteObject platform, int index, Vector3 direction) =>
        platform.GetTransform().Position - GetPrevPlatformStartPosition(platform, index, direction)
        + direction * (platformSizes[index].Z * 0.5f) + Vector3.UnitY * platformSizes[index].Y;

    /// <summary>
    /// Start positions are stored in the platform's own axes. This turns them into world axes, with
    /// X along its right and Z along the laying direction, so they also fit a track that has
    /// turned. For a platform 10 long with its middle at Z 5 and no offset, NextPlatformStart then
    /// gives Z 10.
    /// </summary>
    private Vector3 GetPrevPlatformStartPosition(InfiniteObject platform, int platformIndex, Vector3 direction)
    {
        Vector3 s = platformStartPosition[platformIndex];
        return platform.GetTransform().Right * s.X + Vector3.UnitY * s.Y + direction * s.Z;
    }

    /// <summary>
    /// Picks and places one platform, then fills it with collidables. Returns null when the rules
    /// allow no platform, and the callers then stop laying out until the next call.
    /// </summary>
    private PlatformObject? SpawnObjects(ObjectLocation location, Vector3 position, Vector3 direction, bool activateImmediately)
    {
        // The section must be settled before the pick, because the appearance rules read it from
        // spawnData.
        SetupSection(location, false);
        spawnData.turnSpawned = turnPlatform[(int)location] != null;
        int localIndex = infiniteObjectManager.GetNextObjectIndex(ObjectType.Platform, spawnData);
        if (localIndex == -1)
        {
            string text = "Unable to spawn platform. No platforms can be spawned based on the probability rules at distance "
                + infiniteObjectHistory.GetTotalDistance(false).ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " within section " + spawnData.section;
            if (spawnData.sectionTransition) text += " (Transitioning from section " + spawnData.prevSection + ")";
            Log.Info(text);
            return null;
        }
        PlatformObject platform = SpawnPlatform(localIndex, location, position, direction, activateImmediately);
        if (!platform.CanSpawnCollidable()) return platform;
        // Leaves the platform bare with the given chance: at 0.3, a draw below 0.3 places nothing
        // on it. The distance already includes this platform, since PlaceInChain has added its
        // length.
        if (World.Random.Value() < noCollidableProbability.GetValue(infiniteObjectHistory.GetTotalDistance(false))) return platform;
        // Obstacles choose first, then coins, then power-ups. The platform is asked again before
        // each later kind, because the earlier ones may have used up its positions.
        SpawnCollidable(ObjectType.Obstacle, position, direction, location, platform, localIndex, activateImmediately);
        if (platform.CanSpawnCollidable()) SpawnCollidable(ObjectType.Coin, position, direction, location, platform, localIndex, activateImmediately);
        if (platform.CanSpawnCollidable()) SpawnCollidable(ObjectType.PowerUp, position, direction, location, platform, localIndex, activateImmediately);
        return platform;
    }

    private PlatformObject SpawnPlatform(int localIndex, ObjectLocation location, Vector3 position, Vector3 direction, bool activateImmediately) =>
        (PlatformObject)PlaceInChain(localIndex, ObjectType.Platform, platformSizes[localIndex].Z, location, position, direction, activateImmediately);

    private SceneObject SpawnSceneObject(int localIndex, ObjectLocation location, Vector3 position, Vector3 direction, bool activateImmediately)
    {
        var obj = (SceneObject)PlaceInChain(localIndex, ObjectType.Scene, sceneSizes[localIndex].Z, location, position, direction, activateImmediately);
        // Recorded at once, so that the next SetupSection for this location sees that the scenery
        // transition has been laid and ends it.
        if (obj.sectionTransition) infiniteObjectHistory.DidSpawnSectionTranition(location, true);
        return obj;
    }

    /// <summary>
    /// Takes a platform or scenery piece from its pool, places its middle half its length on from
    /// <paramref name="position"/>, records it and puts it on top of its chain.
    /// </summary>
    private InfiniteObject PlaceInChain(int localIndex, ObjectType kind, float length, ObjectLocation location, Vector3 position, Vector3 direction, bool activateImmediately)
    {
        bool isScene = kind == ObjectType.Scene;
        InfiniteObject obj = infiniteObjectManager.ObjectFromPool(localIndex, kind);
        // Outside a transition both arguments are the current section; within one, the second is
        // the section being left.
        if (obj is PlatformObject platform) platform.SetPlacedSections(spawnData.section, spawnData.sectionTransition ? spawnData.prevSection : spawnData.section);
        Quaternion rotation = MathUtil.LookRotation(direction);
        obj.Orient(position + direction * (length / 2f), rotation);
        if (activateImmediately) obj.Activate();
        int objectIndex = infiniteObjectManager.LocalIndexToObjectIndex(localIndex, kind);
        InfiniteObject? prev = infiniteObjectHistory.ObjectSpawned(objectIndex, 0f, location, YawOf(rotation), kind, obj);
        // The older piece becomes a child of the new one, which is what lets MoveKind shift a
        // chain by its top alone. Without an older piece, the new one is also the bottom, the
        // first to be removed.
        if (prev != null) prev.SetInfiniteObjectParent(obj);
        else infiniteObjectHistory.SetBottomInfiniteObject(location, isScene, obj);
        infiniteObjectHistory.AddTotalDistance(length, location, isScene, spawnData.section);
        return obj;
    }

    /// <summary>
    /// Lays scenery beside a newly laid platform until no piece can be picked, then records a turn
    /// or a section transition. Scenery has its own chain and lengths, so one platform may bring
    /// several pieces or none.
    /// </summary>
    private void PlatformSpawned(PlatformObject platform, ObjectLocation location, Vector3 direction, bool activateImmediately)
    {
        bool isTurn = platform.leftTurn || platform.rightTurn;
        // For a turn these two settings hold only for the scenery picked below and are put back
        // after the loop.
        if (isTurn || spawnFullLength)
        {
            spawnData.largestScene = 0f;
            spawnData.useWidthBuffer = false;
        }
        SetupSection(location, true);
        SceneObject? lastScene = null;
        int k;
        while ((k = infiniteObjectManager.GetNextObjectIndex(ObjectType.Scene, spawnData)) != -1)
        {
            InfiniteObject? prev = infiniteObjectHistory.GetTopInfiniteObject(location, true);
            int index = infiniteObjectHistory.GetLastLocalIndex(location, ObjectType.Scene);
            float a = 0f;
            if (prev != null)
            {
                a = sceneSizes[index].Z;
            }
            else if (location != ObjectLocation.Center)
            {
                // A branch with no scenery yet starts from the piece laid with the centre's turn.
                // The branch leaves sideways, so half that piece's width is used instead of half
                // its length: a piece 40 wide puts the start 20 units from its middle.
                prev = turnScene[(int)ObjectLocation.Center];
                index = sceneTurnIndex[(int)ObjectLocation.Center];
                if (prev != null) a = sceneSizes[index].X;
            }
            Vector3 start = prev == null
                ? Vector3.Zero
                : prev.GetTransform().Position - sceneStartPosition[index] + direction * (a * 0.5f) + Vector3.UnitY * sceneSizes[index].Y;
            lastScene = SpawnSceneObject(k, location, start, direction, activateImmediately);
            // The piece just laid has changed the distance and perhaps ended a transition, so the
            // section is worked out again before the next pick.
            SetupSection(location, true);
        }
        if (isTurn)
        {
            spawnData.useWidthBuffer = true;
            spawnData.largestScene = largestSceneLength;
            // Saved per location because a branch may meet its own turn before the player reaches
            // it; UpdateSpawnDirection later moves these entries to the centre. The scene entry is
            // null when no scenery was laid with this platform.
            int l = (int)location;
            turnPlatform[l] = platform;
            turnIndex[l] = infiniteObjectHistory.GetLastLocalIndex(location, ObjectType.Platform);
            turnScene[l] = lastScene;
            sceneTurnIndex[l] = infiniteObjectHistory.GetLastLocalIndex(location, ObjectType.Scene);
            if (location == ObjectLocation.Center) infiniteObjectHistory.ResetTurnCount();
        }
        else if (platform.sectionTransition)
        {
            infiniteObjectHistory.DidSpawnSectionTranition(location, false);
        }
    }

    /// <summary>
    /// Sets the section of the next pick and whether it must bridge two sections. Going from
    /// section 0 to 1, picks are marked as a transition with prevSection 0 until a transition piece
    /// is recorded. The next call then stores 1 as the previous section, and later calls find no
    /// change.
    /// </summary>
    private void SetupSection(ObjectLocation location, bool isSceneObject)
    {
        int prev = infiniteObjectHistory.GetPreviousSection(location, isSceneObject);
        spawnData.section = sectionSelection.GetSection(infiniteObjectHistory.GetTotalDistance(isSceneObject), isSceneObject);
        if (!sectionSelection.useSectionTransitions) return;
        if (spawnData.section == prev)
        {
            spawnData.sectionTransition = false;
        }
        else if (infiniteObjectHistory.HasSpawnedSectionTransition(location, isSceneObject))
        {
            spawnData.sectionTransition = false;
            infiniteObjectHistory.SetPreviousSection(location, isSceneObject, spawnData.section);
        }
        else
        {
            spawnData.sectionTransition = true;
            spawnData.prevSection = prev;
        }
    }

    /// <summary>
    /// Tries one kind of collidable at each free position of the platform. A position for which
    /// nothing can be picked stays free for the kinds that follow.
    /// </summary>
    private void SpawnCollidable(ObjectType objectType, Vector3 position, Vector3 direction, ObjectLocation location, PlatformObject platform, int platformLocalIndex, bool activateImmediately)
    {
        int n = platform.collidablePositions;
        if (n == 0) return;
        float length = platformSizes[platformLocalIndex].Z;
        float first = length * CollidableEndMargin;
        // Dividing by n + 1 leaves a gap before the first and after the last position as well. For
        // a length of 20 and 3 positions the margin is 2 and the step 4, which gives offsets of 6,
        // 10 and 14.
        float step = length * CollidableSpan / (n + 1);
        for (int pos = 0; pos < n; pos++)
        {
            if (!platform.CanSpawnCollidable(pos)) continue;
            // Tells the rules which lanes are open; a collidable with none of its lanes among them
            // is refused.
            spawnData.slotPositions = platform.GetSlotsAvailable();
            int k = infiniteObjectManager.GetNextObjectIndex(objectType, spawnData);
            if (k == -1) continue;
            var obj = (CollidableObject)infiniteObjectManager.ObjectFromPool(k, objectType);
                Quaternion rotation = MathUtil.LookRotation(direction);
            float offset = first + step * (pos + 1);
            Vector3 point = position + direction * offset + obj.GetSpawnSlot(platform.GetTransform().Right * slotDistance, spawnData.slotPositions);
            obj.Orient(platform, point, rotation);
            if (activateImmediately) obj.Activate();
            // The returned object is not used, as collidables belong to their platform and join no
            // chain.
            infiniteObjectHistory.ObjectSpawned(infiniteObjectManager.LocalIndexToObjectIndex(k, objectType), offset, location, YawOf(rotation), objectType);
            platform.CollidableSpawned(pos);
            // At most one of this kind goes on such a platform, which leaves the remaining
            // positions to the other kinds.
            if (platform.forceDifferentCollidableTypes) break;
        }
        // Cleared so that the lanes of this platform do not reach a later pick.
        spawnData.slotPositions = 0;
    }

    // ---- moving, turning, resetting ----

    public void MoveObjects(float moveDistance)
    {
        // A move of zero also skips scoring and laying out. A negative distance pushes the track
        // away from the player, as PrepareForRevive does.
        if (moveDistance == 0f) return;
        Vector3 v = moveDirection * moveDistance;
        if (moveDirection != spawnDirection) wrongMoveDistance += moveDistance;
        MoveKind(true, v);
        MoveKind(false, v);
        // After a turn away from the turn platforms the pieces still move, but the run earns no
        // more score and gets no new track.
        if (stopObjectSpawns) return;
        dataManager.AddToScore(moveDistance);
        SpawnObjectRun(true);
    }

    /// <summary>
    /// Shifts one kind of chain, scenery or platforms, and removes at most one piece per chain and
    /// call. A chain with several pieces behind the horizon therefore loses them over several
    /// moves.
    /// </summary>
    private void MoveKind(bool isSceneObject, Vector3 v)
    {
        for (int l = 0; l < Locations; l++)
        {
            var location = (ObjectLocation)l;
            InfiniteObject? top = infiniteObjectHistory.GetTopInfiniteObject(location, isSceneObject);
            if (top == null) continue;
            top.GetTransform().Position -= v;
            InfiniteObject? bottom = infiniteObjectHistory.GetBottomInfiniteObject(location, isSceneObject);
            if (bottom == null || !BehindPlayer(bottom)) continue;
            if (!isSceneObject && heightReposition && bottom is PlatformObject sloped && sloped.slope != PlatformSlope.None)
            {
                // Removing a slope takes its height change out of the remaining chains, so that
                // heights do not keep adding up over a run.
                TransitionHeight(platformSizes[bottom.GetLocalIndex()].Y);
            }
            // Once its turn platform is gone, the location counts as having no turn and can be
            // laid out again.
            if (bottom == turnPlatform[l]) turnPlatform[l] = null;
            infiniteObjectHistory.ObjectRemoved(location, isSceneObject);
            bottom.Deactivate();
        }
        // The history keeps the track left behind by a turn in a chain of its own. It must move
        // with the rest until its pieces have passed the horizon too.
        InfiniteObject? turnTop = infiniteObjectHistory.GetTopTurnInfiniteObject(isSceneObject);
        if (turnTop == null) return;
        turnTop.GetTransform().Position -= v;
        InfiniteObject? turnBottom = infiniteObjectHistory.GetBottomTurnInfiniteObject(isSceneObject);
        if (turnBottom == null || !BehindPlayer(turnBottom)) return;
        infiniteObjectHistory.TurnObjectRemoved(isSceneObject);
        turnBottom.Deactivate();
    }

    /// <summary>Whether an object lies behind the removal horizon, seen along the player's forward axis.</summary>
    private bool BehindPlayer(InfiniteObject obj)
    {
        Vector3 p = obj.GetTransform().Position;
        // Without a player the distance is measured from the world's origin along the movement, so
        // pieces can be removed before a character exists.
        float forward = playerTransform != null
            ? playerTransform.InverseTransformPoint(p).Z
            : Vector3.Dot(p, moveDirection);
        return forward < removeHorizon;
    }

    /// <summary>
    /// Lowers the centre and branch chains, scenery first and then platforms, and passes the same
    /// amount to the player and the chasing object so that they stay level with the track.
    /// </summary>
    private void TransitionHeight(float amount)
    {
        Vector3 down = Vector3.UnitY * amount;
        for (int kind = 0; kind < 2; kind++)
        {
            for (int l = 0; l < Locations; l++)
            {
                InfiniteObject? top = infiniteObjectHistory.GetTopInfiniteObject((ObjectLocation)l, kind == 0);
                if (top != null) top.GetTransform().Position -= down;
            }
        }
        playerController?.TransitionHeight(amount);
        chaseController?.TransitionHeight(amount);
    }

    public void SetMoveDirection(Vector3 newDirection) => moveDirection = newDirection;

    public Vector3 GetMoveDirection() => moveDirection;

    public Vector3 GetSpawnDirection() => spawnDirection;

    /// <summary>The turn platform that ends a location, or null while it has none.</summary>
    public PlatformObject? GetTurnPlatform(ObjectLocation location) => turnPlatform[(int)location];

    /// <summary>Whether laying out has stopped after a turn away from every turn platform.</summary>
    public bool ObjectSpawnsStopped => stopObjectSpawns;

    /// <summary>
    /// Handles a turn of the player and returns true only when it led onto a branch that was laid
    /// out. In that case the branch becomes the centre and turnOffset receives the sideways place
    /// of its centre line; otherwise turnOffset is zero.
    /// </summary>
    public bool UpdateSpawnDirection(Vector3 newDirection, bool setMoveDirection, bool rightTurn, bool playerAboveTurn, ref Vector3 turnOffset)
    {
        turnOffset = Vector3.Zero;
        if (setMoveDirection) moveDirection = newDirection;
        if (!playerAboveTurn)
        {
            // A turn made off a turn platform leads onto no track, so laying out and scoring stop
            // while the world keeps moving.
            stopObjectSpawns = true;
            return false;
        }
        ObjectLocation target = rightTurn ? ObjectLocation.Right : ObjectLocation.Left;
        float yaw = YawOf(MathUtil.LookRotation(newDirection));
        // The location's angle was recorded when its pieces were placed, so a mismatch means no
        // branch lies that way. Turning right from +Z gives a yaw of 90, which must match the
        // right branch. On a mismatch only the movement changes, and spawnDirection keeps the old
        // heading.
        if (MathF.Abs(MathUtil.DeltaAngle(infiniteObjectHistory.GetObjectLocationAngle(target), yaw)) >= TurnAngleTolerance)
        {
            moveDirection = newDirection;
            return false;
        }
        spawnDirection = newDirection;
        wrongMoveDistance = 0f;
        int c = (int)ObjectLocation.Center, t = (int)target;
        // What ends the taken branch now ends the centre. The copy must come before both branches
        // are cleared.
        turnPlatform[c] = turnPlatform[t];
        turnIndex[c] = turnIndex[t];
        turnScene[c] = turnScene[t];
        sceneTurnIndex[c] = sceneTurnIndex[t];
        turnPlatform[(int)ObjectLocation.Left] = turnPlatform[(int)ObjectLocation.Right] = null;
        turnScene[(int)ObjectLocation.Left] = turnScene[(int)ObjectLocation.Right] = null;
        ObjectLocation untaken = rightTurn ? ObjectLocation.Left : ObjectLocation.Right;
        for (int kind = 0; kind < 2; kind++)
        {
            bool isScene = kind == 0;
            InfiniteObject? branchTop = infiniteObjectHistory.GetTopInfiniteObject(untaken, isScene);
            InfiniteObject? centerBottom = infiniteObjectHistory.GetBottomInfiniteObject(ObjectLocation.Center, isScene);
            // The untaken branch is hung under the oldest piece of the old centre, so it moves and
            // is removed with it. This must come before Turn, which changes what the history calls
            // the centre.
            if (branchTop != null && centerBottom != null) branchTop.SetInfiniteObjectParent(centerBottom);
        }
        infiniteObjectHistory.Turn(target);
        if (turnPlatform[c] != null) infiniteObjectHistory.ResetTurnCount();
        // Worked out after Turn, because it reads the top of the new centre chain.
        turnOffset = GetTurnOffset();
        OnTurnTaken?.Invoke();
        return true;
    }

    /// <summary>
    /// Gives the position of the centre line on the axis across the heading, with the other axis at
    /// about 0. Heading along +X with the newest platform at (50, 0, 12) and a start X of 1, the
    /// result is about (0, 0, 13). Heading along +Z, it is the platform's X less the start X. The
    /// signs sz and sx cover the opposite headings.
    /// </summary>
    public Vector3 GetTurnOffset()
    {
        InfiniteObject? top = infiniteObjectHistory.GetTopInfiniteObject(ObjectLocation.Center, false);
        if (top == null) return Vector3.Zero;
        Vector3 p = top.GetTransform().Position;
        int i = infiniteObjectHistory.GetLastLocalIndex(ObjectLocation.Center, ObjectType.Platform);
        float s = platformStartPosition[i].X;
        float a = YawOf(MathUtil.LookRotation(spawnDirection)) * MathUtil.Deg2Rad;
        float sz = spawnDirection.Z > 0f ? -1f : 1f;
        float sx = spawnDirection.X < 0f ? -1f : 1f;
        return new Vector3(-((p.X + s * sz) * MathF.Cos(a) * sz), 0f, (p.Z + s * sx) * MathF.Sin(a) * sx);
    }

    /// <summary>
    /// Places the track for another try. A retry with -20 moves it by -20 × -0.1 = 2 in the
    /// ordinary running direction and does nothing else.
    /// </summary>
    public void PrepareForRevive(bool retry)
    {
        if (retry)
        {
            MoveObjects(reviveMoveBackDistance * -RetryMoveBackShare);
            return;
        }
        // Undoes the movement made since a wrong turn. It must run while moveDirection still has
        // the wrong heading, and the same call brings the counter back to 0: after 7 units the
        // wrong way, it moves -7 and adds -7.
        MoveObjects(-wrongMoveDistance);
        moveDirection = spawnDirection;
        MoveObjects(reviveMoveBackDistance);
    }

    /// <summary>A run starts: removals are measured against the character from now on.</summary>
    private void StartGame()
    {
        PlayerController? player = PlayerController.For(World);
        if (player == null || player.IsDestroyed || player.Entity.World != World) return; // no character: keep the measure in use
        playerController = player;
        playerTransform = player.Transform;
    }

    /// <summary>Removals are measured against this transform (the player's), or along the move direction from the origin.</summary>
    public void UsePlayerTransform(Transform? transform) => playerTransform = transform;

    /// <summary>
    /// Puts directions, turns, sections and distance cursors back to the start of a run.
    /// SaveObjectsReset sets the old track aside in the history; its objects stay as they are until
    /// ReadyFromReset switches them off.
    /// </summary>
    public void ResetValues()
    {
        moveDirection = spawnDirection = Vector3.UnitZ;
        wrongMoveDistance = 0f;
        for (int i = 0; i < Locations; i++) turnPlatform[i] = null;
        stopObjectSpawns = false;
        spawnData.section = 0;
        spawnData.useWidthBuffer = true;
        spawnData.largestScene = largestSceneLength;
        spawnData.sectionTransition = false;
        infiniteObjectHistory.SaveObjectsReset();
        sectionSelection.ResetValues();
        infiniteObjectManager.ResetAppearanceProbabilities();
        noCollidableProbability.ResetValues();
    }

    /// <summary>
    /// Ends a reset once the new track is laid. The old objects are deactivated first, then those
    /// in the new chains are activated, which matters for track laid with activateImmediately
    /// false.
    /// </summary>
    public void ReadyFromReset()
    {
        InfiniteObject? root = infiniteObjectHistory.GetSavedInfiniteObjects();
        if (root != null)
        {
            Sweep(root.Entity, sceneSweep, activate: false);
            Sweep(root.Entity, platformSweep, activate: false);
        }
        for (int l = 0; l < Locations; l++)
        {
            InfiniteObject? top = infiniteObjectHistory.GetTopInfiniteObject((ObjectLocation)l, true);
            if (top != null) Sweep(top.Entity, sceneSweep, activate: true);
        }
        for (int l = 0; l < Locations; l++)
        {
            InfiniteObject? top = infiniteObjectHistory.GetTopInfiniteObject((ObjectLocation)l, false);
            if (top != null) Sweep(top.Entity, platformSweep, activate: true);
        }
    }

    private static void Sweep<T>(Entity root, List<T> scratch, bool activate) where T : InfiniteObject
    {
        scratch.Clear();
        // Inactive objects are included because newly laid ones have not been activated yet. The
        // list is filled before anything is switched, so changes to the hierarchy cannot disturb
        // the walk.
        root.GetComponentsInChildren(scratch, includeInactive: true);
        for (int i = 0; i < scratch.Count; i++)
        {
            if (activate) scratch[i].Activate();
            else scratch[i].Deactivate();
        }
        scratch.Clear();
    }

    // ---- the saved start layout ----

    public bool ShowStartupObjects(bool tutorial)
    {
        Entity? root = infiniteObjectManager.CreateStartupObjects(tutorial);
        if (root == null) return false;
        var persistence = root.GetComponent<InfiniteObjectPersistence>();
        string? fault = persistence == null ? "the layout carries no record" : persistence.ProblemFor(infiniteObjectManager.GetTotalObjectCount());
        if (fault != null)
        {
            // A record that does not fit the history would corrupt it: lay out generated track instead.
            Log.Error($"The start layout record on '{root.Name}' does not fit this catalogue: {fault}");
            World.Destroy(root);
            return false;
        }
        bool turnFound = false;
        Entity? sceneContainer = root.Transform.Find("Scene")?.Entity;
        Entity? platformContainer = root.Transform.Find("Platforms")?.Entity;
        if (sceneContainer != null) PlaceLayoutChains(sceneContainer, ObjectType.Scene, ref turnFound);
        if (platformContainer != null) PlaceLayoutChains(platformContainer, ObjectType.Platform, ref turnFound);
        infiniteObjectHistory.LoadInfiniteObjectPersistence(persistence!);
        // The index comes from the history, so it can be read only after the record has been
        // loaded.
        if (turnFound) turnIndex[(int)ObjectLocation.Center] = infiniteObjectHistory.GetLastLocalIndex(ObjectLocation.Center, ObjectType.Platform);
        // Comes last, because the containers and the record are read from the root up to this
        // point.
        World.Destroy(root);
        return true;
    }

    private void PlaceLayoutChains(Entity container, ObjectType kind, ref bool turnFound)
    {
        // Runs backwards because AssignParent can take a chain out of the container, which would
        // shift the children after it.
        for (int c = container.Transform.ChildCount - 1; c >= 0; c--)
        {
            Entity chain = container.Transform.GetChild(c).Entity;
            InfiniteObject? head = chain.GetComponent<InfiniteObject>();
            if (head == null) continue;
            infiniteObjectManager.AssignParent(head, kind);
            if (kind == ObjectType.Scene)
            {
                layoutScenery.Clear();
                chain.GetComponentsInChildren(layoutScenery);
                for (int i = 0; i < layoutScenery.Count; i++) LinkLayoutObject(layoutScenery[i]);
            }
            else
            {
                layoutPlatforms.Clear();
                chain.GetComponentsInChildren(layoutPlatforms);
                for (int i = 0; i < layoutPlatforms.Count; i++)
                {
                    PlatformObject platform = layoutPlatforms[i];
                    LinkLayoutObject(platform);
                    if (platform.leftTurn || platform.rightTurn)
                    {
                        // A turn in a saved layout is taken to end the centre; if there are
                        // several, the one visited last is kept.
                        turnPlatform[(int)ObjectLocation.Center] = platform;
                        turnFound = true;
                    }
                    layoutCoins.Clear();
                    platform.Entity.GetComponentsInChildren(layoutCoins);
                    for (int j = 0; j < layoutCoins.Count; j++) layoutCoins[j].EnableDestroyOnDeactivation();
                }
            }
        }
    }

    /// <summary>
    /// Rebuilds for a saved object the link that PlaceInChain makes for a laid one, using its
    /// parent in the hierarchy. An object whose parent is no piece of track is the top of its chain
    /// and gets no link. Layout objects did not come from a pool, so they are marked to be
    /// destroyed when deactivated.
    /// </summary>
    private static void LinkLayoutObject(InfiniteObject obj)
    {
        obj.EnableDestroyOnDeactivation();
        InfiniteObject? above = obj.Entity.Parent?.GetComponent<InfiniteObject>();
        if (above != null) obj.SetInfiniteObjectParent(above);
    }

    /// <summary>
    /// The heading in degrees about the vertical axis; the history stores it for each piece, and
    /// UpdateSpawnDirection compares turns with it.
    /// </summary>
    private static float YawOf(Quaternion rotation) => MathUtil.ToEuler(rotation).Y;
}
