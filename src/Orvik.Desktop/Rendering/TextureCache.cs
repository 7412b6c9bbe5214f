/*
 * Keeps one GPU copy per engine texture, keyed by object identity, in two maps: sampled textures
 * and camera render targets. A sampled texture is uploaded on the first request, and later
 * requests compare version numbers to decide whether its pixels are sent again. Render targets are
 * only allocated here, and what they hold comes from whoever draws into them. Disposal releases
 * both maps.
 */
using Raylib_cs;
using GameTexture = Orvik.Platform.Rendering.Texture;

namespace Orvik.Desktop.Rendering;

/// <summary>Our textures on the GPU, uploaded on first use and updated when they change.</summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>
    /// The version is the one whose pixels were last sent; a different number on the texture means
    /// the GPU copy is stale.
    /// </summary>
    private readonly Dictionary<GameTexture, (Texture2D Texture, int Version)> entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Orvik.Platform.Rendering.RenderTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);

    /// <summary>The GPU render target of a camera's texture, made on first use.</summary>
    public RenderTexture2D Target(Orvik.Platform.Rendering.RenderTexture t)
    {
        if (targets.TryGetValue(t, out var rt)) return rt;
        rt = Raylib.LoadRenderTexture(t.Width, t.Height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        targets[t] = rt;
        return rt;
    }

    /// <summary>The render target if the texture was drawn into already.</summary>
    public bool TryTarget(Orvik.Platform.Rendering.RenderTexture t, out RenderTexture2D rt) => targets.TryGetValue(t, out rt);

    public Texture2D Get(GameTexture t)
    {
        if (entries.TryGetValue(t, out var e))
        {
            if (e.Version != t.Version)
            {
                // Overwrites the existing GPU texture, so its handle stays the same and the pixels
                // must still have the size it was created with.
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
        // The CPU image is only a staging buffer; once the pixels are on the GPU it can go.
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// Clearing the maps after unloading makes a second call find nothing to free.
    /// </summary>
    public void Dispose()
    {
        foreach (var (tex, _) in entries.Values) Raylib.UnloadTexture(tex);
        entries.Clear();
        foreach (var rt in targets.Values) Raylib.UnloadRenderTexture(rt);
        targets.Clear();
    }
}
