/*
 * Feeds raw touches and tilt into a small test world and checks which lane or jump the character
 * ends up with. Input set on World.Input is read when the world steps, so each test sets it, steps
 * one or more frames, and then looks at the player. The flag swipeToMoveHorizontally decides
 * whether lanes are changed by swipes or by tilt, and tests set it before giving input. Start puts
 * the world into a running game; the last test leaves it out to cover the states in which input is
 * ignored.
 */
using System.Numerics;
using Trekline.Player;

namespace Trekline.Tests.Player;

/// <summary>Touches and tilt as the engine delivers them, read by the input controller and carried out by the character.</summary>
public class InputControllerTests
{
    private static readonly Vector2 Middle = new(640f, 360f);

    /// <summary>What a stroke did to the character: "jump", "left", "right" or "none".</summary>
    private static string Outcome(PlayerWorld w)
    {
        // The jump is looked for first, so a stroke that both jumped and changed lanes would be
        // reported as a jump.
        if (w.Player.InAir()) return "jump";
        return w.Player.GetCurrentSlotPosition() switch
        {
            SlotPosition.Left => "left",
            SlotPosition.Right => "right",
            _ => "none",
        };
    }

    /// <summary>
    /// Travel has to exceed 40, and one direction has to be more than twice the other. 41 / 20 =
    /// 2.05 is steep enough for a jump; 20 / 41 = 0.49 is flat enough for a lane change, while 21 /
    /// 41 = 0.51 is not.
    /// </summary>
    [Theory]
    [InlineData(0f, 41f, "jump")]     // straight up: measured against dx = 1
    [InlineData(0f, 40f, "none")]     // exactly the least travel is not enough
    [InlineData(20f, 41f, "jump")]    // steeper than 2:1
    [InlineData(60f, 60f, "none")]    // 45 degrees is neither vertical nor horizontal
    [InlineData(41f, 0f, "right")]
    [InlineData(40f, 0f, "none")]
    [InlineData(-41f, 20f, "left")]   // flatter than 1:2
    [InlineData(-41f, 21f, "none")]
    public void A_stroke_is_a_swipe_only_beyond_the_least_travel_and_the_steepness_limits(float dx, float dy, string expected)
    {
        var w = new PlayerWorld().Start();
        w.Input.swipeToMoveHorizontally = true;
        w.World.Input.TouchDown(1, Middle);
        // A frame passes with the finger at its starting point, so that the move below is seen as
        // travel from there.
        w.Step();
        w.World.Input.TouchMove(1, Middle + new Vector2(dx, dy));
        w.Step(2);
        Assert.Equal(expected, Outcome(w));
    }

    [Fact]
    public void A_swiping_finger_is_locked_until_it_rests_then_swipes_again_from_where_the_gesture_began()
    {
        var w = new PlayerWorld().Start();
        w.Input.swipeToMoveHorizontally = true;
        w.World.Input.TouchDown(1, Middle);
        w.Step();
        w.World.Input.TouchMove(1, Middle + new Vector2(50f, 0f));
        w.Step();
        Assert.Equal(SlotPosition.Right, w.Player.GetCurrentSlotPosition());

        w.World.Input.TouchMove(1, Middle + new Vector2(-50f, 0f)); // locked: no lane change
        w.Step();
        Assert.Equal(SlotPosition.Right, w.Player.GetCurrentSlotPosition());

        w.Step(); // the finger rests: input is accepted again
        w.World.Input.TouchMove(1, Middle + new Vector2(-45f, 0f)); // 45 left of the gesture's start, 5 right of the finger
        w.Step();
        // Measured from the finger's last position, the stroke would be 5 units to the right,
        // below the least travel, and the lane would stay Right.
        Assert.Equal(SlotPosition.Center, w.Player.GetCurrentSlotPosition());

        w.World.Input.TouchUp(1);
        w.Step();
        w.Stroke(Middle, Middle + new Vector2(-60f, 0f)); // a new finger after a lift swipes at once
        Assert.Equal(SlotPosition.Left, w.Player.GetCurrentSlotPosition());
    }

    [Fact]
    public void Two_fingers_read_no_gesture_but_tilt_is_still_read()
    {
        var w = new PlayerWorld().Start();
        w.Input.swipeToMoveHorizontally = false;
        w.World.Input.TouchDown(1, Middle);
        w.World.Input.TouchDown(2, Middle + new Vector2(200f, 0f));
        w.Step();
        // Alone, this stroke of 100 upwards would be a jump; the second finger must prevent it.
        w.World.Input.TouchMove(1, Middle + new Vector2(0f, 100f));
        // Beyond the 0.25 threshold, so the lane must change even while two fingers are down.
        w.World.Input.SetTilt(0.3f);
        w.Step(2);
        Assert.False(w.Player.InAir());
        Assert.Equal(SlotPosition.Right, w.Player.GetCurrentSlotPosition());
    }

    /// <summary>
    /// Leaving the centre takes a tilt beyond 0.25, returning to it one below 0.15. A tilt between
    /// the two, such as 0.2, keeps the present lane, so a slightly shaking device does not make the
    /// character flutter between lanes.
    /// </summary>
    [Theory]
    [InlineData(new[] { -0.26f }, SlotPosition.Left)]
    [InlineData(new[] { -0.25f }, SlotPosition.Center)]              // the threshold itself does not leave the centre
    [InlineData(new[] { 0.26f }, SlotPosition.Right)]
    [InlineData(new[] { -0.26f, -0.16f }, SlotPosition.Left)]        // back to the centre only above -0.15
    [InlineData(new[] { -0.26f, -0.14f }, SlotPosition.Center)]
    [InlineData(new[] { 0.26f, 0.16f }, SlotPosition.Right)]
    [InlineData(new[] { 0.26f, 0.14f }, SlotPosition.Center)]
    [InlineData(new[] { -0.26f, 0.9f }, SlotPosition.Center)]        // one frame: through the centre, not across
    [InlineData(new[] { -0.26f, 0.9f, 0.9f }, SlotPosition.Right)]
    public void Tilt_changes_lanes_beyond_the_threshold_and_comes_back_with_a_margin(float[] tiltPerFrame, SlotPosition expected)
    {
        var w = new PlayerWorld().Start();
        w.Input.swipeToMoveHorizontally = false;
        // Each value lasts one frame and moves the character by one lane at most. After -0.26, one
        // frame of 0.9 therefore reaches the centre and a second one the right lane.
        foreach (float tilt in tiltPerFrame)
        {
            w.World.Input.SetTilt(tilt);
            w.Step();
        }
        Assert.Equal(expected, w.Player.GetCurrentSlotPosition());
    }

    [Fact]
    public void With_swipes_for_lanes_tilt_is_ignored()
    {
        var w = new PlayerWorld().Start();
        w.Input.swipeToMoveHorizontally = true;
        // Far beyond the tilt threshold, so the character would change lanes if the tilt were
        // read.
        w.World.Input.SetTilt(-0.9f);
        w.Step(5);
        Assert.Equal(SlotPosition.Center, w.Player.GetCurrentSlotPosition());
    }

    [Fact]
    public void Free_movement_drifts_by_the_tilt_and_stops_at_the_outer_lane()
    {
        var w = new PlayerWorld().Start();
        w.Input.swipeToMoveHorizontally = false;
        w.Input.freeHorizontalMovement = true;
        w.World.Input.SetTilt(0.5f);
        w.Step(3); // 1.5 units
        w.World.Input.SetTilt(0f);
        // With the tilt at zero the target stays at 3 x 0.5 = 1.5, and 30 frames let the character
        // get there.
        w.Step(30);
        Assert.Equal(1.5f, w.Character.Position.X, 3);
        // Drifting sideways does not change the lane that the controller reports.
        Assert.Equal(SlotPosition.Center, w.Player.GetCurrentSlotPosition());

        w.World.Input.SetTilt(0.5f);
        // 60 x 0.5 would add 30 units; the drift has to stop at 2, where the outer lane lies.
        w.Step(60);
        Assert.Equal(2f, w.Character.Position.X, 3);
    }

    [Fact]
    public void No_input_is_read_before_a_run_starts_nor_after_it_ended_nor_while_paused()
    {
        // Start is left out on purpose: the first stroke must fall before the run begins.
        var w = new PlayerWorld();
        w.Input.swipeToMoveHorizontally = true;
        w.Stroke(Middle, Middle + new Vector2(60f, 0f));
        w.Manager.StartGame(false);
        w.Manager.PauseGame(true);
        w.Stroke(Middle, Middle + new Vector2(60f, 0f));
        Assert.Equal(SlotPosition.Center, w.Player.GetCurrentSlotPosition());

        w.Manager.PauseGame(false);
        w.Stroke(Middle, Middle + new Vector2(60f, 0f));
        // The same stroke now works, so the two before it were ignored because of the game's state
        // and not because of their shape.
        Assert.Equal(SlotPosition.Right, w.Player.GetCurrentSlotPosition());

        w.Manager.GameOver(Trekline.Game.GameOverType.Wall, false);
        w.Stroke(Middle, Middle + new Vector2(-60f, 0f));
        Assert.Equal(SlotPosition.Right, w.Player.GetCurrentSlotPosition());
    }
}
