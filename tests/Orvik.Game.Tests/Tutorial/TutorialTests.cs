/*
 * Covers the tutorial: hints that show once, triggers, highlighted controls, the guide for leaving
 * the car, the timed sequence and quests with an info panel. Tests run inside a MissionWorld, and
 * what the player has already seen is kept in preferences, which is how one run affects the next.
 * Components take their view of the game through delegates such as playerInCar and carPosition, so
 * a test plays the game's part by changing a captured local variable. Events are counted or logged
 * through listeners.
 */
using System.Numerics;
using Orvik.Game.Freeride;
using Orvik.Game.Persistence;
using Orvik.Game.Tests.Missions;
using Orvik.Game.Tutorial;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.Tutorial;

public class TutorialTests
{
    private static TutorialShower Hint(string pref, bool immediate = false, List<string>? log = null)
    {
        var obj = new SceneObject("Hint");
        // The object is switched off before the component is added, so the hint cannot show itself
        // during setup. Activating the object is what shows it.
        obj.SetActive(false);
        var hint = obj.AddComponent<TutorialShower>(s =>
        {
            s.prefs_tag = pref;
            s.showImmediate = immediate;
            s.onShowEvent.AddListener(() => log?.Add("show"));
            s.onHideEvent.AddListener(() => log?.Add("hide"));
        });
        return hint;
    }

    [Theory]
    [InlineData(false, new[] { "show", "hide" })]
    [InlineData(true, new[] { "show", "hide", "show", "hide", "show", "hide" })]
    public void AHintShowsOncePerInstallationUnlessForced(bool immediate, string[] expected)
    {
        var store = new MemoryPrefsStore();
        var log = new List<string>();
        // Three runs of the game on one data folder, the hint switched on and off in each.
        for (int run = 0; run < 3; run++)
        {
            // A new world on the same store stands for a restart of the game: scene objects are
            // gone but preferences remain. Without the shared store the hint would show in every
            // run.
            using var w = new MissionWorld(store);
            var hint = Hint("tutorial_welcome", immediate, log);
            hint.SceneObject.SetActive(true);
            w.Step();
            hint.SceneObject.SetActive(false);
            // The hint is marked as seen in the forced case too; forcing only ignores the mark.
            Assert.True(ExtendedPrefs.GetBool("tutorial_welcome"));
        }
        Assert.Equal(expected, log);
    }

    /// <summary>
    /// The first row shows that the default tag switches the trigger off even when nothing was
    /// viewed. The last row stays on until it is marked as viewed below.
    /// </summary>
    [Theory]
    [InlineData(TutorialTrigger.DEFAULT_TAG, false, false)]
    [InlineData(TutorialTrigger.DEFAULT_TAG, true, false)]
    [InlineData("tutorial_station", false, true)]
    public void ATriggerWithTheDefaultTagNeverShows(string tag, bool viewedBefore, bool stays)
    {
        using var w = new MissionWorld();
        if (viewedBefore) ExtendedPrefs.SetBool(tag, true);
        var obj = new SceneObject("Trigger");
        var trigger = obj.AddComponent<TutorialTrigger>(t => t.tutorialPrefsTag = tag);
        w.Step();
        Assert.Equal(stays, obj.ActiveSelf);
        trigger.OnTutorialViewed();
        // Switching the object off and on runs its activation again. Once viewed, the trigger
        // turns itself off at once, without waiting for a step.
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void HighlightingTwiceThenRestoringGivesBackTheFirstColours()
    {
        using var w = new MissionWorld();
        var gas = new SceneObject("Gas").AddComponent<Image>(i => i.Color = new Color(0.2f, 0.8f, 0.2f));
        var brake = new SceneObject("Brake").AddComponent<Image>(i => i.Color = new Color(0.8f, 0.2f, 0.2f));
        var extra = new SceneObject("Extra");
        var logic = new SceneObject("Logic").AddComponent<TutorialLogic>(l =>
        {
            l.controlsGui = new List<Image> { gas, brake };
            l.extraGui = new List<SceneObject> { extra };
        });
        w.Step();
        Assert.False(extra.ActiveSelf);
        // The step has already highlighted the controls once, so the call below is the second
        // time.
        Assert.Equal(logic.highlightColor, gas.Color);
        // If this call saved the colours again it would save the highlight colour, and restoring
        // would leave the controls highlighted. One restore must undo both.
        logic.HighlightControls(true);
        logic.HighlightControls(false);
        Assert.Equal(new Color(0.2f, 0.8f, 0.2f), gas.Color);
        Assert.Equal(new Color(0.8f, 0.2f, 0.2f), brake.Color);
    }

    [Fact]
    public void AfterTheGarageIsFoundNothingIsHighlighted()
    {
        using var w = new MissionWorld();
        var gas = new SceneObject("Gas").AddComponent<Image>(i => i.Color = new Color(0.2f, 0.8f, 0.2f));
        new SceneObject("Logic").AddComponent<TutorialLogic>(l =>
        {
            l.controlsGui = new List<Image> { gas };
            // With the garage already found, the step that highlights the controls in the test
            // above must leave this image's colour alone.
            l.garageFound = () => true;
        });
        w.Step();
        Assert.Equal(new Color(0.2f, 0.8f, 0.2f), gas.Color);
    }

    /// <summary>
    /// Inside the car, opening the door swaps the thumb for the exit button. Outside it the same
    /// event changes nothing, so the thumb stays and the button remains hidden.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    public void DoorEventsMoveThePointerOnlyInTheCar(bool inCar, bool thumbAfterOpen, bool buttonAfterOpen)
    {
        using var w = new MissionWorld();
        var car = new SceneObject("Car").AddComponent<CarBehaviour>();
        var thumb = new SceneObject("Thumb");
        var button = new SceneObject("Exit");
        button.SetActive(false);
        var other = new SceneObject("Other");
        var guide = new SceneObject("Guide").AddComponent<TutorialExitCar>(t =>
        {
            t.gui = new List<SceneObject> { other };
            t.helpThumb = thumb;
            t.buttonExitCar = button;
            t.carSource = () => car;
            t.playerInCar = () => inCar;
        });
        w.Step();
        // Hides the other interface objects and shows the thumb. Both door events below start from
        // this state.
        guide.ShowIndoorHandle();
        Assert.False(other.ActiveSelf);
        Assert.True(thumb.ActiveSelf);
        car.ShareBehaviourEvent(BehaviourEvent.DRIVER_DOOR);
        Assert.Equal(thumbAfterOpen, thumb.ActiveSelf);
        Assert.Equal(buttonAfterOpen, button.ActiveSelf);
        // Closing the door leads back to the thumb in both rows, whether or not opening had
        // changed anything.
        car.ShareBehaviourEvent(BehaviourEvent.DRIVER_DOOR_CLOSE);
        Assert.True(thumb.ActiveSelf);
        Assert.False(button.ActiveSelf);
        guide.Restore();
        // The guide removes itself after giving the interface back, and one step passes before its
        // destruction is checked.
        w.Step();
        Assert.True(other.ActiveSelf);
        Assert.False(thumb.ActiveSelf);
        Assert.True(guide.IsDestroyed);
    }

    [Fact]
    public void TheSequenceWaitsForTheStartDialogsThenGoesStepByStep()
    {
        using var w = new MissionWorld();
        bool dialogs = true, inCar = true;
        var car = Vector3.Zero;
        var welcome = Hint("tutorial_welcome");
        var garage = Hint("tutorial_garage");
        var exit = Hint("tutorial_exit_car");
        var s = new SceneObject("Sequence").AddComponent<TutorialSequence>(q =>
        {
            q.welcome = welcome;
            q.garage = garage;
            q.exitCar = exit;
            q.dialogsOpen = () => dialogs;
            q.carPosition = () => car;
            q.playerInCar = () => inCar;
        });
        // Disabled so that frames of the world do not move the sequence. Time then passes only
        // through the Advance calls, which makes the seconds below exact.
        s.Enabled = false;
        w.Step();
        // Ten seconds with a dialog open must not count towards the wait. After the dialogs close
        // it still takes two further calls of 1 s before the welcome appears.
        for (int i = 0; i < 20; i++) s.Advance(0.5f);
        Assert.Equal(TutorialSequence.Step.Waiting, s.Current);
        dialogs = false;
        s.Advance(1f);
        Assert.Equal(TutorialSequence.Step.Waiting, s.Current);
        s.Advance(1f);
        Assert.True(welcome.SceneObject.ActiveSelf);

        // Just over the welcome's own duration, so one hint is replaced by the next in a single
        // call.
        s.Advance(s.welcomeSeconds + 0.1f);
        Assert.False(welcome.SceneObject.ActiveSelf);
        Assert.True(garage.SceneObject.ActiveSelf);
        // 20 m from its starting point the car still counts as being at the garage, while 31 m
        // counts as having left. The limit lies between the two.
        car = new Vector3(0f, 0f, 20f);
        s.Advance(0.1f);
        Assert.Equal(TutorialSequence.Step.Garage, s.Current);
        car = new Vector3(0f, 0f, 31f);
        s.Advance(0.1f);
        Assert.True(exit.SceneObject.ActiveSelf);
        Assert.True(ExtendedPrefs.GetBool(TutorialSequence.GARAGE_LEFT_PREF));
        inCar = false;
        s.Advance(0.1f);
        Assert.Equal(TutorialSequence.Step.Done, s.Current);
        Assert.False(exit.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AReturningPlayerPassesEveryStepWithoutAHint()
    {
        using var w = new MissionWorld();
        // The hints are marked as seen before the sequence exists, as they would be for a player
        // who has finished the tutorial.
        foreach (var pref in new[] { "tutorial_welcome", "tutorial_garage", "tutorial_exit_car" }) ExtendedPrefs.SetBool(pref, true);
        var shown = new List<string>();
        var s = new SceneObject("Sequence").AddComponent<TutorialSequence>(q =>
        {
            q.welcome = Hint("tutorial_welcome", log: shown);
            q.garage = Hint("tutorial_garage", log: shown);
            q.exitCar = Hint("tutorial_exit_car", log: shown);
        });
        s.Enabled = false;
        w.Step();
        // Ten seconds are enough to get through the opening wait and all the steps, since no step
        // holds the sequence for a hint already seen.
        for (int i = 0; i < 10; i++) s.Advance(1f);
        Assert.Equal(TutorialSequence.Step.Done, s.Current);
        // The log would take both show and hide events, so an empty list means that no hint was
        // opened even briefly.
        Assert.Empty(shown);
    }

    [Fact]
    public void ATutorialQuestOpensThePanelWithItsTextAndEndsOnCompletion()
    {
        using var w = new MissionWorld();
        var panel = new SceneObject("Info");
        var text = new SceneObject("Text", panel.Transform).AddComponent<Text>();
        var localized = text.SceneObject.AddComponent<Orvik.Locale.LocalizedText>();
        var button = new SceneObject("Start", panel.Transform).AddComponent<Button>();
        var holder = panel.AddComponent<TutorialInfoHolder>(h =>
        {
            h.localizedText = localized;
            h.button = button;
        });
        panel.SetActive(false);
        int started = 0, ended = 0, stale = 0;
        // Stands for a listener left on the shared button by an earlier user of the panel.
        // Entering the quest must remove it, or one click would act for both.
        button.OnClick.AddListener(() => stale++);
        var quest = new SceneObject("Quest").AddComponent<TutorialQuest>(q =>
        {
            q.questId = 77;
            q.tutorialTextId = "tutorial_refuel";
            q.infoHolder = holder;
            q.onQuestStart.AddListener(() => started++);
            q.onQuestEnd.AddListener(() => ended++);
        });
        w.Step();
        quest.OnEnter();
        Assert.True(panel.ActiveSelf);
        Assert.Equal("tutorial_refuel", localized.TextID);
        button.OnClick.Invoke();
        // One click reaches the quest's start event once and the earlier listener not at all.
        Assert.Equal((1, 0), (started, stale));
        quest.OnExit();
        Assert.False(panel.ActiveSelf);
        // Reporting the quest as not complete must leave the end event silent; only true raises
        // it.
        quest.SetQuestComplete(false);
        Assert.Equal(0, ended);
        quest.SetQuestComplete(true);
        Assert.Equal(1, ended);
        Assert.True(quest.Completed);
    }
}
