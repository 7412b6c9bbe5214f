/*
 * Checks what DesktopOptions.Parse makes of the playtest and analytics switches. A row with an
 * error text expects null options and a problem containing that text; a row without one expects
 * options holding the given values.
 */
namespace Orvik.Desktop.Tests;

/// <summary>The command line of a playtest: the same frame numbers in the window and headless, one input source.</summary>
public class PlaytestOptionsTests
{
    /// <summary>
    /// Without --fixed-dt a playtest still gets a fixed step of 1/60 s. The 0 in the error rows is
    /// only a filler, as the test returns before comparing it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--playtest", "a.txt" }, 1f / 60f, null)]
    [InlineData(new[] { "--playtest", "a.txt", "--fixed-dt", "0.02" }, 0.02f, null)]
    [InlineData(new[] { "--playtest", "a.txt", "--headless" }, 1f / 60f, null)]
    [InlineData(new[] { "--headless" }, 0f, "--headless runs a playtest")]
    [InlineData(new[] { "--playtest", "a.txt", "--input", "b.txt" }, 0f, "give one")]
    [InlineData(new[] { "--playtest" }, 0f, "--playtest needs a file")]
    public void APlaytestRunsOnAFixedClockAndAloneAsTheInput(string[] args, float frame, string? error)
    {
        var options = DesktopOptions.Parse(args, out var problem);
        if (error != null)
        {
            Assert.Null(options);
            Assert.Contains(error, problem);
            return;
        }
        Assert.NotNull(options);
        // Value throws if no fixed step was set, so a playtest left on a variable clock fails here
        // too.
        Assert.Equal(frame, options.FixedDelta!.Value, 6);
        Assert.Equal("a.txt", options.PlaytestFile);
    }

    /// <summary>
    /// Leaving the switch out is valid and gives a null URL. "collector.example:80" can be read as
    /// an absolute URI whose scheme is collector.example, so the scheme has to be checked as well.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--analytics-url", "http://127.0.0.1:5080/analytics" }, "http://127.0.0.1:5080/analytics", null)]
    [InlineData(new[] { "--analytics-url", "https://collector.example/analytics" }, "https://collector.example/analytics", null)]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "--analytics-url" }, null, "--analytics-url needs")]
    [InlineData(new[] { "--analytics-url", "collector.example:80" }, null, "--analytics-url needs")]
    [InlineData(new[] { "--analytics-url", "file:///x/y" }, null, "--analytics-url needs")]
    public void TheAnalyticsCollectorIsAnHttpAddress(string[] args, string? url, string? error)
    {
        var options = DesktopOptions.Parse(args, out var problem);
        if (error != null)
        {
            Assert.Null(options);
            Assert.Contains(error, problem);
            return;
        }
        Assert.Equal(url, options!.AnalyticsUrl);
    }
}
