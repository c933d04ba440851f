/*
 * Draws one frame's widget list through raylib. Draw walks the list in order, resolves each widget
 * to a rectangle and colour, turns the y axis over and hands it on by type, so later widgets cover
 * earlier ones. Text measurements are kept per widget and redone only when their inputs change;
 * labels then go through the picture cache, with direct drawing as the fallback. Images and
 * sprites use an atlas picture when there is one and a plain shape otherwise. Fonts and textures
 * are loaded during drawing, so raylib's window must be open, and the scratch fields are shared,
 * so calls must not overlap.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Trekline.Engine;
using RlColor = Raylib_cs.Color;
using EngineColor = Trekline.Engine.Color;

namespace Trekline.App.Desktop;

/// <summary>
/// Draws the screen widgets over the 3D view in their order. Engine texts use the default font,
/// aligned in their rectangle; engine images are filled shapes or atlas pictures. The toolkit's
/// labels use a bold outline face (a system TrueType font when there is one), and its sprites
/// have rounded corners, a border and a lip. A focused button's graphic gets a ring. Widget
/// rectangles have their origin at the bottom-left of the screen; raylib's is at the top-left.
/// </summary>
internal sealed partial class UiRenderer
{
    /// <summary>
    /// Floor in pixels for engine texts and labels. It also ends shrinking, so a label that still
    /// does not fit at 10 runs over its rectangle.
    /// </summary>
    private const int MinFontSize = 10;
    /// <summary>
    /// Pixel height the glyphs are rasterised at. Labels are usually drawn at other sizes by
    /// scaling that texture, which is why LabelFont gives it mipmaps.
    /// </summary>
    private const int FontLoadSize = 96;
    /// <summary>Segments of each rounded corner.</summary>
    private const int Segments = 24;

    /// <summary>Segments of a circle, a sector or a ring.</summary>
    private const int CircleSegments = 48;

    /// <summary>A ring's inner radius as a fraction of its outer radius.</summary>
    private const float RingInner = 0.75f;

    /// <summary>An engine image's corner radius as a fraction of its shorter side.</summary>
    private const float ImageCornerFraction = 0.25f;

    private static readonly RlColor FocusColor = new(255, 214, 74, 255);

    /// <summary>Bold faces tried in order for labels; the default font stands in without one.</summary>
    private static readonly string[] FontFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    };

    /// <summary>What a text measured at its last size, so it is measured again only when it changed.</summary>
    private sealed class TextMetrics
    {
        /// <summary>
        /// Null until the first measurement, so the first comparison with a non-empty text fails
        /// and the widget is measured.
        /// </summary>
        public string? Text;
        public int FontSize;
        public int Width;
        public int Lines;

        // Labels: the text as laid out (wrapped, shrunk) for a rectangle and a wanted size.
        public float WantedSize;
        /// <summary>
        /// The size after shrinking, which may be below WantedSize. Changes are detected against
        /// WantedSize; comparing with this one would lay a shrunk label out again each frame.
        /// </summary>
        public float LaidOutSize;
        public float LaidOutWidth;
        public float LaidOutHeight;
        /// <summary>
        /// Only the first LineCount entries of LineTexts and LineWidths are current. The arrays
        /// grow together and are not cut when a text gets shorter.
        /// </summary>
        public string[] LineTexts = Array.Empty<string>();
        public float[] LineWidths = Array.Empty<float>();
        public int LineCount;

        /// <summary>The label as last drawn into a texture of its own, while it has one.</summary>
        public LabelPicture? Picture;
    }

    /// <summary>
    /// Keys are held weakly, so an entry goes when its widget is collected and needs no removal. Do
    /// not give TextMetrics a reference to its widget: the picture cache holds metrics strongly
    /// through Owner and would then keep the widget alive.
    /// </summary>
    private readonly ConditionalWeakTable<TextWidget, TextMetrics> metrics = new();
    /// <summary>
    /// Scratch for DrawPolygon; its length caps a polygon at 16 points.
    /// </summary>
    private readonly Vector2[] points = new Vector2[16];
    private readonly List<string> words = new();
    private readonly LabelPictures pictures = new();
    /// <summary>
    /// Scratch for the line corners of the label being drawn. Entries past that label's LineCount
    /// are left over from others, so loops must stop at LineCount.
    /// </summary>
    private Vector2[] lineAt = new Vector2[4];
    private Font labelFont;
    private bool fontLoaded;
    /// <summary>
    /// Set together with labelFont and read by Spacing, so LabelFont must have run before Spacing
    /// is asked.
    /// </summary>
    private bool trueType;

    public void Draw(DrawList list, Screen screen)
    {
        // BeginFrame advances the counter that stamps each label picture shown, and EndFrame gives
        // back those unseen for too long. Both must enclose the drawing, once a frame, or the ages
        // come out wrong.
        pictures.BeginFrame();
        DrawWidgets(list, screen);
        pictures.EndFrame();
    }

    private void DrawWidgets(DrawList list, Screen screen)
    {
        List<Widget> widgets = list.Widgets;
        for (int i = 0; i < widgets.Count; i++)
        {
            Widget w = widgets[i];
            WidgetLayout layout = w.Resolve(screen);
            // Top-left corner in raylib's screen space.
            float left = layout.Left;
            // Centre plus half the height is the top edge measured from the bottom. On a screen
            // 720 high, a widget centred at 700 and 20 high has its top edge at 710, so raylib's
            // top is 10.
            float top = screen.Height - (layout.Centre.Y + layout.Size.Y * 0.5f);
            var rect = new Rectangle(left, top, layout.Size.X, layout.Size.Y);
            // Full transparency skips only the graphic; the focus ring below is still drawn. A
            // skipped label does not reach the picture cache either, so its picture ages.
            if (layout.Color.A > 0f)
            {
                switch (w)
                {
                    case Label label: DrawLabel(label, rect, layout); break;
                    case TextWidget text: DrawText(text, rect, layout); break;
                    case Sprite sprite: DrawSprite(sprite, rect, layout); break;
                    case ImageWidget image: DrawImage(image, rect, layout.Color); break;
                }
            }
            if (w.ShowsFocus) DrawFocusRing(w, rect, layout.Scale);
        }
    }

    // ---- engine text ----

    private void DrawText(TextWidget widget, Rectangle rect, in WidgetLayout layout)
    {
        string text = widget.text;
        if (string.IsNullOrEmpty(text)) return;
        // Rounded to whole pixels, halves going to the even number: size 18 at scale 1.25 is 22.5
        // and becomes 22.
        int fontSize = Math.Max(MinFontSize, (int)MathF.Round(widget.fontSize * layout.Scale));
        TextMetrics m = metrics.GetValue(widget, static _ => new TextMetrics());
        // FontSize starts at 0 and a real size is at least 10, so new metrics are measured here on
        // first use.
        if (m.FontSize != fontSize || !string.Equals(m.Text, text, StringComparison.Ordinal))
        {
            m.Width = Raylib.MeasureText(text, fontSize);
            m.Lines = CountLines(text);
            m.FontSize = fontSize;
        }
        // Stored each time, also when the text is equal but another string instance, so the next
        // frame's comparison can end at the reference check instead of going through the
        // characters.
        m.Text = text;
        // Width is that of the widest line, and the block is placed as a whole: raylib starts each
        // line at the same x, so shorter lines of a centred text are not centred themselves.
        // Labels place each line separately.
        float x = widget.alignment switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Right => rect.X + rect.Width - m.Width,
            _ => rect.X + (rect.Width - m.Width) * 0.5f,
        };
        int spacing = fontSize / 2;
        // Three lines at size 20 have two gaps of 10 between them: 60 + 20 = 80 pixels.
        int height = m.Lines * fontSize + (m.Lines - 1) * spacing;
        float y = rect.Y + (rect.Height - height) * 0.5f;
        int ix = (int)MathF.Round(x), iy = (int)MathF.Round(y);
        // Raylib keeps the line spacing as global state, so it is set again before each text of
        // several lines. A single line does not use it.
        if (m.Lines > 1) Raylib.SetTextLineSpacing(spacing);
        EngineColor color = layout.Color;
        if (widget.shadow)
        {
            // Integer division: 1 pixel up to size 31, 2 from size 32. The shadow is drawn before
            // the text so that the text covers it.
            int offset = Math.Max(1, fontSize / 16);
            var shade = new RlColor((byte)0, (byte)0, (byte)0, (byte)(160 * Math.Clamp(color.A, 0f, 1f)));
            Raylib.DrawText(text, ix + offset, iy + offset, fontSize, shade);
        }
        Raylib.DrawText(text, ix, iy, fontSize, WorldRenderer.ToRaylib(color));
    }

    // ---- toolkit label ----

    private void DrawLabel(Label label, Rectangle rect, in WidgetLayout layout)
    {
        string text = label.text;
        if (string.IsNullOrEmpty(text)) return;
        Font font = LabelFont();
        float wanted = MathF.Max(MinFontSize, label.fontSize * layout.Scale);
        TextMetrics m = metrics.GetValue(label, static _ => new TextMetrics());
        // Position is left out on purpose of the comparison's inputs: a label that only moves
        // keeps its layout. Colours, outline and alignment are applied below on each draw and need
        // no new layout either.
        if (!string.Equals(m.Text, text, StringComparison.Ordinal) || m.WantedSize != wanted || m.LaidOutWidth != rect.Width || m.LaidOutHeight != rect.Height)
        {
            LayOut(label, m, font, wanted, rect);
            m.Text = text;
            m.WantedSize = wanted;
            m.LaidOutWidth = rect.Width;
            m.LaidOutHeight = rect.Height;
        }
        float size = m.LaidOutSize;
        // The factor 1.12 must match the height worked out in LayOut, or shrinking would fit a
        // different block from the one drawn. Three lines at size 20 take 20 + 2 × 22.4 = 64.8
        // pixels.
        float lineStep = size * 1.12f;
        float blockHeight = size + (m.LineCount - 1) * lineStep;
        float y = rect.Y + (rect.Height - blockHeight) * 0.5f;
        EngineColor color = layout.Color;
        float alpha = Math.Clamp(color.A, 0f, 1f);
        EngineColor oc = label.outlineColor;
        // Outline and shadow alpha are multiplied by the label's own, so all parts fade together.
        // An invisible outline gets width 0, which makes DrawLines skip its passes. A fade changes
        // these colours, so the look differs and the label is drawn directly meanwhile.
        var look = new LabelLook
        {
            Size = size,
            Spacing = Spacing(size),
            Outline = oc.A > 0f ? label.outline * layout.Scale : 0f,
            Face = WorldRenderer.ToRaylib(color),
            OutlineColor = WorldRenderer.ToRaylib(oc with { A = oc.A * alpha }),
            Shade = new RlColor((byte)0, (byte)0, (byte)0, (byte)(140 * alpha)),
            Shadow = label.shadow,
            FontTexture = font.Texture.Id,
        };
        // Each line's top-left corner, whole pixels.
        if (lineAt.Length < m.LineCount) Array.Resize(ref lineAt, Math.Max(m.LineCount, lineAt.Length * 2));
        // Whole pixels keep glyphs and the cached picture aligned to the screen. The cache
        // compares only each line's distance from the first, so a label can move and keep its
        // picture.
        for (int i = 0; i < m.LineCount; i++)
        {
            float width = m.LineWidths[i];
            float x = label.alignment switch
            {
                TextAlignment.Left => rect.X,
                TextAlignment.Right => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) * 0.5f,
            };
            lineAt[i] = new Vector2(MathF.Round(x), MathF.Round(y + i * lineStep));
        }
        // A new label is drawn directly for its first 30 frames: the first is remembered, the next
        // 29 are counted as still, and the 31st makes and shows the picture. TryDraw also returns
        // false when no picture or texture is to be had, and must then have drawn nothing, since
        // the label is drawn here.
        if (!pictures.TryDraw(m, font, look, lineAt)) DrawLines(font, m, lineAt, Vector2.Zero, look);
    }

    /// <summary>What a label looks like apart from its text: the size, spacing, outline width and colours it is drawn with.</summary>
    private struct LabelLook : IEquatable<LabelLook>
    {
        public float Size, Spacing, Outline;
        public RlColor Face, OutlineColor, Shade;
        public bool Shadow;
        public uint FontTexture;

        /// <summary>
        /// Decides whether a finished picture may be shown again, so a new field that affects the
        /// pixels must be compared here; left out, a change to it would leave the old picture on
        /// screen.
        /// </summary>
        public readonly bool Equals(LabelLook o) =>
            FontTexture == o.FontTexture && Size == o.Size && Spacing == o.Spacing && Outline == o.Outline && Shadow == o.Shadow &&
            Same(Face, o.Face) && Same(OutlineColor, o.OutlineColor) && Same(Shade, o.Shade);

        private static bool Same(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

        /// <summary>How far shadow and outline reach beyond the glyphs' advance boxes, whole pixels.</summary>
        public readonly int Margin(Font font)
        {
            // The atlas padding round a glyph is stored for BaseSize and scales with the drawn
            // size. A font without a base size counts as having none, which avoids a division by
            // zero.
            float glyphPadding = font.BaseSize > 0 ? font.GlyphPadding * Size / font.BaseSize : 0f;
            // Must follow the drop used in DrawLines; a longer shadow there would be cut off at
            // the picture's edge.
            float drop = Shadow ? MathF.Max(1f, Size / 14f) : 0f;
            // With size 28, outline 2, a shadow and no glyph padding: 2 + 2 + 2.8 = 6.8, rounded
            // up to 7, plus 2 gives 9 pixels on each side.
            return (int)MathF.Ceiling(Outline + drop + glyphPadding + Size * 0.1f) + 2;
        }
    }

    /// <summary>
    /// Draws the lines of a label: its drop shadow, then its outline (four offsets, eight when it is
    /// thick), then its face, each line at <paramref name="at"/> moved by <paramref name="shift"/>.
    /// </summary>
    private static void DrawLines(Font font, TextMetrics m, Vector2[] at, Vector2 shift, in LabelLook look)
    {
        float size = look.Size, spacing = look.Spacing, outline = look.Outline;
        // Each line gets its passes before the next line starts, so where lines touch, the shadow
        // and outline of the lower one lie over the face of the upper one.
        for (int i = 0; i < m.LineCount; i++)
        {
            string line = m.LineTexts[i];
            Vector2 p = at[i] + shift;
            if (look.Shadow)
            {
                float drop = MathF.Max(1f, size / 14f);
                Raylib.DrawTextEx(font, line, p + new Vector2(drop * 0.5f, drop), size, spacing, look.Shade);
            }
            if (outline >= 0.5f)
            {
                RlColor outlineColor = look.OutlineColor;
                // About 1/√2, so the diagonal copies lie as far from the glyph as the straight
                // ones: outline 2 gives offsets of 1.41 both ways, a distance of 2.
                float d = outline * 0.7071f;
                Raylib.DrawTextEx(font, line, p + new Vector2(-outline, 0f), size, spacing, outlineColor);
                Raylib.DrawTextEx(font, line, p + new Vector2(outline, 0f), size, spacing, outlineColor);
                Raylib.DrawTextEx(font, line, p + new Vector2(0f, -outline), size, spacing, outlineColor);
                Raylib.DrawTextEx(font, line, p + new Vector2(0f, outline), size, spacing, outlineColor);
                if (outline >= 1.5f)
                {
                    Raylib.DrawTextEx(font, line, p + new Vector2(-d, -d), size, spacing, outlineColor);
                    Raylib.DrawTextEx(font, line, p + new Vector2(d, -d), size, spacing, outlineColor);
                    Raylib.DrawTextEx(font, line, p + new Vector2(-d, d), size, spacing, outlineColor);
                    Raylib.DrawTextEx(font, line, p + new Vector2(d, d), size, spacing, outlineColor);
                }
            }
            Raylib.DrawTextEx(font, line, p, size, spacing, look.Face);
        }
    }

    /// <summary>Splits the text into lines (at line breaks, and at spaces when wrapping) and shrinks it to the rectangle when asked. Runs only when the text or its room changed.</summary>
    private void LayOut(Label label, TextMetrics m, Font font, float size, Rectangle rect)
    {
        // Each pass breaks the lines again, because a smaller size can move the wrapping points
        // and change the number of lines.
        for (int attempt = 0; attempt < 6; attempt++)
        {
            BreakLines(label, m, font, size, rect.Width);
            float widest = 0f;
            for (int i = 0; i < m.LineCount; i++) widest = MathF.Max(widest, m.LineWidths[i]);
            float height = size + (m.LineCount - 1) * size * 1.12f;
            if (!label.shrinkToFit || size <= MinFontSize) break;
            // The stricter of the width and height ratios wins, with 10% slack on height. A widest
            // line of 125 in a width of 100 gives 0.8, so size 40 becomes 32.
            float fit = MathF.Min(widest > rect.Width ? rect.Width / widest : 1f, height > rect.Height * 1.1f ? rect.Height * 1.1f / height : 1f);
            if (fit >= 0.999f) break;
            // Rounding down makes the size smaller on each pass, as it is above the minimum here
            // and the ratio is below 0.999.
            size = MathF.Max(MinFontSize, MathF.Floor(size * fit));
        }
        m.LaidOutSize = size;
    }

    private void BreakLines(Label label, TextMetrics m, Font font, float size, float width)
    {
        string text = label.text;
        m.LineCount = 0;
        float spacing = Spacing(size);
        int start = 0;
        // The bound includes text.Length so that a trailing line break yields a last empty line:
        // "a\n" gives "a" and "". IndexOf accepts a start equal to the length.
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            string paragraph = text.Substring(start, end - start);
            // A paragraph that fits keeps its spaces as written; one that has to be wrapped is
            // split at them, and repeated spaces become one.
            if (!label.wrap || Raylib.MeasureTextEx(font, paragraph, size, spacing).X <= width)
            {
                AddLine(m, paragraph, Raylib.MeasureTextEx(font, paragraph, size, spacing).X);
            }
            else
            {
                words.Clear();
                words.AddRange(paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries));
                string line = "";
                for (int i = 0; i < words.Count; i++)
                {
                    string candidate = line.Length == 0 ? words[i] : line + " " + words[i];
                    // Breaks only when the line already holds something. A single word wider than
                    // the rectangle therefore gets a line of its own and sticks out, with no empty
                    // line before it.
                    if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, spacing).X > width)
                    {
                        AddLine(m, line, Raylib.MeasureTextEx(font, line, size, spacing).X);
                        line = words[i];
                    }
                    else
                    {
                        line = candidate;
                    }
                }
                // The last line is still pending after the loop. A wrapped paragraph of nothing
                // but spaces has no words and adds one empty line here.
                AddLine(m, line, Raylib.MeasureTextEx(font, line, size, spacing).X);
            }
            start = end + 1;
        }
    }

    private static void AddLine(TextMetrics m, string line, float width)
    {
        // Both arrays go from 0 to 2, 4, 8 and so on, always to the same length, as one index
        // serves both.
        if (m.LineCount == m.LineTexts.Length)
        {
            Array.Resize(ref m.LineTexts, Math.Max(2, m.LineTexts.Length * 2));
            Array.Resize(ref m.LineWidths, m.LineTexts.Length);
        }
        m.LineTexts[m.LineCount] = line;
        m.LineWidths[m.LineCount] = width;
        m.LineCount++;
    }

    /// <summary>
    /// The default font needs a gap between its letters, 3 pixels at size 30; a TrueType face
    /// carries its spacing in its advances.
    /// </summary>
    private float Spacing(float size) => trueType ? 0f : MathF.Max(1f, size / 10f);

    private Font LabelFont()
    {
        if (fontLoaded) return labelFont;
        // Set before the search, so that when no file can be used the default font stays and the
        // disk is not searched again on each call.
        fontLoaded = true;
        labelFont = Raylib.GetFontDefault();
        foreach (string file in FontFiles)
        {
            if (!File.Exists(file)) continue;
            // No code points and a count of 0 ask raylib for its default set, printable ASCII;
            // other characters have no glyph of their own in this font.
            Font font = Raylib.LoadFontEx(file, FontLoadSize, null!, 0);
            if (!Raylib.IsFontValid(font) || font.Texture.Id == 0) continue;
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            labelFont = font;
            trueType = true;
            break;
        }
        return labelFont;
    }

    // ---- engine image ----

    private void DrawImage(ImageWidget widget, Rectangle rect, EngineColor tint)
    {
        if (SpriteAtlas.TryGet(widget.sprite, out SpritePicture picture))
        {
            // A picture is drawn even at fill 0, then shaded over, while a plain shape at fill 0
            // draws nothing.
            DrawPicture(picture, rect, tint, widget.DrawnFill);
            return;
        }
        float fill = Math.Clamp(widget.DrawnFill, 0f, 1f);
        if (fill <= 0f) return;
        // An engine image rounds its corners by a quarter of its shorter side.
        FillShape(widget.shape, rect, MathF.Min(rect.Width, rect.Height) * ImageCornerFraction, WorldRenderer.ToRaylib(tint), fill);
    }

    // ---- toolkit sprite ----

    private void DrawSprite(Sprite sprite, Rectangle rect, in WidgetLayout layout)
    {
        EngineColor tint = layout.Color;
        if (SpriteAtlas.TryGet(sprite.sprite, out SpritePicture picture))
        {
            DrawPicture(picture, rect, tint, sprite.DrawnFill);
            return;
        }
        float fill = Math.Clamp(sprite.DrawnFill, 0f, 1f);
        if (fill <= 0f) return;
        float depth = sprite.depth * layout.Scale;
        float radius = sprite.cornerRadius * layout.Scale;
        // A lip or border under half a pixel is left out. The lip is drawn first so that the face
        // covers all but its lower edge, which reaches below the widget's rectangle by the depth.
        if (depth >= 0.5f)
        {
            // The lip: the same shape a little lower and darker, seen below the face.
            EngineColor dark = new(tint.R * 0.55f, tint.G * 0.55f, tint.B * 0.6f, tint.A);
            FillShape(sprite.shape, new Rectangle(rect.X, rect.Y + depth, rect.Width, rect.Height), radius, WorldRenderer.ToRaylib(dark), fill);
        }
        FillShape(sprite.shape, rect, radius, WorldRenderer.ToRaylib(tint), fill);
        float border = sprite.border * layout.Scale;
        if (border >= 0.5f && sprite.borderColor.A > 0f)
        {
            EngineColor bc = sprite.borderColor;
            RlColor line = WorldRenderer.ToRaylib(bc with { A = bc.A * Math.Clamp(tint.A, 0f, 1f) });
            // Takes the whole rectangle whatever the fill, so a partly filled sprite still shows
            // its full frame.
            OutlineShape(sprite.shape, rect, radius, border, line);
        }
    }

    /// <summary>Fills the shape over the rectangle; a fill below 1 fills rectangles left to right and round shapes clockwise from the top.</summary>
    private static void FillShape(ImageShape shape, Rectangle r, float radius, RlColor color, float fill)
    {
        // Callers clamp the fill and return at 0, so it is above 0 and at most 1 here.
        switch (shape)
        {
            case ImageShape.Rectangle:
                Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width * fill, r.Height), color);
                break;
            case ImageShape.RoundedRectangle:
            {
                var part = new Rectangle(r.X, r.Y, r.Width * fill, r.Height);
                // Roundness is taken from the filled part, not the whole, to keep the corner
                // radius. At 200 by 40 with radius 10 it is 0.5; a tenth filled is 20 by 40 and
                // needs 1 for the same 10 pixels.
                Raylib.DrawRectangleRounded(part, Roundness(part, radius), Segments, color);
                break;
            }
            case ImageShape.Circle:
            {
                var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
                float rad = MathF.Min(r.Width, r.Height) * 0.5f;
                // Raylib's angles start at the right and run clockwise on screen, so -90 is the
                // top. A fill of 0.25 covers -90 to 0, the upper right quarter.
                if (fill >= 1f) Raylib.DrawCircleV(c, rad, color);
                else Raylib.DrawCircleSector(c, rad, -90f, -90f + 360f * fill, CircleSegments, color);
                break;
            }
            case ImageShape.Ring:
            {
                var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
                float outer = MathF.Min(r.Width, r.Height) * 0.5f;
                Raylib.DrawRing(c, outer * RingInner, outer, -90f, -90f + 360f * fill, CircleSegments, color);
                break;
            }
        }
    }

    private static void OutlineShape(ImageShape shape, Rectangle r, float radius, float width, RlColor color)
    {
        switch (shape)
        {
            case ImageShape.Rectangle:
                Raylib.DrawRectangleLinesEx(r, width, color);
                break;
            case ImageShape.RoundedRectangle:
                // Roundness is a fraction, so on the inset rectangle the corners shrink in
                // proportion to its shorter side.
                Raylib.DrawRectangleRoundedLinesEx(Inset(r, width * 0.5f), Roundness(r, radius), Segments, width, color);
                break;
            // Circles and rings both get a line just inside their outer edge; a ring's inner edge
            // gets none.
            default:
            {
                var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
                float outer = MathF.Min(r.Width, r.Height) * 0.5f;
                Raylib.DrawRing(c, outer - width, outer, 0f, 360f, CircleSegments, color);
                break;
            }
        }
    }

    private static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, MathF.Max(0f, r.Width - by * 2f), MathF.Max(0f, r.Height - by * 2f));

    private static float Roundness(Rectangle r, float radius)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        // Raylib wants the radius as a fraction of half the shorter side: radius 10 on a side of
        // 40 is 0.5. An empty rectangle returns 0 before the division.
        return shorter <= 0f ? 0f : Math.Clamp(radius * 2f / shorter, 0f, 1f);
    }

    // ---- atlas pictures ----

    /// <summary>Draws a picture in the largest square centred in the rectangle; the part not yet filled is shaded clockwise from the top.</summary>
    private void DrawPicture(SpritePicture picture, Rectangle rect, EngineColor tint, float fillAmount)
    {
        float side = MathF.Min(rect.Width, rect.Height);
        if (side <= 0f) return;
        float x0 = rect.X + (rect.Width - side) * 0.5f;
        float y0 = rect.Y + (rect.Height - side) * 0.5f;
        IReadOnlyList<SpriteLayer> layers = picture.Layers;
        for (int i = 0; i < layers.Count; i++) DrawLayer(layers[i], x0, y0, side, tint);

        float fill = Math.Clamp(fillAmount, 0f, 1f);
        if (fill < 1f)
        {
            var c = new Vector2(x0 + side * 0.5f, y0 + side * 0.5f);
            var shade = new RlColor((byte)10, (byte)12, (byte)20, (byte)(150 * Math.Clamp(tint.A, 0f, 1f)));
            // Shades from the end of the fill round to the top again, 270 being -90 plus a full
            // turn. A fill of 0.75 shades 180 to 270, the upper left quarter. The sector has the
            // square's inscribed circle as its edge, so the corners stay unshaded.
            Raylib.DrawCircleSector(c, side * 0.5f, -90f + 360f * fill, 270f, CircleSegments, shade);
        }
    }

    private void DrawLayer(SpriteLayer layer, float x0, float y0, float side, EngineColor tint)
    {
        EngineColor lc = layer.Color;
        RlColor color = WorldRenderer.ToRaylib(new EngineColor(lc.R * tint.R, lc.G * tint.G, lc.B * tint.B, lc.A * tint.A));
        // Unit square (y up) to raylib's screen (y down).
        float left = x0 + layer.Min.X * side;
        // Max.Y is the layer's upper edge, so it gives the top: 0.75 in a square of side 100 lies
        // 25 pixels below y0.
        float top = y0 + (1f - layer.Max.Y) * side;
        float width = (layer.Max.X - layer.Min.X) * side;
        float height = (layer.Max.Y - layer.Min.Y) * side;
        switch (layer.Shape)
        {
            case SpriteLayerShape.Rectangle:
                Raylib.DrawRectangleRec(new Rectangle(left, top, width, height), color);
                break;
            case SpriteLayerShape.RoundedRectangle:
                // Doubling turns a radius given as a fraction of the shorter side into raylib's
                // fraction of half that side: 0.25 becomes 0.5.
                Raylib.DrawRectangleRounded(new Rectangle(left, top, width, height), layer.Roundness * 2f, Segments, color);
                break;
            case SpriteLayerShape.Circle:
            {
                var c = new Vector2(left + width * 0.5f, top + height * 0.5f);
                float radius = MathF.Min(width, height) * 0.5f;
                // Layer angles are degrees clockwise from the top, hence the 90 taken off for
                // raylib. A full turn is drawn as a plain circle.
                if (layer.StartAngle <= 0f && layer.EndAngle >= 360f) Raylib.DrawCircleV(c, radius, color);
                else Raylib.DrawCircleSector(c, radius, layer.StartAngle - 90f, layer.EndAngle - 90f, CircleSegments, color);
                break;
            }
            case SpriteLayerShape.Ring:
            {
                var c = new Vector2(left + width * 0.5f, top + height * 0.5f);
                float outer = MathF.Min(width, height) * 0.5f;
                Raylib.DrawRing(c, outer * layer.Inner, outer, layer.StartAngle - 90f, layer.EndAngle - 90f, CircleSegments, color);
                break;
            }
            case SpriteLayerShape.Polygon:
                // Points are placed in the whole picture's square; the layer's Min and Max do not
                // move or scale them.
                DrawPolygon(layer.Points, x0, y0, side, color);
                break;
            case SpriteLayerShape.Text:
            {
                // Fetched before Spacing, which depends on the font found. The text is sized by
                // the layer's height alone and centred, so a long one can reach past the layer's
                // sides.
                Font font = LabelFont();
                float size = height * 0.9f;
                float spacing = Spacing(size);
                Vector2 measured = Raylib.MeasureTextEx(font, layer.Text, size, spacing);
                var at = new Vector2(left + (width - measured.X) * 0.5f, top + (height - size) * 0.5f);
                Raylib.DrawTextEx(font, layer.Text, at, size, spacing, color);
                break;
            }
        }
    }

    /// <summary>A convex polygon as a triangle fan, wound the way raylib fills it.</summary>
    private void DrawPolygon(Vector2[] unit, float x0, float y0, float side, RlColor color)
    {
        int n = Math.Min(unit.Length, points.Length);
        if (n < 3) return;
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = unit[i], b = unit[(i + 1) % n];
            // Sums to twice the signed area, positive when the points run counter-clockwise with y
            // up: (0,0), (1,0), (1,1) gives 1.
            area += a.X * b.Y - b.X * a.Y;
        }
        // Raylib fills fans whose points run counter-clockwise in the unit square's y-up terms
        // (clockwise as seen on its y-down screen); others are culled, so take those backwards.
        bool reverse = area < 0f;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = unit[reverse ? n - 1 - i : i];
            points[i] = new Vector2(x0 + p.X * side, y0 + (1f - p.Y) * side);
        }
        Raylib.DrawTriangleFan(points, n, color);
    }

    // ---- focus ----

    private static void DrawFocusRing(Widget widget, Rectangle rect, float scale)
    {
        float gap = 5f * scale;
        float width = MathF.Max(2f, 3f * scale);
        var r = new Rectangle(rect.X - gap, rect.Y - gap, rect.Width + gap * 2f, rect.Height + gap * 2f);
        // Adding the gap to a sprite's corner radius keeps the ring evenly spaced round the
        // corners: radius 10 at scale 1 gives 15. Other widgets get a fixed, scaled radius.
        float radius = widget is Sprite s ? s.cornerRadius * scale + gap : 8f * scale;
        bool round = widget is ImageWidget { shape: ImageShape.Circle or ImageShape.Ring };
        if (round)
        {
            var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
            float outer = MathF.Min(r.Width, r.Height) * 0.5f;
            Raylib.DrawRing(c, outer - width, outer, 0f, 360f, CircleSegments, FocusColor);
        }
        else
        {
            Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, radius), Segments, width, FocusColor);
        }
    }

    /// <summary>
    /// Counts a trailing line break as starting one more line, as BreakLines does for labels: "a\n"
    /// has 2.
    /// </summary>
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
