using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.CityLife;

/// <summary>Water that rocks: its texture offset runs up and back between 0 and 15 with game time.</summary>
public sealed class WaterScript : Behaviour
{
    public int materialIndex;
    public string texture = "_MainTex";
    public float speed = 3f;
    public int renderQueue = 3000;

    private MeshRenderer? surface;

    protected override void OnEnable() => surface = GetComponent<MeshRenderer>();

    /// <summary>The offset at a game time: a ping-pong of time × speed between 0 and 15.</summary>
    public static float OffsetAt(float time, float speed)
    {
        float x = time * speed % 30f;
        if (x < 0f) x += 30f;
        return x <= 15f ? x : 30f - x;
    }

    protected override void OnAfterUpdate()
    {
        if (surface == null) return;
        var materials = surface.SharedMaterials;
        if (materialIndex < 0 || materialIndex >= materials.Length) return;
        float v = OffsetAt(Time.GameTime, speed);
        materials[materialIndex].SetTextureOffset(texture, new Vector2(v, v));
        materials[materialIndex].RenderQueue = renderQueue;
    }
}
