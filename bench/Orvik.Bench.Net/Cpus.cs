/*
 * Parses CPU lists into numbers and, on Linux, turns them into the affinity mask of this process.
 */
using System.Diagnostics;
using System.Globalization;

namespace Orvik.Bench.Net;

/// <summary>CPU lists as taskset writes them ("0-7", "8,10-14"): the split of the machine between server and load.</summary>
internal static class Cpus
{
    public static string Check(string list)
    {
        // Parsed only for its exceptions; the caller keeps the text as written.
        _ = Parse(list);
        return list;
    }

    public static int[] Parse(string list)
    {
        var cpus = new List<int>();
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var range = part.Split('-');
            var from = int.Parse(range[0], CultureInfo.InvariantCulture);
            var to = range.Length > 1 ? int.Parse(range[1], CultureInfo.InvariantCulture) : from;
            // The mask in PinSelf is a 64-bit long, one bit for each CPU, so 63 is the highest
            // that fits.
            if (from < 0 || to < from || to >= 64) throw new FormatException("CPU numbers must be 0..63, ranges ascending");
            for (var k = from; k <= to; k++) cpus.Add(k);
        }
        if (cpus.Count == 0) throw new FormatException("empty CPU list");
        // Overlapping ranges are allowed: "0-2,1-3" gives 0, 1, 2, 3.
        return cpus.Distinct().ToArray();
    }

    /// <summary>Pins this process; threads started later inherit it.</summary>
    public static void PinSelf(string list)
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("pinning is for Linux");
        long mask = 0;
        // "0-2,4" sets bits 0, 1, 2 and 4, a mask of 23.
        foreach (var k in Parse(list)) mask |= 1L << k;
        Process.GetCurrentProcess().ProcessorAffinity = (nint)mask;
    }
}
