/*
 * Packs layers into an int, one bit per layer, and converts implicitly both ways so that masks
 * combine with the integer operators.
 */
namespace Orvik.Platform.Engine;

/// <summary>A set of layers as a 32-bit mask.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    /// <summary>
    /// The index wraps to 0..31, so layer 33 tests bit 1, just as Of sets it.
    /// </summary>
    public bool Contains(int layer) => (Value & (1 << (layer & 31))) != 0;

    public static LayerMask Of(params int[] layers)
    {
        int v = 0;
        foreach (var l in layers) v |= 1 << (l & 31);
        return new LayerMask(v);
    }

    /// <summary>Mask of the named layers; unknown names are ignored.</summary>
    public static LayerMask GetMask(params string[] names)
    {
        int v = 0;
        foreach (var n in names)
        {
            int l = Layers.NameToLayer(n);
            // NameToLayer gives -1 for an unknown name, which would otherwise shift into bit 31.
            if (l >= 0) v |= 1 << l;
        }
        return new LayerMask(v);
    }

    public static implicit operator int(LayerMask m) => m.Value;

    public static implicit operator LayerMask(int v) => new(v);
}
