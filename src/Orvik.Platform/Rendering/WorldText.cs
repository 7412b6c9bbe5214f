using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Platform.Rendering;

/// <summary>
/// Text standing in the world (licence plates, name tags, shop signs). It lies in its object's local XY
/// plane, reads along +X with +Y up, and is seen from the −Z side, as a plate on a car's back is seen by a
/// camera behind the car. <see cref="FaceCamera"/> turns it towards the main camera instead.
/// </summary>
public sealed class WorldText : Behaviour
{
    private RenderRegistry? registry;

    public string Text { get; set; } = "";

    /// <summary>Line height in metres.</summary>
    public float CharacterSize { get; set; } = 0.2f;

    public Color Color { get; set; } = Color.White;

    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    public bool FaceCamera { get; set; }

    protected internal override void OnEnable()
    {
        registry = RenderRegistry.Of(SceneObject.World);
        registry?.Add(this);
    }

    protected internal override void OnDisable()
    {
        registry?.Remove(this);
        registry = null;
    }
}
