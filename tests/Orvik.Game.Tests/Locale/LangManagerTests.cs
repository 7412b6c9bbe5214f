/*
 * Tests how the language manager chooses, stores and switches the language, and how labels and
 * code get their text. The constructor sets the store, the settings and the document; a test then
 * writes any stored choice, calls Start and only afterwards creates labels. That order matters
 * because the manager reads the stored choice and the device language to make its first choice.
 * Texts fall back step by step, from the current language to the default one and then to what the
 * label or caller supplied.
 */
using Orvik.Locale;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;
using Orvik.Tests.Shared;

namespace Orvik.Game.Tests.Locale;

/// <summary>The language manager and its labels over a small document: the first choice, fallbacks and switching.</summary>
public class LangManagerTests : IDisposable
{
    /// <summary>
    /// The gaps feed the fallback cases: "exit" has an empty Russian text, "only_english" has none,
    /// and "price" carries a placeholder for a formatting label.
    /// </summary>
    private const string Document = """
        <data>
          <string id="play"><text lang="English">Play</text><text lang="Russian">Играть</text></string>
          <string id="exit"><text lang="English">Exit</text><text lang="Russian"></text></string>
          <string id="only_english"><text lang="English">Garage</text></string>
          <string id="price"><text lang="English">Pay {0}</text><text lang="Russian">Оплатить {0}</text></string>
        </data>
        """;

    private readonly HeadlessHost host = new();
    private readonly MemoryPrefsStore store = new();
    private readonly TestLog log;
    private readonly Transform canvas;

    public LangManagerTests()
    {
        // Attached before anything else is set up, so messages from the setup are caught too.
        log = new TestLog(host.World);
        Prefs.Store = store;
        Resources.Register(LocalizationSettings.RESOURCE_NAME, new LocalizationSettings
        {
            defaultLanguage = DeviceLanguage.English,
            languages = { DeviceLanguage.English, DeviceLanguage.Russian },
        });
        // The document must be registered before Start; a test can replace it by registering
        // another under the same name.
        UseDocument(Document);
        canvas = UIFactory.CreateCanvas().Transform;
    }

    public void Dispose()
    {
        // The world goes first, so the log is still there for what is written during shutdown.
        host.Dispose();
        log.Dispose();
    }

    private static void UseDocument(string text) =>
        Resources.Register(LangManager.DEFAULT_LANG_FILE_NAME, new TextAsset(LangManager.DEFAULT_LANG_FILE_NAME, text));

    /// <summary>
    /// The override is set before the manager is created, since with no stored choice the device
    /// language decides.
    /// </summary>
    private LangManager Start(DeviceLanguage device = DeviceLanguage.English)
    {
        host.World.GetSystem<LocaleState>().DeviceLanguageOverride = device;
        return LangManager.Create();
    }

    private Text Label(string id, string sceneText = "")
    {
        // The scene text is in place before the label is attached, as it serves as the fallback
        // for an unknown id.
        var label = UIFactory.CreateText(canvas, id + "Label", sceneText);
        LocalizedText.Attach(label, id);
        return label;
    }

    /// <summary>
    /// The first value is the number in the store, null meaning that no choice was made: 30 stands
    /// for Russian and 10 for English.
    /// </summary>
    [Theory]
    [InlineData(null, DeviceLanguage.Russian, DeviceLanguage.Russian)] // offered: taken and stored
    [InlineData(null, DeviceLanguage.German, DeviceLanguage.English)] // not offered: the default
    [InlineData(null, DeviceLanguage.Unknown, DeviceLanguage.English)]
    [InlineData(30, DeviceLanguage.English, DeviceLanguage.Russian)] // a stored choice beats the system
    [InlineData(10, DeviceLanguage.Russian, DeviceLanguage.English)]
    [InlineData(999, DeviceLanguage.Russian, DeviceLanguage.English)] // a number no language has
    public void FirstChoiceOfLanguage(int? stored, DeviceLanguage device, DeviceLanguage expected)
    {
        if (stored is int s) store.SetInt(LangManager.LANGUAGE_PREF, s);
        var changes = new List<DeviceLanguage>();
        // Subscribed before Start, because the first choice is announced while the manager starts.
        LangManager.onLanguageChanged += changes.Add;
        Start(device);
        Assert.Equal(expected, LangManager.CurrentLanguage);
        Assert.True(store.HasKey(LangManager.LANGUAGE_PREF));
        // Only a fresh choice raises the event. A stored number raises none, even 999, which ends
        // in the default language.
        Assert.Equal(stored == null ? new[] { expected } : Array.Empty<DeviceLanguage>(), changes);
        if (stored == null) Assert.Equal((int)expected, store.GetInt(LangManager.LANGUAGE_PREF));
    }

    /// <summary>
    /// The order of fallbacks, traced for Russian: "play" has its own text, "only_english" takes
    /// the English one, and "no_such_id" keeps "Scene" or, with no scene text, shows its id.
    /// </summary>
    [Theory]
    [InlineData("play", DeviceLanguage.Russian, "Scene", "Играть")]
    [InlineData("only_english", DeviceLanguage.Russian, "Scene", "Garage")] // no Russian: the default language
    [InlineData("exit", DeviceLanguage.Russian, "Scene", "Exit")] // an empty translation counts as missing
    [InlineData("no_such_id", DeviceLanguage.Russian, "Scene", "Scene")] // unknown: the label keeps its text
    [InlineData("no_such_id", DeviceLanguage.Russian, "", "no_such_id")] // ... and an empty label shows the id
    [InlineData("", DeviceLanguage.Russian, "Scene", "Scene")]
    public void LabelsFallBackAndAreNeverEmpty(string id, DeviceLanguage language, string sceneText, string shown)
    {
        store.SetInt(LangManager.LANGUAGE_PREF, (int)language);
        Start();
        var label = Label(id, sceneText);
        host.Step();
        Assert.Equal(shown, label.Value);
    }

    /// <summary>
    /// Code has no label text to keep, so the caller's fallback takes its place, and the id comes
    /// last when that is null.
    /// </summary>
    [Theory]
    [InlineData("play", null, "Играть")]
    [InlineData("no_such_id", "Fallback", "Fallback")]
    [InlineData("no_such_id", null, "no_such_id")]
    public void TextForCodeIsNeverEmpty(string id, string? fallback, string expected)
    {
        store.SetInt(LangManager.LANGUAGE_PREF, (int)DeviceLanguage.Russian);
        Start();
        Assert.Equal(expected, LangManager.Text(id, fallback));
    }

    [Fact]
    public void ASwitchRewritesEveryEnabledLabelAndADisabledOneWhenItComesBack()
    {
        Start();
        var play = Label("play", "Play");
        var price = UIFactory.CreateText(canvas, "Price", "");
        // The function gets the text of the current language at each rewrite, so "Pay {0}" and
        // "Оплатить {0}" both receive the 100.
        LocalizedText.Attach(price, "price", t => string.Format(System.Globalization.CultureInfo.InvariantCulture, t, 100));
        var hidden = Label("play", "Play");
        host.Step();
        Assert.Equal("Pay 100", price.Value);
        hidden.SceneObject.SetActive(false);

        LangManager.Instance!.ChangeLanguage(DeviceLanguage.Russian);
        Assert.Equal("Играть", play.Value);
        Assert.Equal("Оплатить 100", price.Value);
        // A disabled label is passed over by the switch and still shows the old language.
        Assert.Equal("Play", hidden.Value);
        Assert.Equal((int)DeviceLanguage.Russian, store.GetInt(LangManager.LANGUAGE_PREF));

        hidden.SceneObject.SetActive(true);
        // No frame runs in between: enabling the label refreshes its text at once.
        Assert.Equal("Играть", hidden.Value);

        LangManager.Instance.ChangeLanguage(DeviceLanguage.English);
        Assert.Equal(new[] { "Play", "Pay 100", "Play" }, new[] { play.Value, price.Value, hidden.Value });
    }

    [Fact]
    public void AMalformedDocumentIsLoggedAndTheGameStaysInTheDefaultLanguage()
    {
        // Replaces the good document before the manager is created and loads it.
        UseDocument("<data><string id='play'>");
        store.SetInt(LangManager.LANGUAGE_PREF, (int)DeviceLanguage.Russian);
        Start();
        var play = Label("play", "Play");
        host.Step();
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("malformed", StringComparison.Ordinal));
        // With no document the label keeps its scene text, although Russian is the stored choice.
        Assert.Equal("Play", play.Value);
        // The id "play" would be known in the good document; here the caller's fallback shows that
        // nothing was loaded.
        Assert.Equal("Refuel", LangManager.Text("play", "Refuel"));
    }

    [Fact]
    public void ASecondManagerDestroysItselfAndTheFirstStaysInCharge()
    {
        var first = Start();
        // Added directly, not through Create, as a second copy placed in a scene would be.
        var second = new SceneObject("Extra").AddComponent<LangManager>();
        // The check for the duplicate and its removal are complete once this frame has run.
        host.Step();
        Assert.Contains(log.Messages(LogLevel.Info), m => m == "Extra: LangManager already loaded. Destroy object!");
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, LangManager.Instance);
    }

    [Fact]
    public void ResetForgetsTheChoiceAndTheNextReadChoosesAgain()
    {
        // The stored choice and the device language differ, so Russian after the reset can only
        // come from a new choice.
        store.SetInt(LangManager.LANGUAGE_PREF, (int)DeviceLanguage.English);
        Start(DeviceLanguage.Russian);
        LangManager.Reset();
        Assert.False(store.HasKey(LangManager.LANGUAGE_PREF));
        // This read makes the new choice and stores it, so the missing key has to be checked
        // before it and the stored number after it.
        Assert.Equal(DeviceLanguage.Russian, LangManager.CurrentLanguage);
        Assert.Equal((int)DeviceLanguage.Russian, store.GetInt(LangManager.LANGUAGE_PREF));
    }
}
