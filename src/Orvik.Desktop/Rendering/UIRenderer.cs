/*
 * Draws the UI system's graphics in list order, later ones over earlier ones, with depth testing
 * off. Each graphic goes to a drawing method by type, and its y-up screen rectangle is flipped to
 * raylib's y-down one on the way. Labels are wrapped and laid out once, cached per text object,
 * and sent as raw quads until their text, font, width or size changes. Shapes are sampled from a
 * white block in the font atlas so that they batch with the labels, which makes raylib's global
 * shapes texture shared state that a draw saves first and restores last.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;
using Raylib_cs;
using Image = Orvik.Platform.UI.Image;
using Rect = Orvik.Platform.UI.Rect;
using Text = Orvik.Platform.UI.Text;

namespace Orvik.Desktop.Rendering;

/// <summary>Draws the UI system's draw list over the scene: images, shapes, labels and the text caret.</summary>
internal sealed class UIRenderer
{
    /// <summary>
    /// One label's cached layout with the inputs it was made from. Items, Glyphs and Widths run in
    /// parallel, one element per line. A fresh entry never matches a request, because its size is
    /// -1 and requested sizes are at least 1.
    /// </summary>
    private sealed class Lines
    {
        public int Version = -1;
        public float Width = -1;
        public float Size = -1;
        public string[] Items = Array.Empty<string>();
        public uint FontId;
        // Each line laid out once: its glyphs' quads and its width, so an unchanged label is drawn without decoding,
        // looking up or measuring it again every frame.
        public float[][] Glyphs = Array.Empty<float[]>();
        public float[] Widths = Array.Empty<float>();
        /// <summary>
        /// The atlas padding around a glyph in screen pixels, subtracted when drawing because the
        /// quads include it.
        /// </summary>
        public float PaddingScaled;
    }

    // A laid-out glyph: its pen offset along the line, its offset from the pen, its size and its atlas corners.
    private const int GlyphFloats = 9;

    private readonly FontLibrary fonts;
    private readonly TextureCache textures;
    /// <summary>
    /// Keys are held weakly, so a layout goes away with its text and needs no removal by hand.
    /// </summary>
    private readonly ConditionalWeakTable<Text, Lines> wrapped = new();

    public UIRenderer(FontLibrary fonts, TextureCache textures)
    {
        this.fonts = fonts;
        this.textures = textures;
    }

    public void Draw(World world, int height)
    {
        var ui = world.FindSystem<UISystem>();
        if (ui == null) return;
        // Rlgl queues geometry and draws it with the state in force at the flush. What the scene
        // queued must go out before depth testing is switched off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        var shapesTexture = Raylib.GetShapesTexture();
        var shapesRect = Raylib.GetShapesTextureRectangle();
        UseFontForShapes(false);
        foreach (var g in ui.DrawList)
        {
            if (g.IsDestroyed || !g.IsDrawn) continue;
            // A graphic that throws is logged and skipped, so the rest of the UI still appears and
            // the state below is still restored.
            try
            {
                switch (g)
                {
                    case Image img: DrawImage(img, height); break;
                    case RawImage raw: DrawRaw(raw, height); break;
                    case Text txt: DrawText(txt, height, world); break;
                }
            }
            catch (Exception e)
            {
                Log.Error(g.Name + " : drawing failed: " + e.Message);
            }
        }
        // The UI's own queued quads have to be drawn before depth testing comes back on, or they
        // would be tested against the scene.
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShapesTexture(shapesTexture, shapesRect);
        Rlgl.EnableDepthTest();
    }

    /// <summary>
    /// Shapes are drawn from the white block of the font last used, so panels, discs and their labels stay in one
    /// draw call instead of switching textures at every label.
    /// </summary>
    private void UseFontForShapes(bool bold)
    {
        var spot = fonts.WhiteSpot(bold);
        // With no white block in the atlas the current shapes texture stays in use, which costs
        // texture switches but still draws.
        if (spot.Width > 0) Raylib.SetShapesTexture(fonts.For(bold).Texture, spot);
    }

    /// <summary>Our screen is y up from the bottom; raylib's is y down from the top.</summary>
    private static Rectangle ToRaylib(Rect r, int height) => new(r.X, height - r.Y - r.Height, r.Width, r.Height);

    private void DrawRaw(RawImage raw, int height)
    {
        var rect = raw.RectTransform.ScreenRect;
        // A texture no camera has a target for yet is skipped rather than allocated here.
        if (raw.Texture == null || rect.Width <= 0 || rect.Height <= 0 || !textures.TryTarget(raw.Texture, out var rt)) return;
        // Render targets are stored bottom row first.
        var source = new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height);
        Raylib.DrawTexturePro(rt.Texture, source, ToRaylib(rect, height), Vector2.Zero, 0f, RaylibConvert.ToRl(raw.DrawColor));
    }

    private void DrawImage(Image img, int height)
    {
        var color = img.DrawColor;
        if (color.A <= 0.002f) return;
        var rc = RaylibConvert.ToRl(color);
        var rect = img.RectTransform.ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float rotation = img.RectTransform.ScreenRotation;
        var sprite = img.Sprite;
        bool filled = img.Type == ImageType.Filled;
        // Types other than Filled count as completely full, so the fill arithmetic below leaves
        // them whole.
        float fill = filled ? img.FillAmount : 1f;
        if (fill <= 0f) return;

        if (filled && img.FillMethod == FillMethod.Radial360)
        {
            var c = ToRaylib(rect, height);
            var center = new Vector2(c.X + c.Width / 2, c.Y + c.Height / 2);
            float radius = MathF.Min(c.Width, c.Height) / 2;
            // Raylib measures angles clockwise from the right, so -90 is the top. Screen rotation
            // is counter-clockwise and is therefore subtracted.
            float start = -90f - rotation;
            // With a fill of 0.25 and no rotation, clockwise runs from -90 to 0, the top right
            // quarter. Counter-clockwise ends at -180, so the smaller angle is passed first by Min
            // and Max.
            float sweep = 360f * fill * (img.FillClockwise ? 1f : -1f);
            if (sprite?.Shape == SpriteShape.Ring)
                Raylib.DrawRing(center, radius * (1f - sprite.RingThickness), radius, MathF.Min(start, start + sweep), MathF.Max(start, start + sweep), 48, rc);
            else
                Raylib.DrawCircleSector(center, radius, MathF.Min(start, start + sweep), MathF.Max(start, start + sweep), 48, rc);
            return;
        }

        // From here part is the visible piece of the rectangle and u0 to v1 the matching piece of
        // the texture. Both must shrink together, or the picture would be squeezed instead of cut
        // off.
        var part = rect;
        float u0 = 0f, v0 = 0f, u1 = 1f, v1 = 1f;
        if (filled)
        {
            if (img.FillMethod == FillMethod.Horizontal)
            {
                // A width of 200 filled to 0.25 leaves 50. Origin 1 keeps the right edge, so the
                // texture starts at u0 = 0.75; otherwise the left edge stays and it ends at u1 =
                // 0.25.
                float w = rect.Width * fill;
                part = img.FillOrigin == 1 ? rect with { X = rect.XMax - w, Width = w } : rect with { Width = w };
                if (img.FillOrigin == 1) u0 = 1f - fill; else u1 = fill;
            }
            else
            {
                // Origin 1 fills from the top, anything else from the bottom. At 0.25 from the
                // bottom, v0 becomes 0.75 and the lowest quarter of the texture is shown.
                float h = rect.Height * fill;
                part = img.FillOrigin == 1 ? rect with { Y = rect.YMax - h, Height = h } : rect with { Height = h };
                // Texture rows run from the top.
                if (img.FillOrigin == 1) v1 = fill; else v0 = 1f - fill;
            }
        }
        var r = ToRaylib(part, height);
        var pivot = img.RectTransform.ScreenPivot;
        // The pivot is flipped to y down like the rectangle, and comes from the whole element, so
        // a partly filled image still turns about the same point.
        var pivotTop = new Vector2(pivot.X, height - pivot.Y);

        // No sprite means a plain rectangle. A texture sprite without a texture and a rounded
        // rectangle that is rotated also fall through to the default case.
        switch (sprite?.Shape ?? SpriteShape.Rectangle)
        {
            case SpriteShape.Texture when sprite!.Texture != null:
            {
                var tex = textures.Get(sprite.Texture);
                var src = sprite.TextureRect ?? new Rect(0, 0, tex.Width, tex.Height);
                // The fill fractions apply inside the sprite's own region, so an atlas sprite
                // never samples its neighbours' area through them.
                var source = new Rectangle(src.X + src.Width * u0, src.Y + src.Height * v0, src.Width * (u1 - u0), src.Height * (v1 - v0));
                if (img.PreserveAspect && source.Height > 0 && r.Height > 0)
                {
                    // Fits the picture inside the area and centres it. A square source in a 200 by
                    // 100 area has want = 1, less than 2, so it is drawn 100 wide and moved 50 to
                    // the right.
                    float want = source.Width / source.Height;
                    if (r.Width / r.Height > want)
                    {
                        float w = r.Height * want;
                        r = new Rectangle(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
                    }
                    else
                    {
                        float h = r.Width / want;
                        r = new Rectangle(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
                    }
                }
                // Raylib places the origin point at the destination's x and y and rotates around
                // it. The destination therefore sits on the pivot, and the origin is the pivot's
                // offset from the top left corner. The angle is negated because y is flipped.
                var origin = pivotTop - new Vector2(r.X, r.Y);
                Raylib.DrawTexturePro(tex, source, new Rectangle(pivotTop.X, pivotTop.Y, r.Width, r.Height), origin, -rotation, rc);
                break;
            }
            case SpriteShape.RoundedRectangle when MathF.Abs(rotation) < 0.01f:
                // Raylib's roundness of 1 means a radius of half the shorter side. Doubling makes
                // CornerRadius a fraction of that side: 0.25 gives roundness 0.5, a radius of a
                // quarter of it.
                Raylib.DrawRectangleRounded(r, Math.Clamp(sprite!.CornerRadius * 2f, 0f, 1f), 8, rc);
                break;
            case SpriteShape.Circle:
                Raylib.DrawCircleV(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), MathF.Min(r.Width, r.Height) / 2, rc);
                break;
            case SpriteShape.Ring:
            {
                float radius = MathF.Min(r.Width, r.Height) / 2;
                Raylib.DrawRing(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), radius * (1f - sprite!.RingThickness), radius, 0, 360, 64, rc);
                break;
            }
            default:
            {
                var origin = pivotTop - new Vector2(r.X, r.Y);
                Raylib.DrawRectanglePro(new Rectangle(pivotTop.X, pivotTop.Y, r.Width, r.Height), origin, -rotation, rc);
                break;
            }
        }
    }

    private void DrawText(Text text, int height, World world)
    {
        var color = text.DrawColor;
        var rect = text.RectTransform.ScreenRect;
        // The floor of one pixel keeps later divisions and the cache key meaningful when the font
        // size or scale is zero.
        float size = MathF.Max(1f, text.FontSize * MathF.Abs(text.RectTransform.ScreenScale.Y));
        var font = fonts.For(text.Bold);
        // A label in the other weight moves the shapes texture to its own atlas, so the caret and
        // the shapes after it share the label's texture.
        if (font.Texture.Id != Raylib.GetShapesTexture().Id) UseFontForShapes(text.Bold);
        float spacing = size / 24f;
        var field = text.Transform.Parent?.SceneObject.GetComponent<InputField>();
        // The caret belongs to the text of a focused input field on the parent object. It shows
        // while the count of half seconds is even: on from 0 to 0.5, off from 0.5 to 1.
        bool caret = field != null && field.TextComponent == text && field.IsFocused && ((int)(world.Time.RealTime * 2.0) & 1) == 0;
        if (text.Value.Length == 0 && !caret) return;
        if (color.A <= 0.002f) return;

        var laid = Wrap(text, font, size, spacing, rect.Width);
        var lines = laid.Items;
        float lineHeight = size * text.LineSpacing;
        float block = lineHeight * lines.Length;
        var r = ToRaylib(rect, height);
        var (ax, ay) = SceneRenderer.AnchorFraction(text.Alignment);
        // The spare height is shared out by the anchor fraction: a block of 40 in a height of 100
        // with ay = 0.5 starts 30 down. A block taller than the rectangle gives a negative share
        // and sticks out.
        float y = r.Y + (r.Height - block) * ay;
        var rc = RaylibConvert.ToRl(color);
        float lastEnd = r.X;
        for (int i = 0; i < lines.Length; i++)
        {
            float w = laid.Widths[i];
            float x = r.X + (r.Width - w) * ax;
            // The start of a line is rounded to whole pixels to keep glyphs sharp. Only the drawn
            // position is rounded, so the error does not add up from line to line.
            if (laid.Glyphs[i].Length > 0) DrawGlyphs(font, laid.Glyphs[i], laid.PaddingScaled, new Vector2(MathF.Round(x), MathF.Round(y)), rc);
            lastEnd = x + w;
            y += lineHeight;
        }
        if (caret)
        {
            // The top of the last line. An empty value still wraps to one empty line, so the block
            // is never zero lines high here.
            float cy = r.Y + (r.Height - block) * ay + block - lineHeight;
            // With no text there is no line end to follow, so the caret stands where the alignment
            // would start the text.
            float cx = text.Value.Length == 0 ? r.X + (r.Width * ax) : lastEnd + 2;
            Raylib.DrawRectangle((int)cx, (int)cy, Math.Max(2, (int)(size / 12)), (int)lineHeight, rc);
        }
    }

    /// <summary>A laid-out line's glyphs as textured quads in the current batch, placed as raylib's own text drawing places them.</summary>
    private static void DrawGlyphs(Font font, float[] glyphs, float paddingScaled, Vector2 at, Raylib_cs.Color tint)
    {
        int count = glyphs.Length / GlyphFloats;
        // Flushes first if four vertices per glyph would not fit. This has to come before the
        // texture is set and the quads begin, so that a line is not split midway.
        Rlgl.CheckRenderBatchLimit(4 * count);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        for (int g = 0; g < glyphs.Length; g += GlyphFloats)
        {
            // The quad starts at the pen plus the glyph's offset, less the padding, because its
            // size and atlas corners were widened by the padding on each side.
            float x = at.X + glyphs[g] + glyphs[g + 1] - paddingScaled;
            float y = at.Y + glyphs[g + 2] - paddingScaled;
            float w = glyphs[g + 3], h = glyphs[g + 4];
            float u0 = glyphs[g + 5], v0 = glyphs[g + 6], u1 = glyphs[g + 7], v1 = glyphs[g + 8];
            // Corners go top left, bottom left, bottom right, top right; another winding could be
            // removed by back-face culling.
            Rlgl.TexCoord2f(u0, v0);
            Rlgl.Vertex2f(x, y);
            Rlgl.TexCoord2f(u0, v1);
            Rlgl.Vertex2f(x, y + h);
            Rlgl.TexCoord2f(u1, v1);
            Rlgl.Vertex2f(x + w, y + h);
            Rlgl.TexCoord2f(u1, v0);
            Rlgl.Vertex2f(x + w, y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// One line's glyphs, laid out the way raylib lays out a line of text: spaces and tabs only advance, and a
    /// glyph without an advance moves on by its width.
    /// </summary>
    private static unsafe float[] LayOut(Font font, string line, float size, float spacing)
    {
        // Font measures are in pixels at the base size: a base of 32 drawn at 48 scales by 1.5.
        float scale = size / font.BaseSize;
        float pad = font.GlyphPadding;
        float texW = font.Texture.Width, texH = font.Texture.Height;
        var quads = new List<float>(line.Length * GlyphFloats);
        float pen = 0f;
        // Runes rather than chars, so a surrogate pair is looked up as one glyph.
        foreach (var rune in line.EnumerateRunes())
        {
            int cp = rune.Value;
            int index = Raylib.GetGlyphIndex(font, cp);
            var rec = font.Recs[index];
            var glyph = font.Glyphs[index];
            if (cp != ' ' && cp != '\t')
            {
                // The atlas rectangle is widened by the padding so that edge pixels around the
                // glyph are not cut off.
                float sx = rec.X - pad, sy = rec.Y - pad, sw = rec.Width + 2f * pad, sh = rec.Height + 2f * pad;
                quads.Add(pen);
                quads.Add(glyph.OffsetX * scale);
                quads.Add(glyph.OffsetY * scale);
                quads.Add(sw * scale);
                quads.Add(sh * scale);
                // Atlas pixels become fractions of the texture here, so drawing does no division.
                quads.Add(sx / texW);
                quads.Add(sy / texH);
                quads.Add((sx + sw) / texW);
                quads.Add((sy + sh) / texH);
            }
            pen += (glyph.AdvanceX == 0 ? rec.Width * scale : glyph.AdvanceX * scale) + spacing;
        }
        return quads.ToArray();
    }

    /// <summary>
    /// Returns the text's cached layout, rebuilding it when an input differs. Lines are filled
    /// greedily: a word joins the current line while the measured result fits. A single word wider
    /// than the rectangle gets a line of its own and is not split.
    /// </summary>
    private Lines Wrap(Text text, Font font, float size, float spacing, float width)
    {
        var cache = wrapped.GetOrCreateValue(text);
        // The tolerances absorb rounding in the layout, so tiny shifts do not rebuild it. Colour,
        // alignment and line spacing are applied while drawing and need no place in the key.
        if (cache.Version == text.Version && cache.FontId == font.Texture.Id && MathF.Abs(cache.Width - width) < 0.5f && MathF.Abs(cache.Size - size) < 0.01f) return cache;
        var result = new List<string>();
        foreach (var paragraph in text.Value.Split('\n'))
        {
            if (!text.Wrap || width <= 0)
            {
                result.Add(paragraph);
                continue;
            }
            var words = paragraph.Split(' ');
            string current = "";
            foreach (var word in words)
            {
                string attempt = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && Raylib.MeasureTextEx(font, attempt, size, spacing).X > width)
                {
                    result.Add(current);
                    current = word;
                }
                else
                {
                    current = attempt;
                }
            }
            // Added even when empty, so blank lines in the text keep their height.
            result.Add(current);
        }
        cache.Version = text.Version;
        cache.Width = width;
        cache.Size = size;
        cache.Items = result.ToArray();
        cache.FontId = font.Texture.Id;
        cache.Glyphs = new float[cache.Items.Length][];
        cache.Widths = new float[cache.Items.Length];
        cache.PaddingScaled = font.GlyphPadding * (size / font.BaseSize);
        for (int i = 0; i < cache.Items.Length; i++)
        {
            var line = cache.Items[i];
            cache.Glyphs[i] = LayOut(font, line, size, spacing);
            // Measured by raylib, as during wrapping, so the width used for alignment agrees with
            // the one that decided the line breaks.
            cache.Widths[i] = Raylib.MeasureTextEx(font, line, size, spacing).X;
        }
        return cache;
    }
}
