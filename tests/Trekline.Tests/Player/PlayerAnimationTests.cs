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
    [InlineData("restart", "idle")]
    public void Each_event_of_the_controller_shows_its_clip(string happening, string showing)
    {
        using var s = new PlayerSession();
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
            case "slide over": s.Player.Slide(); s.Step((int)(s.Player.slideDuration * 60f) + 20); break;
            case "right": s.Player.ChangeSlots(true); break;
            case "left": s.Player.ChangeSlots(false); break;
            case "strafe over": s.Player.ChangeSlots(true); s.Step(40); break;
            case "attack": s.Player.Attack(); break;
            case "slide then DuckObstacle": s.Player.Slide(); s.Step(20); s.Game.GameOver(GameOverType.DuckObstacle, true); break;
            case "restart": s.Game.GameOver(GameOverType.Wall, true); s.Step(90); s.Game.RestartGame(false); break;
            case "menu" or "start": break;
            default: s.Game.GameOver(Enum.Parse<GameOverType>(happening), true); break;
        }
        s.Step(20);
        Assert.Equal(showing, Showing(Clips(s)));
    }

    [Fact]
    public void The_run_speeds_up_with_the_forward_speed_and_a_pause_holds_every_clip()
    {
        using var s = new PlayerSession();
        PlayerAnimation animation = s.Player.GetComponent<PlayerAnimation>()!;
        ClipPlayer clips = Clips(s);
        s.Game.StartGame(false);
        s.Step(10);
        AnimationClip run = clips.GetClip(animation.runAnimationName)!;
        Assert.Equal(animation.slowRunSpeed, run.speed, 2); // 12 m/s, the slowest
        s.Step(60 * 20);
        Assert.InRange(run.speed, animation.slowRunSpeed + 0.02f, animation.fastRunSpeed);

        s.Player.Jump(false);
        s.Step(3);
        s.Game.PauseGame(true);
        (float runTime, float jumpTime, float jumpWeight) = (clips.GetTime("run"), clips.GetTime("jump"), clips.GetWeight("jump"));
        s.Step(60);
        Assert.Equal((runTime, jumpTime, jumpWeight), (clips.GetTime("run"), clips.GetTime("jump"), clips.GetWeight("jump")));
        s.Game.PauseGame(false);
        s.Step(3);
        Assert.True(clips.GetTime("jump") > jumpTime);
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
        System.Numerics.Vector3 before = torso.LocalPosition;
        s.Step(40);
        Assert.NotEqual(before, torso.LocalPosition);
        Assert.False(preview.GetComponent<PlayerAnimation>()!.Enabled);
    }

    [Fact]
    public void Every_character_has_the_clips_its_settings_name_and_every_track_finds_its_entity()
    {
        ContentLibrary library = ContentLibrary.Load(RepoPaths.Content, Trekline.TreklineGame.CreateRegistry(), name => Trekline.TreklineGame.SynthesizeSounds().FirstOrDefault(c => c.Name == name));
        string[] characters = library.TemplateNames.Where(n => library.GetTemplate(n)!.GetComponent<PlayerController>() != null).ToArray();
        Assert.Equal(3, characters.Length);
        foreach (string name in characters.Append("Chaser"))
        {
            Entity template = library.GetTemplate(name)!;
            ClipPlayer clips = template.GetComponent<ClipPlayer>()!;
            Assert.NotNull(clips);
            var wanted = new List<string>();
            if (template.GetComponent<PlayerAnimation>() is { } a)
            {
                Assert.False(a.useStateMachine);
                wanted.AddRange(new[]
                {
                    a.runAnimationName, a.runJumpAnimationName, a.runSlideAnimationName, a.runRightStrafeAnimationName, a.runLeftStrafeAnimationName,
                    a.attackAnimationName, a.backwardDeathAnimationName, a.forwardDeathAnimationName, a.idleAnimationName,
                });
            }
            if (template.GetComponent<ChaseController>() is { } c) wanted.AddRange(new[] { c.idleAnimationName, c.runAnimationName, c.attackAnimationName });
            Assert.NotEmpty(wanted);
            Assert.All(wanted, clip => Assert.True(clips.GetClip(clip) != null, $"{name} has no clip \"{clip}\""));
            Assert.All(clips.clips.SelectMany(clip => clip.tracks), t => Assert.True(template.Transform.Find(t.bone) != null, $"{name}: no entity '{t.bone}'"));
        }
    }
}
