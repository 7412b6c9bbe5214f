namespace Orvik.Platform.Application;

/// <summary>What the machine says about itself. Every value is empty, 0 or false when it could not be read.</summary>
public sealed record DeviceFacts
{
    public string Brand { get; init; } = "";
    public string Manufacturer { get; init; } = "";
    public string Model { get; init; } = "";
    public string Device { get; init; } = "";
    public string SocManufacturer { get; init; } = "";
    public string SocModel { get; init; } = "";

    /// <summary>System memory in MB; 0 when unknown.</summary>
    public int MemoryMb { get; init; }

    public bool Is64BitOs { get; init; }

    /// <summary>Phone systems declare themselves low on memory; a desktop never does.</summary>
    public bool LowRamFlag { get; init; }

    /// <summary>A phone system's properties, by name ("ro.product.name"...); desktops have none.</summary>
    public IReadOnlyDictionary<string, string> SystemProperties { get; init; } = new Dictionary<string, string>();
}
