/*
 * Runs the game headless through PlayerSession and checks which animation the character shows
 * after each event. The tests that play build their own session, start a run if they need one,
 * cause something through the player or the game manager, then step frames so that the animation
 * can follow before they look. Most characters' clips are read from the ClipPlayer through Clips
 * and Showing, while the state machine of one character is read by state name and parameters. The
 * last test plays nothing: it loads the content library and checks that the names in the templates
 * resolve.
 */
using System.Text.Json.Nodes;
using Trekline.Engine;
using Trekline.Game;
using Trekline.Player;

namespace Trekline.Tests.Player;

/// <summary>
/// The character's clips on the shipped content: what the controller's events play, the run
/// speed, pausing, the store's preview, and that the characters' settings name clips they have.
/// </summary>
public class PlayerAnimationTests
{
    private static ClipPlayer Clips(PlayerSession s) => s.Player.GetComponent<ClipPlayer>()!;

    /// <summary>The clip of each layer that plays at full weight, lowest layer first.</summary>
    private static string Showing(ClipPlayer clips) =>
        string.Join(" ", clips.clips.Where(c => clips.IsPlaying(c.name) && clips.GetWeight(c.name) == 1f).OrderBy(c => c.layer).Select(c => c.name));

    /// <summary>
    /// The second value lists the clips at full weight in layer order: "run jump" means that run
    /// still plays on the lower layer with jump above it. A clip that is still fading has a weight
    /// other than 1 and is left out, so the empty string means that no clip is fully shown.
    /// </summary>
    [Theory]
    [InlineData("menu", "idle")]
    [InlineData("start", "run")]
    [InlineData("jump", "run jump")]
    [InlineData("land", "run")]
    [InlineData("slide", "run slide")]
    [InlineData("slide over", "run")]
    [InlineData("right", "run strafeRight")]
    [InlineData("left", "run strafeLeft")]
    [InlineData("strafe over", "run")]
    [InlineData("attack", "run attack")]
    [InlineData("JumpObstacle", "deathForward")]
    [InlineData("DuckObstacle", "deathBackward")]
    [InlineData("Wall", "deathBackward")]
    [InlineData("Pit", "run")] // a fall into a pit shows no death
    [InlineData("Quit", "")]
    [InlineData("slide then DuckObstacle", "run slide")] // nor does a death while sliding
    [InlineData("restart", "deathBackward idle")] // the idle pose covers the death until the next run stops every clip
    public void Each_event_of_the_controller_shows_its_clip(string happening, string showing)
    {
        using var s = new PlayerSession();
        // Only "menu" looks at the character before a run; every other row gets half a second of
        // running first.
        if (happening != "menu")
        {
            s.Game.StartGame(false);
            s.Step(30);
        }
        switch (happening)
        {
            case "jump": s.Player.Jump(false); break;
            case "land": s.Player.Jump(false); s.Step(120); break;
            case "slide": s.Player.Slide(); break;
            // slideDuration is in seconds and 60 frames make one, so this steps through the whole
            // slide and 20 frames more.
            case "slide over": s.Player.Slide(); s.Step((int)(s.Player.slideDuration * 60f) + 20); break;
            case "right": s.Player.ChangeSlots(true); break;
            case "left": s.Player.ChangeSlots(false); break;
            case "strafe over": s.Player.ChangeSlots(true); s.Step(40); break;
            case "attack": s.Player.Attack(); break;
            // The 20 frames bring the slide under way before the game over, so that it comes while
            // the character is sliding.
            case "slide then DuckObstacle": s.Player.Slide(); s.Step(20); s.Game.GameOver(GameOverType.DuckObstacle, true); break;
            case "restart": s.Game.GameOver(GameOverType.Wall, true); s.Step(90); s.Game.RestartGame(false); break;
            case "menu" or "start": break;
            // Any other row must be the name of a GameOverType; Enum.Parse throws on a misspelt
            // one, so it cannot pass unnoticed.
            default: s.Game.GameOver(Enum.Parse<GameOverType>(happening), true); break;
        }
        // Fades need time to end, because Showing asks for a weight of exactly 1.
        s.Step(20);
        Assert.Equal(showing, Showing(Clips(s)));
    }

    [Fact]
    public void The_run_speeds_up_with_the_forward_speed_and_a_pause_sets_every_clips_speed_to_0_and_then_to_1()
    {
        using var s = new PlayerSession();
        PlayerAnimation animation = s.Player.GetComponent<PlayerAnimation>()!;
        ClipPlayer clips = Clips(s);
        s.Game.StartGame(false);
        s.Step(10);
        AnimationClip run = clips.GetClip(animation.runAnimationName)!;
        Assert.Equal(animation.slowRunSpeed, run.speed, 2); // 12 m/s, the slowest
        // Twenty seconds of running. The run clip is held by reference, so its speed is read live,
        // and the margin of 0.02 proves that it has grown from the slowest speed.
        s.Step(60 * 20);
        Assert.InRange(run.speed, animation.slowRunSpeed + 0.02f, animation.fastRunSpeed);

        // A jump in progress gives the pause a second clip to stop besides the run.
        s.Player.Jump(false);
        s.Step(3);
        s.Game.PauseGame(true);
        (float runTime, float jumpTime) = (clips.GetTime("run"), clips.GetTime("jump"));
        Assert.All(clips.clips, c => Assert.Equal(0f, c.speed)); // every clip's playback speed is 0
        // A whole second of frames must leave both clip times exactly as they were.
        s.Step(60);
        Assert.Equal((runTime, jumpTime), (clips.GetTime("run"), clips.GetTime("jump")));
        s.Game.PauseGame(false);
        Assert.All(clips.clips, c => Assert.Equal(1f, c.speed)); // 1 again, the run's too, until the next late step sets it
        s.Step(3);
        Assert.True(clips.GetTime("jump") > jumpTime);
    }

    [Fact]
    public void The_ranger_drives_its_state_machine_by_bools_that_clear_as_the_machine_moves_and_by_its_speed()
    {
        // The preferences are in place before the game starts, so it comes up with character 1,
        // the one whose settings use the state machine.
        using var s = new PlayerSession(prefs: "{\"CharacterPurchased0\": 1, \"CharacterPurchased1\": 1, \"SelectedCharacter\": 1}");
        PlayerAnimation animation = s.Player.GetComponent<PlayerAnimation>()!;
        Animator machine = s.Player.GetComponent<Animator>()!;
        Assert.True(animation.useStateMachine);
        Assert.Equal("Idle", machine.state);
        s.Game.StartGame(false);
        s.Step(30);
        Assert.Equal("Run", machine.state);
        Assert.InRange(machine.GetFloat(PlayerAnimation.SpeedParameter), 12f, 13f); // the forward speed

        s.Player.Jump(false);
        Assert.True(machine.GetBool(animation.runJumpAnimationName));
        int frames = 0;
        // The limit of 10 ends the loop if the bool is never cleared; the range check below then
        // fails instead of the test hanging.
        while (machine.GetBool(animation.runJumpAnimationName) && frames < 10) { s.Step(); frames++; }
        Assert.InRange(frames, 1, 2); // cleared as soon as the machine moves into the jump
        // The machine is still in transition here, so the jump is its next state, known by the
        // hash of its full path with the layer name in front.
        Assert.Equal(Animator.StringToHash("Base Layer.RunJump"), machine.GetNextStateFullPathHash(0));
        s.Step(90);
        Assert.Equal("Run", machine.state);

        s.Game.PauseGame(true);
        // No frame is stepped between the call and the check: pausing must act on the machine at
        // once.
        Assert.Equal(0f, machine.speed);
        s.Game.PauseGame(false);
        Assert.Equal(1f, machine.speed);

        s.Game.GameOver(GameOverType.JumpObstacle, true);
        s.Step(30);
        Assert.Equal("ForwardDeath", machine.state);
        s.Game.RestartGame(false); // speed 0 and the bools cleared: the machine goes back to idle
        s.Step(30);
        Assert.Equal("Idle", machine.state);
    }

    [Fact]
    public void The_stores_preview_of_a_character_breathes_in_its_idle_pose()
    {
        using var s = new PlayerSession();
        GUIManager.instance!.ShowGUI(GUIState.Store);
        s.Step(30);
        Entity preview = GUIManager.instance!.StoreItemPreview!;
        ClipPlayer clips = preview.GetComponent<ClipPlayer>()!;
        Assert.True(clips.Enabled);
        Assert.Equal("idle", Showing(clips));
        Transform torso = preview.Transform.Find("Torso")!;
        // Vector3 is a struct, so this is a copy that the animation cannot change later.
        System.Numerics.Vector3 before = torso.LocalPosition;
        s.Step(40);
        Assert.NotEqual(before, torso.LocalPosition);
        // With PlayerAnimation off, no controller events drive the preview; its ClipPlayer plays
        // the idle clip by itself.
        Assert.False(preview.GetComponent<PlayerAnimation>()!.Enabled);
    }

    [Fact]
    public void Every_character_has_the_clips_its_settings_name_and_every_track_finds_its_entity()
    {
        ContentLibrary library = ContentLibrary.Load(RepoPaths.Content, Trekline.TreklineGame.CreateRegistry(), name => Trekline.TreklineGame.SynthesizeSounds().FirstOrDefault(c => c.Name == name));
        string[] characters = library.TemplateNames.Where(n => library.GetTemplate(n)!.GetComponent<PlayerController>() != null).ToArray();
        // The fixed number catches a character that drops out of the filter above, which the loop
        // would otherwise pass over in silence. A new playable character means raising it.
        Assert.Equal(3, characters.Length);
        // The chaser has no PlayerController, so the filter does not find it and it is added by
        // name.
        foreach (string name in characters.Append("Chaser"))
        {
            Entity template = library.GetTemplate(name)!;
            ClipPlayer clips = template.GetComponent<ClipPlayer>()!;
            Assert.NotNull(clips);
            var wanted = new List<string>();
            if (template.GetComponent<PlayerAnimation>() is { } a)
            {
                if (a.useStateMachine)
                {
                    // The machine's states show clips the character has, its bools are named like the settings.
                    Animator machine = template.GetComponent<Animator>()!;
                    Assert.NotNull(machine);
                    // A state without a clip of its own is taken to play the clip that bears the
                    // state's name.
                    wanted.AddRange(machine.states.Select(st => st.clip.Length > 0 ? st.clip : st.name));
                    string[] parameters = machine.parameters.Select(p => p.name).ToArray();
                    Assert.Contains(PlayerAnimation.SpeedParameter, parameters);
                    Assert.All(new[] { a.runJumpAnimationName, a.runSlideAnimationName, a.runRightStrafeAnimationName, a.runLeftStrafeAnimationName, a.attackAnimationName, a.backwardDeathAnimationName, a.forwardDeathAnimationName },
                        b => Assert.Contains(b, parameters));
                    // The first argument is the superset: the machine must have these seven states
                    // and may have others, such as Idle and Run.
                    Assert.Subset(machine.states.Select(st => st.name).ToHashSet(), new HashSet<string> { "RunJump", "RunSlide", "Attack", "RunLeftStrafe", "RunRightStrafe", "ForwardDeath", "BackwardDeath" });
                }
                // These names must be clips for a state machine character too, although there some
                // of them also name bools.
                wanted.AddRange(new[]
                {
                    a.runAnimationName, a.runJumpAnimationName, a.runSlideAnimationName, a.runRightStrafeAnimationName, a.runLeftStrafeAnimationName,
                    a.attackAnimationName, a.backwardDeathAnimationName, a.forwardDeathAnimationName, a.idleAnimationName,
                });
            }
            if (template.GetComponent<ChaseController>() is { } c) wanted.AddRange(new[] { c.idleAnimationName, c.runAnimationName, c.attackAnimationName });
            // Without this, a template with neither component would pass with nothing checked.
            Assert.NotEmpty(wanted);
            Assert.All(wanted, clip => Assert.True(clips.GetClip(clip) != null, $"{name} has no clip \"{clip}\""));
            // A track names its target by a path from the template's root, so renaming or moving a
            // child entity breaks the clips that use it.
            Assert.All(clips.clips.SelectMany(clip => clip.tracks), t => Assert.True(template.Transform.Find(t.bone) != null, $"{name}: no entity '{t.bone}'"));
        }
    }
}
