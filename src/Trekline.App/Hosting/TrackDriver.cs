using System.Numerics;
using Trekline.Engine;
using Trekline.InfiniteGenerator;
using Trekline.InfiniteObjects;

namespace Trekline.App;

/// <summary>What a drive over the track without a player found.</summary>
public sealed class TrackDriveResult
{
    public double Distance;
    public int Frames;
    public int TurnsTaken;
    public int TurnsRefused;
    /// <summary>Frames after which the centre did not reach the spawn horizon (and did not end in a turn).</summary>
    public int FramesShortOfHorizon;
    /// <summary>The most frames any object stayed on the track behind the removal horizon.</summary>
    public int LongestLingerFrames;
    public int MostActiveObjects;
    public int InstancesCreated;
    public int InstancesCreatedAfterWarmup;
    public long Signature;
}

/// <summary>
/// Drives the track without a player: in its late step it takes every turn platform the moment
/// its centre passes, onto a branch that was laid out, and moves the track by speed x frame time.
/// The entity it sits on stands for the player: removals are measured against it. <see cref="Run"/>
/// drives the main scene's track for a distance and checks after every frame that the track ahead
/// reaches the horizon and that nothing stays long behind the removal horizon.
/// </summary>
public sealed class TrackDriver : Component
{
    public const double WarmupMetres = 5000;

    public static TrackDriveResult Run(GameSession session, double metres, float speed = 30f)
    {
        World world = session.World;
        world.LoadSceneNow(Trekline.TreklineGame.MainScene);
        var driver = world.CreateEntity("Track Driver").AddComponent<TrackDriver>();
        driver.speed = speed;
        session.Frame(session.Options.FixedFrameTime); // first activations: the start is laid out
        InfiniteObjectGenerator generator = InfiniteObjectGenerator.For(world)!;
        InfiniteObjectManager catalogue = InfiniteObjectManager.For(world)!;
        InfiniteObjectHistory history = InfiniteObjectHistory.For(world)!;
        var result = new TrackDriveResult();
        var behindSince = new Dictionary<InfiniteObject, int>();
        var active = new List<InfiniteObject>();
        var seen = new HashSet<InfiniteObject>();
        int createdAtWarmup = -1;
        long signature = 17;
        while (driver.Distance < metres && result.Frames < 10_000_000)
        {
            session.Frame(session.Options.FixedFrameTime);
            result.Frames++;
            if (createdAtWarmup < 0 && driver.Distance >= Math.Min(WarmupMetres, metres / 2)) createdAtWarmup = catalogue.InstancesCreated;
            if (!CenterReachesHorizon(generator)) result.FramesShortOfHorizon++;
            active.Clear();
            CollectActive(catalogue, active);
            result.MostActiveObjects = Math.Max(result.MostActiveObjects, active.Count);
            seen.Clear();
            foreach (InfiniteObject o in active)
            {
                seen.Add(o);
                float forward = driver.Transform.InverseTransformPoint(o.GetTransform().Position).Z;
                if (forward >= generator.removeHorizon) { behindSince.Remove(o); continue; }
                if (!behindSince.TryGetValue(o, out int since)) behindSince[o] = since = result.Frames;
                result.LongestLingerFrames = Math.Max(result.LongestLingerFrames, result.Frames - since);
            }
            foreach (InfiniteObject o in behindSince.Keys.ToList())
            {
                if (!seen.Contains(o)) behindSince.Remove(o);
            }
            InfiniteObject? top = history.GetTopInfiniteObject(ObjectLocation.Center, false);
            if (top != null) signature = signature * 31 + top.GetLocalIndex() * 7919 + (long)MathF.Round(top.GetTransform().Position.Y * 10);
        }
        result.Distance = driver.Distance;
        result.TurnsTaken = driver.TurnsTaken;
        result.TurnsRefused = driver.TurnsRefused;
        result.InstancesCreated = catalogue.InstancesCreated;
        result.InstancesCreatedAfterWarmup = createdAtWarmup < 0 ? 0 : catalogue.InstancesCreated - createdAtWarmup;
        result.Signature = signature;
        return result;
    }

    private static bool CenterReachesHorizon(InfiniteObjectGenerator generator)
    {
        PlatformObject? turn = generator.GetTurnPlatform(ObjectLocation.Center);
        if (turn != null && !turn.straight) return true; // the centre ends in a turn; the branches grow beyond it
        InfiniteObject? top = InfiniteObjectHistory.For(generator.World)!.GetTopInfiniteObject(ObjectLocation.Center, false);
        return top != null && (top.GetTransform().Position * generator.GetSpawnDirection()).LengthSquared() >= generator.sqrHorizon;
    }

    private static void CollectActive(InfiniteObjectManager catalogue, List<InfiniteObject> into)
    {
        foreach (Transform? parent in new[] { catalogue.platformParent, catalogue.sceneParent })
        {
            if (parent == null) continue;
            var found = new List<InfiniteObject>();
            parent.Entity.GetComponentsInChildren(found);
            foreach (InfiniteObject o in found)
            {
                if (o.IsActive() && (o is PlatformObject || o is SceneObject)) into.Add(o);
            }
        }
    }

    public float speed = 30f;

    private InfiniteObjectGenerator generator = null!;
    private PlatformObject? decided;
    private Vector3 turnOffset;

    public double Distance { get; private set; }
    public int TurnsTaken { get; private set; }
    public int TurnsRefused { get; private set; }

    protected override void OnFirstActive()
    {
        generator = InfiniteObjectGenerator.For(World)!;
        generator.UsePlayerTransform(Transform);
    }

    protected override void OnLateFrame()
    {
        TakeTurnWhenReached();
        float step = speed * Time.DeltaTime;
        generator.MoveObjects(step);
        Distance += step;
    }

    private void TakeTurnWhenReached()
    {
        PlatformObject? turn = generator.GetTurnPlatform(ObjectLocation.Center);
        if (turn == null || turn == decided) return;
        if (Transform.InverseTransformPoint(turn.GetTransform().Position).Z > 0f) return;
        decided = turn;
        bool right;
        if (turn.leftTurn && turn.rightTurn) right = World.Random.Value() < 0.5f;
        else if (turn.rightTurn || turn.leftTurn) right = turn.rightTurn;
        else return;
        Vector3 direction = right ? turn.GetTransform().Right : -turn.GetTransform().Right;
        if (generator.UpdateSpawnDirection(direction, true, right, true, ref turnOffset))
        {
            Transform.Rotation = MathUtil.LookRotation(direction);
            TurnsTaken++;
        }
        else
        {
            TurnsRefused++;
        }
    }
}
