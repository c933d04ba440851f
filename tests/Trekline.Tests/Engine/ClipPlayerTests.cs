/*
 * Steps a clip player through fixed frames in a test world and checks the pose it leaves on the
 * bones. The tests other than the last build a Body from generated clips, start clips by name, let
 * frames pass and compare transforms, weights or clip times with values worked out by hand. Swing
 * gives a pose that depends on the time in the clip, while Hold gives a constant offset, so that
 * mixing and layering can be read from a single coordinate. The last test loads its clips from
 * JSON instead and plays them on two instances of one template.
 */
using System.Numerics;
using Trekline.Engine;

namespace Trekline.Tests.Engine;

/// <summary>
/// The clip player on a small body: a "Body" entity with an "Arm" (rest: 1 up, turned 10 degrees)
/// and a "Leg" below it. Frames are 1/60 s; a clip played after the first frame has run for
/// exactly frames / 60 seconds when they are done.
/// </summary>
[Collection(AllocationCollection.Name)]
public class ClipPlayerTests
{
    /// <summary>
    /// Neither the rest height nor the rest turn is zero, so a player that replaced the rest pose
    /// with the keys instead of adding to it would be caught: half way through Swing the height
    /// must be 1 + 0.5 = 1.5.
    /// </summary>
    private static readonly Vector3 ArmRest = new(0f, 1f, 0f);
    private static readonly Quaternion ArmRestRotation = MathUtil.Euler(10f, 0f, 0f);

    private sealed class Body
    {
        /// <summary>
        /// The bones, their rest pose and the clip list are all in place before the step at the
        /// end, because that step resolves bone names. A test can therefore call Play right after
        /// construction, with the clip's time starting at zero.
        /// </summary>
        public Body(params AnimationClip[] clips)
        {
            Entity root = Test.Entity("Body");
            Arm = Test.World.CreateEntity("Arm", root).Transform;
            Arm.LocalPosition = ArmRest;
            Arm.LocalRotation = ArmRestRotation;
            Leg = Test.World.CreateEntity("Leg", root).Transform;
            Clips = root.AddComponent<ClipPlayer>();
            Clips.clips = clips;
            Test.Step(); // first active: the bones are looked up
        }

        public TestWorld Test { get; } = new();
        public ClipPlayer Clips { get; }
        public Transform Arm { get; }
        public Transform Leg { get; }

        /// <summary>
        /// Rounds to the nearest whole frame, since a plain cast would lose a frame whenever the
        /// product falls just below a whole number. Run(0.25f) takes 15 frames.
        /// </summary>
        public void Run(float seconds) => Test.Step((int)MathF.Round(seconds * 60f));

        /// <summary>How far the arm is turned from its rest rotation, in degrees.</summary>
        public float ArmPitch() => MathUtil.Angle(ArmRestRotation, Arm.LocalRotation);
    }

    /// <summary>The arm pitches from 0 to 90 degrees and rises by 1 over a second.</summary>
    private static AnimationClip Swing(string name = "swing", WrapMode wrapMode = WrapMode.Loop, bool smooth = false, int layer = 0) => new()
    {
        name = name,
        wrapMode = wrapMode,
        smooth = smooth,
        layer = layer,
        tracks = new[]
        {
            new BoneTrack { bone = "Arm", times = new[] { 0f, 1f }, rotations = new[] { Vector3.Zero, new Vector3(90f, 0f, 0f) }, positions = new[] { Vector3.Zero, Vector3.UnitY } },
        },
    };

    /// <summary>Holds a bone moved sideways by <paramref name="x"/>.</summary>
    private static AnimationClip Hold(string name, string bone, float x, int layer = 0) => new()
    {
        name = name,
        layer = layer,
        length = 1f,
        tracks = new[] { new BoneTrack { bone = bone, times = new[] { 0f }, positions = new[] { new Vector3(x, 0f, 0f) } } },
    };

    [Theory]
    [InlineData(false, 0.5f, 45f, 0.5f)]
    [InlineData(false, 0.25f, 22.5f, 0.25f)]
    [InlineData(true, 0.25f, 14.0625f, 0.15625f)] // eased: slow out of the first key
    [InlineData(true, 0.5f, 45f, 0.5f)]
    public void Keys_are_interpolated_on_top_of_the_rest_pose(bool smooth, float seconds, float pitch, float rise)
    {
        // The eased rows follow 3t² - 2t³ between the two keys. At t = 0.25 that is 0.1875 -
        // 0.03125 = 0.15625, which gives 0.15625 * 90 = 14.0625 degrees; at t = 0.5 it is 0.5, the
        // same as the linear result.
        var b = new Body(Swing(smooth: smooth));
        Assert.True(b.Clips.Play("swing"));
        b.Run(seconds);
        Assert.Equal(pitch, b.ArmPitch(), 1);
        Assert.Equal(ArmRest.Y + rise, b.Arm.LocalPosition.Y, 4);
    }

    [Theory]
    [InlineData(WrapMode.Once, false, 0f, 0f)] // over: back at rest
    [InlineData(WrapMode.Loop, true, 22.5f, 0.25f)]
    [InlineData(WrapMode.ClampForever, true, 90f, 1f)]
    public void Past_its_end_a_clip_stops_starts_over_or_holds_its_last_frame(WrapMode wrapMode, bool playing, float pitch, float rise)
    {
        var b = new Body(Swing(wrapMode: wrapMode));
        b.Clips.Play("swing");
        // A quarter second past the one-second clip. Looping wraps to 0.25 s, so pitch is 22.5
        // degrees and rise 0.25; clamping stays on the last key but still counts as playing.
        b.Run(1.25f);
        Assert.Equal(playing, b.Clips.IsPlaying("swing"));
        Assert.Equal(pitch, b.ArmPitch(), 1);
        Assert.Equal(ArmRest.Y + rise, b.Arm.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_cross_fade_mixes_the_clips_of_one_layer_by_weight_and_stops_the_old_one_when_it_is_gone()
    {
        // All three clips use layer 0, where Play replaces whatever is running. "kick" moves the
        // other bone, so a clip that was wrongly left running would show up on the leg.
        var b = new Body(Hold("left", "Arm", -1f), Hold("right", "Arm", 1f), Hold("kick", "Leg", 2f));
        b.Clips.Play("left");
        b.Clips.Play("kick"); // the same layer: playing it stops "left" at once
        Assert.False(b.Clips.IsPlaying("left"));
        b.Clips.Play("left"); // and "kick" in turn
        b.Run(0.5f);
        Assert.Equal(-1f, b.Arm.LocalPosition.X, 4);
        Assert.Equal(0f, b.Leg.LocalPosition.X, 4);

        b.Clips.CrossFade("right", 0.5f);
        // Half of the 0.5 s fade has passed, so both weights are 0.5 and the arm is at -1 * 0.5 +
        // 1 * 0.5 = 0.
        b.Run(0.25f);
        Assert.Equal(0.5f, b.Clips.GetWeight("left"), 4);
        Assert.Equal(0.5f, b.Clips.GetWeight("right"), 4);
        Assert.Equal(0f, b.Arm.LocalPosition.X, 4);
        b.Run(0.25f);
        Assert.False(b.Clips.IsPlaying("left"));
        Assert.Equal(1f, b.Arm.LocalPosition.X, 4);
    }

    [Fact]
    public void A_higher_layer_covers_only_the_bones_it_moves_by_its_weight_and_lower_layers_show_again_after_it()
    {
        // Each clip has its own layer, so starting one does not stop the others. "over" has a
        // track for the arm alone and must leave the leg to "legBase" below it.
        var b = new Body(Hold("base", "Arm", -1f), Hold("legBase", "Leg", 0.5f, layer: 1), Hold("over", "Arm", 3f, layer: 2));
        b.Clips.Play("base");
        b.Clips.Play("legBase");
        b.Clips.CrossFade("over", 0.5f);
        // The weight of "over" is 0.25 / 0.5 = 0.5, which blends from the lower layer's result: -1
        // + (3 - -1) * 0.5 = 1.
        b.Run(0.25f);
        Assert.Equal(1f, b.Arm.LocalPosition.X, 4); // half way from -1 to 3
        Assert.Equal(0.5f, b.Leg.LocalPosition.X, 4);
        b.Run(0.25f);
        Assert.Equal(3f, b.Arm.LocalPosition.X, 4);

        // Fading out runs the blend backwards. At weight zero the clip is stopped, and "base",
        // which kept playing underneath, alone decides the arm again.
        b.Clips.FadeOut("over", 0.5f);
        b.Run(0.5f);
        Assert.False(b.Clips.IsPlaying("over"));
        Assert.Equal(-1f, b.Arm.LocalPosition.X, 4);

        b.Clips.Stop();
        b.Run(0.1f);
        Assert.Equal((ArmRest, Vector3.Zero), (b.Arm.LocalPosition, b.Leg.LocalPosition)); // nothing plays: the rest pose
    }

    [Fact]
    public void Speed_scales_the_clock_a_pause_holds_time_fades_and_pose_and_a_frame_allocates_nothing()
    {
        var b = new Body(Swing(), Hold("other", "Arm", 1f));
        b.Clips.Play("swing");
        // Doubling the speed takes the clip to 0.5 s after 0.25 s of frames, hence 45 degrees.
        b.Clips.SetSpeed("swing", 2f);
        b.Run(0.25f);
        Assert.Equal(0.5f, b.Clips.GetTime("swing"), 4);
        Assert.Equal(45f, b.ArmPitch(), 1);

        b.Clips.CrossFade("other", 0.5f);
        // Paused before a frame has run, so the fade is still at weight 0. A whole second of
        // frames must then change neither the clip time nor the weight nor the pose.
        b.Clips.Paused = true;
        b.Run(1f);
        Assert.Equal((0.5f, 0f), (b.Clips.GetTime("swing"), b.Clips.GetWeight("other")));
        Assert.Equal(45f, b.ArmPitch(), 1);
        b.Clips.Paused = false;
        // The fade goes on from where it was held: 0.25 s of its 0.5 s gives weight 0.5, with the
        // paused second not counted.
        b.Run(0.25f);
        Assert.Equal(0.5f, b.Clips.GetWeight("other"), 4);

        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                // Alternates between the two clips. Each fade lasts 0.1 s and 0.2 s of frames
                // follow, so the measured work covers starting, blending and finishing a fade as
                // well as plain playback.
                b.Clips.CrossFade(i % 2 == 0 ? "swing" : "other", 0.1f);
                b.Run(0.2f);
            }
        }));
    }

    [Fact]
    public void With_reduced_motion_a_looping_clip_swings_less_about_the_middle_of_its_swing_and_one_shots_play_in_full()
    {
        // A bob: the arm rises 0.2 and pitches 40 degrees half way through its second, and comes back.
        var bob = new AnimationClip
        {
            name = "bob",
            smooth = false,
            tracks = new[]
            {
                new BoneTrack
                {
                    bone = "Arm", times = new[] { 0f, 0.5f, 1f },
                    rotations = new[] { Vector3.Zero, new Vector3(40f, 0f, 0f), Vector3.Zero },
                    positions = new[] { Vector3.Zero, new Vector3(0f, 0.2f, 0f), Vector3.Zero },
                },
            },
        };
        // "bob" sets no wrap mode and relies on the default being a loop, as it is read at 1, 1.5
        // and 2.5 s. "reach" is a one-shot on a higher layer, so at full weight it hides "bob" on
        // the shared arm.
        var b = new Body(bob, Swing("reach", WrapMode.ClampForever, layer: 1));
        b.Test.World.Application.ReducedMotion = true;
        b.Clips.Play("bob");
        b.Run(1f); // at the first key again
        (float low, float lowPitch) = (b.Arm.LocalPosition.Y - ArmRest.Y, b.ArmPitch());
        b.Run(0.5f);
        (float high, float highPitch) = (b.Arm.LocalPosition.Y - ArmRest.Y, b.ArmPitch());
        // With the default of 0.4, the 0.2 rise shrinks to 0.08 about its middle of 0.1, so the
        // arm moves between 0.06 and 0.14. The pitch shrinks from 40 to 16 degrees in the same
        // way.
        Assert.Equal(0.2f * b.Clips.calmSwing, high - low, 3); // the default keeps 0.4 of the swing
        Assert.Equal(0.1f, (high + low) / 2f, 3); // about its middle: the posture stays
        Assert.Equal(40f * b.Clips.calmSwing, highPitch - lowPitch, 0);

        b.Test.World.Application.ReducedMotion = false; // back in full at once
        // The loop is now at 2.5 s, half way through its third round, where the unreduced rise is
        // 0.2.
        b.Run(1f);
        Assert.Equal(0.2f, b.Arm.LocalPosition.Y - ArmRest.Y, 3);

        b.Test.World.Application.ReducedMotion = true;
        b.Clips.Play("reach");
        b.Run(0.5f);
        Assert.Equal(45f, b.ArmPitch(), 1);
        Assert.Equal(0.5f, b.Arm.LocalPosition.Y - ArmRest.Y, 3);
    }

    [Fact]
    public void Clips_come_from_content_each_instance_plays_its_own_and_keys_that_do_not_match_their_times_are_reported()
    {
        const string Template = """
            {"name": "Doll", "components": [{"type": "ClipPlayer", "clips": [
              {"name": "wave", "wrapMode": "ClampForever", "tracks": [
                {"bone": "Arm", "times": [0, 0.5], "rotations": [[0, 0, 0], [0, 0, 90]], "positions": [[0, 0, 0], [0, 0.5, 0]]}]}]}],
             "children": [{"name": "Arm", "position": [0, 1, 0]}]}
            """;
        using var content = new ContentFixture().Template("Doll", Template);
        var test = new TestWorld(content.Load());
        // Two instances of one template. Only the first plays, so any playback state shared
        // between them would move the second one's arm too.
        Entity a = test.World.Instantiate(test.World.Content!.GetTemplate("Doll")!);
        Entity b = test.World.Instantiate(test.World.Content!.GetTemplate("Doll")!);
        test.Step();
        a.GetComponent<ClipPlayer>()!.Play("wave");
        // One second is well past the last key at 0.5 s. The clamped clip holds it: height 1 + 0.5
        // = 1.5 and a 90 degree turn about Z.
        test.Step(60);
        Assert.False(b.GetComponent<ClipPlayer>()!.IsPlaying("wave"));
        Assert.Equal(new Vector3(0f, 1.5f, 0f), a.Transform.Find("Arm")!.LocalPosition);
        Assert.Equal(90f, MathUtil.ToEuler(a.Transform.Find("Arm")!.LocalRotation).Z, 2);
        Assert.Equal(new Vector3(0f, 1f, 0f), b.Transform.Find("Arm")!.LocalPosition);

        // Leaves one rotation for two key times. Loading must fail with a message that names the
        // component, the path to the track and both counts, so that an author can find the bad
        // entry.
        using var broken = new ContentFixture().Template("Doll", Template.Replace("[[0, 0, 0], [0, 0, 90]]", "[[0, 0, 90]]"));
        string error = broken.LoadError();
        Assert.Contains("'ClipPlayer'", error);
        Assert.Contains("clips[0].tracks[0]", error);
        Assert.Contains("1 rotations for 2 key times", error);
    }
}
