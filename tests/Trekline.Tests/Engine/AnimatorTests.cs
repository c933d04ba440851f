/*
 * Drives an Animator through its parameters and reads back the current state, the state being
 * entered and the clips playing on the ClipPlayer beside it. Machine builds the same body, clips,
 * states and transitions for each test and takes one step, so tests begin in Idle. Parameter
 * changes take effect in later calls to Step, whereas Play switches the state immediately. State
 * names (Idle, Run, RunJump) differ from clip names (idle, run, jump), and comparisons rely on
 * that difference.
 */
using System.Numerics;
using Trekline.Engine;

namespace Trekline.Tests.Engine;

/// <summary>The animation state machine on a body with a clip player: run, jump (1 s clip) and idle.</summary>
public class AnimatorTests
{
    /// <summary>
    /// The single key on bone Arm matches the child entity that Machine creates, which gives each
    /// clip something to move.
    /// </summary>
    private static AnimationClip Clip(string name, float length, int layer = 0, WrapMode wrapMode = WrapMode.Loop) => new()
    {
        name = name,
        length = length,
        layer = layer,
        wrapMode = wrapMode,
        tracks = new[] { new BoneTrack { bone = "Arm", times = new[] { 0f }, positions = new[] { Vector3.Zero } } },
    };

    private static AnimatorCondition When(string parameter, AnimatorConditionMode mode, float threshold = 0f) =>
        new() { parameter = parameter, mode = mode, threshold = threshold };

    private static (TestWorld, Animator, ClipPlayer) Machine()
    {
        var test = new TestWorld();
        Entity body = test.Entity("Body");
        test.World.CreateEntity("Arm", body);
        ClipPlayer clips = body.AddComponent<ClipPlayer>();
        // Idle sits on a higher layer than run, so the test can show that leaving a state stops
        // its clip across layers. The jump clamps at its end instead of looping, as its way out
        // depends on having played through.
        clips.clips = new[] { Clip("idle", 2f, layer: 3), Clip("run", 0.5f), Clip("jump", 1f, layer: 1, wrapMode: WrapMode.ClampForever) };
        Animator machine = body.AddComponent<Animator>();
        machine.defaultState = "Idle";
        machine.parameters = new[]
        {
            new AnimatorParameter { name = "Speed", type = AnimatorParameterType.Float },
            new AnimatorParameter { name = "jump", type = AnimatorParameterType.Bool },
        };
        machine.states = new[] { new AnimatorState { name = "Idle", clip = "idle" }, new AnimatorState { name = "Run", clip = "run" }, new AnimatorState { name = "RunJump", clip = "jump" } };
        // The first transition names no source state, and the test takes it from Run. The last has
        // no condition: exitTime = 1 makes it wait for the clip's full length.
        machine.transitions = new[]
        {
            new AnimatorTransition { to = "RunJump", conditions = new[] { When("jump", AnimatorConditionMode.If) }, duration = 0.1f },
            new AnimatorTransition { from = "Idle", to = "Run", conditions = new[] { When("Speed", AnimatorConditionMode.Greater, 0.1f) }, duration = 0.2f },
            new AnimatorTransition { from = "Run", to = "Idle", conditions = new[] { When("Speed", AnimatorConditionMode.Less, 0.1f) }, duration = 0.2f },
            new AnimatorTransition { from = "RunJump", to = "Run", exitTime = 1f, duration = 0.1f },
        };
        test.Step();
        return (test, machine, clips);
    }

    [Fact]
    public void Parameters_drive_the_transitions_and_the_state_being_entered_is_known_by_its_path_hash()
    {
        (TestWorld test, Animator machine, ClipPlayer clips) = Machine();
        Assert.Equal("Idle", machine.state);
        Assert.Equal(Animator.StringToHash("Base Layer.Idle"), machine.GetCurrentStateFullPathHash(0));

        machine.SetFloat("Speed", 12f);
        test.Step();
        Assert.Equal(Animator.StringToHash("Base Layer.Run"), machine.GetNextStateFullPathHash(0));
        test.Step(15);
        // A next-state hash of 0 means that no transition is under way, so the blend into Run has
        // finished.
        Assert.Equal(("Run", 0), (machine.state, machine.GetNextStateFullPathHash(0)));
        Assert.Equal(1f, clips.GetWeight("run"), 3);
        Assert.False(clips.IsPlaying("idle")); // the state left fades out, though its clip lies on another layer

        machine.SetBool("jump", true);
        test.Step();
        Assert.Equal(Animator.StringToHash("Base Layer.RunJump"), machine.GetNextStateFullPathHash(0));
        machine.SetBool("jump", false); // as the character does once the machine moves into the jump
        test.Step(10);
        Assert.Equal("RunJump", machine.state);
        int frames = 0;
        // The limit of 120 keeps a machine stuck in the jump from looping forever; the range check
        // below then fails. Steps already spent in the jump are not counted.
        for (; frames < 120 && !machine.InTransition; frames++) test.Step();
        Assert.InRange(frames, 45, 60); // once the 1 s jump clip has played through: back to the run
        Assert.Equal(Animator.StringToHash("Base Layer.Run"), machine.GetNextStateFullPathHash(0));
        test.Step(10);
        Assert.Equal("Run", machine.state);
        Assert.Equal((12f, false, 0f), (machine.GetFloat("Speed"), machine.GetBool("jump"), machine.GetFloat("Unknown")));
    }

    [Fact]
    public void A_speed_of_zero_holds_the_machine_and_its_clips()
    {
        (TestWorld test, Animator machine, ClipPlayer clips) = Machine();
        machine.SetFloat("Speed", 12f);
        test.Step(20);
        machine.speed = 0f;
        test.Step();
        float time = clips.GetTime("run");
        // Speed 0 is below the 0.1 threshold and would send the machine to Idle. Only the zero
        // playback speed holds it back, as restoring that speed shows.
        machine.SetFloat("Speed", 0f);
        test.Step(30);
        Assert.Equal(("Run", time), (machine.state, clips.GetTime("run")));
        machine.speed = 1f;
        test.Step(20);
        Assert.Equal("Idle", machine.state);
    }

    [Fact]
    public void Play_switches_at_once_also_to_a_state_it_does_not_define()
    {
        (TestWorld test, Animator machine, ClipPlayer clips) = Machine();
        machine.Play("run");
        // The name run differs from the state Run by case alone and matches no defined state: it
        // becomes the current name with hash 0, yet the clip called run plays.
        Assert.Equal(("run", 0), (machine.state, machine.GetCurrentStateFullPathHash(0)));
        test.Step(20);
        Assert.True(clips.IsPlaying("run"));
        machine.Play("RunJump");
        Assert.Equal(Animator.StringToHash("Base Layer.RunJump"), machine.GetCurrentStateFullPathHash(0));
    }
}
