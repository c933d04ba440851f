/*
 * Checks where the camera stands, frame by frame, against the point behind the character that its
 * inGamePosition gives. It covers the approach from the menu, the smooth following, turns, jumps
 * and both kinds of restart. The shake is measured indirectly: StillRun builds a run in which
 * nothing else uses the random source, and ShakingFrames counts the frames that draw from it.
 * Steps are frames at 60 to the second.
 */
using System.Numerics;
using Trekline.Engine;
using Trekline.Game;
using Trekline.InfiniteGenerator;
using Trekline.Player;

namespace Trekline.Tests.Player;

/// <summary>The camera from the menu into the run, behind the character, shaking and at the end of a run.</summary>
public class CameraControllerTests
{
    /// <summary>
    /// Worked out anew on each call, so the target moves and turns with the character.
    /// </summary>
    private static Vector3 InGame(PlayerWorld w) => w.Character.TransformPoint(w.Camera.inGamePosition);

    [Fact]
    public void From_the_menu_the_camera_travels_at_its_move_speed_a_frame_and_then_follows()
    {
        var w = new PlayerWorld(camera: c => c.moveSpeed = 0.2f);
        Assert.Equal(PlayerWorld.CameraStart, w.Camera.Transform.Position);
        Assert.False(w.Camera.IsInGameTransform());
        w.Manager.StartGame(false);
        Assert.True(w.Camera.IsInGameTransform());
        w.Step(); // the character stands on the track now
        float distance = Vector3.Distance(w.Camera.Transform.Position, InGame(w));
        for (int i = 0; i < 5; i++)
        {
            w.Step();
            float now = Vector3.Distance(w.Camera.Transform.Position, InGame(w));
            // The gap shrinks by the full 0.2 although the character is running, so the approach
            // is measured against the moving target and the run's speed does not slow it.
            Assert.Equal(distance - 0.2f, now, 4);
            distance = now;
        }
        w.Step(20);
        Assert.True(Vector3.Distance(InGame(w), w.Camera.Transform.Position) <= 0.1f); // arrived: within 0.1

        w.Player.ChangeSlots(true); // following now: smoothly, not at the move speed
        w.Step(3);
        float lag = InGame(w).X - w.Camera.Transform.Position.X;
        // The lower bound shows that the camera trails the lane change instead of being fixed to
        // the character.
        Assert.InRange(lag, 0.3f, 2f);
        w.Step(240);
        Assert.Equal(InGame(w).X, w.Camera.Transform.Position.X, 2);
    }

    [Fact]
    public void On_a_restart_the_camera_is_at_its_place_behind_the_character_at_once()
    {
        var w = new PlayerWorld().Start();
        w.Step(30);
        w.Manager.GameOver(GameOverType.Wall, false);
        w.Manager.RestartGame(true);
        // No step is made after the restart: the call itself must place the camera, without an
        // approach from the menu.
        Assert.Equal(InGame(w), w.Camera.Transform.Position);
        Assert.Equal(14f, MathUtil.ToEuler(w.Camera.Transform.Rotation).X, 3);
    }

    [Fact]
    public void The_camera_turns_with_the_character_a_few_degrees_a_frame()
    {
        var w = new PlayerWorld(p => p.restrictTurns = false, camera: c => c.rotationSpeed = 3f).Start();
        w.Step(60);
        Assert.True(w.Player.Turn(true, true));
        w.Step(5);
        // At 3 degrees a frame, five frames give at most 15. The lower bound of about 9 leaves
        // room for the turn to start up to two frames late.
        Assert.InRange(MathUtil.ToEuler(w.Camera.Transform.Rotation).Y, 8.9f, 15.1f);
        w.Step(240);
        Assert.Equal(90f, MathUtil.ToEuler(w.Camera.Transform.Rotation).Y, 1);
        Assert.Equal(InGame(w).X, w.Camera.Transform.Position.X, 1);
        Assert.Equal(InGame(w).Z, w.Camera.Transform.Position.Z, 1);
    }

    [Theory]
    [InlineData(true, 0f, 0.02f)]
    [InlineData(false, 0.15f, 2f)]
    public void With_a_steady_height_the_camera_does_not_rise_with_a_jump(bool steadyHeight, float leastRise, float mostRise)
    {
        var w = new PlayerWorld(camera: c => c.steadyHeight = steadyHeight).Start();
        // Without this wait, what is left of the approach could be taken for a rise.
        w.Step(240); // settled behind the character
        float ground = w.Camera.Transform.Position.Y;
        w.Player.Jump(false);
        float highest = ground;
        for (int i = 0; i < 60; i++)
        {
            w.Step();
            highest = MathF.Max(highest, w.Camera.Transform.Position.Y);
        }
        // Back on the ground, so the 60 frames covered the whole jump and its highest point.
        Assert.False(w.Player.InAir());
        Assert.InRange(highest - ground, leastRise, mostRise);
    }

    /// <summary>A still run (speed 0, no track spawns), so every draw of the random source is the camera's shake.</summary>
    private static (PlayerWorld, QueuedRandom) StillRun(float intensity = 2f, float duration = 0.5f)
    {
        var random = new QueuedRandom();
        var w = new PlayerWorld(
            p => p.forwardSpeeds = new DistanceValueList(new DistanceValue(0, 0f, 0, 0f, false)),
            camera: c => { c.shakeIntensity = intensity; c.shakeDuration = duration; },
            random: random);
        w.Manager.StartGame(true);
        // Gets the start of the run over with before any draws are counted.
        w.Step(5);
        return (w, random);
    }

    /// <summary>Frames in which the camera shook (three draws each) until it stopped.</summary>
    private static int ShakingFrames(PlayerWorld w, QueuedRandom random, Action<int>? during = null)
    {
        int frames = 0;
        // 300 frames are 5 s, ten times the default shake, so its end lies well inside the count.
        for (int i = 0; i < 300; i++)
        {
            during?.Invoke(i);
            // Read after the callback, so that only draws made by the frame itself are counted.
            int before = random.Draws;
            w.Step();
            int draws = random.Draws - before;
            // A frame draws three times or not at all. Any other number fails, which guards the
            // assumption that the shake is the only user of the random source.
            if (draws == 3) frames++;
            else Assert.Equal(0, draws);
        }
        return frames;
    }

    /// <summary>
    /// 0.5 s is 30 frames, with up to two more allowed. If the second request at frame 15 started
    /// the shake over, about 45 would be counted.
    /// </summary>
    [Fact]
    public void A_shake_lasts_its_duration_and_one_asked_for_meanwhile_is_ignored()
    {
        var (w, random) = StillRun();
        w.Camera.Shake();
        Assert.InRange(ShakingFrames(w, random), 30, 32);

        w.Camera.Shake();
        Assert.InRange(ShakingFrames(w, random, i => { if (i == 15) w.Camera.Shake(); }), 30, 32);
    }

    /// <summary>
    /// The pause covers frames 10 to 69, longer than the whole shake. Were the time to run on
    /// meanwhile, only about ten shaking frames would be counted.
    /// </summary>
    [Fact]
    public void A_pause_during_a_shake_does_not_shorten_it()
    {
        var (w, random) = StillRun();
        w.Camera.Shake();
        int frames = ShakingFrames(w, random, i =>
        {
            if (i == 10) w.Manager.PauseGame(true);
            if (i == 70) w.Manager.PauseGame(false);
        });
        Assert.InRange(frames, 30, 32);
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(2f, 0f)]
    public void Without_intensity_or_duration_there_is_no_shake(float intensity, float duration)
    {
        var (w, random) = StillRun(intensity, duration);
        w.Camera.Shake();
        Assert.Equal(0, ShakingFrames(w, random));
    }

    [Fact]
    public void After_the_end_of_a_run_the_camera_stands_still_and_a_shake_still_finishes()
    {
        var (w, random) = StillRun();
        // The run ends with the character in the air, so a camera that went on following would
        // have something to follow.
        w.Player.Jump(false);
        w.Step(5);
        w.Camera.Shake();
        w.Step();
        w.Manager.GameOver(GameOverType.DuckObstacle, false);
        // One shaking frame has already passed before the count starts, so the range lies a little
        // lower than in the other tests.
        Assert.InRange(ShakingFrames(w, random), 28, 31);
        Vector3 place = w.Camera.Transform.Position;
        Quaternion turn = w.Camera.Transform.Rotation;
        w.Step(30);
        Assert.Equal(place, w.Camera.Transform.Position);
        Assert.Equal(turn, w.Camera.Transform.Rotation);
    }

    /// <summary>
    /// The counterpart of the restart above: with false no run begins, and the camera must be back
    /// at its start position within the call.
    /// </summary>
    [Fact]
    public void A_restart_puts_the_camera_back_at_the_menu_pose_before_the_run_places_it()
    {
        var w = new PlayerWorld().Start();
        w.Step(60);
        w.Manager.GameOver(GameOverType.Wall, false);
        w.Manager.RestartGame(false);
        Assert.Equal(PlayerWorld.CameraStart, w.Camera.Transform.Position);
    }
}
