/*
 * Checks the labels of the real screens against the shipped string document in English and
 * Russian. The constructor prepares the store, the device language and the game content, and the
 * screen tests then load scenes and step the host before reading labels. One helper reports labels
 * that lack a known id, leaving out those NeedsTranslation exempts; another compares the text
 * shown by enabled labels with the document. The first covers inactive labels too when its caller
 * asks for them, while the second sees only what is enabled at that moment.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Orvik.Game.Content;
using Orvik.Game.Content.Lang;
using Orvik.Game.Content.Levels;
using Orvik.Game.Content.Scenes;
using Orvik.Game.Scenes;
using Orvik.Locale;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.Locale;

/// <summary>The shipped string document and the real screens: every visible text has an id, in both languages.</summary>
public class GameTextsTests : IDisposable
{
    // Names and signs that read the same in every language.
    private static readonly HashSet<string> Untranslated = new(StringComparer.Ordinal) { "ORVIK", "VK", "FB", "II", "<", ">", "/!\\", "+20", "▼" };

    /// <summary>
    /// Field initializers run before the constructor body, so the world already exists when the
    /// constructor sets up the statics.
    /// </summary>
    private readonly HeadlessHost host = new();

    public GameTextsTests()
    {
        Prefs.Store = new MemoryPrefsStore();
        // Pinned so that the result does not depend on the language of the machine; with an empty
        // store the device language decides the first choice.
        host.World.GetSystem<LocaleState>().DeviceLanguageOverride = DeviceLanguage.English;
        GameContent.Register(host.World, TestGroundBuilder.Build);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void EveryEntryHasEveryOfferedLanguageWithTheSamePlaceholders()
    {
        var doc = LangManager.Instance!.LangDoc!;
        // This must pass first: the loop below takes both texts as present, and a null would throw
        // in Placeholders.
        Assert.Empty(LangDocumentUtil.GetConflictValues(doc));
        var ids = LangDocumentUtil.GetAllValues(doc);
        // Lookup by id takes the first of two equal ids, so a duplicate would hide its own texts.
        Assert.Equal(ids.Count, ids.Distinct().Count());
        foreach (var id in ids)
        {
            var en = LangDocumentUtil.GetValueFrom(doc, id, DeviceLanguage.English)!;
            var ru = LangDocumentUtil.GetValueFrom(doc, id, DeviceLanguage.Russian)!;
            Assert.True(Placeholders(en) == Placeholders(ru), id + ": " + en + " / " + ru);
        }
        // Ids used from code must exist in the document; the reverse, an entry no code uses, is
        // not checked.
        foreach (var id in GameTexts.Table.Values) Assert.True(LangDocumentUtil.ContainsValue(doc, id), "no entry " + id);
    }

    /// <summary>
    /// Sorted, so word order may differ between languages: "{1} of {0}" and "{0} of {1}" both give
    /// "{0},{1}". Repeats count, and a placeholder with a format such as {0:F1} is not matched.
    /// </summary>
    private static string Placeholders(string s) => string.Join(",", Regex.Matches(s, @"\{\d+\}").Select(m => m.Value).Order());

    [Theory]
    [InlineData(MenuSceneBuilder.SceneName)]
    [InlineData(CityLevelBuilder.SceneName)]
    [InlineData(PreloaderSceneBuilder.SceneName)]
    [InlineData(GarageSceneBuilder.SceneName)]
    public void EveryTextOnTheScreensHasAnIdOfTheDocument(string scene)
    {
        host.World.LoadScene(scene);
        host.Step(2);
        // True takes in inactive objects, so dialogs that are still closed are checked as well.
        AssertEveryTextHasAnId(host.World.FindObjectsOfType<Text>(true));
    }

    [Fact]
    public void TheEffectsTestPanelBuiltOnOpeningSpeaksBothLanguages()
    {
        host.World.LoadScene(MenuSceneBuilder.SceneName);
        host.Step(2);
        var settings = host.World.FindObjectOfType<SettingsScreen>(true)!;
        settings.Dialog.SetActive(true);
        // The panel exists only after this click, so the check of the menu scene above cannot see
        // its labels.
        settings.EffectsPanelButton.OnClick.Invoke();
        host.Step();
        var panel = settings.EffectsPanel!;
        AssertEveryTextHasAnId(panel.GetComponentsInChildren<Text>(true));
        LangManager.Instance!.ChangeLanguage(DeviceLanguage.Russian);
        // Without true only active labels are searched, so the translated text must really be on
        // show.
        Assert.Contains(panel.GetComponentsInChildren<Text>(), t => t.Value == "Эквалайзер");
        Assert.Contains(panel.GetComponentsInChildren<Text>(), t => t.Value == "Срез");
        AssertEveryEnabledLabelIn(DeviceLanguage.Russian);
    }

    /// <summary>
    /// Gathers the failures before asserting, so one run lists all the labels at fault with their
    /// paths.
    /// </summary>
    private static void AssertEveryTextHasAnId(IEnumerable<Text> labels)
    {
        var doc = LangManager.Instance!.LangDoc!;
        var missing = new List<string>();
        foreach (var label in labels)
        {
            if (!NeedsTranslation(label)) continue;
            var localized = label.GetComponent<LocalizedText>();
            // A label fails both when it has no LocalizedText and when its id is not in the
            // document.
            if (localized == null || !LangDocumentUtil.ContainsValue(doc, localized.TextID)) missing.Add(PathOf(label) + " \"" + label.Value + "\"");
        }
        Assert.True(missing.Count == 0, "Labels without a text of the string document (give them an id in LangData.xml and GameTexts):\n" + string.Join("\n", missing));
    }

    [Fact]
    public void RussianRewritesTheMenuAndFollowsIntoTheLevel()
    {
        host.World.LoadScene(MenuSceneBuilder.SceneName);
        host.Step(2);
        var settings = host.World.FindObjectOfType<SettingsScreen>(true)!;
        settings.Dialog.SetActive(true);
        settings.ShowSection(SettingsScreen.Language);
        Assert.Equal(new[] { "English", "Русский" }, settings.LanguageList.Options);
        // Index 1 is the second option, Russian; setting the value is what changes the language,
        // as a player's pick would.
        settings.LanguageList.Value = 1;
        Assert.Equal(DeviceLanguage.Russian, LangManager.CurrentLanguage);
        Assert.Equal("Играть", Caption("Play"));
        Assert.Equal("Выход", Caption("Exit"));
        AssertEveryEnabledLabelIn(DeviceLanguage.Russian);

        host.World.LoadScene(CityLevelBuilder.SceneName);
        // The store is new and holds no answer to that question, so the level asks it.
        host.Step(120); // the steering question is up
        Assert.Equal("Как вы хотите рулить?", Texts().Single(t => PathOf(t).EndsWith("ControlChooser/Panel/Title", StringComparison.Ordinal)).Value);
        var pay = Texts().First(t => PathOf(t).EndsWith("Pay/Text", StringComparison.Ordinal));
        // The expected text is built from the price constant, so a changed price does not break
        // the test but a label that ignores it does.
        Assert.Equal("Оплатить " + LevelHudBuilder.FuelPrice.ToString(CultureInfo.InvariantCulture), pay.Value);
        AssertEveryEnabledLabelIn(DeviceLanguage.Russian);

        // Switching back inside the level shows that labels follow in both directions, not just
        // when a scene loads.
        LangManager.Instance!.ChangeLanguage(DeviceLanguage.English);
        AssertEveryEnabledLabelIn(DeviceLanguage.English);
    }

    /// <summary>Every enabled localized label of the scene shows its text in <paramref name="language"/>.</summary>
    private void AssertEveryEnabledLabelIn(DeviceLanguage language)
    {
        var manager = LangManager.Instance!;
        var enabled = host.World.FindObjectsOfType<LocalizedText>().ToList();
        // With no labels the loop below would pass without checking anything.
        Assert.True(enabled.Count >= 6, "only " + enabled.Count + " localized labels are enabled");
        foreach (var localized in enabled)
        {
            var expected = LangDocumentUtil.GetValueFrom(manager.LangDoc, localized.TextID, language)!;
            // A label with a format shows the finished text, so the raw "{0}" entry must go
            // through the same function before comparing.
            if (localized.format != null) expected = localized.format(expected);
            Assert.True(expected == localized.Label!.Value, PathOf(localized.Label) + ": \"" + localized.Label.Value + "\", not \"" + expected + "\"");
        }
    }

    private IEnumerable<Text> Texts() => host.World.FindObjectsOfType<Text>(true);

    /// <summary>
    /// Other canvases may hold a button of the same name, hence the canvas check; Single throws if
    /// the menu itself has none or two.
    /// </summary>
    private string Caption(string button) =>
        host.World.FindObjectsOfType<Button>(true).Single(b => b.Name == button && b.GetComponentInParent<Canvas>()!.Name == "MenuCanvas")
            .GetComponentInChildren<Text>(true)!.Value;

    private static bool NeedsTranslation(Text label)
    {
        var text = label.Value.Trim();
        // Text without a letter, such as "100", needs no id. The set is compared by exact case, so
        // "VK" is exempt and "Vk" is not.
        if (!text.Any(char.IsLetter) || Untranslated.Contains(text)) return false;
        // Names of the label and its parent decide the exemptions below, so renaming such an
        // object in a scene builder changes what is checked.
        var name = label.Transform.Parent?.SceneObject.Name ?? "";
        // Key names, the resolution and the build are not words of a language.
        if (name.EndsWith("Key", StringComparison.Ordinal) || name.EndsWith("Pad", StringComparison.Ordinal)) return false;
        // Car names and plate texts are names, the same in every language.
        if (label.SceneObject.Name == "CarName" || name == "PlateField") return false;
        return label.SceneObject.Name is not ("Version" or "ResolutionValue" or "Detail" or "Arrow") && name != "LanguageList";
    }

    private static string PathOf(Text label)
    {
        var names = new List<string>();
        // Each parent goes in front, so the path reads from the root down and callers can match
        // its end, as with "ControlChooser/Panel/Title".
        for (var t = label.Transform; t != null; t = t.Parent) names.Insert(0, t.SceneObject.Name);
        return string.Join('/', names);
    }
}
