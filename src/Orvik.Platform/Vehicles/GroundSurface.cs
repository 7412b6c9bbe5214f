namespace Orvik.Platform.Vehicles;

/// <summary>What a wheel drives on; each kind has its own grip and rolling drag (<see cref="GroundMaterial.GripOf"/>).</summary>
public enum GroundSurface
{
    /// <summary>Asphalt, concrete, paving.</summary>
    Hard = 0,

    /// <summary>Loose ground of no finer kind: sand, mud.</summary>
    Soft = 1,

    /// <summary>Kerb stones and their ramps.</summary>
    Kerb = 2,

    Grass = 3,

    Gravel = 4,

    /// <summary>Packed earth: tracks, bare slopes.</summary>
    Dirt = 5,
}
