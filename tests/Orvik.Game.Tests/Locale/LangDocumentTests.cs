/*
 * Exercises lookup, listing, writing, deleting, cleaning and loading of the string document on a
 * small fixture with deliberate gaps. The constructor registers the offered languages, English and
 * Russian, and then parses the fixture. Each test gets a fresh instance and so a fresh document,
 * which lets the editing tests change it freely.
 */
using System.Xml;
using Orvik.Locale;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tests.Locale;

/// <summary>The string document's queries and edits on a small document.</summary>
public class LangDocumentTests : IDisposable
{
    /// <summary>
    /// The indentation of the closing quotes is stripped from each line, which puts the XML
    /// declaration at the very first character, where XML requires it. The entries differ on
    /// purpose: "play" occurs twice, "exit" lacks Russian, "blank" has an empty Russian text, and
    /// "odd" has a German text and one with no language.
    /// </summary>
    private const string Fixture = """
        <?xml version="1.0" encoding="utf-8"?>
        <data>
          <string id="play"><text lang="English">Play</text><text lang="Russian">Играть</text></string>
          <string id="exit"><text lang="English">Exit</text></string>
          <string id="play"><text lang="English">Second play</text></string>
          <string id="blank"><text lang="English">Blank</text><text lang="Russian"></text></string>
          <string id="odd"><text lang="German">Spiel</text><text lang="English">Odd</text><text>none</text></string>
          <note>no id</note>
        </data>
        """;

    private readonly HeadlessHost host = new();
    private readonly XmlDocument doc;

    public LangDocumentTests()
    {
        // The list and clean-up checks measure entries against these two languages, which makes
        // the German text of "odd" a surplus one.
        Resources.Register(LocalizationSettings.RESOURCE_NAME, new LocalizationSettings
        {
            languages = { DeviceLanguage.English, DeviceLanguage.Russian },
        });
        doc = LangDocumentUtil.LoadFile(new TextAsset("fixture", Fixture))!;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A missing text gives null while an empty one gives an empty string, so callers can tell
    /// "exit" from "blank".
    /// </summary>
    [Theory]
    [InlineData("play", DeviceLanguage.English, "Play")] // the first of two entries with one id wins
    [InlineData("play", DeviceLanguage.Russian, "Играть")]
    [InlineData("exit", DeviceLanguage.Russian, null)]
    [InlineData("blank", DeviceLanguage.Russian, "")]
    [InlineData("missing", DeviceLanguage.English, null)]
    [InlineData("it's", DeviceLanguage.English, null)] // an apostrophe would end the quoted id
    [InlineData("x' or '1'='1", DeviceLanguage.English, null)]
    public void ValueByIdAndLanguageName(string id, DeviceLanguage lang, string? expected) =>
        Assert.Equal(expected, LangDocumentUtil.GetValueFrom(doc, id, lang));

    [Fact]
    public void ListsAndChecksFollowTheOfferedLanguages()
    {
        Assert.True(LangDocumentUtil.ContainsValue(doc, "exit"));
        Assert.False(LangDocumentUtil.ContainsValue(doc, "Exit"));
        // Document order, with the repeated id kept.
        Assert.Equal(new[] { "play", "exit", "play", "blank", "odd" }, LangDocumentUtil.GetAllValues(doc));
        // The "play" here is the second entry, which has English only. "blank" is left out because
        // its Russian element exists, though empty.
        Assert.Equal(new[] { "exit", "play" }, LangDocumentUtil.GetNonLocalizedValues(doc));
        // The wider check adds "blank" for its empty text and "odd" for its surplus ones; the
        // complete first "play" stays out.
        Assert.Equal(new[] { "exit", "play", "blank", "odd" }, LangDocumentUtil.GetConflictValues(doc));
        Assert.Equal(new[] { "< CREATE NEW >", "play", "exit", "play", "blank", "odd" }, LangDocumentUtil.GetElements(doc));
        // Without a document the list still offers the row for creating an entry.
        Assert.Equal(new[] { "< CREATE NEW >" }, LangDocumentUtil.GetElements(null));
    }

    [Fact]
    public void WritingAnEntryReplacesItAndMovesItToTheTop()
    {
        LangDocumentUtil.WriteValue(doc, "exit", new Dictionary<DeviceLanguage, string>
        {
            [DeviceLanguage.Russian] = "Выход",
            [DeviceLanguage.English] = "Quit",
        });
        var first = (XmlElement)doc.DocumentElement!.FirstChild!;
        Assert.Equal("exit", first.GetAttribute("id"));
        // The texts are written in the order the dictionary gives them, not in that of the offered
        // languages.
        Assert.Equal(new[] { "Russian", "English" }, first.ChildNodes.OfType<XmlElement>().Select(e => e.GetAttribute("lang")));
        // Exactly one "exit" is left, so the old entry was removed and not merely shadowed by the
        // new one.
        Assert.Single(LangDocumentUtil.GetAllValues(doc), "exit");
        Assert.Equal("Quit", LangDocumentUtil.GetValueFrom(doc, "exit", DeviceLanguage.English));

        var empty = new XmlDocument();
        // Parsed into a document of its own, so the write below does not touch the DefaultXml read
        // at the end.
        empty.LoadXml(LangDocumentUtil.DefaultXmlRaw);
        LangDocumentUtil.WriteValue(empty, "only", new Dictionary<DeviceLanguage, string> { [DeviceLanguage.English] = "One" });
        Assert.Equal("One", LangDocumentUtil.GetValueFrom(empty, "only", DeviceLanguage.English));
        Assert.Equal("Hello, world!", LangDocumentUtil.GetValueFrom(LangDocumentUtil.DefaultXml, "hello_world", DeviceLanguage.English));
    }

    [Fact]
    public void DeletingAndCleaning()
    {
        using var log = new Orvik.Tests.Shared.TestLog(host.World);
        Assert.True(LangDocumentUtil.DeleteValue(doc, "exit"));
        // The second call finds nothing to remove and says so by its result.
        Assert.False(LangDocumentUtil.DeleteValue(doc, "exit"));
        // "odd" has three texts for two languages: the German one and the one without a language go.
        Assert.Equal(1, new LangDocumentUtil().CleanDocument(doc, new TextAsset("fixture", "")));
        var odd = (XmlElement)doc.SelectSingleNode("data/string[@id = 'odd']")!;
        // Two texts went from one entry, and the 1 returned above matches the entry, not the
        // texts.
        Assert.Equal(new[] { "English" }, odd.ChildNodes.OfType<XmlElement>().Select(e => e.GetAttribute("lang")));
    }

    /// <summary>
    /// The third case is well-formed XML with the wrong root, and the last declares an external
    /// entity; both must be refused like broken markup.
    /// </summary>
    [Theory]
    [InlineData("<data><string id='a'>")]
    [InlineData("not xml at all")]
    [InlineData("<other />")]
    [InlineData("<!DOCTYPE data [<!ENTITY x SYSTEM 'file:///x/y'>]><data>&x;</data>")]
    public void AMalformedDocumentIsLoggedAndGivesNone(string text)
    {
        // Must be listening before the load, which is when the error is written.
        using var log = new Orvik.Tests.Shared.TestLog(host.World);
        Assert.Null(LangDocumentUtil.LoadFile(new TextAsset("bad", text)));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Language document bad", StringComparison.Ordinal));
    }
}
