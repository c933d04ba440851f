using System.Numerics;
using Trekline.Engine;
using Trekline.InfiniteGenerator;
using Trekline.InfiniteObjects;
using Trekline.Player;

namespace Trekline.Tests.Player;

/// <summary>
/// When a swipe or a turn trigger turns the character, and which way. The character stands on a
/// platform of its own, away from the generated track, between runs (its steps do not run), so the
/// game time alone moves on; the direction it turned to is the track's new move direction.
/// </summary>
public class TurnTests
{
    private static readonly Vector3 Spot = new(0f, 0f, -60f);

    private sealed class Stand
    {
        public Stand(Action<PlayerController>? settings = null, IRandomSource? random = null)
        {
            World = new PlayerWorld(settings, random: random, characterPosition: Spot);
            Platform = World.Island(Spot, 0f, new Vector3(6f, 0.5f, 6f));
            World.Step(180); // well past the first moments of the game clock
        }

        public PlayerWorld World { get; }
        public PlatformObject Platform { get; }
        public PlayerController Player => World.Player;

        public void Turns(bool left, bool right)
        {
            Platform.leftTurn = left;
            Platform.rightTurn = right;
        }

        public void Wait(float seconds) => World.Step((int)MathF.Round(seconds * 60f));

        /// <summary>+1 when the track now runs to the right, -1 to the left, 0 when it still runs ahead.</summary>
        public int Direction()
        {
            Vector3 d = World.Generator.GetMoveDirection();
            return d.X > 0.5f ? 1 : d.X < -0.5f ? -1 : 0;
        }
    }

    [Theory]
    [InlineData(true, false, false, false)]  // before the turn platform: remembered for the trigger
    [InlineData(true, false, true, true)]    // on the turn platform: at once
    [InlineData(true, true, true, false)]    // only the trigger turns: remembered even on the platform
    [InlineData(false, false, false, true)]  // unrestricted: anywhere, even where the track goes on straight
    public void A_swipe_turns_at_once_only_where_the_rules_let_it(bool restrictTurns, bool toTrigger, bool onTurnPlatform, bool turned)
    {
        var s = new Stand(p => { p.restrictTurns = restrictTurns; p.restrictTurnsToTurnTrigger = toTrigger; });
        s.Turns(false, onTurnPlatform);
        Assert.Equal(turned, s.Player.Turn(true, true));
        Assert.Equal(turned ? 1 : 0, s.Direction());
    }

    [Theory]
    // restrict, to trigger, a right swipe so many seconds before the trigger (-1: none), auto turn, god mode, revived,
    // the trigger on a right turn, and the way turned (0: not turned)
    [InlineData(true, false, 0.3f, false, false, false, true, 1)]
    [InlineData(true, false, 0.45f, false, false, false, true, 1)]
    [InlineData(true, false, 0.55f, false, false, false, true, 0)]  // older than the grace period
    [InlineData(true, false, -1f, false, false, false, true, 0)]
    [InlineData(true, true, 0.2f, false, false, false, true, 1)]
    [InlineData(true, true, 0.2f, false, false, false, false, 0)]   // the trigger is not on a turn
    [InlineData(true, false, -1f, true, false, false, true, 1)]     // automatic turns need no swipe
    [InlineData(true, true, -1f, false, true, false, true, -1)]     // nor does god mode: the remembered way, left when none
    [InlineData(true, false, -1f, false, false, true, true, 1)]     // nor the grace after a revive
    [InlineData(true, true, -1f, false, false, true, false, 1)]
    [InlineData(false, false, -1f, false, false, false, true, 0)]   // unrestricted: the trigger alone does nothing
    public void A_trigger_turns_by_the_remembered_swipe_or_by_itself(bool restrictTurns, bool toTrigger, float swipeBefore, bool autoTurn, bool godMode, bool revived, bool aboveTurn, int way)
    {
        var s = new Stand(p => { p.restrictTurns = restrictTurns; p.restrictTurnsToTurnTrigger = toTrigger; p.autoTurn = autoTurn; });
        s.World.Manager.godMode = godMode;
        if (swipeBefore >= 0f)
        {
            s.Turns(false, false); // before the turn platform
            Assert.False(s.Player.Turn(true, true));
            s.Wait(swipeBefore);
        }
        if (revived) s.Player.ResetValues(true);
        s.Turns(false, aboveTurn);
        Assert.Equal(way != 0, s.Player.Turn(true, false));
        Assert.Equal(way, s.Direction());
    }

    [Fact]
    public void No_turn_is_made_within_two_seconds_of_the_last_whatever_asks()
    {
        var s = new Stand(p => p.autoTurn = true);
        s.Turns(true, true);
        Assert.True(s.Player.Turn(true, true));
        s.Wait(1.9f);
        Assert.False(s.Player.Turn(false, true));
        Assert.False(s.Player.Turn(false, false));
        Assert.Equal(1, s.Direction());
        s.Wait(0.2f);
        Assert.True(s.Player.Turn(false, false));
        Assert.Equal(-1, s.Direction());
    }

    [Theory]
    [InlineData(true, true, true, -1)]    // at a junction the remembered swipe lets the trigger turn, the trigger's way
    [InlineData(true, true, false, 1)]
    [InlineData(false, true, false, 1)]   // a one-way turn goes its own way, whatever was swiped
    [InlineData(true, false, true, -1)]
    public void On_the_turn_platform_a_remembered_swipe_lets_the_trigger_turn_in_the_triggers_direction(bool left, bool right, bool swipedRight, int expected)
    {
        var random = new QueuedRandom();
        var s = new Stand(random: random);
        s.Turns(false, false);
        s.Player.Turn(swipedRight, true);
        s.Wait(0.2f);
        s.Turns(left, right);
        s.Player.Turn(!swipedRight, false); // the trigger's own draw is the other way
        Assert.Equal(expected, s.Direction());
    }

    [Theory]
    [InlineData(true)]    // the swipe waits for the trigger
    [InlineData(false)]   // the character is on the turn platform
    public void A_trigger_that_turns_by_itself_turns_its_own_way_over_a_remembered_swipe(bool toTrigger)
    {
        var s = new Stand(p => { p.autoTurn = true; p.restrictTurnsToTurnTrigger = toTrigger; });
        s.Turns(false, false);
        Assert.False(s.Player.Turn(false, true)); // a left swipe before the junction
        s.Wait(0.2f);
        s.Turns(true, true);
        Assert.True(s.Player.Turn(true, false));
        Assert.Equal(1, s.Direction());
    }

    [Fact]
    public void With_turns_only_at_the_trigger_the_remembered_way_is_taken_even_where_the_platform_does_not_go()
    {
        var s = new Stand(p => p.restrictTurnsToTurnTrigger = true);
        s.Turns(false, true);
        s.Player.Turn(false, true);
        s.Wait(0.2f);
        Assert.True(s.Player.Turn(true, false));
        Assert.Equal(-1, s.Direction()); // a wrong turn: the run ends at the wall
    }

    [Theory]
    [InlineData(false, true, 0.2f, 1)]
    [InlineData(true, false, 0.9f, -1)]
    [InlineData(true, true, 0.51f, 1)]
    [InlineData(true, true, 0.5f, -1)]
    public void A_turn_trigger_goes_the_platforms_way_or_draws_a_side_of_a_junction(bool left, bool right, float draw, int expected)
    {
        var random = new QueuedRandom();
        var s = new Stand(p => p.autoTurn = true, random);
        s.Turns(left, right);
        Entity trigger = s.World.Box("Turn Trigger", "Trigger", Spot + new Vector3(0f, 1f, 3f), new Vector3(6f, 2f, 1f), trigger: true);
        trigger.Transform.SetParent(s.Platform.Transform);
        trigger.AddComponent<TurnTrigger>();
        s.World.Step();
        random.Values.Enqueue(draw);
        int draws = random.Draws;

        trigger.Transform.Position = Spot + Vector3.UnitY; // the character is inside now
        s.World.Step(2);
        Assert.Equal(expected, s.Direction());
        Assert.Equal(draws + 1, random.Draws);

        s.Wait(3f);
        Assert.Equal(draws + 1, random.Draws); // once per pass
        trigger.Transform.Position = Spot + new Vector3(0f, 1f, 3f);
        s.World.Step(2);
        trigger.Transform.Position = Spot + Vector3.UnitY;
        s.World.Step(2);
        Assert.Equal(draws + 2, random.Draws); // leaving re-arms it
    }

    [Fact]
    public void Facing_the_track_again_puts_the_character_on_its_lane_of_the_old_heading_at_its_height()
    {
        var s = new Stand(p => p.restrictTurns = false);
        s.Player.ChangeSlots(true);
        s.Player.Transform.Position = Spot + new Vector3(0.7f, 1.5f, 0f); // half-way to the right lane
        s.Player.Turn(true, true); // a wrong turn, as before a revive
        s.Player.ResetValues(true);
        s.Player.UpdateForwardVector(Vector3.UnitZ);
        Assert.Equal(Vector3.UnitZ, s.Player.Transform.Forward);
        Vector3 p = s.Player.Transform.Position;
        Assert.Equal(2f, p.X, 4);        // the right lane of the heading along +z
        Assert.Equal(1.5f, p.Y, 4);
        Assert.Equal(Spot.Z, p.Z, 4);
    }

    /// <summary>A platform whose running line bends from straight ahead to the right over its length.</summary>
    private static Entity CurveTemplate(bool rightTurn)
    {
        Entity t = PlayerWorld.Straight();
        t.Name = rightTurn ? "Curved Turn" : "Curve";
        t.GetComponent<MeshRenderer>()!.size = new Vector3(30f, 0.5f, 20f);
        t.GetComponent<BoxCollider>()!.Size = new Vector3(30f, 0.5f, 20f);
        PlatformObject p = t.GetComponent<PlatformObject>()!;
        p.controlPoints = new List<Vector3> { new(0f, 0f, -10f), new(0f, 0f, 0f), new(10f, 0f, 0f) };
        p.curveLength = CurveLength;
        p.curveIndexDistanceMap = new List<float> { CurveLength };
        p.rightTurn = rightTurn;
        p.straight = !rightTurn;
        p.centerOffset = new Vector3(30f, 0f, 0f); // a branch well away to the right
        return t;
    }

    /// <summary>Length of the curve from (0, -10) by (0, 0) to (10, 0): 20 x the integral of |(t, 1 - t)| over 0..1.</summary>
    private static readonly float CurveLength = 20f * MathF.Sqrt(2f) * 0.25f * (MathF.Sqrt(2f) + MathF.Log(1f + MathF.Sqrt(2f)));

    private static float YawOf(Vector3 direction) => MathUtil.ToEuler(MathUtil.LookRotation(direction)).Y;

    [Fact]
    public void On_a_curve_the_heading_and_the_tracks_direction_follow_the_bend_to_its_end()
    {
        var w = new PlayerWorld(platforms: () => new[] { CurveTemplate(false) }).Start();
        for (int i = 0; i < 60 && w.Data.RawScore < CurveLength / 2f; i++) w.Step();
        float halfway = YawOf(w.Generator.GetMoveDirection());
        w.Step(60);
        Assert.InRange(halfway, 35f, 55f);
        Assert.InRange(YawOf(w.Generator.GetMoveDirection()), 88f, 90.5f);
        Assert.InRange(MathUtil.ToEuler(w.Character.Rotation).Y, 88f, 90.5f);
        Assert.False(w.Player.InAir());
    }

    [Fact]
    public void A_curved_turn_is_followed_only_once_the_turn_is_taken_and_from_the_distance_already_run()
    {
        var w = new PlayerWorld(platforms: () => new[] { CurveTemplate(true) }).Start();
        w.Step(24); // about 4 units onto the curve
        Assert.Equal(Vector3.UnitZ, w.Generator.GetMoveDirection());
        Assert.Equal(0f, MathUtil.ToEuler(w.Character.Rotation).Y, 2);

        Assert.True(w.Player.Turn(true, true));
        Assert.Equal(1, w.Statistics.TurnsTaken);
        w.Step();
        float yaw = YawOf(w.Generator.GetMoveDirection());
        Assert.InRange(yaw, 15f, 40f); // the bend at about 4 units, not its start
    }
}
