using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Trekline.App.Desktop;

internal sealed partial class UiRenderer
{
    /// <summary>A label drawn once, shadow, outline and face, into a texture of its own.</summary>
    private sealed class LabelPicture
    {
        public TextMetrics? Owner;
        public Texture2D Target;
        public bool HasTarget;

        // What the label looked like when last seen.
        public string? Text;
        public string[] Lines = new string[2];
        public Vector2[] Offsets = new Vector2[2];
        public int LineCount;
        public LabelLook Look;

        /// <summary>The texture holds the label as last seen.</summary>
        public bool Drawn;

        /// <summary>The picture's top-left corner from the first line's, and its size in pixels.</summary>
        public Vector2 Corner;
        public int Width, Height;
        public int LastSeen;

        /// <summary>Frames in a row the label has looked the same.</summary>
        public int Still;
    }

    /// <summary>
    /// Outlined, shadowed labels cost up to nine passes of their glyphs a frame. A label that holds
    /// still (half a second) is drawn once into a texture and then shown as a single picture until
    /// its text, room, size or colours change; a label that changes more often (a fade, a running
    /// counter) is drawn directly, as it would be without pictures. A picture gives the same pixels
    /// as the passes drawn onto the screen: the passes build up a premultiplied picture in a scratch
    /// render texture (colour weighted by alpha, alpha accumulated over), which is read back, turned
    /// into plain colour and alpha, and put into the label's own plain texture, so showing it is an
    /// ordinary blended textured quad in the same batch as the other widgets. Under Mesa's software
    /// GL a texture that was drawn into is several times slower to draw with than one that was
    /// uploaded, a change of blending mode flushes everything drawn so far, and drawing into a
    /// texture costs about what the passes save for several frames. Textures are reused between labels,
    /// those of labels no longer seen are given back, and the number and size of them are bounded;
    /// past the bounds labels are drawn directly.
    /// </summary>
    private sealed class LabelPictures
    {
        private const int MaxPictures = 64;

        /// <summary>Texels of all picture textures together: 16 MB.</summary>
        private const long MaxTexels = 4L * 1024 * 1024;

        /// <summary>Spare textures kept for new labels; more are unloaded.</summary>
        private const int MaxSpareTargets = 8;

        /// <summary>A picture not shown for this many frames gives its texture back.</summary>
        private const int KeepFrames = 120;

        /// <summary>A label is pictured once it has looked the same for this many frames: one that changes more often is drawn directly.</summary>
        private const int StillFrames = 30;

        private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

        private readonly List<LabelPicture> used = new();
        private RenderTexture2D scratch;

        private bool hasScratch;
        private byte[] pixels = Array.Empty<byte>();
        private readonly Stack<LabelPicture> spare = new();
        private readonly List<Texture2D> spareTargets = new();
        private long texels;
        private int frame;

        public void BeginFrame()
        {
            frame++;
        }

        public void EndFrame()
        {
            for (int i = used.Count - 1; i >= 0; i--)
            {
                LabelPicture p = used[i];
                if (frame - p.LastSeen <= KeepFrames) continue;
                Release(p);
                used[i] = used[^1];
                used.RemoveAt(used.Count - 1);
            }
        }

        /// <summary>Shows the label's picture, drawing it first when the label has held still since the last frame; false when it is to be drawn directly.</summary>
        public bool TryDraw(TextMetrics m, Font font, in LabelLook look, Vector2[] at)
        {
            LabelPicture? p = m.Picture;
            if (p == null)
            {
                if (used.Count >= MaxPictures) return false;
                p = spare.Count > 0 ? spare.Pop() : new LabelPicture();
                p.Owner = m;
                p.Text = null;
                p.Drawn = false;
                m.Picture = p;
                used.Add(p);
            }
            p.LastSeen = frame;
            if (!SameAsSeen(p, m, look, at))
            {
                Remember(p, m, font, look, at);
                p.Still = 0;
                return false;
            }
            if (p.Still < StillFrames && ++p.Still < StillFrames) return false;
            if (!p.Drawn && !Render(p, m, font, at)) return false;
            Texture2D texture = p.Target;
            var source = new Rectangle(0f, texture.Height - p.Height, p.Width, -p.Height);
            Raylib.DrawTextureRec(texture, source, at[0] + p.Corner, RlColor.White);
            return true;
        }

        private static bool SameAsSeen(LabelPicture p, TextMetrics m, in LabelLook look, Vector2[] at)
        {
            if (!ReferenceEquals(p.Text, m.Text) || p.LineCount != m.LineCount || !p.Look.Equals(look)) return false;
            for (int i = 0; i < m.LineCount; i++)
            {
                if (!ReferenceEquals(p.Lines[i], m.LineTexts[i]) || p.Offsets[i] != at[i] - at[0]) return false;
            }
            return true;
        }

        private static void Remember(LabelPicture p, TextMetrics m, Font font, in LabelLook look, Vector2[] at)
        {
            int n = m.LineCount;
            if (p.Lines.Length < n)
            {
                Array.Resize(ref p.Lines, n);
                Array.Resize(ref p.Offsets, n);
            }
            int margin = look.Margin(font);
            float minX = float.PositiveInfinity, maxX = float.NegativeInfinity;
            for (int i = 0; i < n; i++)
            {
                p.Lines[i] = m.LineTexts[i];
                p.Offsets[i] = at[i] - at[0];
                minX = MathF.Min(minX, p.Offsets[i].X);
                maxX = MathF.Max(maxX, p.Offsets[i].X + m.LineWidths[i]);
            }
            p.Text = m.Text;
            p.LineCount = n;
            p.Look = look;
            p.Drawn = false;
            p.Corner = new Vector2(minX - margin, -margin);
            p.Width = (int)MathF.Ceiling(maxX - minX) + 2 * margin;
            p.Height = (int)MathF.Ceiling(p.Offsets[n - 1].Y + look.Size) + 2 * margin;
        }

        private bool Render(LabelPicture p, TextMetrics m, Font font, Vector2[] at)
        {
            if (p.Width <= 0 || p.Height <= 0 || !Scratch(p.Width, p.Height) || !Fit(p)) return false;
            Raylib.BeginTextureMode(scratch);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            // Colour blended as on the screen, alpha accumulated: a premultiplied picture.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            DrawLines(font, m, at, -(at[0] + p.Corner), p.Look);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();

            // Read back, turned into plain colour and alpha, into the label's texture. Rows stay in
            // the framebuffer's order (bottom first), the picture at the top of both textures.
            Image image = Raylib.LoadImageFromTexture(scratch.Texture);
            int w = p.Width, h = p.Height, rowBytes = w * 4;
            if (pixels.Length < rowBytes * h) pixels = new byte[Math.Max(rowBytes * h, pixels.Length * 2)];
            bool read;
            unsafe
            {
                byte* data = (byte*)image.Data;
                read = data != null && image.Format == PixelFormat.UncompressedR8G8B8A8 && image.Width >= w && image.Height >= h;
                if (read)
                {
                    int stride = image.Width * 4, from = image.Height - h;
                    for (int row = 0; row < h; row++)
                    {
                        byte* src = data + (long)(from + row) * stride;
                        int to = row * rowBytes;
                        for (int i = 0; i < rowBytes; i += 4)
                        {
                            int alpha = src[i + 3];
                            if (alpha == 0)
                            {
                                pixels[to + i] = pixels[to + i + 1] = pixels[to + i + 2] = pixels[to + i + 3] = 0;
                                continue;
                            }
                            pixels[to + i] = (byte)Math.Min(255, (src[i] * 255 + alpha / 2) / alpha);
                            pixels[to + i + 1] = (byte)Math.Min(255, (src[i + 1] * 255 + alpha / 2) / alpha);
                            pixels[to + i + 2] = (byte)Math.Min(255, (src[i + 2] * 255 + alpha / 2) / alpha);
                            pixels[to + i + 3] = (byte)alpha;
                        }
                    }
                }
            }
            Raylib.UnloadImage(image);
            if (!read) return false;
            Raylib.UpdateTextureRec(p.Target, new Rectangle(0f, p.Target.Height - h, w, h), new ReadOnlySpan<byte>(pixels, 0, rowBytes * h));
            p.Drawn = true;
            return true;
        }

        /// <summary>The texture the passes are drawn into, grown to the largest picture so far.</summary>
        private bool Scratch(int width, int height)
        {
            if (hasScratch && scratch.Texture.Width >= width && scratch.Texture.Height >= height) return true;
            int w = Math.Max((width + 63) & ~63, hasScratch ? scratch.Texture.Width : 0);
            int h = Math.Max((height + 31) & ~31, hasScratch ? scratch.Texture.Height : 0);
            long had = hasScratch ? (long)scratch.Texture.Width * scratch.Texture.Height : 0;
            if (texels - had + (long)w * h > MaxTexels) return false;
            if (hasScratch) Raylib.UnloadRenderTexture(scratch);
            texels -= had;
            hasScratch = false;
            scratch = Raylib.LoadRenderTexture(w, h);
            if (scratch.Id == 0) return false;
            texels += (long)w * h;
            hasScratch = true;
            return true;
        }

        /// <summary>Gives the picture a texture at least its size: its own, a spare one, or a new one within the bounds.</summary>
        private bool Fit(LabelPicture p)
        {
            if (p.HasTarget && p.Target.Width >= p.Width && p.Target.Height >= p.Height) return true;
            if (p.HasTarget)
            {
                GiveBack(p.Target);
                p.HasTarget = false;
            }
            int best = -1;
            for (int i = 0; i < spareTargets.Count; i++)
            {
                Texture2D t = spareTargets[i];
                if (t.Width < p.Width || t.Height < p.Height) continue;
                if (best < 0 || t.Width * t.Height < spareTargets[best].Width * spareTargets[best].Height) best = i;
            }
            if (best >= 0)
            {
                p.Target = spareTargets[best];
                spareTargets.RemoveAt(best);
                p.HasTarget = true;
                return true;
            }
            int width = (p.Width + 63) & ~63, height = (p.Height + 31) & ~31;
            while (texels + (long)width * height > MaxTexels && spareTargets.Count > 0) Unload(spareTargets.Count - 1);
            if (texels + (long)width * height > MaxTexels) return false;
            Image blank = Raylib.GenImageColor(width, height, new RlColor(0, 0, 0, 0));
            Texture2D target = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            if (target.Id == 0) return false;
            texels += (long)width * height;
            p.Target = target;
            p.HasTarget = true;
            return true;
        }

        private void Release(LabelPicture p)
        {
            if (p.HasTarget) GiveBack(p.Target);
            p.HasTarget = false;
            if (p.Owner != null) p.Owner.Picture = null;
            p.Owner = null;
            p.Text = null;
            Array.Clear(p.Lines);
            spare.Push(p);
        }

        private void GiveBack(Texture2D target)
        {
            spareTargets.Add(target);
            if (spareTargets.Count > MaxSpareTargets) Unload(0);
        }

        private void Unload(int index)
        {
            Texture2D target = spareTargets[index];
            spareTargets.RemoveAt(index);
            texels -= (long)target.Width * target.Height;
            Raylib.UnloadTexture(target);
        }
    }
}
