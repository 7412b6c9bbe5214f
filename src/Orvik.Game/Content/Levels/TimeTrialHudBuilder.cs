/*
 * Lays out the time trial's screens on one canvas and returns the three things TimeTrialBuilder
 * has to wire to its controller. Two components on the canvas object hold the references:
 * RaceInfoHolder for the entry panel, RaceGUI for the prompts, countdown, running race and result.
 * The entry panel, countdown, race group and result are each built in full and then switched off,
 * so the HUD starts with them hidden. Value labels start empty, while fixed captions get a text id
 * through Localized or AttachToWidget.
 */
using System.Numerics;
using Orvik.Game.Races;
using Orvik.Game.UI;
using Orvik.Locale;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Levels;

/// <summary>
/// The time trial's screens on a canvas of their own: the entry panel with the reward range, the online
/// screens every race has, the countdown, the clock with coins and reward, and the result.
/// </summary>
public static class TimeTrialHudBuilder
{
    public static (RaceGUI Gui, RaceInfoHolder Holder, Button Respawn) Build()
    {
        var canvas = UIFactory.CreateCanvas("TimeTrialHUD", 20);
        var root = canvas.Transform;
        var obj = canvas.SceneObject;

        // Added before the panel is built, because the start button below binds its click to this
        // component.
        var holder = obj.AddComponent<RaceInfoHolder>();
        var entry = HudKit.PanelAt(root, "TrialEntryPanel", HudKit.Center, new Vector2(0, 120), new Vector2(460, 250));
        entry.Color = HudKit.DialogPanel;
        holder.panel = entry.SceneObject;
        holder.raceNameText = HudKit.LabelAt(entry.Transform, "RaceName", "", 30, HudKit.Top, new Vector2(0, -32), new Vector2(420, 40), bold: true);
        Localized(HudKit.LabelAt(entry.Transform, "Subtitle", "Online: collect coins against the clock", 18, HudKit.Top, new Vector2(0, -66),
            new Vector2(420, 26), color: HudKit.DimText), "trial_subtitle");
        Localized(HudKit.LabelAt(entry.Transform, "RewardLabel", "Reward", 20, HudKit.Top, new Vector2(-80, -104), new Vector2(200, 30),
            color: HudKit.DimText), "trial_reward");
        holder.costText = HudKit.LabelAt(entry.Transform, "Reward", "", 24, HudKit.Top, new Vector2(100, -104), new Vector2(180, 30), color: HudKit.Gain, bold: true);
        // The field takes the caption's object and the amount is made its child, so switching that
        // one object hides or shows the whole fee row. The amount's offset of 180 from the caption
        // at -80 brings it to x 100, in line with the reward amount.
        holder.rateCostObject = Localized(HudKit.LabelAt(entry.Transform, "EntryLabel", "Entry fee", 20, HudKit.Top, new Vector2(-80, -136),
            new Vector2(200, 30), color: HudKit.DimText), "trial_entry_fee").SceneObject;
        holder.rateCostText = HudKit.LabelAt(holder.rateCostObject.Transform, "EntryFee", "", 22, HudKit.Center, new Vector2(180, 0), new Vector2(180, 30), color: HudKit.Loss);
        var start = HudKit.BigButton(entry.Transform, "TrialStart", "Start  [T]", HudKit.Bottom, new Vector2(0, 44), new Vector2(280, 60),
            holder.OnStartButtonClick, primary: true);
        LocalizedText.AttachToWidget(start, "trial_start");
        holder.startButton = start.SceneObject;
        // Sits at the same height as the start button, 44 from the bottom, and both are handed to
        // the holder as separate objects. The timer is a child of this label and so goes on and
        // off with it.
        holder.lockedObject = Localized(HudKit.LabelAt(entry.Transform, "TrialLocked", "Next trial in", 22, HudKit.Bottom, new Vector2(-50, 44),
            new Vector2(220, 40)), "trial_locked").SceneObject;
        holder.lockTimerText = HudKit.LabelAt(holder.lockedObject.Transform, "LockTimer", "", 24, HudKit.Center, new Vector2(160, 0), new Vector2(100, 40), bold: true);
        entry.SceneObject.SetActive(false);

        var gui = obj.AddComponent<RaceGUI>();
        // The name prompt, the way out and the search status, as every online race has them.
        FreeOnlineBuilder.OnlinePrompts(gui);

        gui.countDownUI = HudKit.Group(root, "CountDown").SceneObject;
        // A child of the countDownUI group, so the number needs no switching of its own.
        gui.countDownText = HudKit.LabelAt(gui.countDownUI.Transform, "CountDownText", "", 96, HudKit.Center, new Vector2(0, 120), new Vector2(400, 140),
            bold: true, color: HudKit.Accent);
        gui.countDownUI.SetActive(false);

        var race = HudKit.Group(root, "TrialInfo");
        gui.raceUI = race.SceneObject;
        // Below the mirror: clear of the driving HUD's panels.
        var box = HudKit.PanelAt(race.Transform, "TrialBox", HudKit.Top, new Vector2(0, -126), new Vector2(420, 92));
        // Three columns 120 wide start at 10, 150 and 290: gaps of 20, and the last ends at 410,
        // which leaves the same margin of 10 in the 420 wide box as on the left.
        Column(box.Transform, "Time", "trial_time", 10, out gui.timerText, HudKit.TextColor);
        // The coins use RaceGUI's general detailText.
        Column(box.Transform, "Coins", "trial_coins", 150, out gui.detailText, HudKit.Accent);
        Column(box.Transform, "Reward", "trial_reward", 290, out gui.rewardText, HudKit.Gain);
        // Gives RaceGUI its lap references, although TimeTrialBuilder sets laps to 0 for this
        // trial.
        gui.lapsUI = HudKit.Group(box.Transform, "LapsBox").SceneObject;
        gui.lapsText = HudKit.LabelAt(gui.lapsUI.Transform, "Laps", "", 14, HudKit.Bottom, new Vector2(0, 4), new Vector2(200, 16));
        // Made without a click handler and returned instead, since the action needs the
        // controller, which TimeTrialBuilder creates only after this HUD. As a child of the race
        // group it shows only while that group does.
        var respawn = HudKit.BigButton(race.Transform, "TrialRespawn", "Back on the road", HudKit.Top, new Vector2(0, -224), new Vector2(220, 36), fontSize: 18);
        LocalizedText.AttachToWidget(respawn, "trial_respawn");
        race.SceneObject.SetActive(false);

        var finish = HudKit.PanelAt(root, "TrialResult", HudKit.Center, Vector2.Zero, new Vector2(520, 300));
        finish.Color = HudKit.DialogPanel;
        gui.finishUI = finish.SceneObject;
        gui.successUI = HudKit.Group(finish.Transform, "Success").SceneObject;
        Localized(HudKit.LabelAt(gui.successUI.Transform, "TimeUp", "Time is up!", 40, HudKit.Top, new Vector2(0, -50), new Vector2(480, 56),
            bold: true, color: HudKit.Accent), "trial_time_up");
        Localized(HudKit.LabelAt(gui.successUI.Transform, "YourReward", "Your reward", 22, HudKit.Top, new Vector2(0, -104), new Vector2(480, 30),
            color: HudKit.DimText), "trial_your_reward");
        gui.rewardCostText = HudKit.LabelAt(gui.successUI.Transform, "WinReward", "", 34, HudKit.Top, new Vector2(0, -150), new Vector2(300, 44), color: HudKit.Gain, bold: true);
        // An empty group, switched off, while Success stays on inside the hidden panel: opening
        // finishUI alone shows the success texts.
        gui.failUI = HudKit.Group(finish.Transform, "Fail").SceneObject;
        gui.failUI.SetActive(false);
        // Placed on the panel itself and not in Success or Fail, so it is there whichever group is
        // showing.
        LocalizedText.AttachToWidget(HudKit.BigButton(finish.Transform, "TrialContinue", "Continue  [T]", HudKit.Bottom, new Vector2(0, 50), new Vector2(260, 60),
            gui.OnExitButtonClick, primary: true), "race_continue");
        finish.SceneObject.SetActive(false);
        return (gui, holder, respawn);
    }

    /// <summary>One column of the trial's box: a small caption over a big value.</summary>
    private static void Column(Transform box, string name, string captionId, float left, out Text value, Color color)
    {
        // The name serves both for the object names and as the caption's first text, so "Coins"
        // gives CoinsLabel and CoinsValue.
        Localized(HudKit.LabelAt(box, name + "Label", name, 16, HudKit.TopLeft, new Vector2(left, -8), new Vector2(120, 22), TextAnchor.MiddleCenter,
            HudKit.DimText), captionId);
        value = HudKit.LabelAt(box, name + "Value", "", 34, HudKit.TopLeft, new Vector2(left, -32), new Vector2(120, 46), TextAnchor.MiddleCenter, color, bold: true);
    }

    /// <summary>
    /// Hands the label back, so a caller can attach the id and go on to take its SceneObject in one
    /// expression.
    /// </summary>
    private static Text Localized(Text label, string id) => LocalizedText.Attach(label, id);
}
