/*
 * Checks the device rules behind the choice of ad stack: blocklist matching, the memory threshold
 * and the text that describes the machine. An AdsRig supplies made-up device facts that
 * DeviceProfile then reads, so the rig must exist before a rule is asked. One test reads the real
 * machine instead and therefore asserts only what holds on any supported host.
 */
using Orvik.Game.Ads;
using Orvik.Platform.Application;

namespace Orvik.Game.Tests.Ads;

public class DeviceProfileTests
{
    /// <summary>
    /// Matching ignores case, while the reason repeats the device's own spelling. An entry in the
    /// exact list must cover the whole model, so "ThinkStation" does not match "ThinkStation P3",
    /// whereas "leno" is enough inside the brand "LENOVO". An empty entry matches nothing, although
    /// each string contains the empty string.
    /// </summary>
    public static TheoryData<string, string, string, string, string?> Blocklists => new()
    {
        // which list, entry, model, SoC -> reason (null: no match)
        { "models", "STATION", "thinkstation p3", "i7", "model contains 'thinkstation p3'" },
        { "models", "", "thinkstation p3", "i7", null },
        { "exact", "THINKSTATION P3", "ThinkStation P3", "i7", "model exact 'ThinkStation P3'" },
        { "exact", "ThinkStation", "ThinkStation P3", "i7", null },
        { "makers", "leno", "ThinkStation P3", "i7", "brand 'LENOVO'" },
        { "socs", "ryzen", "ThinkStation P3", "AMD Ryzen 7", "SoC 'AMD Ryzen 7'" },
        { "socs", "ryzen", "ThinkStation P3", "", null },
    };

    [Theory]
    [MemberData(nameof(Blocklists))]
    public void TheBlocklistMatchesByItsRulesAndNamesWhatMatched(string list, string entry, string model, string soc, string? reason)
    {
        using var rig = new AdsRig(AdsRig.Desktop(8000, model: model, soc: soc));
        // Fresh settings are used instead of the shipped ones, so the single entry added below
        // decides the result.
        var s = new AdsSettings();
        (list switch
        {
            "models" => s.blocklistModelsContains,
            "exact" => s.blocklistExactModels,
            "makers" => s.blocklistManufacturersContains,
            _ => s.blocklistSocModelsContains,
        }).Add(entry);
        Assert.Equal(reason != null, DeviceProfile.IsBlocklistedForHeavy(s, out var why));
        Assert.Equal(reason, why);
    }

    [Fact]
    public void MemoryThresholdIgnoresUnknownMemoryAndTheDescriptionHasItsFixedForm()
    {
        using (new AdsRig(AdsRig.Desktop(0)))
            Assert.False(DeviceProfile.IsLowRamDeviceMb(3500));
        // The comparison is strict: 3000 MB is low against 3500 but not against 3000.
        using (new AdsRig(AdsRig.Desktop(3000)))
        {
            Assert.True(DeviceProfile.IsLowRamDeviceMb(3500));
            Assert.False(DeviceProfile.IsLowRamDeviceMb(3000));
            Assert.False(DeviceProfile.IsAndroidLowRamFlag());
            Assert.False(DeviceProfile.IsAndroidGoHeuristic());
            // LENOVO appears twice because the rig uses the maker as both brand and manufacturer.
            Assert.Equal("LENOVO/LENOVO ThinkStation P3 (board) SoC:GenuineIntel Intel(R) Core(TM) i7 RAM:3000MB", DeviceProfile.GetBuildInfo().ToString());
        }
    }

    [Fact]
    public void ThisMachineReportsItsMemoryAndBitness()
    {
        var facts = DeviceProperties.ReadSystem();
        Assert.True(facts.MemoryMb > 0);
        Assert.Equal(Environment.Is64BitOperatingSystem, facts.Is64BitOs);
        Assert.False(facts.LowRamFlag);
    }
}
