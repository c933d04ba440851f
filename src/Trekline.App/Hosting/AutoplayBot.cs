using System.Numerics;
using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteGenerator;
using Trekline.InfiniteObjects;
using Trekline.Player;

namespace Trekline.App;

/// <summary>
/// Plays the game through the same input a person gives it: it presses the screens' buttons, and
/// in a run swipes at corners, jumps gaps, jumps or slides past obstacles it sees in its lane,
/// attacks what can be broken, and moves over to lanes with coins or power-ups when the way there is clear.
/// Like a person it sometimes reacts too late, and more often the faster it runs; those slips are
/// drawn from its own seeded source, so a seed always plays the same game. After a run it plays
/// again. It looks at the world only to decide; it never calls game logic.
/// </summary>
public sealed class AutoplayBot
{
    /// <summary>How far ahead it looks for obstacles and coins, in metres.</summary>
    public const float LookAhead = 30f;
    private const float ButtonDelay = 1.2f;

    /// <summary>After a run ends it waits this long (the end-game screen shows a second later) before it presses on.</summary>
    private const float EndScreenPause = 2.5f;
    private static readonly string[] MenuButtons = { MenuNames.EndGameButton, MenuNames.RestartButton, MenuNames.PlayButton };
    private const float LowEye = 0.45f;
    private const float HighEye = 1.8f;
    private const float CoinEye = 0.9f;
    private const float JumpLead = 0.36f;
    private const float SlideLead = 0.25f;
    /// <summary>How far ahead a projectile thrower shoots at a destructible obstacle: well before it must jump.</summary>
    private const float ShootRange = 20f;
    private const float LaneChangeClearance = 14f;
    private const float CoinCheckInterval = 0.25f;

    /// <summary>A jump's length over the ground is about the flat-ground flight at the running speed times this (it comes down lower).</summary>
    private const float JumpLengthFactor = 1.3f;

    /// <summary>How far before an obstacle past a hole it wants to land.</summary>
    private const float EarlyLandingRoom = 6f;

    /// <summary>
    /// Chance of reacting too late to an obstacle at the start of a run at the starting speed; it
    /// grows with the speed, and with every second of the run as concentration wears off.
    /// </summary>
    public const float LateReactionChance = 0.01f;
    public const float FatiguePerSecond = 0.0018f;

    /// <summary>For a while after a hit it takes more care: the chance of a late reaction is this much of the usual.</summary>
    public const float AlertFactor = 0.25f;
    public const float AlertSeconds = 10f;

    /// <summary>Chance of swiping too late at a corner.</summary>
    public const float LateTurnChance = 0.004f;
    private const float ReferenceSpeed = 12f;
    private const float LateBy = 0.45f;

    private readonly GameSession session;
    private readonly SeededRandom slips;
    private PlatformObject? turnSwiped;
    private PlatformObject? turnMissed;
    private PlatformObject? gapJumped;
    private Collider? obstacleSeen;
    private float obstacleLeadShrink;
    private float obstacleRange;
    private float obstacleClosing;
    private double obstacleClock;
    private double handledAt;
    private bool jumpRetried;
    private bool inRun;
    private bool wasStumbling;
    private bool wasInAir;
    private double landedAt = double.NegativeInfinity;
    private double gapSwipedAt;
    private bool gapRetried;
    private bool falling;
    private float lastHeight;
    private Collider? obstacleDodged;
    private double alertUntil;
    private double runStartedAt;
    private Collider? obstacleHandled;
    private double waitUntil;
    private double nextCoinCheck;
    private Vector3 lastPosition;
    private PlatformObject? lastBelow;
    private double lastPositionClock;
    private float speed = ReferenceSpeed;

    private readonly bool perfect;

    // Looked up once: the layer masks of what it looks for, and the menu buttons of the main scene.
    private LayerTable? masksOf;
    private int platformMask, obstacleMask, coinMask;
    private readonly Button?[] menuButtons = new Button?[MenuButtons.Length];

    /// <summary>The ground collider under the character this frame: most points ahead lie over it, which needs no ray into the world.</summary>
    private Collider? groundBelow;

    /// <param name="perfect">Plays without the deliberate slips: never late at an obstacle or a corner.</param>
    public AutoplayBot(GameSession session, bool perfect = false)
    {
        this.session = session;
        this.perfect = perfect;
        slips = new SeededRandom(unchecked(session.Seed * 7919 + 17));
    }

    public int ButtonsPressed { get; private set; }

    /// <summary>Obstacles it reacted to too late, and corners it swiped too late at.</summary>
    public int Slips { get; private set; }

    /// <summary>Looks at the game and queues what a player would do before this frame.</summary>
    public void BeforeFrame()
    {
        World world = session.World;
        if (world.CurrentScene != Trekline.TreklineGame.MainScene || GameManager.For(world) is not { } game)
        {
            waitUntil = session.Clock + ButtonDelay; // give the scene time to start before pressing anything
            return;
        }
        LookUpMasks(world);
        if (!game.IsGameActive())
        {
            lastBelow = null;
            if (inRun) waitUntil = Math.Max(waitUntil, session.Clock + EndScreenPause); // looks at how the run went before playing again
            inRun = false;
            if (session.Clock >= waitUntil && !session.Gestures.IsBusy) PressFirstShown(MenuButtons);
            return;
        }
        PlayerController? player = PlayerController.For(world);
        if (player == null) return;
        if (!inRun)
        {
            inRun = true;
            runStartedAt = session.Clock;
        }
        Transform t = player.Transform;
        falling = t.Position.Y < lastHeight - 1e-4f;
        lastHeight = t.Position.Y;
        PlatformObject? below = PlatformBelow(world, t.Position, out groundBelow);
        WatchSpeed(below);
        if (player.IsStumbling && !wasStumbling) alertUntil = session.Clock + AlertSeconds; // just hit something: take more care for a while
        wasStumbling = player.IsStumbling;
        bool inAir = player.InAir();
        if (wasInAir && !inAir) landedAt = session.Clock;
        wasInAir = inAir;
        if (session.Clock < waitUntil || session.Gestures.IsBusy) return;
        if (TakeTurn(below)) return;
        if (JumpGap(world, player, t, below)) return;
        if (PassObstacle(world, player, t)) return;
        SeekCoins(world, player, t, below);
    }

    private void LookUpMasks(World world)
    {
        if (masksOf == world.Layers) return;
        masksOf = world.Layers;
        platformMask = world.Layers.GetMask("Platform");
        obstacleMask = world.Layers.GetMask("Obstacle");
        coinMask = world.Layers.GetMask("Coin", "PowerUp"); // a power-up is worth the lane change too
    }

    /// <summary>
    /// The running speed as seen from the ground: the character stays near the middle of the world
    /// and the track moves past it, so it watches the platform under its feet go by.
    /// </summary>
    private void WatchSpeed(PlatformObject? below)
    {
        if (below == null) return;
        Vector3 position = below.GetTransform().Position;
        if (below == lastBelow && session.Clock > lastPositionClock)
        {
            Vector3 moved = position - lastPosition;
            moved.Y = 0f;
            float seen = moved.Length() / (float)(session.Clock - lastPositionClock);
            if (seen < 60f) speed += (seen - speed) * 0.2f; // a turn swings the track round; ignore that
        }
        lastBelow = below;
        lastPosition = position;
        lastPositionClock = session.Clock;
    }

    private bool TakeTurn(PlatformObject? below)
    {
        if (below == null || !(below.leftTurn || below.rightTurn) || below == turnSwiped) return false;
        if (!perfect && below != turnMissed && slips.Value() < LateTurnChance)
        {
            turnMissed = below; // looked away: the swipe comes too late for this corner
            Slips++;
            waitUntil = session.Clock + 1.5f;
            return true;
        }
        turnSwiped = below;
        session.Gestures.Enqueue(below.rightTurn ? Gesture.SwipeRight : Gesture.SwipeLeft);
        return true;
    }

    /// <summary>
    /// Jumps a hole in the track ahead. Like a player it waits for the ground first: a jump can't
    /// start in the air, nor in the moment after a landing, so right after one it waits until a
    /// jump is taken (the swipe takes a couple of frames to read), and swipes once more when the
    /// first swipe didn't lift it.
    /// </summary>
    private bool JumpGap(World world, PlayerController player, Transform t, PlatformObject? below)
    {
        if (below == null || player.InAir()) return false;
        if (GroundAt(world, t.Position + t.Forward * 2.5f) && (below == gapJumped || !JumpEarly(world, player, t))) return false;
        if (session.Clock - landedAt < player.repeatedJumpDelay - 1.5 / 60) return true; // just landed: hold the swipe a moment
        if (below == gapJumped)
        {
            if (gapRetried || session.Clock - gapSwipedAt < 0.15) return false;
            gapRetried = true; // still on the ground: the first swipe didn't take
        }
        else
        {
            gapJumped = below;
            gapRetried = false;
        }
        gapSwipedAt = session.Clock;
        session.Gestures.Enqueue(Gesture.SwipeUp);
        return true;
    }

    /// <summary>
    /// A hole ahead whose usual jump would come down on an obstacle in its lane: it takes off early
    /// enough to land well before the obstacle, with time to jump or strike again, when the jump
    /// still clears the hole from there.
    /// </summary>
    private bool JumpEarly(World world, PlayerController player, Transform t)
    {
        float length = speed * 2f * player.jumpHeight / MathF.Max(1f, -player.gravity) * JumpLengthFactor;
        float hole = -1f, end = -1f;
        for (float d = 3f; d <= 16f; d += 0.5f)
        {
            bool ground = GroundAt(world, t.Position + t.Forward * d);
            if (hole < 0f) { if (!ground) hole = d; }
            else if (ground) { end = d; break; }
        }
        if (hole < 0f || end < 0f) return false;
        float landing = hole - 2.5f + length; // where a jump at the usual moment comes down
        if (!NearestObstacle(world, t.Position + t.Forward * end, t.Forward, length + 3f, out RaycastHit hit)) return false;
        float obstacle = end + hit.Distance;
        if (obstacle > landing + 2f || obstacle < landing - 6f) return false;
        float takeoff = obstacle - EarlyLandingRoom - length;
        return takeoff <= 0.3f && takeoff + length > end + 0.5f;
    }

    /// <summary>Jumps, slides or attacks when the nearest obstacle in its lane comes within reach.</summary>
    private bool PassObstacle(World world, PlayerController player, Transform t)
    {
        if (!NearestObstacle(world, t.Position, t.Forward, LookAhead, out RaycastHit hit)) return false;
        ObstacleObject? obstacle = hit.Entity.GetComponentInParent<ObstacleObject>();
        if (hit.Collider == obstacleHandled) return JumpAgain(player, obstacle, hit.Distance);
        float closing = WatchClosing(hit, obstacle);
        if (hit.Collider != obstacleSeen)
        {
            obstacleSeen = hit.Collider;
            obstacleRange = hit.Distance;
            obstacleClosing = closing;
            float runSeconds = (float)(session.Clock - runStartedAt);
            float lateChance = (LateReactionChance + FatiguePerSecond * runSeconds) * MathF.Max(1f, speed / ReferenceSpeed);
            if (session.Clock < alertUntil) lateChance *= AlertFactor;
            bool late = !perfect && slips.Value() < lateChance;
            obstacleLeadShrink = late ? LateBy : 0f;
            if (late) Slips++;
        }
        if (player.InAir() && falling && hit.Collider != obstacleDodged && hit.Distance > 1.5f && hit.Distance < closing * 0.4f)
        {
            // Coming down onto it (landing from a gap): no jump or strike can start in the air, so move over to a clear lane.
            if (Dodge(world, player, t, hit.Distance + 4f))
            {
                obstacleDodged = hit.Collider;
                return true;
            }
        }
        bool jump = obstacle == null || obstacle.isJump;
        // A thrower shoots from afar while its projectile is ready, and jumps or slides as usual while it reloads.
        ProjectileManager? shooter = player.attackType == AttackType.Projectile ? player.GetComponent<ProjectileManager>() : null;
        bool canAttack = player.attackType == AttackType.Fixed || (shooter != null && shooter.CanFire());
        bool attack = obstacle != null && obstacle.isDestructible && canAttack;
        // A strike lands only between the near and far attack distances: it taps when the obstacle is in the middle of that band.
        float strikeAt = shooter != null ? ShootRange : (player.closeAttackDistance + player.farAttackDistance) * 0.5f - 0.5f;
        float lead = (attack ? strikeAt / MathF.Max(closing, 1f) : jump ? JumpLead : SlideLead) - obstacleLeadShrink;
        if (hit.Distance > closing * lead + 0.5f) return false;
        if (player.InAir() && hit.Distance > 1.5f) return false; // can't jump again before landing: wait for the ground
        obstacleHandled = hit.Collider;
        handledAt = session.Clock;
        jumpRetried = false;
        if (player.AbovePlatform(false) && !attack && Dodge(world, player, t, hit.Distance + 4f)) return true; // no jumping or sliding on a slope
        session.Gestures.Enqueue(attack ? Gesture.Tap : jump ? Gesture.SwipeUp : Gesture.SwipeDown);
        return true;
    }

    /// <summary>
    /// A jump swiped just as the character landed is refused; like a player it swipes once more
    /// when it sees it is still on the ground.
    /// </summary>
    private bool JumpAgain(PlayerController player, ObstacleObject? obstacle, float distance)
    {
        if (jumpRetried || (obstacle != null && !obstacle.isJump) || player.InAir() || player.AbovePlatform(false)) return false;
        if (session.Clock - handledAt < 0.15 || distance < 1.2f) return false;
        jumpRetried = true;
        session.Gestures.Enqueue(Gesture.SwipeUp);
        return true;
    }

    /// <summary>
    /// How fast the obstacle comes nearer: the running speed for one that stands still, and what the
    /// range does between frames for one that moves.
    /// </summary>
    private float WatchClosing(RaycastHit hit, ObstacleObject? obstacle)
    {
        if (obstacle is not MovingObstacleObject { IsMoving: true }) return speed;
        if (hit.Collider == obstacleSeen && session.Clock > obstacleClock)
        {
            float seen = (obstacleRange - hit.Distance) / (float)(session.Clock - obstacleClock);
            if (seen > 0f && seen < 80f) obstacleClosing += (seen - obstacleClosing) * 0.5f;
        }
        obstacleRange = hit.Distance;
        obstacleClock = session.Clock;
        return obstacleClosing;
    }

    /// <summary>
    /// Moves one lane towards coins it sees ahead when its own lane has none, the other lane is
    /// clear of obstacles for a stretch, and no corner is near (a sideways swipe there would turn).
    /// </summary>
    private void SeekCoins(World world, PlayerController player, Transform t, PlatformObject? below)
    {
        if (session.Clock < nextCoinCheck) return;
        nextCoinCheck = session.Clock + CoinCheckInterval;
        if (player.InAir() || below == null || below.leftTurn || below.rightTurn) return;
        if (CoinAhead(world, t.Position, t.Forward, out _)) return;
        if (HoleAhead(world, t, speed * 1.5f)) return; // the jump over it must land where it was planned from this lane
        InfiniteObjectGenerator? generator = InfiniteObjectGenerator.For(world);
        float lane = generator?.slotDistance ?? 2f;
        int slot = (int)player.GetCurrentSlotPosition();
        float best = float.MaxValue;
        int bestStep = 0;
        for (int step = -1; step <= 1; step += 2)
        {
            int target = slot + step;
            if (target < (int)SlotPosition.Left || target > (int)SlotPosition.Right) continue;
            Vector3 origin = t.Position + t.Right * (step * lane);
            if (!LaneIsClear(world, origin, t.Forward, LaneChangeClearance)) continue;
            if (CoinAhead(world, origin, t.Forward, out float distance) && distance < best)
            {
                best = distance;
                bestStep = step;
            }
        }
        if (bestStep == 0 || TurnAhead(world, t)) return;
        session.Gestures.Enqueue(bestStep > 0 ? Gesture.SwipeRight : Gesture.SwipeLeft);
    }

    /// <summary>Steps into a neighbouring lane that is clear for the given stretch; false when neither is.</summary>
    private bool Dodge(World world, PlayerController player, Transform t, float clearance)
    {
        float lane = InfiniteObjectGenerator.For(world)?.slotDistance ?? 2f;
        int slot = (int)player.GetCurrentSlotPosition();
        for (int step = -1; step <= 1; step += 2)
        {
            int target = slot + step;
            if (target < (int)SlotPosition.Left || target > (int)SlotPosition.Right) continue;
            if (!LaneIsClear(world, t.Position + t.Right * (step * lane), t.Forward, clearance)) continue;
            session.Gestures.Enqueue(step > 0 ? Gesture.SwipeRight : Gesture.SwipeLeft);
            return true;
        }
        return false;
    }

    private bool LaneIsClear(World world, Vector3 origin, Vector3 forward, float clearance)
    {
        if (NearestObstacle(world, origin, forward, clearance, out _)) return false;
        return GroundAt(world, origin + forward * 2f) && GroundAt(world, origin + forward * clearance);
    }

    private bool HoleAhead(World world, Transform t, float range)
    {
        for (float d = 3f; d <= range; d += 1.5f)
        {
            if (!GroundAt(world, t.Position + t.Forward * d)) return true;
        }
        return false;
    }

    private bool TurnAhead(World world, Transform t)
    {
        for (float d = 4f; d <= speed * 1.2f + 4f; d += 4f)
        {
            PlatformObject? ahead = PlatformBelow(world, t.Position + t.Forward * d);
            if (ahead != null && (ahead.leftTurn || ahead.rightTurn)) return true;
        }
        return false;
    }

    private bool NearestObstacle(World world, Vector3 feet, Vector3 forward, float range, out RaycastHit nearest)
    {
        bool low = world.Physics.Raycast(feet + Vector3.UnitY * LowEye, forward, out RaycastHit lowHit, range, obstacleMask);
        // Only a high obstacle nearer than the low one changes the answer.
        bool high = world.Physics.Raycast(feet + Vector3.UnitY * HighEye, forward, out RaycastHit highHit, low ? lowHit.Distance : range, obstacleMask);
        nearest = low && (!high || lowHit.Distance <= highHit.Distance) ? lowHit : highHit;
        return low || high;
    }

    private bool CoinAhead(World world, Vector3 feet, Vector3 forward, out float distance)
    {
        distance = 0f;
        if (!world.Physics.Raycast(feet + Vector3.UnitY * CoinEye, forward, out RaycastHit hit, LookAhead, coinMask)) return false;
        distance = hit.Distance;
        return true;
    }

    private void PressFirstShown(string[] names)
    {
        for (int i = 0; i < names.Length; i++)
        {
            Button? button = MenuButton(i, names[i]);
            if (button == null || !button.CanClick) continue;
            session.Press(button);
            ButtonsPressed++;
            waitUntil = session.Clock + ButtonDelay;
            turnSwiped = null;
            turnMissed = null;
            gapJumped = null;
            obstacleSeen = null;
            obstacleHandled = null;
            return;
        }
    }

    /// <summary>A menu button, looked up by name the first time it is shown and kept while it lives in this world.</summary>
    private Button? MenuButton(int index, string name)
    {
        Button? kept = menuButtons[index];
        if (kept != null && !kept.IsDestroyed && kept.Entity.World == session.World) return kept;
        Button? found = session.World.Find(name)?.GetComponent<Button>();
        menuButtons[index] = found;
        return found;
    }

    private PlatformObject? PlatformBelow(World world, Vector3 position) => PlatformBelow(world, position, out _);

    private PlatformObject? PlatformBelow(World world, Vector3 position, out Collider? ground)
    {
        ground = null;
        if (!world.Physics.Raycast(position + Vector3.UnitY, -Vector3.UnitY, out RaycastHit hit, 50f, platformMask)) return null;
        ground = hit.Collider;
        return hit.Entity.GetComponent<PlatformObject>() ?? hit.Entity.Parent?.GetComponent<PlatformObject>();
    }

    /// <summary>Whether there is ground under a point; when the ground under the character reaches there, the answer is known without a ray into the world.</summary>
    private bool GroundAt(World world, Vector3 point)
    {
        Vector3 from = point + Vector3.UnitY;
        if (groundBelow != null && groundBelow.IsActiveAndEnabled && groundBelow.Raycast(from, -Vector3.UnitY, 30f, out _)) return true;
        return world.Physics.Raycast(from, -Vector3.UnitY, 30f, platformMask);
    }
}
