using System.Numerics;
using Trekline.Engine;
using Trekline.Game;
using Trekline.Player;

namespace Trekline.App;

/// <summary>
/// The player's best daily run of the day, played again beside a daily run: its recording runs in a
/// world of its own, step for step with the player's run from the moment both runs start. The
/// window draws its runner translucent where it would be: ahead or behind by the distance between
/// the two runs, in its own lane. It stores nothing and changes nothing in the player's game.
/// </summary>
public sealed class GhostRun
{
    /// <summary>Farther ahead or behind than this the ghost isn't drawn.</summary>
    public const float ShownWithin = 60f;

    private readonly GameSession owner;
    private readonly List<MeshRenderer> meshes = new(64);
    private bool aligned;
    private float lateral;

    private GhostRun(GameSession owner, GameSession ghost)
    {
        this.owner = owner;
        Session = ghost;
    }

    /// <summary>The session that plays the recording.</summary>
    public GameSession Session { get; }

    public bool Visible { get; set; } = true;

    /// <summary>The ghost of a daily session's best run of its day, or null when there is none to play.</summary>
    public static GhostRun? For(GameSession daily, Func<Options, Recording, GameSession> create)
    {
        if (daily.Daily == null || daily.Archive == null) return null;
        HighScoreManager? tables = HighScoreManager.For(daily.World);
        HighScoreTable? table = tables?.Daily(daily.Daily);
        if (table == null || table.Count == 0 || table.Entries[0].Replay.Length == 0) return null;
        try
        {
            Recording recording = Recording.Load(Path.Combine(daily.Archive.Folder, table.Entries[0].Replay));
            if (recording.Daily != daily.Daily) return null;
            var options = new Options { Headless = true, ContentDir = daily.Options.ContentDir, StoreNothing = true, FixedFrameTime = daily.Options.FixedFrameTime };
            return new GhostRun(daily, create(options, recording));
        }
        catch (RecordingException ex)
        {
            daily.Log.Warning($"The ghost of today's best daily run can't play: {ex.Message}");
            return null;
        }
    }

    /// <summary>After each step of the player's session: once its run has started the ghost's run starts too, and then keeps step.</summary>
    public void AfterStep()
    {
        if (!aligned)
        {
            GameManager? game = GameManager.For(owner.World);
            if (game == null || !game.IsGameActive()) return;
            long start = Session.Replaying!.RunStartStep;
            while (Session.Frames < start && !Session.IsFinished) Session.Frame(Session.Options.FixedFrameTime);
            aligned = true;
        }
        if (!Session.IsFinished) Session.Frame(Session.Options.FixedFrameTime);
    }

    /// <summary>
    /// The ghost runner's meshes, its own root pose, and the pose its root takes in the player's
    /// world; false when it isn't to be drawn now.
    /// </summary>
    public bool Place(out List<MeshRenderer> parts, out Vector3 fromPosition, out Quaternion fromRotation, out Vector3 toPosition, out Quaternion toRotation)
    {
        parts = meshes;
        fromPosition = toPosition = default;
        fromRotation = toRotation = Quaternion.Identity;
        if (!Visible || !aligned) return false;
        PlayerController? ghost = PlayerController.For(Session.World);
        PlayerController? player = PlayerController.For(owner.World);
        DataManager? ghostData = DataManager.For(Session.World);
        DataManager? playerData = DataManager.For(owner.World);
        if (ghost == null || player == null || ghostData == null || playerData == null) return false;
        float ahead = (ghostData.RawScore - playerData.RawScore) / MathF.Max(0.0001f, playerData.scoreMult);
        if (MathF.Abs(ahead) > ShownWithin) return false;
        float lane = Trekline.InfiniteGenerator.InfiniteObjectGenerator.For(owner.World)?.slotDistance ?? 2f;
        float targetLateral = ((int)ghost.GetCurrentSlotPosition() - (int)player.GetCurrentSlotPosition()) * lane;
        lateral += (targetLateral - lateral) * 0.25f; // a lane change slides, as the runner's own does
        Transform g = ghost.Transform, p = player.Transform;
        fromPosition = g.Position;
        fromRotation = g.Rotation;
        toRotation = p.Rotation;
        // As high above the player's ground as the ghost is above its own: a jump shows as a jump.
        float height = g.Position.Y - Ground(Session.World, g.Position);
        Vector3 along = p.Position + p.Forward * ahead + p.Right * lateral;
        toPosition = new Vector3(along.X, Ground(owner.World, along) + MathF.Max(0f, height), along.Z);
        meshes.Clear();
        ghost.Entity.GetComponentsInChildren(meshes);
        return meshes.Count > 0;
    }

    private static float Ground(World world, Vector3 at)
    {
        return world.Physics.Raycast(at + Vector3.UnitY * 3f, -Vector3.UnitY, out RaycastHit hit, 40f, world.Layers.GetMask("Platform")) ? hit.Point.Y : at.Y;
    }
}
