/*
 * Checks where widgets land on the screen, and with what size, scale and colour, by comparing
 * Resolve with numbers worked out by hand. Screen points are measured from the bottom left with y
 * up, while positions and sizes are in reference pixels that the canvas scale multiplies. A
 * position places the widget's centre relative to its anchor. Resolve works from the current
 * screen and parents, so a change shows without a frame being run.
 */
using System.Numerics;
using Trekline.Engine;

namespace Trekline.Tests.Engine;

public class UILayoutTests
{
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Scale is height / 720, whatever the width. Second row: 1440 / 720 = 2, so x = 50 * 2 = 100
    /// and y = 1440 - 30 * 2 = 1380. Third row: the scale stays 1 and the widget keeps to the right
    /// edge, 1920 - 60 = 1860.
    /// </summary>
    [Theory]
    [InlineData(UIAnchor.TopLeft, 50f, -30f, 1280, 720, 50f, 690f, 1f)]
    [InlineData(UIAnchor.TopLeft, 50f, -30f, 2560, 1440, 100f, 1380f, 2f)]
    [InlineData(UIAnchor.BottomRight, -60f, 40f, 1920, 720, 1860f, 40f, 1f)]
    [InlineData(UIAnchor.Center, 0f, 0f, 640, 360, 320f, 180f, 0.5f)]
    [InlineData(UIAnchor.Top, 0f, -50f, 1280, 1440, 640f, 1340f, 2f)]
    public void Widgets_keep_to_their_screen_edge_and_scale_with_the_window_height(UIAnchor anchor, float x, float y, int width, int height, float cx, float cy, float scale)
    {
        var ui = new UIFixture(width, height);
        Entity e = ui.World.CreateEntity("W", ui.Canvas);
        Label label = e.AddComponent<Label>();
        label.anchor = anchor;
        label.position = new Vector2(x, y);
        label.size = new Vector2(100f, 40f);

        WidgetLayout layout = label.Resolve(ui.World.Screen);

        Near(new Vector2(cx, cy), layout.Centre);
        Near(new Vector2(100f, 40f) * scale, layout.Size);
        Assert.Equal(scale, layout.Scale, 4);
    }

    /// <summary>
    /// Fit takes the smaller of the height and width ratios, so the whole reference area stays in
    /// view: at 1000 x 1000 they are 1.389 and 0.781, at 2560 x 720 they are 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(UIScaleMode.Height, 1000, 1000, 1000f / 720f)]
    [InlineData(UIScaleMode.Width, 1000, 1000, 1000f / 1280f)]
    [InlineData(UIScaleMode.Fit, 1000, 1000, 1000f / 1280f)]
    [InlineData(UIScaleMode.Width, 2560, 720, 2f)]
    [InlineData(UIScaleMode.Fit, 2560, 720, 1f)]
    public void The_canvas_scale_follows_its_mode(UIScaleMode mode, int width, int height, float expected)
    {
        var canvas = new Canvas { scaleMode = mode };
        Assert.Equal(expected, canvas.ScaleFor(new Screen { Width = width, Height = height }), 4);
    }

    [Fact]
    public void A_widget_in_a_panel_is_placed_in_the_panels_rectangle_and_moves_and_scales_with_it()
    {
        var ui = new UIFixture();
        Panel panel = ui.Panel("Card");
        panel.stretch = UIStretch.None;
        panel.anchor = UIAnchor.TopRight;
        panel.position = new Vector2(-200f, -100f);
        panel.size = new Vector2(400f, 200f);
        Label corner = ui.World.CreateEntity("Corner", panel.Entity).AddComponent<Label>();
        corner.anchor = UIAnchor.BottomLeft;
        corner.position = new Vector2(10f, 10f);
        corner.size = new Vector2(80f, 20f);
        Sprite background = ui.World.CreateEntity("Background", panel.Entity).AddComponent<Sprite>();
        background.stretch = UIStretch.Both;
        // On a stretched axis the size is added to the parent's, so negative values leave a
        // margin: 400 - 20 = 380 and 200 - 10 = 190.
        background.size = new Vector2(-20f, -10f);
        Screen screen = ui.World.Screen;

        // The panel's centre is (1280 - 200, 720 - 100) = (1080, 620) and its bottom left corner
        // (880, 520); the label sits 10 in from that corner.
        Near(new Vector2(890f, 530f), corner.Resolve(screen).Centre);
        Near(new Vector2(380f, 190f), background.Resolve(screen).Size);
        Near(new Vector2(1080f, 620f), background.Resolve(screen).Centre);

        panel.Offset = new Vector2(0f, -300f);
        Near(new Vector2(890f, 230f), corner.Resolve(screen).Centre);

        panel.Scale = 2f;
        WidgetLayout scaled = corner.Resolve(screen);
        // The panel grows about its centre, now (1080, 320). Its 800 x 400 rectangle starts at
        // (680, 120), and the label's inset of 10 doubles to 20.
        Near(new Vector2(700f, 140f), scaled.Centre);
        Near(new Vector2(160f, 40f), scaled.Size);
        Assert.Equal(2f, scaled.Scale, 4);
    }

    [Fact]
    public void Panels_tint_and_fade_what_is_in_them_while_other_widgets_pass_on_only_their_fade()
    {
        var ui = new UIFixture();
        Panel panel = ui.Panel("Panel");
        panel.color = new Color(1f, 0.5f, 1f, 0.5f);
        panel.Alpha = 0.5f;
        Sprite plate = ui.World.CreateEntity("Plate", panel.Entity).AddComponent<Sprite>();
        plate.color = new Color(1f, 0f, 0f);
        plate.Alpha = 0.8f;
        Label text = ui.World.CreateEntity("Text", plate.Entity).AddComponent<Label>();
        Screen screen = ui.World.Screen;

        // Alpha is 0.5 * 0.5 from the panel's colour and Alpha, times the plate's 0.8, which gives
        // 0.2. The text takes that fade and the panel's tint, but not the plate's red.
        Assert.Equal(new Color(1f, 0f, 0f, 0.2f), Round(plate.Resolve(screen).Color));
        Assert.Equal(new Color(1f, 0.5f, 1f, 0.2f), Round(text.Resolve(screen).Color));
        Assert.Equal(0.2f, text.EffectiveAlpha(), 4);
    }

    [Fact]
    public void The_pointer_finds_a_button_where_it_is_drawn_after_the_window_is_resized()
    {
        var ui = new UIFixture();
        Button button = ui.Button("Corner", Vector2.Zero);
        Widget graphic = button.Graphic!;
        graphic.anchor = UIAnchor.BottomRight;
        graphic.position = new Vector2(-100f, 50f);
        ui.Step();
        Assert.True(ui.UI.IsOverClickable(new Vector2(1180f, 50f)));

        ui.World.Screen.Width = 2560;
        ui.World.Screen.Height = 1440;
        Assert.True(ui.UI.IsOverClickable(new Vector2(2360f, 100f)));
        // At scale 2 the button measures 400 x 120, so a point 190 across and 50 up from its
        // centre is still inside.
        Assert.True(ui.UI.IsOverClickable(new Vector2(2360f + 190f, 100f + 50f)));
        Assert.False(ui.UI.IsOverClickable(new Vector2(1180f, 50f)));
    }

    private static Color Round(Color c) =>
        new(MathF.Round(c.R, 3), MathF.Round(c.G, 3), MathF.Round(c.B, 3), MathF.Round(c.A, 3));
}
