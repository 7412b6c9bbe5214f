using Orvik.Platform.Rendering;

namespace Orvik.Game.Garage;

/// <summary>
/// Kept for callers that snapshot a material before changing it: our materials are built in code each run, so
/// there is no asset on disk to protect and both calls do nothing.
/// </summary>
public sealed class MaterialAssetSnapshot
{
    public void Capture(Material? material) { }

    public void Restore() { }
}
