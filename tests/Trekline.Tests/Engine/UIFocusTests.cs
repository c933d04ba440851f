/*
 * Drives the focus of UIInput frame by frame: Tab and the arrows move it, and Enter clicks the
 * button that has it. Which button is focused and whether that focus is visible are separate
 * states, and an Enter pressed while the focus is missing or unseen only brings it up. Several
 * tests start from the buttons of Grid, while others lay out their own to tie the focus to hidden
 * panels, default buttons and button keys.
 */
using System.Numerics;
using Trekline.Engine;

namespace Trekline.Tests.Engine;

public class UIFocusTests
{
    /// <summary>A 2 x 2 grid of buttons, listed in the hierarchy as A B / C D, plus a hidden one and one left out of navigation.</summary>
    private static (UIFixture ui, Dictionary<string, Button> buttons) Grid()
    {
        var ui = new UIFixture();
        // Tab follows the order in which the buttons are created here, so the order of these
        // entries matters to the tests.
        var buttons = new Dictionary<string, Button>
        {
            ["A"] = ui.Button("A", new Vector2(-150f, 100f)),
            ["B"] = ui.Button("B", new Vector2(150f, 100f)),
            ["C"] = ui.Button("C", new Vector2(-150f, -100f)),
            ["D"] = ui.Button("D", new Vector2(150f, -100f)),
        };
        Panel hidden = ui.Panel("Hidden", active: false);
        ui.Button("InHidden", new Vector2(0f, 300f), hidden.Entity);
        Button skipped = ui.Button("Skipped", new Vector2(0f, -300f));
        skipped.navigable = false;
        ui.Step();
        return (ui, buttons);
    }

    [Fact]
    public void Tab_walks_the_visible_navigable_buttons_in_hierarchy_order_and_wraps_and_shift_tab_goes_back()
    {
        var (ui, b) = Grid();
        var seen = new List<string>();
        // Five taps for four buttons, so the fifth shows the wrap from D to A. InHidden or Skipped
        // would turn up in the list if Tab stopped at them.
        for (int i = 0; i < 5; i++)
        {
            ui.Tap(UIInput.TabKey);
            seen.Add(ui.UI.Focused!.Entity.Name);
        }
        ui.Input.SetKey(UIInput.ShiftKey, true);
        ui.Tap(UIInput.TabKey);
        seen.Add(ui.UI.Focused!.Entity.Name);

        Assert.Equal(new[] { "A", "B", "C", "D", "A", "D" }, seen);
        Assert.True(b["D"].IsFocused && b["D"].Graphic!.ShowsFocus && !b["A"].Graphic!.ShowsFocus);
    }

    /// <summary>
    /// Up is +y, so down from A (y = 100) is C (y = -100). The last two rows have nowhere to go:
    /// below C there is only Skipped, which takes no part in navigation, and the focus stays put
    /// without wrapping.
    /// </summary>
    [Theory]
    [InlineData("A", "right", "B")]
    [InlineData("A", "down", "C")]
    [InlineData("D", "up", "B")]
    [InlineData("D", "left", "C")]
    [InlineData("A", "left", "A")]
    [InlineData("C", "down", "C")]
    public void Arrow_keys_move_the_focus_to_the_nearest_button_that_way(string from, string key, string to)
    {
        var (ui, b) = Grid();
        b[from].Focus();
        ui.Tap(key);
        Assert.Same(b[to], ui.UI.Focused);
    }

    [Fact]
    public void Enter_clicks_the_focused_button_once_and_without_a_focus_first_focuses_one()
    {
        var (ui, b) = Grid();

        ui.Tap(UIInput.EnterKey);
        Assert.Same(b["A"], ui.UI.Focused);
        Assert.Equal(0, UIFixture.Clicks(b["A"]));

        ui.Tap(UIInput.DownKey);
        ui.Input.SetKey(UIInput.EnterKey, true);
        ui.Step(5); // held: still one click
        ui.Input.SetKey(UIInput.EnterKey, false);
        ui.Step(10);
        Assert.Equal((0, 1), (UIFixture.Clicks(b["A"]), UIFixture.Clicks(b["C"])));
        Assert.Equal(ButtonState.Normal, b["C"].State); // the pressed look of a key click is brief
    }

    [Fact]
    public void After_the_mouse_is_used_Enter_first_shows_the_focus_before_clicking()
    {
        var (ui, b) = Grid();
        ui.Tap(UIInput.TabKey);
        // The press moves the focus from A to D and hides it, which is why the Enter key further
        // down ends up clicking D.
        ui.Press(new Vector2(150f, -100f)); // D
        ui.Release(new Vector2(400f, 300f)); // released elsewhere: no click
        Assert.False(ui.UI.FocusVisible);

        ui.Tap(UIInput.EnterKey);
        Assert.True(ui.UI.FocusVisible);
        Assert.Equal(0, UIFixture.Clicks(b["D"]));
        ui.Tap(UIInput.EnterKey);
        Assert.Equal(1, UIFixture.Clicks(b["D"]));
    }

    [Fact]
    public void The_focus_leaves_a_button_whose_panel_is_hidden()
    {
        var ui = new UIFixture();
        Panel menu = ui.Panel("Menu");
        Button play = ui.Button("Play", Vector2.Zero, menu.Entity);
        // The button hides its own panel, so its click must also drop the focus; left behind, the
        // next Enter could click it again.
        play.Entity.AddComponent<ButtonShowHide>().hide.Add(menu.Entity);
        ui.Step();

        ui.Tap(UIInput.TabKey);
        ui.Tap(UIInput.EnterKey);
        Assert.Equal(1, UIFixture.Clicks(play));
        Assert.Null(ui.UI.Focused);
        Assert.False(play.Graphic!.ShowsFocus);

        menu.Show();
        ui.Tap(UIInput.EnterKey); // nothing focused: Enter focuses, it does not click
        Assert.Equal(1, UIFixture.Clicks(play));
    }

    [Fact]
    public void The_main_button_holds_the_unseen_focus_the_first_key_shows_it_and_an_arrow_that_is_a_buttons_key_only_presses_it()
    {
        var ui = new UIFixture();
        Button a = ui.Button("A", new Vector2(-150f, 0f));
        Button main = ui.Button("Main", new Vector2(150f, 0f));
        main.defaultFocus = true;
        ui.Step();
        Assert.Same(main, ui.UI.Focused);
        Assert.False(ui.UI.FocusVisible);
        ui.Tap(UIInput.LeftKey);
        Assert.Same(main, ui.UI.Focused); // shown, not moved
        Assert.True(ui.UI.FocusVisible);
        ui.Tap(UIInput.LeftKey);
        Assert.Same(a, ui.UI.Focused);

        Button previous = ui.Button("Previous", new Vector2(-400f, 0f));
        previous.key = "left,pad-left";
        ui.Step();
        // Previous lies to the left of A and would be the arrow's next stop. Its key list contains
        // left, so the press clicks it and the focus stays on A.
        ui.Tap(UIInput.LeftKey);
        Assert.Same(a, ui.UI.Focused);
        Assert.Equal(1, UIFixture.Clicks(previous));
        ui.Tap(UIInput.PadLeftKey);
        Assert.Equal(2, UIFixture.Clicks(previous));
    }
}
