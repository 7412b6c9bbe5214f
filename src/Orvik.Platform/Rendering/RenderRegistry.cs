using Orvik.Platform.Engine;

namespace Orvik.Platform.Rendering;

/// <summary>
/// What a world has to draw: the enabled renderers, lights, cameras and world texts (they sign in and out
/// as they are enabled and disabled), and the world's render settings. Renderers read it; it draws nothing.
/// </summary>
public sealed class RenderRegistry : WorldSystem
{
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly List<Camera> cameras = new();
    private readonly List<WorldText> texts = new();

    public RenderRegistry(World world) : base(world)
    {
    }

    public RenderEnvironment Environment { get; } = new();

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    public IReadOnlyList<Light> Lights => lights;

    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<WorldText> Texts => texts;

    internal static RenderRegistry? Of(World? world) => world?.GetSystem<RenderRegistry>();

    internal void Add(MeshRenderer r) => renderers.Add(r);

    internal void Remove(MeshRenderer r) => renderers.Remove(r);

    internal void Add(Light l) => lights.Add(l);

    internal void Remove(Light l) => lights.Remove(l);

    internal void Add(Camera c) => cameras.Add(c);

    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(WorldText t) => texts.Add(t);

    internal void Remove(WorldText t) => texts.Remove(t);

    /// <summary>The main camera: the first enabled one tagged "MainCamera", else the enabled one of lowest depth (never one drawing into a texture).</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
            {
                if (c.TargetTexture != null) continue;
                if (c.CompareTag(Camera.MainCameraTag)) return c;
                if (best == null || c.Depth < best.Depth) best = c;
            }
            return best;
        }
    }

    /// <summary>The sun: <see cref="RenderEnvironment.Sun"/> if it is on, else the brightest enabled directional light.</summary>
    public Light? Sun
    {
        get
        {
            var sun = Environment.Sun;
            if (sun != null && Component.Alive(sun) && sun.IsActiveAndEnabled) return sun;
            Light? best = null;
            foreach (var l in lights)
            {
                if (l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
            }
            return best;
        }
    }
}
