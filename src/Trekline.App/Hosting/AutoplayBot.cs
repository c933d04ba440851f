using System.Numerics;
using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteObjects;
using Trekline.Player;

namespace Trekline.App;

/// <summary>
/// Plays the game through the same input a person gives it: it presses the screens' buttons, and
/// in a run swipes at corners, jumps gaps and jumps or slides past obstacles it sees in its lane.
/// After a run it plays again. It looks at the world only to decide; it never calls game logic.
/// </summary>
public sealed class AutoplayBot
{
    private const float ObstacleLookAhead = 9f;
    private const float ButtonDelay = 1.2f;

    private readonly GameSession session;
    private PlatformObject? turnSwiped;
    private PlatformObject? gapJumped;
    private Collider? obstacleHandled;
    private double waitUntil;

    public AutoplayBot(GameSession session) => this.session = session;

    public int ButtonsPressed { get; private set; }

    /// <summary>Looks at the game and queues what a player would do before this frame.</summary>
    public void BeforeFrame()
    {
        World world = session.World;
        if (world.CurrentScene != Trekline.TreklineGame.MainScene || GameManager.instance == null)
        {
            waitUntil = session.Clock + ButtonDelay; // give the scene time to start before pressing anything
            return;
        }
        if (session.Clock < waitUntil || session.Gestures.IsBusy) return;
        if (!GameManager.instance.IsGameActive())
        {
            PressFirstShown("EndGameButton", "RestartButton", "PlayButton");
            return;
        }
        PlayerController? player = PlayerController.instance;
        if (player == null) return;
        Transform t = player.Transform;
        PlatformObject? below = PlatformBelow(world, t.Position);
        if (below != null && (below.leftTurn || below.rightTurn) && below != turnSwiped)
        {
            turnSwiped = below;
            session.Gestures.Enqueue(below.rightTurn ? Gesture.SwipeRight : Gesture.SwipeLeft);
            return;
        }
        if (below != null && below != gapJumped && !GroundAt(world, t.Position + t.Forward * 2.5f))
        {
            gapJumped = below;
            session.Gestures.Enqueue(Gesture.SwipeUp);
            return;
        }
        if (world.Physics.Raycast(t.Position + Vector3.UnitY * 0.6f, t.Forward, out RaycastHit hit, ObstacleLookAhead, world.Layers.GetMask("Obstacle"))
            && hit.Collider != obstacleHandled && hit.Distance < ObstacleLookAhead * 0.6f)
        {
            obstacleHandled = hit.Collider;
            ObstacleObject? obstacle = hit.Entity.GetComponentInParent<ObstacleObject>();
            session.Gestures.Enqueue(obstacle == null || obstacle.isJump ? Gesture.SwipeUp : Gesture.SwipeDown);
        }
    }

    private void PressFirstShown(params string[] names)
    {
        foreach (string name in names)
        {
            Entity? e = session.World.Find(name);
            Button? button = e?.GetComponent<Button>();
            if (button == null || !button.CanClick) continue;
            button.Click();
            ButtonsPressed++;
            waitUntil = session.Clock + ButtonDelay;
            turnSwiped = null;
            gapJumped = null;
            obstacleHandled = null;
            return;
        }
    }

    private static PlatformObject? PlatformBelow(World world, Vector3 position)
    {
        if (!world.Physics.Raycast(position + Vector3.UnitY, -Vector3.UnitY, out RaycastHit hit, 50f, world.Layers.GetMask("Platform"))) return null;
        return hit.Entity.GetComponent<PlatformObject>() ?? hit.Entity.Parent?.GetComponent<PlatformObject>();
    }

    private static bool GroundAt(World world, Vector3 point) =>
        world.Physics.Raycast(point + Vector3.UnitY, -Vector3.UnitY, 30f, world.Layers.GetMask("Platform"));
}
