using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.Scenes;

/// <summary>
/// The Orvik logo, drawn in code: a ring around a road running into the distance, over the word ORVIK in
/// geometric strokes. White letters and an accent emblem on transparency, so the splash can tint and fade it.
/// </summary>
public static class LogoArt
{
    public const int Width = 1024;
    public const int Height = 512;

    public static readonly Color Accent = new(1f, 0.62f, 0.12f);

    // Never changed once drawn, so every world may share it.
    private static readonly Lazy<Texture> cached = new(Draw, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The logo picture, drawn once per process.</summary>
    public static Texture Texture => cached.Value;

    private readonly record struct Stroke(Vector2 A, Vector2 B, float HalfWidth);

    private readonly record struct Ellipse(Vector2 Center, Vector2 Radii, float HalfWidth);

    private sealed class Arc
    {
        public Vector2 Center;
        public float Radius;
        public float HalfWidth;
        public float From;
        public float To;
    }

    private static Texture Draw()
    {
        var letterStrokes = new List<Stroke>();
        var letterArcs = new List<Arc>();
        var letterRings = new List<Ellipse>();
        var emblemStrokes = new List<Stroke>();
        var emblemRings = new List<Ellipse>();

        // Emblem: a ring, and inside it a road narrowing towards the horizon with a dashed centre line.
        var c = new Vector2(512, 160);
        emblemRings.Add(new Ellipse(c, new Vector2(112, 112), 11));
        emblemStrokes.Add(new Stroke(c + new Vector2(-70, 84), c + new Vector2(-14, -70), 9));
        emblemStrokes.Add(new Stroke(c + new Vector2(70, 84), c + new Vector2(14, -70), 9));
        for (int i = 0; i < 3; i++)
        {
            float y0 = 80 - i * 52, y1 = y0 - 30 + i * 8;
            emblemStrokes.Add(new Stroke(c + new Vector2(0, y0), c + new Vector2(0, y1), 6 - i * 1.5f));
        }

        // ORVIK: letter boxes 104 x 150 (the O wider, so it never reads as a zero; the I narrow), strokes 24 wide.
        const float w = 104, ow = 136, iw = 40, h = 150, gap = 38, half = 12;
        float x = (Width - (ow + iw + 3 * w + 4 * gap)) / 2f, top = 318;
        Vector2 P(float u, float v) => new(x + u * w, top + v * h);
        void Line(float u0, float v0, float u1, float v1) => letterStrokes.Add(new Stroke(P(u0, v0), P(u1, v1), half));

        // O
        letterRings.Add(new Ellipse(new Vector2(x + ow / 2, top + h / 2), new Vector2(ow / 2 - half, h / 2 - half), half));
        x += ow + gap;
        // R: stem, bowl, leg
        Line(0.12f, 0.08f, 0.12f, 0.92f);
        Line(0.12f, 0.08f, 0.55f, 0.08f);
        Line(0.12f, 0.52f, 0.55f, 0.52f);
        letterArcs.Add(new Arc { Center = P(0.55f, 0.30f), Radius = 0.22f * h, HalfWidth = half, From = -MathF.PI / 2, To = MathF.PI / 2 });
        Line(0.5f, 0.52f, 0.9f, 0.92f);
        x += w + gap;
        // V
        Line(0.08f, 0.08f, 0.5f, 0.92f);
        Line(0.92f, 0.08f, 0.5f, 0.92f);
        x += w + gap;
        // I, in a narrow box so the spacing around it looks even
        letterStrokes.Add(new Stroke(new Vector2(x + iw / 2, top + 0.08f * h), new Vector2(x + iw / 2, top + 0.92f * h), half));
        x += iw + gap;
        // K
        Line(0.14f, 0.08f, 0.14f, 0.92f);
        Line(0.88f, 0.08f, 0.2f, 0.58f);
        Line(0.42f, 0.42f, 0.9f, 0.92f);

        var texture = new Texture(Width, Height, "OrvikLogo") { Repeat = false };
        var px = texture.Pixels;
        for (int py = 0; py < Height; py++)
        {
            for (int pxl = 0; pxl < Width; pxl++)
            {
                var p = new Vector2(pxl + 0.5f, py + 0.5f);
                float letters = Coverage(p, letterStrokes, letterArcs, letterRings);
                float emblem = Coverage(p, emblemStrokes, null, emblemRings);
                float a = MathF.Max(letters, emblem);
                if (a <= 0f) continue;
                // Where both overlap the emblem's accent wins.
                float accentShare = emblem >= letters ? 1f : 0f;
                var col = Color.Lerp(Color.White, Accent, accentShare);
                int i = (py * Width + pxl) * 4;
                px[i] = (byte)(col.R * 255f);
                px[i + 1] = (byte)(col.G * 255f);
                px[i + 2] = (byte)(col.B * 255f);
                px[i + 3] = (byte)(MathUtil.Clamp01(a) * 255f);
            }
        }
        texture.MarkChanged();
        return texture;
    }

    // Anti-aliased cover of the nearest shape: one pixel of soft edge.
    private static float Coverage(Vector2 p, List<Stroke> strokes, List<Arc>? arcs, List<Ellipse> rings)
    {
        float best = 0f;
        foreach (var s in strokes) best = MathF.Max(best, Edge(s.HalfWidth - SegmentDistance(p, s.A, s.B)));
        if (arcs != null)
        {
            foreach (var a in arcs) best = MathF.Max(best, Edge(a.HalfWidth - ArcDistance(p, a)));
        }
        foreach (var r in rings) best = MathF.Max(best, Edge(r.HalfWidth - EllipseDistance(p, r)));
        return best;
    }

    private static float Edge(float inside) => MathUtil.Clamp01(inside + 0.5f);

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? MathUtil.Clamp01(Vector2.Dot(p - a, ab) / len2) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    // Angles measured with y down, so -pi/2 is the top of the circle.
    private static float ArcDistance(Vector2 p, Arc arc)
    {
        var d = p - arc.Center;
        float angle = MathF.Atan2(d.Y, d.X);
        if (angle >= arc.From && angle <= arc.To) return MathF.Abs(d.Length() - arc.Radius);
        var start = arc.Center + arc.Radius * new Vector2(MathF.Cos(arc.From), MathF.Sin(arc.From));
        var end = arc.Center + arc.Radius * new Vector2(MathF.Cos(arc.To), MathF.Sin(arc.To));
        return MathF.Min(Vector2.Distance(p, start), Vector2.Distance(p, end));
    }

    private static float EllipseDistance(Vector2 p, Ellipse e)
    {
        var q = (p - e.Center) / e.Radii;
        float len = q.Length();
        return MathF.Abs(len - 1f) * MathF.Min(e.Radii.X, e.Radii.Y);
    }
}
