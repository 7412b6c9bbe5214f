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
    private sealed class Lines
    {
        public int Version = -1;
        public float Width = -1;
        public float Size = -1;
        public string[] Items = Array.Empty<string>();
        public uint FontId;
        // Each line laid out once: its UTF-8 bytes (ending in a zero) and its width, so an unchanged label is drawn
        // without converting or measuring it again every frame.
        public byte[][] Utf8 = Array.Empty<byte[]>();
        public float[] Widths = Array.Empty<float>();
    }

    private readonly FontLibrary fonts;
    private readonly TextureCache textures;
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
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        foreach (var g in ui.DrawList)
        {
            if (g.IsDestroyed || !g.IsDrawn) continue;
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
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    /// <summary>Our screen is y up from the bottom; raylib's is y down from the top.</summary>
    private static Rectangle ToRaylib(Rect r, int height) => new(r.X, height - r.Y - r.Height, r.Width, r.Height);

    private void DrawRaw(RawImage raw, int height)
    {
        var rect = raw.RectTransform.ScreenRect;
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
        float fill = filled ? img.FillAmount : 1f;
        if (fill <= 0f) return;

        if (filled && img.FillMethod == FillMethod.Radial360)
        {
            var c = ToRaylib(rect, height);
            var center = new Vector2(c.X + c.Width / 2, c.Y + c.Height / 2);
            float radius = MathF.Min(c.Width, c.Height) / 2;
            float start = -90f - rotation;
            float sweep = 360f * fill * (img.FillClockwise ? 1f : -1f);
            if (sprite?.Shape == SpriteShape.Ring)
                Raylib.DrawRing(center, radius * (1f - sprite.RingThickness), radius, MathF.Min(start, start + sweep), MathF.Max(start, start + sweep), 48, rc);
            else
                Raylib.DrawCircleSector(center, radius, MathF.Min(start, start + sweep), MathF.Max(start, start + sweep), 48, rc);
            return;
        }

        var part = rect;
        float u0 = 0f, v0 = 0f, u1 = 1f, v1 = 1f;
        if (filled)
        {
            if (img.FillMethod == FillMethod.Horizontal)
            {
                float w = rect.Width * fill;
                part = img.FillOrigin == 1 ? rect with { X = rect.XMax - w, Width = w } : rect with { Width = w };
                if (img.FillOrigin == 1) u0 = 1f - fill; else u1 = fill;
            }
            else
            {
                float h = rect.Height * fill;
                part = img.FillOrigin == 1 ? rect with { Y = rect.YMax - h, Height = h } : rect with { Height = h };
                // Texture rows run from the top.
                if (img.FillOrigin == 1) v1 = fill; else v0 = 1f - fill;
            }
        }
        var r = ToRaylib(part, height);
        var pivot = img.RectTransform.ScreenPivot;
        var pivotTop = new Vector2(pivot.X, height - pivot.Y);

        switch (sprite?.Shape ?? SpriteShape.Rectangle)
        {
            case SpriteShape.Texture when sprite!.Texture != null:
            {
                var tex = textures.Get(sprite.Texture);
                var src = sprite.TextureRect ?? new Rect(0, 0, tex.Width, tex.Height);
                var source = new Rectangle(src.X + src.Width * u0, src.Y + src.Height * v0, src.Width * (u1 - u0), src.Height * (v1 - v0));
                if (img.PreserveAspect && source.Height > 0 && r.Height > 0)
                {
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
                var origin = pivotTop - new Vector2(r.X, r.Y);
                Raylib.DrawTexturePro(tex, source, new Rectangle(pivotTop.X, pivotTop.Y, r.Width, r.Height), origin, -rotation, rc);
                break;
            }
            case SpriteShape.RoundedRectangle when MathF.Abs(rotation) < 0.01f:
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
        float size = MathF.Max(1f, text.FontSize * MathF.Abs(text.RectTransform.ScreenScale.Y));
        var font = fonts.For(text.Bold);
        float spacing = size / 24f;
        var field = text.Transform.Parent?.SceneObject.GetComponent<InputField>();
        bool caret = field != null && field.TextComponent == text && field.IsFocused && ((int)(world.Time.RealTime * 2.0) & 1) == 0;
        if (text.Value.Length == 0 && !caret) return;
        if (color.A <= 0.002f) return;

        var laid = Wrap(text, font, size, spacing, rect.Width);
        var lines = laid.Items;
        float lineHeight = size * text.LineSpacing;
        float block = lineHeight * lines.Length;
        var r = ToRaylib(rect, height);
        var (ax, ay) = SceneRenderer.AnchorFraction(text.Alignment);
        float y = r.Y + (r.Height - block) * ay;
        var rc = RaylibConvert.ToRl(color);
        float lastEnd = r.X;
        for (int i = 0; i < lines.Length; i++)
        {
            float w = laid.Widths[i];
            float x = r.X + (r.Width - w) * ax;
            if (lines[i].Length > 0) DrawUtf8(font, laid.Utf8[i], new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, rc);
            lastEnd = x + w;
            y += lineHeight;
        }
        if (caret)
        {
            float cy = r.Y + (r.Height - block) * ay + block - lineHeight;
            float cx = text.Value.Length == 0 ? r.X + (r.Width * ax) : lastEnd + 2;
            Raylib.DrawRectangle((int)cx, (int)cy, Math.Max(2, (int)(size / 12)), (int)lineHeight, rc);
        }
    }

    private static unsafe void DrawUtf8(Font font, byte[] utf8, Vector2 at, float size, float spacing, Raylib_cs.Color tint)
    {
        fixed (byte* p = utf8) Raylib.DrawTextEx(font, (sbyte*)p, at, size, spacing, tint);
    }

    private static unsafe float MeasureUtf8(Font font, byte[] utf8, float size, float spacing)
    {
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
    }

    private Lines Wrap(Text text, Font font, float size, float spacing, float width)
    {
        var cache = wrapped.GetOrCreateValue(text);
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
            result.Add(current);
        }
        cache.Version = text.Version;
        cache.Width = width;
        cache.Size = size;
        cache.Items = result.ToArray();
        cache.FontId = font.Texture.Id;
        cache.Utf8 = new byte[cache.Items.Length][];
        cache.Widths = new float[cache.Items.Length];
        for (int i = 0; i < cache.Items.Length; i++)
        {
            var line = cache.Items[i];
            var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(line) + 1];
            System.Text.Encoding.UTF8.GetBytes(line, 0, line.Length, bytes, 0);
            cache.Utf8[i] = bytes;
            cache.Widths[i] = MeasureUtf8(font, bytes, size, spacing);
        }
        return cache;
    }
}
