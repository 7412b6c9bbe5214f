/*
 * Runs the jobs in the fully built city level, where the zones, rewards and texts are those of the
 * content and not of a test. The constructor prepares preferences and language, registers the
 * content, loads the scene and steps it three times. The test then checks the jobs' labels against
 * the language document and drives one freight route from its pad to its drop, through its rest
 * and back, ending at the cash machine.
 */
using Orvik.Game.Content;
using Orvik.Game.Content.City;
using Orvik.Game.Content.Levels;
using Orvik.Game.Missions;
using Orvik.Game.UI;
using Orvik.Locale;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.Missions;

/// <summary>The jobs as Karsby wires them: zones to missions, rewards to successes, and every text from the document.</summary>
public sealed class KarsbyJobsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly MemoryPrefsStore store = new();

    public KarsbyJobsTests()
    {
        host.World.GetSystem<PrefsSystem>().Store = store;
        // Preferences and device language are set before the scene loads, so the level comes up
        // with the chooser marked as seen and with Russian texts, which the checks below spell
        // out.
        store.SetInt(StartDialogs.CHOOSER_SEEN_PREF, 1);
        host.World.GetSystem<LocaleState>().DeviceLanguageOverride = DeviceLanguage.Russian;
        GameContent.Register(host.World, CityBuilder.Build);
        host.World.LoadScene(CityLevelBuilder.SceneName);
        host.Step(3);
    }

    public void Dispose() => host.Dispose();

    private CityLevelParts Parts => host.World.FindObjectOfType<CityLevelParts>(true)!;

    /// <summary>
    /// A label's name alone is not enough, since panels reuse names such as Title, so the parent's
    /// name is matched too. Single throws if none or several fit.
    /// </summary>
    private Text Label(string panel, string name) =>
        host.World.FindObjectsOfType<Text>(true).Single(t => t.Name == name && t.Transform.Parent?.SceneObject.Name == panel);

    [Fact]
    public void ARouteStartsInItsPadPaysAtItsDropAndSpeaksThePlayersLanguage()
    {
        var jobs = Parts.Missions;
        Assert.Equal(3, jobs.Freight.Count);
        Assert.NotNull(jobs.Bankomat);
        Assert.Equal(new[] { 0, 1 }, jobs.Quests.Select(q => q.questId));

        // Every worded label of the jobs' panels shows a text of the document.
        var doc = LangManager.Instance!.LangDoc!;
        var panels = new[] { "FreightPanel_", "FreightSuccess_", "FreightFail_", "AtmPanel", "QuestPanel" };
        int worded = 0;
        foreach (var text in host.World.FindObjectsOfType<Text>(true))
        {
            // Joins the label's name and those of up to three ancestors; levels above the root add
            // empty names. The panel prefixes are then searched in this path.
            var path = string.Join('/', Enumerable.Range(0, 4).Select(i => Up(text.Transform, i)?.SceneObject.Name ?? ""));
            // Labels without a letter, such as a bare amount, have nothing to translate and are
            // skipped.
            if (!panels.Any(path.Contains) || !text.Value.Any(char.IsLetter)) continue;
            worded++;
            var id = text.GetComponent<LocalizedText>()?.TextID;
            Assert.True(id != null && LangDocumentUtil.ContainsValue(doc, id), path + " \"" + text.Value + "\" has no text of the document");
        }

        // Three routes of five labels, the cash machine's two, the quest panel's five.
        Assert.True(worded >= 20, worded + " worded labels");

        var oldTown = jobs.Freight[0];
        // Raises the pad's own enter event instead of calling the mission, so the level's binding
        // is part of the check. The drop is used the same way.
        oldTown.startTrigger!.GetComponent<TriggerInvoker>()!.enter.Invoke();
        host.Step();
        Assert.True(oldTown.IsStarted);
        Assert.Equal("Доставка: Старый город", Label("FreightPanel_freight_oldtown", "Title").Value);
        Assert.Equal("Груз 100%", Label("FreightPanel_freight_oldtown", "Cargo").Value);
        // One delivery at a time: the other pads close.
        Assert.False(jobs.Freight[1].startTrigger!.ActiveSelf);
        Assert.Equal(oldTown.endTrigger!.Transform, Parts.Game.NavigationTarget);

        // The city's purse may not start at zero, so the reward is checked as a difference.
        int before = Parts.Money.Money;
        oldTown.endTrigger.GetComponent<TriggerInvoker>()!.enter.Invoke();
        host.Step();
        Assert.Equal(before + 600, Parts.Money.Money);
        Assert.Equal(1, store.GetInt("mission_stats_freight_oldtown_completed", 0));
        Assert.Equal("Доставлено!  +600", Label("FreightSuccess_freight_oldtown", "Text").Value);
        Assert.True(jobs.Freight[1].startTrigger!.ActiveSelf);

        // The route rests after its success panel, and comes back two minutes later.
        host.StepSeconds(5f);
        Assert.False(oldTown.SceneObject.ActiveSelf);
        host.StepSeconds(120f);
        Assert.True(oldTown.SceneObject.ActiveSelf);
        Assert.True(oldTown.startTrigger.ActiveSelf);

        jobs.Bankomat!.OnEnter();
        Assert.Equal("Банкомат", Label("AtmPanel", "Title").Value);
    }

    /// <summary>
    /// Zero levels gives the transform itself; climbing past the root ends with null instead of
    /// failing.
    /// </summary>
    private static Transform? Up(Transform t, int levels)
    {
        for (int i = 0; i < levels && t != null; i++) t = t.Parent!;
        return t;
    }
}
