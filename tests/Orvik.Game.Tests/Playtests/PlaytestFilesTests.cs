using Orvik.Game.Playtests;
using Xunit.Abstractions;

namespace Orvik.Game.Tests.Playtests;

/// <summary>Every scripted run in playtests/ played headless, as CI does, and what a failing one looks like.</summary>
public class PlaytestFilesTests
{
    private readonly ITestOutputHelper output;

    public PlaytestFilesTests(ITestOutputHelper output) => this.output = output;

    public static IEnumerable<object[]> Files() =>
        Directory.GetFiles(Folder(), "*.txt").Order(StringComparer.Ordinal).Select(f => new object[] { Path.GetFileName(f) });

    private static string Folder() => Levels.LevelSession.PlaytestsFolder();

    [Theory]
    [MemberData(nameof(Files))]
    public void EveryPlaytestPassesHeadless(string file)
    {
        var lines = new List<string>();
        int exit = PlaytestRunner.RunHeadless(Path.Combine(Folder(), file), line =>
        {
            lines.Add(line);
            output.WriteLine(line);
        });
        Assert.True(exit == 0, string.Join('\n', lines.Where(l => !l.StartsWith("PASS", StringComparison.Ordinal))));
        Assert.StartsWith("PASSED", lines[^1]);
    }

    [Fact]
    public void TheFolderHoldsTheRefuelRunsAndMore()
    {
        var names = Files().Select(f => (string)f[0]).ToList();
        Assert.Contains("refuel-karsby.txt", names);
        Assert.Contains("refuel-test-ground.txt", names);
    }

    [Fact]
    public void AWrongExpectationFailsWithAClearLineAndANonZeroExit()
    {
        string file = Path.Combine(Path.GetTempPath(), "orvik-wrong-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, """
            scene Level_1
            city test-ground
            3 expect money = 0
            4 expect money = 750
            5 until speed > 300 within 20
            30 expect scene = Level_1
            """);
        try
        {
            var lines = new List<string>();
            int exit = PlaytestRunner.RunHeadless(file, lines.Add);
            Assert.Equal(1, exit);
            Assert.Contains("FAIL frame 4, line 4: 4 expect money = 750  (money was \"0\")", lines);
            Assert.Contains(lines, l => l.StartsWith("FAIL frame 25, line 5: 5 until speed > 300 within 20  (speed was ", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("PASS frame 30, line 6", StringComparison.Ordinal));
            Assert.Equal("FAILED: 2 held, 2 failed", lines[^1]);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void AFileNamingAnUnknownSceneOrCityFailsBeforeItPlays()
    {
        string file = Path.Combine(Path.GetTempPath(), "orvik-bad-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, "scene Level_9\ncity Atlantis\n3 expect money = 0\n");
        try
        {
            var lines = new List<string>();
            Assert.Equal(1, PlaytestRunner.RunHeadless(file, lines.Add));
            Assert.Contains(lines, l => l.Contains("unknown city Atlantis"));
            Assert.Contains(lines, l => l.Contains("no scene Level_9"));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
