/*
 * Guards the dependency rules by inspecting the built assemblies and by searching source text with
 * regular expressions. The root is found by walking up from the test binaries, so the tests need
 * the source tree above their output folder. Sources feeds both the rendering check and the clock
 * check; ClockAllowed and the WallClock pattern decide what the latter reports. A separate test
 * proves that the search finds real sources and that the pattern bites, as an empty scan would
 * otherwise pass.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Orvik.Game.Tests.Architecture;

/// <summary>The layering rules, checked on the built assemblies and on the sources.</summary>
public class LayeringTests
{
    private static readonly string Root = FindRepositoryRoot();

    /// <summary>
    /// Climbs until a folder holds Orvik.sln. It runs as a static initialiser, so a failure here
    /// stops the whole class and not just one test.
    /// </summary>
    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvik.sln"))) return dir.FullName;
        }
        throw new InvalidOperationException("Repository root not found above " + AppContext.BaseDirectory);
    }

    public static TheoryData<string> EngineFreeAssemblies => new() { "Orvik.Platform", "Orvik.Game", "Orvik.Protocol" };

    [Theory]
    [MemberData(nameof(EngineFreeAssemblies))]
    public void GameAndPlatformNeverReferenceTheRenderingBackend(string assemblyName)
    {
        var asm = Assembly.Load(assemblyName);
        var refs = asm.GetReferencedAssemblies().Select(r => r.Name ?? "").ToArray();
        Assert.DoesNotContain(refs, r => r.Contains("raylib", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(refs, r => r == "Orvik.Desktop" || r == "Orvik.Server");
        // The dependency goes one way: the game may use the platform, not the reverse.
        if (assemblyName == "Orvik.Platform") Assert.DoesNotContain("Orvik.Game", refs);

        // Assembly metadata lists only references the code really uses, so the project file is
        // read as well to catch one that is declared but still unused.
        var project = File.ReadAllText(Path.Combine(Root, "src", assemblyName, assemblyName + ".csproj"));
        Assert.DoesNotContain("raylib", project, StringComparison.OrdinalIgnoreCase);
        foreach (var file in Sources(assemblyName))
        {
            // Needs a dot after the name or a using directive, so a plain mention of the library
            // in a comment passes.
            Assert.False(Regex.IsMatch(File.ReadAllText(file), @"\bRaylib\w*\s*\.|using\s+Raylib"), file + " uses the rendering backend");
        }
    }

    // Calendar dates go through WallClock; transport and storage keep their own timers.
    private static readonly string[] ClockAllowed =
    {
        Path.Combine("Orvik.Platform", "Engine", "WallClock.cs"),
        Path.Combine("Orvik.Platform", "Net") + Path.DirectorySeparatorChar,
        Path.Combine("Orvik.Platform", "Storage") + Path.DirectorySeparatorChar,
        Path.Combine("Orvik.Platform", "Analytics", "AnalyticsUploader.cs"), // its own thread, paced by real time
    };

    /// <summary>
    /// Names the reading members and not the types, so DateTime values may still be stored and
    /// calculated with. WallClock.UtcNow passes because the pattern wants DateTime or
    /// DateTimeOffset before the dot.
    /// </summary>
    private static readonly Regex WallClock = new(
        @"\bDateTime(Offset)?\s*\.\s*(Now|UtcNow|Today)\b|\bStopwatch\b|\bEnvironment\s*\.\s*TickCount|\bThread\s*\.\s*Sleep\b|\bTask\s*\.\s*Delay\b|\.Wait\(\)",
        RegexOptions.Compiled);

    [Fact]
    public void SimulationCodeReadsTheEnginesClockNotTheWallClock()
    {
        var offenders = new List<string>();
        foreach (var file in Sources("Orvik.Platform").Concat(Sources("Orvik.Game")))
        {
            string rel = Path.GetRelativePath(Path.Combine(Root, "src"), file);
            // Entries ending in a separator cover a whole folder. Without that ending, "Net" would
            // also let through a sibling folder whose name merely starts with it.
            if (ClockAllowed.Any(a => rel == a || rel.StartsWith(a, StringComparison.Ordinal))) continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                // Only the text before a // is searched, so a comment may name the forbidden
                // calls.
                string code = lines[i].Split("//")[0];
                if (WallClock.IsMatch(code)) offenders.Add(rel + ":" + (i + 1) + ": " + lines[i].Trim());
            }
        }
        Assert.True(offenders.Count == 0, "Wall clock or blocking wait in simulation code:\n" + string.Join("\n", offenders));
    }

    [Fact]
    public void TheScannerSeesTheSourcesAndCatchesAnOffence()
    {
        Assert.Contains(Sources("Orvik.Platform"), f => f.EndsWith("World.cs"));
        Assert.Matches(WallClock, "var t = DateTime.Now;");
        Assert.Matches(WallClock, "var sw = Stopwatch.StartNew();");
        Assert.DoesNotMatch(WallClock, "var t = WallClock.UtcNow;");
    }

    /// <summary>
    /// Skips obj and bin, where builds leave generated sources that nobody edits.
    /// </summary>
    private static IEnumerable<string> Sources(string project) =>
        Directory.EnumerateFiles(Path.Combine(Root, "src", project), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar) &&
                        !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar));
}
