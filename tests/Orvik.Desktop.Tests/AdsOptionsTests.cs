/*
 * Checks that DesktopOptions.Parse accepts an absolute http or https address for --ads-url and
 * otherwise returns null with a problem text.
 */
namespace Orvik.Desktop.Tests;

public class AdsOptionsTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("https://ads.example.org/base", true)]
    [InlineData("ftp://ads.example.org", false)]
    [InlineData("ads.example.org", false)]
    public void TheAdEndpointMustBeAnHttpAddress(string url, bool accepted)
    {
        var options = DesktopOptions.Parse(new[] { "--ads-url", url }, out var problem);
        Assert.Equal(accepted, options != null);
        // An accepted address is kept exactly as typed.
        if (accepted) Assert.Equal(url, options!.AdsUrl);
        else Assert.Contains("--ads-url needs", problem);
    }
}
