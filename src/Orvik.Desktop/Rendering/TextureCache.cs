using Raylib_cs;
using GameTexture = Orvik.Platform.Rendering.Texture;

namespace Orvik.Desktop.Rendering;

/// <summary>Our textures on the GPU, uploaded on first use and updated when they change.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<GameTexture, (Texture2D Texture, int Version)> entries = new(ReferenceEqualityComparer.Instance);

    public Texture2D Get(GameTexture t)
    {
        if (entries.TryGetValue(t, out var e))
        {
            if (e.Version != t.Version)
            {
                Raylib.UpdateTexture(e.Texture, t.Pixels);
                entries[t] = (e.Texture, t.Version);
            }
            return e.Texture;
        }
        var tex = Upload(t);
        entries[t] = (tex, t.Version);
        return tex;
    }

    private static unsafe Texture2D Upload(GameTexture t)
    {
        var image = Raylib.GenImageColor(t.Width, t.Height, Color.Blank);
        fixed (byte* src = t.Pixels)
        {
            Buffer.MemoryCopy(src, image.Data, t.Pixels.Length, t.Pixels.Length);
        }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var (tex, _) in entries.Values) Raylib.UnloadTexture(tex);
        entries.Clear();
    }
}
