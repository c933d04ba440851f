/*
 * Runs the small scripts that animate and switch scenes in a bare TestWorld, one script or a pair
 * at a time. Each test adds the component, steps a known number of frames and compares the
 * resulting position, angle, requests or scene with figures worked out from the frame time, 60
 * frames to the second. The loading test builds its own two scenes with a ContentFixture, because
 * it needs a real scene change.
 */
using System.Numerics;
using Trekline.Engine;

namespace Trekline.Tests.Scene;

public class SceneScriptTests
{
    [Fact]
    public void RightLeft_starts_left_turns_below_minus_8_4_and_back_above_minus_1_4()
    {
        var tw = new TestWorld();
        var mover = tw.Add<RightLeft>("Lantern", Vector3.Zero);
        var xs = new List<float>();
        for (int i = 0; i < 60 * 20; i++)
        {
            tw.Step();
            xs.Add(mover.Transform.Position.X);
        }
        Assert.True(xs[0] < 0f);
        // A turn happens only once the limit is passed, so the extreme may lie a little beyond
        // -8.4; the range allows 0.05 either way.
        Assert.InRange(xs.Min(), -8.45f, -8.35f);
        int lowest = xs.IndexOf(xs.Min());
        Assert.True(xs[lowest + 30] > xs[lowest]); // came back
        // The path starts at 0, right of the -1.4 limit, so the frames before the lowest point are
        // left out; otherwise the start would be the maximum.
        Assert.InRange(xs.Skip(lowest).Max(), -1.45f, -1.35f);
    }

    [Fact]
    public void UpDown_placed_above_3_heads_down_from_the_first_frame()
    {
        var tw = new TestWorld();
        var mover = tw.Add<UpDown>("Crystal", new Vector3(0, 5, 0));
        tw.Step(1); // the first step still moves by the starting direction, then turns
        Assert.Equal(new Vector3(0, -1, 0), mover.MovingDirection);
        float afterFirst = mover.Transform.Position.Y;
        tw.Step(30);
        // Measured from the height after the first step, since that step still went the other way.
        // Thirty frames at one unit a second are 0.5 down.
        Assert.Equal(afterFirst - 30 * TestWorld.FrameTime, mover.Transform.Position.Y, 3);
    }

    [Fact]
    public void On_the_loading_screen_a_stored_reduced_motion_slows_the_bob_and_the_swing()
    {
        var tw = new TestWorld();
        tw.World.Preferences.SetInt("ReducedMotion", 1); // the main scene has not read the settings yet
        var crystal = tw.Add<UpDown>("Crystal", Vector3.Zero);
        var lantern = tw.Add<RightLeft>("Lantern", Vector3.Zero);
        tw.Step(60); // a second
        // After exactly one second the distance equals the speed, so position and CalmSpeed
        // compare directly; the lantern's is negative because it sets off to the left.
        Assert.Equal(UpDown.CalmSpeed, crystal.Transform.Position.Y, 2);
        Assert.Equal(-RightLeft.CalmSpeed, lantern.Transform.Position.X, 2);
    }

    [Fact]
    public void RotateObj_turns_one_degree_a_frame_whatever_the_frame_time()
    {
        var tw = new TestWorld();
        var spinner = tw.Add<rotateObj>("Beacon");
        tw.Step(1);
        // Frames of 0.2 and 0.01 seconds follow a normal one: three frames must give 3 degrees,
        // which a turn scaled by time would miss.
        tw.World.Frame(0.2f);
        tw.World.Frame(0.01f);
        Assert.Equal(3f, spinner.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void Holding_c_for_three_frames_takes_three_numbered_screenshots()
    {
        var tw = new TestWorld();
        Entity canvas = tw.World.CreateEntity("Canvas");
        tw.World.CreateEntity("Title", canvas).AddComponent<TextWidget>();
        tw.World.CreateEntity("Banner", canvas).AddComponent<ImageWidget>();
        var shots = tw.Add<ScreenShot>("Screenshots");
        tw.Step();
        tw.World.Input.SetKey("c", true);
        tw.Step(3);
        tw.World.Input.SetKey("c", false);
        // Frames with the key released must add nothing, which the exact lists below confirm.
        tw.Step(3);

        Assert.Equal(new[] { "ScreenShot1.png", "ScreenShot2.png", "ScreenShot3.png" }, tw.Capture.Requests);
        Assert.Equal(new[] { "Info: ScreenShot1created", "Info: ScreenShot2created", "Info: ScreenShot3created" }, tw.Lines);
        Assert.Equal(3, shots.Count);
        // Three shots were taken, yet the one text and the one image are each listed once, so the
        // lists do not grow with each shot.
        Assert.Single(shots.canvasTexts);
        Assert.Single(shots.canvasImages);
    }

    [Fact]
    public void The_loading_scene_asks_for_the_main_scene_once_at_one_and_a_half_seconds()
    {
        using var content = new ContentFixture();
        content.Scene("LoadingScene", """
            {"entities":[{"name":"Loading","components":[{"type":"LoadingScene"}]},
             {"name":"Canvas","components":[{"type":"Canvas"}],"children":[{"name":"Bar","components":[
              {"type":"LoadingBar","loading":{"ref":"Loading"},"fill":{"ref":"Canvas/Bar/Fill"}}],
              "children":[{"name":"Fill","components":[{"type":"Sprite","position":[-100,0],"size":[600,20]}]}]}]}]}
            """);
        content.Scene("MainScene", """{"entities":[{"name":"Ground"}]}""");
        var tw = new TestWorld(content.Load());
        tw.World.LoadSceneNow("LoadingScene");
        Sprite fill = tw.World.Find("Fill")!.GetComponent<Sprite>()!;
        // 45 frames are 0.75 s, half the wait, so about 300 of the full 600 width.
        tw.Step(45);
        // The bar's fill grows from its left edge (-400) with the wait.
        Assert.InRange(fill.size.X, 280f, 320f);
        // The sprite is placed by its centre, so the centre must shift as the width grows: at 300
        // wide it sits at -250, keeping the left edge at -400.
        Assert.Equal(-400f, fill.position.X - fill.size.X * 0.5f, 3);
        tw.Step(44);
        Assert.InRange(fill.size.X, 580f, 600f);
        Assert.Equal("LoadingScene", tw.World.CurrentScene);
        // Frame 90 completes the 1.5 s, but the old scene is still current after it; the change
        // shows on the next frame.
        tw.Step(1);
        Assert.Equal("LoadingScene", tw.World.CurrentScene);
        tw.Step(1);
        Assert.Equal("MainScene", tw.World.CurrentScene);
        tw.Step(600);
        // The history holds the loading scene and one main scene; ten more seconds must not add
        // another load.
        Assert.Equal(2, tw.World.SceneHistory.Count);
        Assert.Equal(1.5, tw.World.SceneHistory[1].LoadedAtSeconds, 3);
    }
}
