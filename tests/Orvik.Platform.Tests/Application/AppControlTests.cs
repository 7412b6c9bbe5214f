using Orvik.Platform.Application;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Tests.Application;

public class AppControlTests : IDisposable
{
    private sealed class Recorder : IUrlOpener
    {
        public List<string> Opened { get; } = new();

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }

    private readonly World world = new();
    private readonly Recorder opener = new();

    public AppControlTests() => AppControl.UrlOpener = opener;

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData("https://example.org/games?id=7&x=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:support@example.org?subject=Hi", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\nrm", false)]
    [InlineData("--help", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void OnlyWebAndMailAddressesReachTheOpener(string url, bool opened)
    {
        Assert.Equal(opened, AppControl.OpenUrl(url));
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), opener.Opened);
    }

    [Theory]
    [InlineData("ru_RU.UTF-8", SystemLanguage.Russian)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("de", SystemLanguage.German)]
    [InlineData("uk_UA@euro", SystemLanguage.Ukrainian)]
    [InlineData("C", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void LocaleNamesMapToLanguages(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, AppControl.LanguageFromLocale(locale));
}
