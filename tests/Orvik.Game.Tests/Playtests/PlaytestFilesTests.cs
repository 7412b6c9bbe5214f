using Orvik.Game.Playtests;
using Xunit.Abstractions;

namespace Orvik.Game.Tests.Playtests;

/// <summary>The playtests folder, and what a failing playtest looks like; the files themselves play in <see cref="PlaytestGroup0"/>...</summary>
public class PlaytestFilesTests
{
    public static IEnumerable<object[]> Files() =>
        Directory.GetFiles(Folder(), "*.txt").Order(StringComparer.Ordinal).Select(f => new object[] { Path.GetFileName(f) });

    /// <summary>Every <paramref name="groups"/>-th file from <paramref name="group"/> on: each group is a class of its own, so the groups run side by side.</summary>
    public static IEnumerable<object[]> Group(int group, int groups) => Files().Where((_, i) => i % groups == group);

    private static string Folder() => Levels.LevelSession.PlaytestsFolder();

    /// <summary>Plays one file headless in a world of its own and fails with every line that did not pass.</summary>
    internal static void Play(string file, ITestOutputHelper output)
    {
        var lines = new List<string>();
        // As the desktop does: online play goes to a room server on loopback, one per run.
        int exit = PlaytestRunner.RunHeadless(Path.Combine(Folder(), file), line =>
        {
            lines.Add(line);
            output.WriteLine(line);
        }, world =>
        {
            var network = world.GetSystem<Orvik.Platform.Net.NetworkOptions>();
            var server = Orvik.Server.EmbeddedRoomServer.Start(network.AppId);
            network.UseServer(Orvik.Server.EmbeddedRoomServer.Host, server.Port);
            return server;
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
