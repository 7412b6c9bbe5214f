using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Controls.Ui;

/// <summary>Pictures of the gear letters (P, R, N, D), drawn from a 5 × 7 pixel font into small textures.</summary>
public static class GearPictures
{
    private const int GlyphWidth = 5;
    private const int GlyphHeight = 7;

    private static readonly Dictionary<char, string[]> glyphs = new()
    {
        ['P'] = new[] { "####.", "#...#", "#...#", "####.", "#....", "#....", "#...." },
        ['R'] = new[] { "####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#" },
        ['N'] = new[] { "#...#", "##..#", "##..#", "#.#.#", "#..##", "#..##", "#...#" },
        ['D'] = new[] { "####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####." },
    };

    /// <summary>A sprite showing one letter (P, R, N or D) in <paramref name="color"/> on a clear ground.</summary>
    public static Sprite Letter(char letter, Color color, int pixelSize = 8)
    {
        pixelSize = Math.Max(1, pixelSize);
        int border = pixelSize;
        var texture = new Texture(GlyphWidth * pixelSize + 2 * border, GlyphHeight * pixelSize + 2 * border, "Gear" + letter)
        {
            Smooth = false,
            Repeat = false,
        };
        texture.Fill(Color.Clear);
        if (glyphs.TryGetValue(char.ToUpperInvariant(letter), out var rows))
        {
            for (int gy = 0; gy < GlyphHeight; gy++)
            {
                for (int gx = 0; gx < GlyphWidth; gx++)
                {
                    if (rows[gy][gx] != '#') continue;
                    for (int py = 0; py < pixelSize; py++)
                    {
                        for (int px = 0; px < pixelSize; px++)
                            texture.SetPixel(border + gx * pixelSize + px, border + gy * pixelSize + py, color);
                    }
                }
            }
        }
        texture.MarkChanged();
        return Sprite.FromTexture(texture);
    }

    /// <summary>The free-ride selector's pictures by <see cref="TransmissionEnum"/>: D, N, R.</summary>
    public static Sprite?[] ForTransmission(Color color) =>
        new Sprite?[] { Letter('D', color), Letter('N', color), Letter('R', color) };
}
