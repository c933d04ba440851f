using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Trekline.Engine;
using RlColor = Raylib_cs.Color;

namespace Trekline.App.Desktop;

/// <summary>
/// Draws the screen widgets over the 3D view in their order: texts in the default font, aligned
/// in their rectangle, and filled shapes. Widget rectangles have their origin at the bottom-left
/// of the screen; raylib's is at the top-left.
/// </summary>
internal sealed class UiRenderer
{
    private const int MinFontSize = 10;

    /// <summary>What a text measured at its last size, so it is measured again only when it changed.</summary>
    private sealed class TextMetrics
    {
        public string? Text;
        public int FontSize;
        public int Width;
        public int Lines;
    }

    private readonly ConditionalWeakTable<TextWidget, TextMetrics> metrics = new();

    public void Draw(DrawList list, Screen screen)
    {
        List<Widget> widgets = list.Widgets;
        for (int i = 0; i < widgets.Count; i++)
        {
            Widget w = widgets[i];
            if (w.color.A <= 0f) continue;
            w.GetScreenRect(screen, out Vector2 centre, out Vector2 size);
            size = Vector2.Abs(size);
            // Top-left corner in raylib's screen space.
            float left = centre.X - size.X * 0.5f;
            float top = screen.Height - (centre.Y + size.Y * 0.5f);
            var rect = new Rectangle(left, top, size.X, size.Y);
            float scale = w.Entity.GetComponentInParent<Canvas>()?.ScaleFor(screen) ?? 1f;
            switch (w)
            {
                case TextWidget text: DrawText(text, rect, scale); break;
                case ImageWidget image: DrawImage(image, rect); break;
            }
        }
    }

    private void DrawText(TextWidget widget, Rectangle rect, float scale)
    {
        string text = widget.text;
        if (string.IsNullOrEmpty(text)) return;
        int fontSize = Math.Max(MinFontSize, (int)MathF.Round(widget.fontSize * scale));
        TextMetrics m = metrics.GetValue(widget, static _ => new TextMetrics());
        if (m.FontSize != fontSize || !string.Equals(m.Text, text, StringComparison.Ordinal))
        {
            m.Width = Raylib.MeasureText(text, fontSize);
            m.Lines = CountLines(text);
            m.FontSize = fontSize;
        }
        m.Text = text;
        float x = widget.alignment switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Right => rect.X + rect.Width - m.Width,
            _ => rect.X + (rect.Width - m.Width) * 0.5f,
        };
        int spacing = fontSize / 2;
        int height = m.Lines * fontSize + (m.Lines - 1) * spacing;
        float y = rect.Y + (rect.Height - height) * 0.5f;
        int ix = (int)MathF.Round(x), iy = (int)MathF.Round(y);
        if (m.Lines > 1) Raylib.SetTextLineSpacing(spacing);
        if (widget.shadow)
        {
            int offset = Math.Max(1, fontSize / 16);
            var shade = new RlColor((byte)0, (byte)0, (byte)0, (byte)(160 * Math.Clamp(widget.color.A, 0f, 1f)));
            Raylib.DrawText(text, ix + offset, iy + offset, fontSize, shade);
        }
        Raylib.DrawText(text, ix, iy, fontSize, WorldRenderer.ToRaylib(widget.color));
    }

    private static void DrawImage(ImageWidget widget, Rectangle rect)
    {
        float fill = Math.Clamp(widget.fillAmount, 0f, 1f);
        if (fill <= 0f) return;
        RlColor color = WorldRenderer.ToRaylib(widget.color);
        switch (widget.shape)
        {
            case ImageShape.Rectangle:
                Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height), color);
                break;
            case ImageShape.RoundedRectangle:
            {
                var r = new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height);
                // Corner radius: a quarter of the shorter side.
                Raylib.DrawRectangleRounded(r, 0.5f, 8, color);
                break;
            }
            case ImageShape.Circle:
            {
                var c = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
                float radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
                if (fill >= 1f) Raylib.DrawCircleV(c, radius, color);
                else Raylib.DrawCircleSector(c, radius, -90f, -90f + 360f * fill, 36, color);
                break;
            }
            case ImageShape.Ring:
            {
                var c = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
                float outer = MathF.Min(rect.Width, rect.Height) * 0.5f;
                Raylib.DrawRing(c, outer * 0.75f, outer, -90f, -90f + 360f * fill, 48, color);
                break;
            }
        }
    }

    private static int CountLines(string text)
    {
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n') lines++;
        }
        return lines;
    }
}
