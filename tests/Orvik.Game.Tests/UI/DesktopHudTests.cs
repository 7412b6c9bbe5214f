/*
 * Runs whole levels through LevelSession and checks what the city HUD shows. A test opens a
 * session, sends clicks, keys, touches or pad input, steps frames so the HUD can react, and then
 * reads which pads and dialogs are active. Where something has to be remembered between launches,
 * several sessions run one after another on the same MemoryPrefsStore, so only the store carries
 * state from one to the next.
 */
using System.Numerics;
using Orvik.Game.Controls;
using Orvik.Game.Scenes;
using Orvik.Game.Tests.Levels;
using Orvik.Game.UI;
using Orvik.Platform.Input;
using Orvik.Platform.Storage;

namespace Orvik.Game.Tests.UI;

/// <summary>The city HUD on a desktop: touch pads only for touch players, the start dialogs one at a time, the dialog stack.</summary>
public class DesktopHudTests
{
    /// <summary>
    /// The strings are the case labels of the switch in the test below. "nothing" has no case
    /// there, so that row checks the state left by driving alone.
    /// </summary>
    public static TheoryData<string, bool> PadsAfter => new()
    {
        // after driving with the keys, what happens, and whether the pads show
        { "nothing", false },
        { "touch", true },
        { "click on the lower HUD", true },
        { "click on the upper screen", false },
        { "touch type chosen", true },
        { "touch type chosen, then keys", false },
        { "pad trigger", false },
    };

    [Theory]
    [MemberData(nameof(PadsAfter))]
    public void TouchPadsHideWhileKeysDriveAndShowForTheScreen(string then, bool shown)
    {
        using var s = new LevelSession();
        // The gift is open when the session starts and would swallow clicks meant for the HUD, so
        // it is accepted first.
        s.Click(s.Hud.GiftAcceptButton);
        var pads = s.Hud.Driving!.TouchPads;
        Assert.Equal((int)ControlTypeEnum.Keyboard, s.Parts.Input.controlType);
        Assert.False(pads.ActiveSelf);
        s.Hold(Key.W, 0.5f);
        Assert.False(pads.ActiveSelf);

        switch (then)
        {
            case "touch":
                // The finger is down for one frame and then lifted. The pads must still be up
                // after the two steps below, so they do not depend on a held touch.
                s.Input.State.SetScreenTouches(new[] { (7, new Vector2(900, 500)) });
                s.Step();
                s.Input.State.SetScreenTouches(null);
                break;
            case "click on the lower HUD":
                // Screen Y grows upwards: 120 lands on the lower HUD, 600 on the upper screen.
                s.Input.Click(new Vector2(640, 120));
                break;
            case "click on the upper screen": s.Input.Click(new Vector2(640, 600)); break;
            case "touch type chosen": s.Game.SetControlType((int)ControlTypeEnum.Arrows); break;
            case "touch type chosen, then keys":
                s.Game.SetControlType((int)ControlTypeEnum.Arrows);
                s.Step();
                // Proves the pads were up, so the hidden state at the end comes from the A key and
                // not from the choice having failed.
                Assert.True(pads.ActiveSelf);
                s.Hold(Key.A, 0.2f);
                break;
            case "pad trigger":
                // Starts from the touch type, which would show the pads, so that pulling the
                // trigger has something to hide.
                s.Game.SetControlType((int)ControlTypeEnum.Arrows);
                s.Input.State.SetGamepadConnected(true);
                s.Step();
                s.Input.State.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
                s.Step(2);
                break;
        }
        s.Step(2);
        Assert.Equal(shown, pads.ActiveSelf);
        // ActiveInHierarchy also depends on the parents, so this shows that the pedal itself
        // follows the pads.
        Assert.Equal(shown, s.Hud.Driving.GasPedal.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheChooserAsksOnTheFirstLaunchOnlyAndTheGiftWaitsForIt()
    {
        var store = new MemoryPrefsStore();
        using (var first = new LevelSession(store, firstLaunch: true))
        {
            // The gift is due from the start but held back, while the chooser needs up to 1.1
            // seconds to appear. In between neither is required to be open.
            Assert.True(first.Hud.StartDialogs.GiftWaiting);
            Assert.False(first.Hud.GiftDialog.ActiveSelf);
            first.Seconds(1.1f);
            Assert.True(first.Hud.ControlChooser.ActiveSelf);
            Assert.False(first.Hud.GiftDialog.ActiveSelf);

            // A desktop player who ignores it and drives off has answered it: keys, and the gift comes.
            first.Hold(Key.W, 0.2f);
            Assert.False(first.Hud.ControlChooser.ActiveSelf);
            Assert.True(first.Hud.GiftDialog.ActiveSelf);
            // The default of -1 makes a missing entry fail here instead of passing as a stored
            // choice.
            Assert.Equal((int)ControlTypeEnum.Keyboard, store.GetInt(Constants.CONTROL_TYPE_PREF, -1));
        }
        // The session is again told that it is a first launch, so it must be the stored control
        // type that keeps the chooser away. Three seconds is well past the time it took to appear
        // before.
        using var second = new LevelSession(store, firstLaunch: true);
        Assert.True(second.Hud.GiftDialog.ActiveSelf); // not taken before: still due
        second.Seconds(3f);
        Assert.False(second.Hud.ControlChooser.ActiveSelf);
    }

    [Fact]
    public void OnlyTheTopDialogTakesInputAndDialogsAreOpaqueOverADimmedBackdrop()
    {
        using var s = new LevelSession();
        var gift = s.Hud.GiftDialog;
        Assert.True(gift.ActiveSelf);
        // Activating the object is enough to put the dialog on top of the stack; no separate open
        // call is made.
        s.Hud.NoVideoDialog.SetActive(true);
        s.Step();
        var stack = DialogStack.Of(s.Host.World);
        Assert.Same(s.Hud.NoVideoDialog, stack.Top!.SceneObject);
        Assert.False(gift.GetComponent<ModalDialog>()!.TakesInput);

        // The gift's Later button is under the newer dialog's backdrop: the press goes nowhere.
        s.Click(s.Hud.GiftLaterButton);
        Assert.True(gift.ActiveSelf);
        Assert.True(s.Hud.NoVideoDialog.ActiveSelf);
        foreach (var dialog in new[] { gift, s.Hud.NoVideoDialog })
        {
            // The dialog's own image is the backdrop and must let the scene through; its "Panel"
            // child must be fully opaque.
            Assert.InRange(dialog.GetComponent<Orvik.Platform.UI.Image>()!.Color.A, 0.4f, 0.8f);
            Assert.Equal(1f, dialog.Transform.Find("Panel")!.SceneObject.GetComponent<Orvik.Platform.UI.Image>()!.Color.A);
        }

        // Escape closes the top one only, and does not pause the game under it.
        s.Input.TapKey(Key.Escape);
        Assert.False(s.Hud.NoVideoDialog.ActiveSelf);
        Assert.True(gift.ActiveSelf);
        Assert.False(s.Hud.PauseScreen.ActiveSelf);
        // With the upper dialog gone the gift takes input again, so this click pays.
        s.Click(s.Hud.GiftAcceptButton);
        Assert.Equal(500, s.Parts.Money.Money);
    }

    [Fact]
    public void AGiftNotTakenBeforeTheLevelIsLeftIsOfferedAgainAndPaysOnce()
    {
        var store = new MemoryPrefsStore();
        using (var s = new LevelSession(store))
        {
            Assert.True(s.Hud.GiftDialog.ActiveSelf);
            s.Seconds(2f);
        }
        using (var s = new LevelSession(store))
        {
            Assert.True(s.Hud.GiftDialog.ActiveSelf);
            s.Click(s.Hud.GiftAcceptButton);
            Assert.Equal(500, s.Parts.Money.Money);
        }
        // The third session finds the gift taken. The balance is read back as 500, where a second
        // payment would give 1000.
        using (var s = new LevelSession(store))
        {
            Assert.False(s.Hud.GiftDialog.ActiveSelf);
            Assert.Equal(500, s.Parts.Money.Money);
        }
    }
}
