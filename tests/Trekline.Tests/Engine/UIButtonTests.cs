/*
 * Runs buttons through simulated frames to pin down when a click happens, who hears of it and in
 * what order. The tests build a UIFixture, place buttons by their offset from the screen's centre,
 * and then press, move and release the pointer or tap keys, each of which runs frames of its own.
 * Results are read from the ClickCounter beside a button, from a shared journal or from the
 * world's log lines. The press and release edges of InputState, on which the pointer cases rest,
 * are tested without a world.
 */
using System.Numerics;
using Trekline.Engine;

namespace Trekline.Tests.Engine;

public class UIButtonTests
{
    /// <summary>
    /// Offsets from the screen's centre. The fixture's default button is 200 wide, so one placed at
    /// Over reaches 100 pixels to each side and Off lies well clear of it.
    /// </summary>
    private static readonly Vector2 Over = new(0f, 0f);
    private static readonly Vector2 Off = new(400f, 0f);

    /// <summary>
    /// Only the two ends of the gesture count: in the third case the pointer leaves in between and
    /// the click still comes.
    /// </summary>
    [Theory]
    [InlineData("press, hold and release over it", true, true, true, 1)]
    [InlineData("press over it, leave, release outside", true, false, false, 0)]
    [InlineData("press over it, leave and come back before releasing", true, false, true, 1)]
    [InlineData("press outside, move onto it, release over it", false, true, true, 0)]
    public void A_pointer_click_needs_a_press_and_a_release_over_the_button(string _, bool pressOver, bool middleOver, bool releaseOver, int clicks)
    {
        var ui = new UIFixture();
        Button button = ui.Button("B", Over);
        ui.Step();

        ui.Press(pressOver ? Over : Off);
        ui.PointerAt(middleOver ? Over : Off);
        ui.Release(releaseOver ? Over : Off);
        ui.Step(3);

        Assert.Equal(clicks, UIFixture.Clicks(button));
    }

    [Fact]
    public void Hover_and_press_show_on_the_buttons_graphic()
    {
        var ui = new UIFixture();
        Button button = ui.Button("B", Over);
        Widget graphic = button.Graphic!;
        ui.Step();

        ui.PointerAt(Over);
        Assert.Equal((ButtonState.Hovered, button.hoverTint), (button.State, graphic.Tint));
        ui.Press(Over);
        Assert.Equal((ButtonState.Pressed, button.pressedTint), (button.State, graphic.Tint));
        ui.PointerAt(Off); // still held, but no longer over it
        Assert.Equal((ButtonState.Normal, Color.White), (button.State, graphic.Tint));
        ui.Release(Off);
        button.interactable = false;
        ui.Step();
        Assert.Equal((ButtonState.Disabled, button.disabledTint), (button.State, graphic.Tint));
    }

    [Fact]
    public void A_click_calls_the_receivers_in_order_then_the_messages_then_the_event_and_skips_disabled_receivers()
    {
        var ui = new UIFixture();
        var journal = new Journal();
        Button button = ui.Button("B", Over);
        button.GetComponent<ClickCounter>()!.journal = journal;
        ClickCounter second = button.Entity.AddComponent<ClickCounter>();
        second.journal = journal;
        ClickCounter off = button.Entity.AddComponent<ClickCounter>();
        off.journal = journal;
        off.Enabled = false;
        // This entity is only the target of the message. Its own counter is no receiver of B's
        // click, so it writes a ping but no receiver line.
        Entity other = ui.World.CreateEntity("Other");
        other.AddComponent<ClickCounter>().journal = journal;
        button.onClick.Add(new ClickMessage { target = other, method = nameof(ClickCounter.Ping) });
        button.Clicked += b => journal.Add(b.Entity.Name + ":event");
        ui.Step();

        ui.Press(Over);
        ui.Release(Over);

        Assert.Equal(new[] { "B:receiver", "B:receiver", "Other:ping", "B:event" }, journal);
        Assert.Equal(0, off.clicks);
    }

    [Fact]
    public void A_receiver_that_throws_is_reported_and_the_others_still_run()
    {
        var ui = new UIFixture();
        Button button = ui.Button("B", Over);
        button.Clicked += _ => throw new InvalidOperationException("boom");
        ClickCounter after = button.Entity.AddComponent<ClickCounter>();
        button.onClick.Add(new ClickMessage { method = "NoSuchMethod" });
        ui.Step();

        // Click has to catch the handler's exception and log it: were it to escape, the test would
        // stop here. The method name that matches nothing gives only a warning.
        button.Click();

        Assert.Equal((1, 1), (UIFixture.Clicks(button), after.clicks));
        Assert.Contains(ui.Tw.Lines, l => l.StartsWith("Error:") && l.Contains("boom"));
        Assert.Contains(ui.Tw.Lines, l => l.StartsWith("Warning:") && l.Contains("NoSuchMethod"));
    }

    /// <summary>
    /// The flag separates two kinds of blocking. A hidden panel, a disabled component or a cleared
    /// interactable also stops Click called from code, while a faded or leaving panel shuts out
    /// only the pointer and the keyboard.
    /// </summary>
    [Theory]
    [InlineData("its panel is hidden", false)]
    [InlineData("the button component is disabled", false)]
    [InlineData("it is not interactable", false)]
    [InlineData("its panel is faded out", true)]
    [InlineData("its panel is on its way out", true)]
    public void A_button_that_cannot_be_seen_or_used_takes_no_pointer_and_no_focus(string why, bool directClickWorks)
    {
        var ui = new UIFixture();
        Panel panel = ui.Panel("Menu");
        Button button = ui.Button("B", Over, panel.Entity);
        var animation = panel.Entity.AddComponent<PanelAnimation>();
        animation.clips.Add(new PanelClip { name = "in", length = 1f, fromAlpha = 0f });
        animation.showClip = "in";
        // At 60 frames a second this is 1.5 seconds, so a clip of one second is over before the
        // state under test is set.
        ui.Step(90);
        // The texts must match the InlineData rows exactly. There is no default case, so a
        // mistyped row would leave the button usable and fail below.
        switch (why)
        {
            case "its panel is hidden": panel.Entity.SetActive(false); break;
            case "the button component is disabled": button.Enabled = false; break;
            case "it is not interactable": button.interactable = false; break;
            case "its panel is faded out": panel.Alpha = 0f; animation.Enabled = false; break;
            case "its panel is on its way out": animation.Hide(); break;
        }
        ui.Step();

        Assert.False(ui.UI.IsOverClickable(ui.Screen(Over)));
        ui.Press(Over);
        ui.Release(Over);
        ui.Tap(UIInput.TabKey);
        Assert.Equal(0, UIFixture.Clicks(button));
        Assert.Null(ui.UI.Focused);

        button.Click(); // as a scripted "click <name>" would
        Assert.Equal(directClickWorks ? 1 : 0, UIFixture.Clicks(button));
    }

    [Fact]
    public void A_modal_panel_takes_pointer_keys_and_focus_from_the_buttons_outside_it()
    {
        var ui = new UIFixture();
        Button beneath = ui.Button("Beneath", Over);
        beneath.key = "p";
        Panel modal = ui.Panel("Dialog", modal: true);
        Button inside = ui.Button("Inside", new Vector2(0f, -200f), modal.Entity);
        ui.Step();

        Assert.Same(modal, ui.UI.ModalPanel);
        ui.Press(Over);
        ui.Release(Over);
        ui.Tap("p");
        // Two Tabs, because with a single button to focus the second has to come round to it again
        // instead of slipping out to Beneath.
        ui.Tap(UIInput.TabKey);
        ui.Tap(UIInput.TabKey);
        Assert.Equal(0, UIFixture.Clicks(beneath));
        Assert.Same(inside, ui.UI.Focused);

        modal.Hide();
        ui.Press(Over);
        ui.Release(Over);
        Assert.Equal(1, UIFixture.Clicks(beneath));
    }

    [Fact]
    public void Overlapping_buttons_give_the_click_to_the_one_drawn_on_top()
    {
        var ui = new UIFixture();
        // Top covers x from -100 to 100 and Bottom from -50 to 150, so x = 40 lies on both and x =
        // 140 on Bottom alone. Top is created first and wins by its order of 5 over 0.
        Button top = ui.Button("Top", Over, order: 5);
        Button bottom = ui.Button("Bottom", new Vector2(50f, 0f));
        ui.Step();

        Assert.Same(top, ui.UI.ButtonAt(ui.Screen(new Vector2(40f, 0f))));
        Assert.Same(bottom, ui.UI.ButtonAt(ui.Screen(new Vector2(140f, 0f))));
        ui.Press(new Vector2(40f, 0f));
        ui.Release(new Vector2(40f, 0f));
        Assert.Equal((1, 0), (UIFixture.Clicks(top), UIFixture.Clicks(bottom)));
    }

    [Fact]
    public void Escape_pauses_from_the_run_and_resumes_from_the_pause_screen_one_click_a_press()
    {
        var ui = new UIFixture();
        Panel hud = ui.Panel("Hud");
        Button pause = ui.Button("Pause", new Vector2(560f, 300f), hud.Entity);
        pause.key = "escape";
        Panel pauseScreen = ui.Panel("PauseScreen", modal: true, active: false);
        Button resume = ui.Button("Resume", Over, pauseScreen.Entity);
        resume.key = "escape";
        pause.Entity.AddComponent<ButtonShowHide>().show.Add(pauseScreen.Entity);
        resume.Entity.AddComponent<ButtonShowHide>().hide.Add(pauseScreen.Entity);
        ui.Step();

        // Both buttons answer to the same key. The click on Pause opens the modal screen during
        // this tap, and Resume must not take the same press, or the screen would close again at
        // once.
        ui.Tap("escape");
        Assert.Equal((1, 0, true), (UIFixture.Clicks(pause), UIFixture.Clicks(resume), pauseScreen.IsShown));
        ui.Tap("escape");
        Assert.Equal((1, 1, false), (UIFixture.Clicks(pause), UIFixture.Clicks(resume), pauseScreen.IsShown));
    }

    [Fact]
    public void Show_hide_buttons_switch_panels_and_toggle_flips_one()
    {
        var ui = new UIFixture();
        Panel menu = ui.Panel("Menu");
        Panel store = ui.Panel("Store", active: false);
        Panel help = ui.Panel("Help", active: false);
        Button open = ui.Button("Open", Over, menu.Entity);
        var switcher = open.Entity.AddComponent<ButtonShowHide>();
        switcher.hide.Add(menu.Entity);
        switcher.show.Add(store.Entity);
        switcher.toggle.Add(help.Entity);
        ui.Step();

        open.Click();
        Assert.Equal((false, true, true), (menu.IsShown, store.IsShown, help.IsShown));
        // Open lives in the menu it hides, and a button in a hidden panel ignores Click, so the
        // menu has to be back before the second click.
        menu.Show();
        ui.Step();
        open.Click();
        Assert.Equal((false, true, false), (menu.IsShown, store.IsShown, help.IsShown));
    }

    [Fact]
    public void The_pointer_button_shows_one_edge_a_frame_even_when_pressed_and_released_between_frames()
    {
        var input = new InputState();
        // Both changes arrive before a frame begins. The press is reported in the first frame and
        // the release held back to the second, so a fast click is not lost.
        input.SetPointerButton(true);
        input.SetPointerButton(false);
        input.BeginFrame();
        Assert.Equal((true, false, true), (input.PointerPressed, input.PointerReleased, input.PointerHeld));
        input.BeginFrame();
        Assert.Equal((false, true, false), (input.PointerPressed, input.PointerReleased, input.PointerHeld));

        input.SetPointerButton(true);
        input.BeginFrame();
        // ReleaseAll ends the press as a release marked canceled, which lets a reader tell it from
        // the user letting go.
        input.ReleaseAll();
        input.BeginFrame();
        Assert.True(input.PointerReleased && input.PointerCanceled && !input.PointerHeld);
    }

    [Fact]
    public void Losing_the_window_while_a_button_is_held_does_not_click_it()
    {
        var ui = new UIFixture();
        Button button = ui.Button("B", Over);
        ui.Step();
        ui.Press(Over);
        // The pointer is still over the button, where an ordinary release would click; the
        // canceled one must not.
        ui.Input.ReleaseAll();
        ui.Step();
        Assert.Equal((0, false), (UIFixture.Clicks(button), ui.Input.PointerHeld));
    }
}
