using System.Diagnostics;
using Orvik.Platform.Engine;
using Raylib_cs;

namespace Orvik.Desktop.Rendering;

/// <summary>
/// The fonts the game draws with: a system sans-serif that covers Latin and Cyrillic, found through
/// fontconfig, rasterised once at a large size. Without one, raylib's built-in font (Latin only).
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const int RasterSize = 48;

    private readonly bool ownsRegular;
    private readonly bool ownsBold;

    public FontLibrary()
    {
        var codepoints = Codepoints();
        (Regular, ownsRegular) = LoadOrDefault(FindSystemFont("sans-serif:lang=ru"), codepoints);
        (Bold, ownsBold) = LoadOrDefault(FindSystemFont("sans-serif:bold:lang=ru"), codepoints);
        if (!ownsBold) Bold = Regular;
        HasCyrillic = ownsRegular;
        regularWhite = ownsRegular ? FindWhiteSpot(Regular) : default;
        boldWhite = ownsBold ? FindWhiteSpot(Bold) : regularWhite;
    }

    private readonly Rectangle regularWhite;
    private readonly Rectangle boldWhite;

    /// <summary>
    /// A solid white texel block inside the font's atlas (zero size without one): shapes drawn from it share the
    /// text's texture, so a panel and its labels go to the GPU in one draw call.
    /// </summary>
    public Rectangle WhiteSpot(bool bold) => bold ? boldWhite : regularWhite;

    /// <summary>
    /// raylib leaves a 3x3 white block in the bottom-right corner of the atlases it packs; checked rather than
    /// trusted, since a build without it would tint every shape with whatever glyph sits there.
    /// </summary>
    private static Rectangle FindWhiteSpot(Font font)
    {
        var image = Raylib.LoadImageFromTexture(font.Texture);
        try
        {
            int w = image.Width, h = image.Height;
            if (w < 3 || h < 3) return default;
            for (int y = h - 3; y < h; y++)
            {
                for (int x = w - 3; x < w; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255) return default;
                }
            }
            // The middle texel: bilinear sampling at its edges still reads only white neighbours.
            return new Rectangle(w - 2, h - 2, 1, 1);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public Font Regular { get; }

    public Font Bold { get; }

    public bool HasCyrillic { get; }

    public Font For(bool bold) => bold ? Bold : Regular;

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2116, 0x20AC, 0x2212, 0x20BD, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC, 0x25C0, 0x25B6 });
        return list.ToArray();
    }

    private static (Font, bool) LoadOrDefault(string? path, int[] codepoints)
    {
        if (path != null)
        {
            var font = Raylib.LoadFontEx(path, RasterSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return (font, true);
            }
            Log.Warning("Font " + path + " could not be loaded; using the built-in font.");
        }
        else
        {
            Log.Warning("No system font found (is fontconfig installed?); using the built-in font, without Cyrillic.");
        }
        return (Raylib.GetFontDefault(), false);
    }

    /// <summary>Asks fontconfig for the best file matching the pattern; null without fontconfig or a TrueType/OpenType match.</summary>
    private static string? FindSystemFont(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) return null;
            if (file.Length == 0 || !File.Exists(file)) return null;
            string ext = Path.GetExtension(file).ToLowerInvariant();
            return ext is ".ttf" or ".otf" ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (ownsRegular) Raylib.UnloadFont(Regular);
        if (ownsBold) Raylib.UnloadFont(Bold);
    }
}
