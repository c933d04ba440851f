/*
 * Checks the player controller in the small world that PlayerWorld sets up, at 60 frames a second.
 * A test adjusts settings in the callback, which takes effect before the player is set up, calls
 * Start if it needs a run, acts on the player or the manager, and steps frames before it reads
 * positions, flags and score. The character stays in place along z while the track moves under it,
 * so the distance run is read from RawScore. Unless a test sets other speeds, the run begins at 10
 * units a second. Sharing a collection keeps these tests from running in parallel with others in
 * it.
 */
using System.Numerics;
using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteGenerator;
using Trekline.Player;

namespace Trekline.Tests.Player;

/// <summary>Ground, jumps, falls, lanes, walls and the late step that drives the track.</summary>
[Collection(AllocationCollection.Name)]
public class PlayerControllerTests
{
    /// <summary>
    /// Height of the character when it stands on a straight platform; jumps and falls are measured
    /// from here.
    /// </summary>
    private const float Top = PlayerWorld.StraightTop;

    [Theory]
    [InlineData(SlotPosition.Center, true, SlotPosition.Right)]
    [InlineData(SlotPosition.Center, false, SlotPosition.Left)]
    [InlineData(SlotPosition.Right, true, SlotPosition.Right)]   // no lane beyond the outer one
    [InlineData(SlotPosition.Left, false, SlotPosition.Left)]
    [InlineData(SlotPosition.Left, true, SlotPosition.Center)]
    public void A_lane_change_moves_one_lane_and_stops_at_the_outer_lanes(SlotPosition from, bool right, SlotPosition expected)
    {
        var w = new PlayerWorld().Start();
        // This overload takes the lane itself and so sets the starting point; the bool overload
        // below moves one lane to the right or left.
        w.Player.ChangeSlots(from);
        w.Player.ChangeSlots(right);
        w.Step(30);
        Assert.Equal(expected, w.Player.GetCurrentSlotPosition());
        // Lanes are 2 units apart and the enum's number counts them from the middle: Center is at
        // x 0, Right at 2.
        Assert.Equal((int)expected * 2f, w.Character.Position.X, 4);
    }

    [Fact]
    public void The_character_steers_sideways_at_most_at_horizontal_speed_and_reaches_the_lane_exactly()
    {
        // 6 units a second is 0.1 a frame, so the 2 units to the next lane take 20 frames: one,
        // then 19. The last 5 frames show that the character does not overshoot.
        var w = new PlayerWorld(p => p.horizontalSpeed = 6f).Start();
        w.Player.ChangeSlots(true);
        w.Step();
        Assert.Equal(6f / 60f, w.Character.Position.X, 4);
        w.Step(19);
        Assert.Equal(2f, w.Character.Position.X, 4);
        w.Step(5);
        Assert.Equal(2f, w.Character.Position.X, 4);
    }

    [Fact]
    public void A_jump_rises_to_the_height_of_its_speed_and_lands_exactly_on_the_ground()
    {
        // jumpHeight acts as the take-off speed, not as a height: 5 units a second against a
        // gravity of 15 rises only 0.83 units.
        var w = new PlayerWorld(p => { p.jumpHeight = 5f; p.gravity = -15f; }).Start();
        w.Step(5);
        Assert.Equal(Top, w.Character.Position.Y, 5);
        w.Player.Jump(false);
        float peak = 0f, lowest = float.MaxValue;
        int airborne = 0;
        // 90 frames are 1.5 s, more than twice the flight, so the landing and the standing
        // afterwards are covered too.
        for (int i = 0; i < 90; i++)
        {
            w.Step();
            peak = MathF.Max(peak, w.Character.Position.Y - Top);
            lowest = MathF.Min(lowest, w.Character.Position.Y - Top);
            if (w.Player.InAir()) airborne++;
        }
        Assert.InRange(peak, 0.80f, 0.90f);          // 5^2 / (2 x 15) = 0.83
        Assert.Equal(0f, lowest, 5);                  // never below the ground
        // 0.67 s is 40 frames; the two either way allow for how the frames of take-off and landing
        // are counted.
        Assert.InRange(airborne, 38, 42);             // 2 x 5 / 15 = 0.67 s
        Assert.False(w.Player.InAir());
    }

    [Fact]
    public void A_jump_is_refused_in_the_air_and_within_the_repeated_jump_delay_after_landing()
    {
        var w = new PlayerWorld(p => { p.repeatedJumpDelay = 0.5f; }).Start();
        w.Step(40); // more than the delay after the reset
        w.Player.Jump(false);
        w.Step(10);
        float height = w.Character.Position.Y;
        w.Player.Jump(false); // in the air: nothing
        w.Step();
        // The limit allows a rise of less than 4 units a second in this frame.
        Assert.True(w.Character.Position.Y < height + 4f / 60f); // still slowing down, not a fresh jump
        while (w.Player.InAir()) w.Step();

        // 10 frames are 0.17 s, well within the delay of 0.5 s.
        w.Step(10);
        w.Player.Jump(false); // 10 frames after the landing
        w.Step();
        Assert.False(w.Player.InAir());
        // With the 10 frames and the one step before, this makes 36 frames or 0.6 s since the
        // landing, which is past the delay.
        w.Step(25);
        w.Player.Jump(false); // 36 frames after it
        w.Step();
        Assert.True(w.Player.InAir());
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void A_jump_trigger_jumps_only_with_auto_jump_or_god_mode(bool autoJump, bool godMode, bool jumps)
    {
        var w = new PlayerWorld(p => p.autoJump = autoJump).Start();
        w.Manager.godMode = godMode;
        w.Step(5);
        // The volume is placed around the character where it stands, so the trigger is met within
        // the next two frames without waiting for the track.
        Entity volume = w.Box("Jump Volume", "Trigger", w.Character.Position + Vector3.UnitY, new Vector3(6f, 2f, 1f), trigger: true);
        volume.AddComponent<JumpTrigger>();
        w.Step(2);
        Assert.Equal(jumps, w.Player.InAir());
    }

    [Fact]
    public void A_slide_without_run_transition_time_restores_the_collider_one_frame_after_its_time()
    {
        var w = new PlayerWorld(p => p.slideDuration = 0.5f).Start();
        w.Step(5);
        var capsule = w.Player.GetComponent<CapsuleCollider>()!;
        float height = capsule.Height;
        w.Player.Slide();
        // The collider is halved inside the Slide call itself, before any frame runs.
        Assert.Equal(height / 2f, capsule.Height);
        int frames = 0;
        // The limit of 100 only keeps a slide that never ends from hanging the test.
        while (w.Player.IsSliding && frames < 100) { w.Step(); frames++; }
        Assert.Equal(31, frames); // 30 frames of slide, then the zero wait lasts until the next frame
        Assert.Equal(height, capsule.Height);
    }

    [Fact]
    public void A_fall_is_at_constant_speed_and_ends_exactly_on_the_platform_below()
    {
        // Gravity is used here as a falling speed: 9 units a second is 0.15 a frame from the first
        // frame on, with no acceleration.
        var w = new PlayerWorld(p => p.gravity = -9f, characterPosition: new Vector3(0f, 3f, 0f)).Start();
        var heights = new List<float> { w.Character.Position.Y };
        for (int i = 0; i < 30; i++)
        {
            w.Step();
            heights.Add(w.Character.Position.Y);
        }
        Assert.Equal(3f - 2 * 9f / 60f, heights[1], 4); // two frames of falling: the start and the step above
        // The lowest height shows that no frame went through the platform, the last one that the
        // character stays on it.
        Assert.Equal(Top, heights.Min(), 5);
        Assert.Equal(Top, heights[^1], 5);
        Assert.False(w.Player.InAir());
    }

    [Fact]
    public void The_late_step_moves_the_track_by_speed_times_frame_time_and_counts_it_into_the_score()
    {
        // The first entry blends from 6 at distance 0 to 18 at distance 12, the second holds 18
        // from there on. While it blends, the speed is 6 plus the distance, so the first second
        // covers roughly 6 x (e - 1) = 10.3 units, inside the range checked below.
        var w = new PlayerWorld(p => p.forwardSpeeds = new DistanceValueList(false, 0)
        {
            values = new List<DistanceValue> { new(0, 6f, 12, 18f, true), new(12, 18f, 0, 18f, false) },
        }).Start();
        float before = w.Data.RawScore;
        w.Step(60);
        float run = w.Data.RawScore - before;
        Assert.InRange(run, 9f, 14f); // the speed grows with the distance: 6 at 0, 12 at 6 units
        w.Step(60);
        Assert.InRange(w.Data.RawScore - before - run, 17.9f, 18.1f); // 18 from 12 units on
        Assert.Equal(0f, w.Character.Position.Z); // the character itself never moves forward
    }

    [Fact]
    public void A_wall_ahead_within_the_collider_radius_ends_the_run_as_wall_and_stops_the_steps()
    {
        var w = new PlayerWorld().Start();
        // The centre at 1.5 less half the depth of 0.6 puts the front face at z 1.2.
        Entity wall = w.Box("Wall", "Wall", new Vector3(0f, 1.5f, 1.5f), new Vector3(6f, 3f, 0.6f));
        wall.Transform.SetParent(RaycastPlatform(w).Transform); // it comes with the track
        // Three frames at 10 units a second cover 0.5, which leaves 0.7 to the wall, still more
        // than the 0.4 at which the run ends.
        w.Step(3);
        Assert.True(w.Manager.IsGameActive()); // 1.2 away: not yet
        w.Step(30);
        Assert.False(w.Manager.IsGameActive());
        Assert.Equal(GameOverType.Wall, w.Statistics.Runs[^1].gameOverType);
        float distance = w.Data.RawScore;
        // The run should end after 1.2 - 0.4 = 0.8 units. One frame covers 0.17 units, so the stop
        // can be off by about that much, hence the 0.2 either way.
        Assert.InRange(distance, 1.2f - 0.4f - 0.2f, 1.2f - 0.4f + 0.2f);
        w.Step(10);
        Assert.Equal(distance, w.Data.RawScore); // the track no longer moves
        Assert.False(w.Player.Enabled);
    }

    [Fact]
    public void After_a_game_over_in_the_air_the_character_falls_to_the_ground_and_only_then_stops()
    {
        var w = new PlayerWorld().Start();
        w.Step(5);
        w.Player.Jump(false);
        w.Step(8);
        w.Manager.GameOver(GameOverType.Pit, true);
        w.Step();
        // The controller must stay enabled after the game over, since its own steps carry the
        // fall.
        Assert.True(w.Player.Enabled);
        Assert.True(w.Player.InAir());
        while (w.Player.InAir()) w.Step();
        // The loop ends on the frame of the landing; the controller may need one more to switch
        // itself off.
        w.Step();
        Assert.False(w.Player.Enabled);
        Assert.Equal(Top, w.Character.Position.Y, 5);
    }

    [Fact]
    public void Pausing_stops_the_character_and_the_track_and_resuming_goes_on()
    {
        var w = new PlayerWorld().Start();
        w.Manager.PauseGame(true);
        float distance = w.Data.RawScore;
        w.Step(30);
        Assert.Equal(distance, w.Data.RawScore);
        w.Manager.PauseGame(false);
        w.Step(30);
        // 30 frames at 10 units a second make 5: the time spent paused is not caught up.
        Assert.Equal(distance + 5f, w.Data.RawScore, 3);
    }

    [Fact]
    public void A_revive_reset_keeps_place_lane_and_distance_and_a_restart_reset_puts_all_back()
    {
        // Starting at z 1 tells the starting place, to which a restart must return, from the
        // world's origin.
        var w = new PlayerWorld(characterPosition: new Vector3(0f, 0f, 1f)).Start();
        w.Player.ChangeSlots(true);
        w.Step(60);
        w.Manager.GameOver(GameOverType.Wall, false);
        Vector3 place = w.Character.Position;

        // With true the reset is that of a revive: it keeps the place and lane and opens the grace
        // period.
        w.Player.ResetValues(true);
        Assert.Equal(place, w.Character.Position);
        Assert.Equal(SlotPosition.Right, w.Player.GetCurrentSlotPosition());
        Assert.True(w.Player.WithinReviveGracePeriod());
        w.Manager.StartGame(true);
        w.Step(30);
        Assert.Equal(2f, w.Character.Position.X, 4);

        // This resets the character and starts the new run in one call, as the 10 units gained
        // below show.
        w.Manager.RestartGame(true);
        Assert.Equal(new Vector3(0f, 0f, 1f), w.Character.Position);
        Assert.Equal(SlotPosition.Center, w.Player.GetCurrentSlotPosition());
        Assert.False(w.Player.WithinReviveGracePeriod());
        // Read after the restart, so that the check measures only the new run.
        float score = w.Data.RawScore;
        w.Step(60);
        Assert.Equal(score + 10f, w.Data.RawScore, 3); // speed of a distance of 0 again, in the middle lane
        Assert.Equal(0f, w.Character.Position.X, 4);
    }

    [Fact]
    public void Lowering_the_track_lowers_the_character_and_the_camera()
    {
        var w = new PlayerWorld().Start();
        w.Step(5);
        float player = w.Character.Position.Y, camera = w.Camera.Transform.Position.Y;
        // A positive amount lowers. Player and camera move within the call, by the same 2 units,
        // so the view of the character does not jump.
        w.Player.TransitionHeight(2f);
        Assert.Equal(player - 2f, w.Character.Position.Y, 5);
        Assert.Equal(camera - 2f, w.Camera.Transform.Position.Y, 5);
    }

    /// <summary>
    /// Zero counts as not set: an old setting is used, with an error, only where its replacement is
    /// 0. In the second row jumpForce 7 becomes jumpHeight 7; in the third the set 4 stays and
    /// nothing is logged.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, -15f, 0f, 3f, -15f, "")]
    [InlineData(0f, 7f, -15f, 0f, 7f, -15f, "Error: PlayerController.jumpForce is deprecated. Use jumpHeight instead.")]
    [InlineData(4f, 7f, -15f, 0f, 4f, -15f, "")]                   // a set jumpHeight wins
    [InlineData(4f, 0f, 0f, -9f, 4f, -9f, "Error: PlayerController.jumpDownwardForce is deprecated. Use gravity instead.")]
    [InlineData(4f, 0f, -15f, -9f, 4f, -15f, "")]                  // a set gravity wins
    public void Deprecated_jump_settings_stand_in_for_missing_ones_with_an_error(float jumpHeight, float jumpForce, float gravity, float jumpDownwardForce, float expectedHeight, float expectedGravity, string error)
    {
        // No Start here: the settings are already replaced once the world has been built.
        var w = new PlayerWorld(p => { p.jumpHeight = jumpHeight; p.jumpForce = jumpForce; p.gravity = gravity; p.jumpDownwardForce = jumpDownwardForce; });
        Assert.Equal((expectedHeight, expectedGravity), (w.Player.jumpHeight, w.Player.gravity));
        // The whole list of errors is compared, so an extra one fails the test as well.
        Assert.Equal(error.Length == 0 ? Array.Empty<string>() : new[] { error }, w.Lines.Where(l => l.StartsWith("Error")).ToArray());
    }

    [Fact]
    public void A_rigid_body_that_falls_by_itself_or_is_not_kinematic_is_repaired_with_errors()
    {
        // The callback spoils the body before the player is set up, which must then put both flags
        // right and report gravity first.
        var w = new PlayerWorld(p => { var b = p.Entity.GetComponent<RigidBody>()!; b.useGravity = true; b.isKinematic = false; });
        RigidBody body = w.Player.Entity.GetComponent<RigidBody>()!;
        Assert.False(body.useGravity);
        Assert.True(body.isKinematic);
        Assert.Equal(new[] { "Error: The rigidbody no longer needs to use gravity. Disabling.", "Error: The rigidbody should be kinematic. Enabling." },
            w.Lines.Where(l => l.StartsWith("Error")).ToArray());
    }

    [Fact]
    public void Falling_into_a_death_volume_ends_the_run_as_pit_and_other_bodies_do_nothing()
    {
        var w = new PlayerWorld().Start();
        // The crate has a rigid body and lies inside the pit from the start, so the first five
        // frames show that a body other than the player's does not end the run.
        Entity crate = w.Box("Crate", "Obstacle", new Vector3(0f, -30f, 0f), Vector3.One);
        crate.AddComponent<RigidBody>();
        Entity pit = w.Box("Pit", "PlatformJump", new Vector3(0f, -30f, 0f), new Vector3(8f, 4f, 8f), trigger: true);
        pit.AddComponent<DeathTrigger>();
        w.Step(5);
        Assert.True(w.Manager.IsGameActive());

        // The character is put straight into the volume, which reaches 2 units above and below
        // this point, instead of falling all the way.
        w.Character.Position = new Vector3(0f, -30f, 0f);
        w.Step(3);
        Assert.False(w.Manager.IsGameActive());
        Assert.Equal(GameOverType.Pit, w.Statistics.Runs[^1].gameOverType);
    }

    [Fact]
    public void The_steps_of_the_character_the_input_and_the_camera_allocate_nothing()
    {
        // Speed 0 keeps the track still, so that only the player's parts run.
        var w = new PlayerWorld(p => { p.forwardSpeeds = new DistanceValueList(new DistanceValue(0, 0f, 0, 0f, false)); p.restrictTurns = false; }).Start();
        var middle = new Vector2(640f, 360f);
        void Play()
        {
            w.Stroke(middle, middle + new Vector2(30f, 0f), middle + new Vector2(60f, 0f)); // lane change
            w.Stroke(middle, middle + new Vector2(0f, 60f)); // jump
            w.Step(50);
            // With this off, a sideways stroke counts as a turn instead of a lane change; it is
            // switched back on for the next round.
            w.Input.swipeToMoveHorizontally = false;
            w.Stroke(middle, middle + new Vector2(-60f, 0f)); // a turn, in the air or not
            w.Input.swipeToMoveHorizontally = true;
            w.Step(30);
        }
        // The first round pays for what is allocated only once, such as by code that runs for the
        // first time, and so has to come before the measuring.
        Play(); // warm
        w.Step(130);
        Assert.Equal(0, Allocations.Steady(() =>
        {
            // The counter keeps adding up, so the difference is what this round allocated; the
            // settling frames below stay out of it.
            long before = w.AllocatedInFrames;
            Play();
            long allocated = w.AllocatedInFrames - before;
            w.Step(130); // settled again, for a repeated measurement
            return allocated;
        }));
    }

    [Fact]
    public void A_clone_of_a_character_that_was_never_set_up_does_nothing()
    {
        var w = new PlayerWorld().Start();
        // Taken before the clone exists, because creating another character can change which one
        // the world holds as its player; Keep then names this one again.
        PlayerController runner = w.Player;
        Entity preview = w.World.Instantiate(PlayerWorld.CharacterTemplate(), new Vector3(0f, 5f, 0f), Quaternion.Identity);
        PlayerController.Keep(w.World, runner); // as the store puts it back
        float score = w.Data.RawScore;
        w.Step(30);
        // The clone still hangs 5 units up: it has neither fallen nor moved.
        Assert.Equal(new Vector3(0f, 5f, 0f), preview.Transform.Position);
        // 30 frames at 10 units a second make 5; a second character driving the track would add
        // more.
        Assert.Equal(score + 5f, w.Data.RawScore, 3); // only the running character moves the track
        Assert.DoesNotContain(w.Lines, l => l.StartsWith("Error"));
    }

    /// <summary>
    /// Finds the platform under the character with a ray from one unit above it, 10 units straight
    /// down, that meets only the Platform layer. The assertion makes a miss fail here rather than
    /// hand the caller an entity that was never found.
    /// </summary>
    private static Entity RaycastPlatform(PlayerWorld w)
    {
        Assert.True(w.World.Physics.Raycast(w.Character.Position + Vector3.UnitY, -Vector3.UnitY, out RaycastHit hit, 10f, w.World.Layers.GetMask("Platform")));
        return hit.Entity;
    }
}
