using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.CityLife;

/// <summary>Scrolls its own copy of the renderer's material down with game time (a conveyor, a ticker, a river).</summary>
public sealed class MovingTexture : Behaviour
{
    public float scrollSpeed = 0.5f;

    private MeshRenderer? surface;
    private Material? copy;
    private float last = float.MinValue;

    protected override void OnStart()
    {
        surface = GetComponent<MeshRenderer>();
        if (surface != null) copy = surface.Material;
    }

    protected override void OnUpdate()
    {
        if (surface == null || copy == null || !surface.Enabled) return;
        float o = Time.GameTime * scrollSpeed;
        if (MathF.Abs(o - last) <= 1e-6f * MathF.Max(1f, MathF.Abs(o))) return;
        last = o;
        copy.SetTextureOffset("_MainTex", new Vector2(0f, -o));
    }
}
