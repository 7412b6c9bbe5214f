using Xunit.Abstractions;

namespace Orvik.Game.Tests.Playtests;

// Every file in playtests/ played headless, as CI does. The files are split over classes so that they play side
// by side, each in a world of its own; a group is every fifth file.

public class PlaytestGroup0(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(PlaytestFilesTests.Group), 0, 5, MemberType = typeof(PlaytestFilesTests))]
    public void PlaysHeadless(string file) => PlaytestFilesTests.Play(file, output);
}

public class PlaytestGroup1(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(PlaytestFilesTests.Group), 1, 5, MemberType = typeof(PlaytestFilesTests))]
    public void PlaysHeadless(string file) => PlaytestFilesTests.Play(file, output);
}

public class PlaytestGroup2(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(PlaytestFilesTests.Group), 2, 5, MemberType = typeof(PlaytestFilesTests))]
    public void PlaysHeadless(string file) => PlaytestFilesTests.Play(file, output);
}

public class PlaytestGroup3(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(PlaytestFilesTests.Group), 3, 5, MemberType = typeof(PlaytestFilesTests))]
    public void PlaysHeadless(string file) => PlaytestFilesTests.Play(file, output);
}

public class PlaytestGroup4(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(PlaytestFilesTests.Group), 4, 5, MemberType = typeof(PlaytestFilesTests))]
    public void PlaysHeadless(string file) => PlaytestFilesTests.Play(file, output);
}
