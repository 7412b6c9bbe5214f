/*
 * Checks how a quest moves through its stages, resumes from stored parts, counts refuels and
 * reports its completion. The stage tests go through Run, which builds a quest with id 5 and its
 * parts in a FreerideScene, seeds that scene's store, and starts the controller after the parts
 * are alive. Stage callbacks write to the shared list of seen events, so its order is the order in
 * which the quest accepted or rejected parts. The counting and completion tests use a MissionWorld
 * instead and read its store, log, analytics events and ad counter.
 */
using Orvik.Game.Missions;
using Orvik.Game.Tests.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Game.Tests.Missions;

public class QuestTests : IDisposable
{
    /// <summary>
    /// Run adds each scene as soon as it is built, so Dispose releases it even when a later step or
    /// assertion throws.
    /// </summary>
    private readonly List<FreerideScene> scenes = new();
    /// <summary>
    /// Shared by the scenes of one test: a test that calls Run twice has to clear it in between.
    /// </summary>
    private readonly List<string> seen = new();

    public void Dispose()
    {
        foreach (var s in scenes) s.Dispose();
    }

    /// <summary>A level run on <paramref name="store"/>: a quest of three stages and its stored parts, built in the given part order.</summary>
    private (FreerideScene Scene, Quest Quest, StaticQuestPart[] Parts) Run(IPrefsStore? stored, params int[] partOrder)
    {
        var scene = new FreerideScene();
        scenes.Add(scene);
        // Copies just the keys that exist, so a part that was never completed stays absent in the
        // new store instead of being written as 0.
        for (int i = 0; i < 3 && stored != null; i++)
        {
            string key = "quest:5_part:" + i + "_completed";
            if (stored.HasKey(key)) scene.Store.SetInt(key, stored.GetInt(key, 0));
        }
        var quest = new SceneObject("Quest").AddComponent<Quest>(q =>
        {
            q.questId = 5;
            q.completePartId = 2;
            for (int i = 0; i < 3; i++)
            {
                // The listeners run after the loop has ended and would all see i as 3; the copy
                // gives each one its own stage number.
                int stage = i;
                var done = new BoundEvent();
                done.AddListener(() => seen.Add("stage " + stage));
                q.onStageComplete.Add(done);
                var fail = new BoundEvent();
                fail.AddListener(() => seen.Add("rejected " + stage));
                q.onStageCompleteFail.Add(fail);
            }
        });
        // The parts come to life before the controller starts routing.
        var parts = partOrder.Select(id => new SceneObject("Part" + id).AddComponent<StaticQuestPart>(p =>
        {
            p.questId = 5;
            p.partId = id;
        })).ToArray();
        scene.Step(2);
        scene.Start();
        scene.Step(2);
        return (scene, quest, parts);
    }

    [Fact]
    public void StoredPartsReplayInAscendingOrderAfterARestart()
    {
        // The parts array follows the build order 2, 0, 1, which is why the parts are looked up by
        // partId and not by index.
        var (first, quest, parts) = Run(null, 2, 0, 1);
        foreach (int id in new[] { 0, 1 }) parts.Single(p => p.partId == id).OnQuestPartComplete();
        Assert.Equal(1, quest.CompletedStage);
        Assert.Equal(new[] { "stage 0", "stage 1" }, seen);

        // Next launch on the same store, the parts built in another order: the quest is back at stage 1.
        var store = first.Store;
        seen.Clear();
        var (second, again, _) = Run(store, 1, 2, 0);
        Assert.Equal(1, again.CompletedStage);
        Assert.Equal(new[] { "stage 0", "stage 1" }, seen);
        // Replaying in build order 1, 2, 0 would offer part 1 before part 0 and log a rejection;
        // no such line means the order came from the part ids.
        Assert.False(second.Log.Contains(LogLevel.Info, "cannot complete"));
    }

    [Fact]
    public void AGapInTheStoredPartsStopsTheReplayThere()
    {
        // Parts 0 and 2 are stored and 1 is not. Part 0 brings the quest to stage 0, then part 2
        // is refused because stage 1 has not been reached, and the fail event at index 2 fires.
        var store = new MemoryPrefsStore();
        store.SetInt("quest:5_part:0_completed", 1);
        store.SetInt("quest:5_part:2_completed", 1);
        var (scene, quest, _) = Run(store, 2, 1, 0);
        Assert.Equal(0, quest.CompletedStage);
        Assert.Equal(new[] { "stage 0", "rejected 2" }, seen);
        Assert.True(scene.Log.Contains(LogLevel.Info, "Quest 5 part:2 cannot complete! Current stage 0"));
    }

    [Fact]
    public void OnlyTheFirstQuestWithThePartsNumberHearsIt()
    {
        var (scene, quest, parts) = Run(null, 0);
        // The twin has the same id and a stage 0 event of its own, so it could take part 0 if the
        // part reached it; it was created after the quest from Run.
        var twin = new SceneObject("Twin").AddComponent<Quest>(q =>
        {
            q.questId = 5;
            q.onStageComplete.Add(new BoundEvent());
        });
        scene.Step();
        parts[0].OnQuestPartComplete();
        Assert.Equal(0, quest.CompletedStage);
        Assert.Equal(Quest.STAGE_NONE, twin.CompletedStage);
        Assert.True(scene.Log.Contains(LogLevel.Info, "Quest part 0 of quest:5 Completed!"));
    }

    [Fact]
    public void RefuelsBelowEightyCountAndTheTargetCountReportsItsStageOnce()
    {
        using var w = new MissionWorld();
        var reported = new List<int>();
        int increased = 0;
        var quest = new SceneObject("FillUp").AddComponent<CountedQuest>(q =>
        {
            q.questId = 3;
            q.countToComplete = 3;
            q.completePartId = 0;
            var done = new BoundEvent();
            // Reads the count when the event fires, so the reported 3 also shows that the count is
            // raised before the stage is announced.
            done.AddListener(() => reported.Add(q.Count));
            q.onStageComplete.Add(done);
            q.onCountIncreased.AddListener(() => increased++);
        });
        var station = new SceneObject("Pump").AddComponent<Orvik.Game.Freeride.GasStation>();
        w.Step();
        // 79.9, 10, 0 and 50 count, while 80 and 95 do not. The third counted refuel, from 0,
        // reaches the target and reports; the fourth raises the count to 4 without a second
        // report.
        foreach (float before in new[] { 79.9f, 80f, 10f, 95f, 0f, 50f })
            GameContext.Current.Refuel?.Invoke(station, before, 100f);
        Assert.Equal(new[] { 3 }, reported);
        Assert.Equal(4, quest.Count);
        Assert.Equal(4, increased);
        Assert.Equal(4, w.Store.GetInt("quest:3_refuel_count", -1));

        // Switched off, it stops counting.
        quest.Enabled = false;
        GameContext.Current.Refuel?.Invoke(station, 10f, 100f);
        Assert.Equal(4, quest.Count);
    }

    [Theory]
    [InlineData(false, false, -1, "init")]
    [InlineData(true, false, 2, "complete")]
    [InlineData(true, true, -1, "init")]
    public void AnEnabledQuestStartsFromItsStoredCompletion(bool stored, bool showImmediately, int stage, string raised)
    {
        using var w = new MissionWorld();
        if (stored) w.Store.SetInt("quest:7_complete", 1);
        var events = new List<string>();
        var obj = new SceneObject("Quest");
        // Kept inactive while the quest is configured, so that SetActive(true) is what starts it.
        // The assertions follow without a frame step, so the starting state has to be set during
        // activation.
        obj.SetActive(false);
        var quest = obj.AddComponent<Quest>(q =>
        {
            q.questId = 7;
            q.completePartId = 2;
            q.showImmediately = showImmediately;
            q.onInitialize.AddListener(() => events.Add("init"));
            q.onQuestComplete.AddListener(() => events.Add("complete"));
        });
        obj.SetActive(true);
        // A stored completion puts the quest at its completePartId, here 2, unless showImmediately
        // makes it begin afresh.
        Assert.Equal(stage, quest.CompletedStage);
        Assert.Equal(new[] { raised }, events);
        // The enable itself neither logs the completion nor asks for an ad.
        Assert.False(w.Log.Contains(LogLevel.Info, "Quest 7 Completed!"));
        Assert.Equal(0, w.Ads);
    }

    [Fact]
    public void CompletingStoresReportsLogsAndAsksForAnAdEachTime()
    {
        using var w = new MissionWorld();
        int firstly = 0;
        var quest = new SceneObject("Quest").AddComponent<Quest>(q => q.questId = 4);
        quest.onQuestCompleteFirstly.AddListener(() => firstly++);
        w.Step();
        quest.CompleteQuest();
        // The text argument leaves the analytics name unchanged, and the repeated call again
        // raises onQuestCompleteFirstly, sends the event and asks for an ad, hence the counts of
        // 2.
        quest.CompleteQuest("ignored");
        Assert.Equal(1, w.Store.GetInt("quest:4_complete", 0));
        Assert.True(quest.Completed);
        Assert.Equal(new[] { "COMPLETE_QUEST_4", "COMPLETE_QUEST_4" }, w.Events);
        Assert.Equal(2, w.Ads);
        Assert.Equal(2, firstly);
        Assert.True(w.Log.Contains(LogLevel.Info, "Quest 4 Completed!"));
        quest.SetQuestComplete(false);
        Assert.False(quest.Completed);
    }
}
