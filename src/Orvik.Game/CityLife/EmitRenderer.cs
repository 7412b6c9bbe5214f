using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.CityLife;

/// <summary>Marks a mesh whose materials glow at night; the day and night cycle collects them once at start.</summary>
public sealed class EmitRenderer : Behaviour
{
    public MeshRenderer? Renderer => GetComponent<MeshRenderer>();
}
