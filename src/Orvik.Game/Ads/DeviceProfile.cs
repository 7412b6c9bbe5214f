/*
 * Answers questions about the machine for the choice of ad stack. Each probe reads a fresh
 * DeviceFacts through Facts(), which turns a missing world or a failed query into default facts,
 * so callers need no error handling. The blocklist check goes through GetBuildInfo and compares
 * its texts with the lists in AdsSettings. No state is kept between calls.
 */
using System.Globalization;
using Orvik.Platform.Application;
using Orvik.Platform.Engine;

namespace Orvik.Game.Ads;

/// <summary>
/// What the machine is, for the choice of ad stack: memory, 32 or 64 bit, the phone-only probes (false on a
/// desktop, which has no such flags), the blocklist of the settings, and a description for the log. Every probe
/// answers false or empty when its query fails.
/// </summary>
public static class DeviceProfile
{
    public sealed record BuildInfo(string Brand, string Manufacturer, string Model, string Device, string SocManufacturer, string SocModel)
    {
        /// <summary>
        /// The memory figure is queried when the text is made; it is not part of the record, so it
        /// takes no part in comparing two BuildInfo values.
        /// </summary>
        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}/{1} {2} ({3}) SoC:{4} {5} RAM:{6}MB",
            Brand, Manufacturer, Model, Device, SocManufacturer, SocModel, MemoryMb());
    }

    private static DeviceFacts Facts()
    {
        try { return World.Current?.GetSystem<DeviceProperties>().Facts ?? new DeviceFacts(); }
        catch (Exception) { return new DeviceFacts(); }
    }

    private static int MemoryMb() => Facts().MemoryMb;

    public static bool IsLowRamDeviceMb(int thresholdMb)
    {
        int mb = MemoryMb();
        // Zero means the memory is unknown and does not count as low. With a threshold of 3500,
        // 3499 gives true, while 3500 and 0 give false.
        return mb > 0 && mb < thresholdMb;
    }

    public static bool IsAndroidLowRamFlag() => Facts().LowRamFlag;

    /// <summary>Only a system that reports itself would be judged; a desktop reports its own bitness.</summary>
    public static bool IsAndroidOS32Bit() => !Facts().Is64BitOs;

    /// <summary>
    /// Any one of three system properties is enough, and a property that is absent or cannot be
    /// parsed just passes the question to the next.
    /// </summary>
    public static bool IsAndroidGoHeuristic()
    {
        var props = Facts().SystemProperties;
        if (props.TryGetValue("ro.build.characteristics", out var c) && c.ToLowerInvariant().Contains("go")) return true;
        if (props.TryGetValue("ro.config.low_ram", out var lowRam) && bool.TryParse(lowRam, out bool low) && low) return true;
        return props.TryGetValue("ro.product.name", out var name) && !string.IsNullOrEmpty(name) && name.ToLowerInvariant().Contains("go");
    }

    public static BuildInfo GetBuildInfo()
    {
        var f = Facts();
        return new BuildInfo(f.Brand, f.Manufacturer, f.Model, f.Device, f.SocManufacturer, f.SocModel);
    }

    /// <summary>
    /// The first list that matches supplies the reason, so the order below decides what is
    /// reported. The reason quotes the machine's own value, not the list entry: model "AB-100" with
    /// entry "b-1" gives "model contains 'AB-100'".
    /// </summary>
    public static bool IsBlocklistedForHeavy(AdsSettings s, out string? reason)
    {
        var info = GetBuildInfo();
        if (Contains(s.blocklistModelsContains, info.Model)) return Match("model contains '", info.Model, out reason);
        if (Equal(s.blocklistExactModels, info.Model)) return Match("model exact '", info.Model, out reason);
        if (Contains(s.blocklistManufacturersContains, info.Manufacturer)) return Match("brand '", info.Manufacturer, out reason);
        if (Contains(s.blocklistSocModelsContains, info.SocModel)) return Match("SoC '", info.SocModel, out reason);
        reason = null;
        return false;
    }

    private static bool Match(string label, string value, out string? reason)
    {
        // Closes the quote that each label opens.
        reason = label + value + "'";
        return true;
    }

    private static bool Contains(List<string>? list, string? value)
    {
        if (list == null || list.Count == 0) return false;
        string v = (value ?? "").ToLowerInvariant();
        foreach (var entry in list)
        {
            // Empty entries must be skipped: every string contains the empty string, so one blank
            // entry would block every machine.
            if (!string.IsNullOrEmpty(entry) && v.Contains(entry.ToLowerInvariant(), StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private static bool Equal(List<string>? list, string? value)
    {
        if (list == null || list.Count == 0) return false;
        foreach (var entry in list)
        {
            if (!string.IsNullOrEmpty(entry) && string.Equals(entry, value, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }
}
