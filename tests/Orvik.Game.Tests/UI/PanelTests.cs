/*
 * Checks how panels fade, slide, blink and hide over time, with the host advanced by hand in fixed
 * frames. The Panel helper builds an object with a CanvasGroup and the behaviour under test, and
 * Alpha reads back how visible it is. Tests start an effect, step to moments just before and after
 * an expected change, and compare. The time scale tests rely on effects running in real time, even
 * while the game stands still.
 */
using System.Numerics;
using Orvik.Game.Persistence;
using Orvik.Game.UI;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.UI;

public class PanelTests : IDisposable
{
    // One frame is one physics step, so steps can be counted.
    private readonly HeadlessHost host = new(0.02f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The object is switched off while it is put together, so the behaviour is not enabled before
    /// its CanvasGroup and settings are in place. Pass active: false to get a panel that starts
    /// hidden.
    /// </summary>
    private T Panel<T>(bool active = true, Action<T>? configure = null) where T : Behaviour, new()
    {
        var obj = new SceneObject(typeof(T).Name);
        obj.SetActive(false);
        var group = obj.AddComponent<CanvasGroup>();
        var c = obj.AddComponent<T>(x => configure?.Invoke(x));
        obj.SetActive(active);
        return c;
    }

    private static float Alpha(Behaviour b) => b.GetComponent<CanvasGroup>()!.Alpha;

    [Fact]
    public void GroupFadesInOverFiveOrSixStepsAndFadesOutBeforeHiding()
    {
        var panel = Panel<GUIGroup>(active: false);
        panel.Show();
        int steps = 0;
        // The cap of 20 ends the loop if the fade never finishes; the range check below then
        // fails.
        while (Alpha(panel) < 1f && steps < 20)
        {
            host.Step();
            steps++;
        }
        // One frame for the fade to begin, then five steps of 0.02 over 0.1 s.
        Assert.InRange(steps, 5, 7);

        panel.Hide();
        // Hiding only starts the fade, so the panel still counts as shown. Ten steps are 0.2
        // seconds, enough for the fade to finish and the object to go off.
        Assert.True(panel.IsShown);
        host.Step(10);
        Assert.False(panel.IsShown);
        Assert.Equal(0f, Alpha(panel));
    }

    [Fact]
    public void HidingAHiddenGroupIsImmediateAndDelaysWaitEvenForAHiddenPanel()
    {
        var panel = Panel<GUIGroup>(active: false);
        panel.Hide();
        Assert.False(panel.IsShown);
        // The delay has to count down although the panel is inactive: still hidden at 0.4 seconds,
        // shown by 0.6.
        panel.Show(0.5f);
        host.StepSeconds(0.4f);
        Assert.False(panel.IsShown);
        host.StepSeconds(0.2f);
        Assert.True(panel.IsShown);
    }

    [Fact]
    public void APanelFadesInOnThePauseScreen()
    {
        // With game time stopped, a fade based on scaled time would stay at its starting alpha.
        Time.TimeScale = 0f;
        var panel = Panel<GUIGroup>(active: false);
        panel.Show();
        host.Step(10);
        Assert.Equal(1f, Alpha(panel));
    }

    [Fact]
    public void TimedPopupFadesInStaysAndHidesItself()
    {
        var popup = Panel<TimedPopup>(configure: p =>
        {
            p.durationSeconds = 2f;
            p.fadeTime = 1f;
        });
        // One second of fade in, two of full opacity, one of fade out. The checks fall at 0.5,
        // 1.1, 2.9 and 4.2 seconds, so the third is just before the fade out and the last just
        // after its end.
        host.StepSeconds(0.5f);
        Assert.InRange(Alpha(popup), 0.4f, 0.6f);
        host.StepSeconds(0.6f);
        Assert.Equal(1f, Alpha(popup));
        host.StepSeconds(1.8f);
        Assert.Equal(1f, Alpha(popup));
        Assert.True(popup.SceneObject.ActiveSelf);
        host.StepSeconds(1.3f);
        Assert.False(popup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TranslatingPanelArrivesAfterSixTenthsOfASecond()
    {
        var panel = Panel<TranslatingPanel>(configure: p => p.movingImmediatly = true);
        // The panel is already at its offset before the first frame, so it is not seen at its
        // final place first.
        Assert.Equal(new Vector3(0, 60, 0), panel.Transform.LocalPosition);
        host.StepSeconds(0.5f);
        Assert.True(panel.isMoving);
        host.StepSeconds(0.12f);
        Assert.False(panel.isMoving);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
    }

    [Fact]
    public void PovorotBlinksHalfASecondOnHalfASecondOff()
    {
        var target = new SceneObject("Lamp");
        var blink = Panel<Povorot>(configure: p => p.target = target);
        // Samples are a quarter second apart, so every second one falls on a switch and must
        // already show the new state: on at 0.25, off at 0.5 and 0.75, on at 1.0.
        var shown = new List<bool>();
        for (int i = 0; i < 8; i++)
        {
            host.StepSeconds(0.25f);
            shown.Add(target.ActiveSelf);
        }
        Assert.Equal(new[] { true, false, false, true, true, false, false, true }, shown);
        Assert.True(blink.IsActiveAndEnabled);
    }

    [Fact]
    public void ShowerEasesToItsEndAndFaderFillsInAFifthOfATenth()
    {
        var shower = Panel<CanvasGroupShower>(configure: s => s.durationTime = 0.2f);
        var fader = Panel<CanvasGroupFader>();
        Assert.Equal(0f, Alpha(fader));
        // Three steps are 0.06 seconds. The check allows a value above 1, because the last step
        // may overshoot.
        host.Step(3);
        Assert.True(Alpha(fader) >= 1f);
        host.StepSeconds(2f);
        Assert.Equal(1f, Alpha(shower));
        // Disabling the shower clears the alpha at once, with no frame in between.
        shower.Enabled = false;
        Assert.Equal(0f, Alpha(shower));
    }

    [Fact]
    public void TimeScaleFaderRampsOverAboutOneRealSecond()
    {
        var fader = Panel<TimeScaleFader>();
        // The ramp must run on real time. On scaled time it would slow itself down as the scale
        // drops and not reach zero.
        fader.Fade(0f);
        host.StepSeconds(0.5f);
        Assert.InRange(Time.TimeScale, 0.4f, 0.6f);
        host.StepSeconds(0.6f);
        Assert.Equal(0f, Time.TimeScale);
        fader.Reset();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void MoneyDisplayShowsTheBalanceAndAShortPopupPerChange()
    {
        // An empty store makes the balance start at 0.
        Prefs.Store = new MemoryPrefsStore();
        var obj = new SceneObject("Money");
        obj.SetActive(false);
        var label = obj.AddComponent<Text>();
        var anchor = obj.AddComponent<RectTransform>();
        var display = obj.AddComponent<MoneyDisplay>(d =>
        {
            d.label = label;
            d.popupAnchor = anchor;
        });
        var money = obj.AddComponent<PlayerMoney>();
        display.Bind(money);
        obj.SetActive(true);
        Assert.Equal("0", label.Value);

        money.AddMoney(500);
        money.AddMoney(-100);
        Assert.Equal("400", label.Value);
        // The popup uses the typographic minus U+2212, so a plain hyphen would not match. Popups
        // are listed in the order of the changes, and the label already holds the final balance
        // without a step.
        Assert.Equal(new[] { "+500", "\u2212100" }, display.Popups.Select(p => p.Value));
        host.StepSeconds(2f);
        Assert.Empty(display.Popups);
    }
}
