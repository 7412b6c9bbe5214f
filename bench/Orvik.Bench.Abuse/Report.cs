using System.Globalization;

namespace Orvik.Bench.Abuse;

/// <summary>Figures against their bounds; the exit code says whether every one held.</summary>
internal sealed class Report
{
    private readonly List<string> failures = new();

    public bool AllHeld => failures.Count == 0;

    public IReadOnlyList<string> Failures => failures;

    public void Section(string title, string what)
    {
        Console.WriteLine();
        Console.WriteLine($"== {title}: {what}");
    }

    /// <summary>A figure that must stay at or below <paramref name="bound"/>.</summary>
    public void AtMost(string scenario, string name, double value, double bound, string unit)
    {
        var held = value <= bound && !double.IsNaN(value);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-34} {value,12:0.###} {unit,-6} bound <= {bound:0.###} {(held ? "ok" : "EXCEEDED")}"));
        if (!held) failures.Add($"{scenario}: {name} {value:0.###} > {bound:0.###}");
    }

    public void Info(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-34} {value,12:0.###} {unit}"));

    public void Line(string text) => Console.WriteLine("  " + text);
}
