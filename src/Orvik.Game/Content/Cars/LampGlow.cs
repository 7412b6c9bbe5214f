using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.Cars;

/// <summary>
/// Keeps a lamp's glowing lenses in step with its light: a blinking turn signal switches only the light,
/// and the lenses follow it here.
/// </summary>
public class LampGlow : Behaviour
{
    public Light? lamp;
    public MeshRenderer[] lenses = Array.Empty<MeshRenderer>();

    private bool shown = true;

    protected override void OnEnable() => Sync();

    protected override void OnAfterUpdate() => Sync();

    private void Sync()
    {
        bool on = lamp == null || lamp.Enabled;
        if (on == shown) return;
        shown = on;
        foreach (var lens in lenses)
        {
            if (lens != null) lens.Enabled = on;
        }
    }
}
