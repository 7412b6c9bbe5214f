using System.Runtime.InteropServices;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Application;

/// <summary>
/// The device's properties for this world: read from the system the first time they are asked for, or given by
/// the host (tests give a made-up device).
/// </summary>
public sealed class DeviceProperties : WorldSystem
{
    private DeviceFacts? facts;

    public DeviceProperties(World world) : base(world) { }

    /// <summary>Reads the facts; null means "this machine".</summary>
    public Func<DeviceFacts>? Source { get; set; }

    public DeviceFacts Facts
    {
        get
        {
            if (facts != null) return facts;
            try { facts = Source != null ? Source() : ReadSystem(); }
            catch (Exception e)
            {
                Log.Warning("Device properties could not be read: " + e.Message);
                facts = new DeviceFacts();
            }
            return facts;
        }
    }

    /// <summary>Forgets what was read (a new <see cref="Source"/>).</summary>
    public void Refresh() => facts = null;

    /// <summary>This machine: memory from the runtime, brand and model from the firmware tables where the system shows them.</summary>
    public static DeviceFacts ReadSystem()
    {
        long bytes = 0;
        try { bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes; }
        catch (Exception) { /* unknown stays 0 */ }
        string vendor = "", product = "", board = "", cpuVendor = "", cpuModel = "";
        if (OperatingSystem.IsLinux())
        {
            const string dmi = "/sys/class/dmi/id/";
            vendor = ReadLine(dmi + "sys_vendor");
            product = ReadLine(dmi + "product_name");
            board = ReadLine(dmi + "board_name");
            (cpuVendor, cpuModel) = ReadCpu("/proc/cpuinfo");
        }
        return new DeviceFacts
        {
            Brand = vendor,
            Manufacturer = vendor,
            Model = product,
            Device = board,
            SocManufacturer = cpuVendor,
            SocModel = cpuModel,
            MemoryMb = (int)Math.Clamp(bytes / (1024 * 1024), 0, int.MaxValue),
            Is64BitOs = Environment.Is64BitOperatingSystem,
            LowRamFlag = false,
        };
    }

    private static string ReadLine(string path)
    {
        try
        {
            if (!File.Exists(path)) return "";
            using var reader = new StreamReader(path);
            return (reader.ReadLine() ?? "").Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    private static (string Vendor, string Model) ReadCpu(string path)
    {
        string vendor = "", model = "";
        try
        {
            if (!File.Exists(path)) return (vendor, model);
            foreach (var line in File.ReadLines(path))
            {
                int colon = line.IndexOf(':');
                if (colon < 0) continue;
                string key = line[..colon].Trim(), value = line[(colon + 1)..].Trim();
                if (vendor.Length == 0 && key == "vendor_id") vendor = value;
                else if (model.Length == 0 && key == "model name") model = value;
                if (vendor.Length > 0 && model.Length > 0) break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (vendor.Length == 0 && RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm) vendor = "ARM";
        return (vendor, model);
    }
}
