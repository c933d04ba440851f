/*
 * Follows a panel's show and hide clips by running frames and reading the Offset, Alpha and Scale
 * that the clips drive. SlidingPanel gives a test a fresh panel with an entry and an exit clip.
 * Showing the panel sets the start pose of its show clip at once, and hiding it leaves it active
 * until the way out is finished. The checks look at the poses at either end or allow a margin, so
 * they do not hang on the exact frame in which a clip ends.
 */
using System.Numerics;
using Trekline.Engine;

namespace Trekline.Tests.Engine;

public class UIPanelAnimationTests
{
    /// <summary>
    /// Frames in one second. At normal speed the two clips take about 30 and 15 frames, so running
    /// this many sees either of them out.
    /// </summary>
    private const int Second = 60;

    /// <summary>A panel that slides up into place from 200 px below and fades in over half a second.</summary>
    private static (UIFixture ui, Panel panel, PanelAnimation animation) SlidingPanel(bool active = true, string hideClip = "")
    {
        var ui = new UIFixture();
        // Created inactive so that the clips and their names are in place before the panel is
        // first activated.
        Panel panel = ui.Panel("Panel", active: false);
        var animation = panel.Entity.AddComponent<PanelAnimation>();
        animation.clips.Add(new PanelClip { name = "in", length = 0.5f, fromOffset = new Vector2(0f, -200f), fromAlpha = 0f });
        animation.clips.Add(new PanelClip { name = "out", length = 0.25f, toOffset = new Vector2(600f, 0f), toAlpha = 0f });
        animation.showClip = "in";
        animation.hideClip = hideClip;
        panel.Entity.SetActive(active);
        return (ui, panel, animation);
    }

    [Fact]
    public void Showing_plays_the_show_clip_from_its_start_and_ends_at_rest()
    {
        var (ui, panel, animation) = SlidingPanel(active: false);

        panel.Show();
        Assert.Equal((new Vector2(0f, -200f), 0f), (panel.Offset, panel.Alpha)); // the first drawn frame is the start pose
        ui.Step(Second);

        Assert.False(animation.IsPlaying);
        Assert.True(panel.IsShown);
        Assert.Equal((Vector2.Zero, 1f), (panel.Offset, panel.Alpha));
    }

    /// <summary>
    /// An empty hideClip names no exit clip, yet the panel must still fade out and end inactive,
    /// just as with a named one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("out")]
    public void Hiding_plays_out_and_ends_with_the_panel_inactive(string hideClip)
    {
        var (ui, panel, animation) = SlidingPanel(hideClip: hideClip);
        ui.Step(Second);

        panel.Hide();
        ui.Step();
        Assert.True(panel.IsShown && animation.IsHiding);
        ui.Step(Second);

        Assert.False(panel.IsShown);
        Assert.Equal(0f, panel.Alpha);

        panel.Show(); // shown again, it comes in from the show clip's start
        Assert.Equal((true, 0f), (panel.IsShown, panel.Alpha));
        ui.Step(Second);
        Assert.Equal((Vector2.Zero, 1f), (panel.Offset, panel.Alpha));
    }

    [Fact]
    public void With_reduced_motion_a_panel_fades_where_it_stands_on_the_same_timing()
    {
        var (ui, panel, animation) = SlidingPanel(active: false);
        ui.World.Application.ReducedMotion = true;
        animation.clips[0].easing = UIEasing.Back; // would overshoot its place

        panel.Show();
        Assert.Equal((Vector2.Zero, 0f, 1f), (panel.Offset, panel.Alpha, panel.Scale));
        // 15 frames are half of the half-second entry, so the clip must still be running: reduced
        // motion drops the slide, not the time.
        ui.Step(Second / 4);
        Assert.True(animation.IsPlaying);
        Assert.Equal(Vector2.Zero, panel.Offset);
        Assert.InRange(panel.Alpha, 0.01f, 1f);
        ui.Step(Second);
        Assert.Equal((Vector2.Zero, 1f), (panel.Offset, panel.Alpha));

        panel.Hide(); // the hide slide leaves it where it is too, and still hides it at the clip's end
        // Integer division gives 7 frames, fewer than either clip takes, so the panel is caught
        // before it goes inactive.
        ui.Step(Second / 8);
        Assert.Equal(Vector2.Zero, panel.Offset);
        Assert.True(panel.IsShown);
        ui.Step(Second);
        Assert.False(panel.IsShown);
    }

    [Fact]
    public void Panel_clips_run_on_real_time_while_the_game_is_frozen()
    {
        var (ui, panel, _) = SlidingPanel(active: false);
        ui.World.Time.TimeScale = 0f;
        panel.Show();
        ui.Step(Second);
        Assert.Equal(1f, panel.Alpha);
    }

    [Fact]
    public void A_clip_played_backwards_from_its_end_ends_at_its_start_and_calls_its_end_message_once()
    {
        var (ui, panel, animation) = SlidingPanel();
        var journal = new Journal();
        panel.Entity.AddComponent<ClickCounter>().journal = journal;
        PanelClip clip = animation.GetClip("in")!;
        clip.endMessage = nameof(ClickCounter.Ping);
        ui.Step(Second);
        // Drops whatever the first second may have written, so the journal holds only the backward
        // run.
        journal.Clear();

        animation.Stop();
        clip.speed = -1f;
        // With a negative speed the clip has to begin at its far end. Play carries on from the
        // Time set here, so this must come before it.
        clip.Time = clip.length;
        animation.Play("in");
        ui.Step(Second);

        Assert.Equal(new[] { "Panel:ping" }, journal);
        Assert.Equal((new Vector2(0f, -200f), 0f), (panel.Offset, panel.Alpha));
        Assert.True(panel.IsShown);
    }

    [Fact]
    public void A_faster_clip_finishes_in_fewer_frames()
    {
        int FramesToFinish(float speed)
        {
            var (ui, _, animation) = SlidingPanel();
            animation.GetClip("in")!.speed = speed;
            animation.PlayFromStart("in", UIPlayDirection.Forward);
            int frames = 0;
            // The cap of ten seconds' worth of frames keeps a clip that never ends from hanging
            // the test run.
            while (animation.IsPlaying && frames < 10 * Second)
            {
                ui.Step();
                frames++;
            }
            return frames;
        }

        int normal = FramesToFinish(1f), twice = FramesToFinish(2f);
        // About 30 frames against 15. A clip ends on a whole frame, and one frame too many in the
        // fast run counts double here, hence the margin of 2.
        Assert.InRange(twice * 2, normal - 2, normal + 2);
    }

    [Fact]
    public void A_toggling_play_animation_button_brings_the_panel_in_then_takes_it_out_and_is_deaf_while_disabled()
    {
        var (ui, panel, animation) = SlidingPanel(active: false);
        animation.showClip = "";
        Button button = ui.Button("Toggle", new Vector2(0f, -300f));
        var player = button.Entity.AddComponent<ButtonPlayAnimation>();
        player.target = animation;
        player.clip = "in";
        player.direction = UIPlayDirection.Toggle;
        // The panel is hidden only after a backward run; after the forward run of the first click
        // it has to stay up.
        player.hideWhenFinished = UIHideRule.AfterReverse;
        ui.Step();

        button.Click();
        ui.Step(Second);
        Assert.Equal((true, 1f), (panel.IsShown, panel.Alpha));

        player.Enabled = false;
        // A click heard now would run the clip back and hide the panel, so a panel still shown
        // proves that it was ignored.
        button.Click();
        ui.Step(Second);
        Assert.True(panel.IsShown);

        player.Enabled = true;
        button.Click();
        ui.Step(Second);
        Assert.False(panel.IsShown);
    }
}
