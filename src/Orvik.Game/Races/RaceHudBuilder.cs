/*
 * Builds the race canvas in one call and returns the two components that hold its parts:
 * RaceInfoHolder for the entry panel, RaceGUI for the rest. Nothing here reacts to the race;
 * RaceController gets both objects and switches the groups on and off, so each screen starts
 * hidden. What is parented to what matters, because hiding a group hides all its children.
 */
using System.Numerics;
using Orvik.Game.UI;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Races;

/// <summary>The city race's screens on a canvas of their own: entry panel, preloader, countdown, standings, wrong way and results.</summary>
public static class RaceHudBuilder
{
    /// <summary>
    /// The number of standings rows is fixed here. RaceController asks for opponentsCount + 1 of
    /// them, so one opponent needs 2.
    /// </summary>
    public static (RaceGUI Gui, RaceInfoHolder Holder) Build(int rows)
    {
        var canvas = UIFactory.CreateCanvas("RaceHUD", 20);
        var root = canvas.Transform;
        var obj = canvas.SceneObject;

        var holder = obj.AddComponent<RaceInfoHolder>();
        var entry = HudKit.PanelAt(root, "RaceEntryPanel", HudKit.Center, new Vector2(0, 120), new Vector2(440, 230));
        holder.panel = entry.SceneObject;
        holder.raceNameText = HudKit.LabelAt(entry.Transform, "RaceName", "", 32, HudKit.Top, new Vector2(0, -34), new Vector2(400, 44), bold: true);
        HudKit.LabelAt(entry.Transform, "RewardLabel", "Win reward", 20, HudKit.Top, new Vector2(-70, -84), new Vector2(200, 30), color: HudKit.DimText);
        holder.costText = HudKit.LabelAt(entry.Transform, "Reward", "", 24, HudKit.Top, new Vector2(90, -84), new Vector2(140, 30), color: HudKit.Gain, bold: true);
        // The value is a child of its label, so switching lapsObject hides both for a one-lap
        // race. Its offset counts from the label's middle: -70 + 160 puts it at 90, in line with
        // the reward above.
        holder.lapsObject = HudKit.LabelAt(entry.Transform, "LapsLabel", "Laps", 20, HudKit.Top, new Vector2(-70, -116), new Vector2(200, 30), color: HudKit.DimText).SceneObject;
        holder.lapsText = HudKit.LabelAt(holder.lapsObject.Transform, "Laps", "", 22, HudKit.Center, new Vector2(160, 0), new Vector2(140, 30));
        // The click goes to the holder, on whose event RaceController.OnCarEnter hangs EnterRace.
        holder.startButton = HudKit.BigButton(entry.Transform, "RaceStart", "Start race  [T]", HudKit.Bottom, new Vector2(0, 46), new Vector2(280, 60),
            holder.OnStartButtonClick, primary: true).SceneObject;
        // Sits at the same height as the start button, since OnCarEnter and the lock timer show
        // only one of the two at a time.
        holder.lockedObject = HudKit.LabelAt(entry.Transform, "RaceLocked", "Next race in", 22, HudKit.Bottom, new Vector2(-50, 46), new Vector2(200, 40)).SceneObject;
        holder.lockTimerText = HudKit.LabelAt(holder.lockedObject.Transform, "LockTimer", "", 24, HudKit.Center, new Vector2(150, 0), new Vector2(100, 40), bold: true);
        entry.SceneObject.SetActive(false);

        var gui = obj.AddComponent<RaceGUI>();
        var pre = HudKit.PanelAt(root, "RacePreloader", HudKit.Center, Vector2.Zero, new Vector2(520, 160));
        HudKit.LabelAt(pre.Transform, "Loading", "Getting the grid ready...", 28, HudKit.Center, Vector2.Zero, new Vector2(480, 60));
        gui.preloaderUI = pre.SceneObject;
        // The text sits in a group of its own so that HideCountDown can clear the whole countdown,
        // "GO" included, with one switch.
        gui.countDownUI = HudKit.Group(root, "CountDown").SceneObject;
        gui.countDownText = HudKit.LabelAt(gui.countDownUI.Transform, "CountDownText", "", 96, HudKit.Center, new Vector2(0, 120), new Vector2(400, 140), bold: true, color: HudKit.Accent);

        var race = HudKit.Group(root, "RaceInfo");
        gui.raceUI = race.SceneObject;
        // Below the mirror, and the standings to the right of the middle: clear of the driving HUD's panels.
        var box = HudKit.PanelAt(race.Transform, "RaceBox", HudKit.Top, new Vector2(0, -196), new Vector2(300, 110));
        HudKit.LabelAt(box.Transform, "PositionLabel", "Place", 18, HudKit.TopLeft, new Vector2(60, -22), new Vector2(100, 26), color: HudKit.DimText);
        gui.positionText = HudKit.LabelAt(box.Transform, "Position", "", 30, HudKit.TopLeft, new Vector2(70, -56), new Vector2(120, 40), bold: true);
        gui.timerText = HudKit.LabelAt(box.Transform, "Timer", "", 22, HudKit.TopLeft, new Vector2(210, -56), new Vector2(160, 40));
        // A separate group inside the box, so a one-lap race can drop the lap count and keep place
        // and time.
        gui.lapsUI = HudKit.Group(box.Transform, "LapsBox").SceneObject;
        gui.lapsText = HudKit.LabelAt(gui.lapsUI.Transform, "Laps", "", 20, HudKit.TopLeft, new Vector2(210, -22), new Vector2(160, 26));
        var standings = HudKit.Group(race.Transform, "Standings");
        // RaceController.OnCreate reads this container once to find its standings, so the rows
        // below have to be built before that runs.
        gui.leaderboardContainer = standings.Transform;
        // Top left, right of the get-out button and above the quests: the one corner the driving HUD leaves free.
        for (int i = 0; i < rows; i++)
        {
            // Rows are 22 apart and 21 high, which leaves a gap of 1: row 0 lies at -122, row 2 at
            // -166.
            var row = HudKit.PanelAt(standings.Transform, "Row" + i, HudKit.TopLeft, new Vector2(280, -122 - i * 22), new Vector2(204, 21));
            var h = row.SceneObject.AddComponent<LeaderboardPlayerHolder>();
            h.positionText = HudKit.LabelAt(row.Transform, "Place", "", 15, HudKit.TopLeft, Vector2.Zero, new Vector2(26, 21), bold: true);
            h.nameText = HudKit.LabelAt(row.Transform, "Name", "", 15, HudKit.TopLeft, new Vector2(30, 0), new Vector2(108, 21), TextAnchor.MiddleLeft);
            h.distantionText = HudKit.LabelAt(row.Transform, "Gap", "", 14, HudKit.TopLeft, new Vector2(136, 0), new Vector2(62, 21), TextAnchor.MiddleRight, color: HudKit.DimText);
            // Online a racer whose link dropped keeps its row; the mark covers its gap, which no longer moves.
            h.disconnectedImage = HudKit.PanelAt(row.Transform, "Disconnected", HudKit.TopLeft, new Vector2(138, -2), new Vector2(62, 17));
            h.disconnectedImage.Color = HudKit.Loss;
            HudKit.LabelAt(h.disconnectedImage.Transform, "Offline", "offline", 12, HudKit.Center, Vector2.Zero, new Vector2(62, 17), bold: true);
            h.disconnectedImage.SceneObject.SetActive(false);
        }
        // Parented to the root and not to the race group, so hiding raceUI does not hide it;
        // RaceController.Finished therefore switches it off by itself.
        gui.wrongWayUI = HudKit.LabelAt(root, "WrongWay", "WRONG WAY", 54, HudKit.Center, new Vector2(0, 200), new Vector2(560, 80), bold: true, color: HudKit.Loss).SceneObject;
        gui.wrongWayUI.SetActive(false);
        race.SceneObject.SetActive(false);

        var finish = HudKit.PanelAt(root, "RaceResult", HudKit.Center, Vector2.Zero, new Vector2(520, 300));
        gui.finishUI = finish.SceneObject;
        // Success and fail groups fill the same places on the result panel, as Finished shows
        // exactly one of them. The place text and the button belong to the panel itself and appear
        // with either.
        gui.successUI = HudKit.Group(finish.Transform, "Success").SceneObject;
        HudKit.LabelAt(gui.successUI.Transform, "Won", "You won!", 40, HudKit.Top, new Vector2(0, -50), new Vector2(480, 56), bold: true, color: HudKit.Accent);
        gui.rewardCostText = HudKit.LabelAt(gui.successUI.Transform, "WinReward", "", 30, HudKit.Top, new Vector2(0, -150), new Vector2(300, 44), color: HudKit.Gain, bold: true);
        gui.failUI = HudKit.Group(finish.Transform, "Fail").SceneObject;
        HudKit.LabelAt(gui.failUI.Transform, "Lost", "Race over", 40, HudKit.Top, new Vector2(0, -50), new Vector2(480, 56), bold: true);
        gui.failRewardCostText = HudKit.LabelAt(gui.failUI.Transform, "FailReward", "", 30, HudKit.Top, new Vector2(0, -150), new Vector2(300, 44), color: HudKit.Gain, bold: true);
        gui.detailText = HudKit.LabelAt(finish.Transform, "Detail", "", 22, HudKit.Top, new Vector2(0, -100), new Vector2(480, 34));
        // Leads through RaceGUI.onExitButtonClick to RaceController.ExitRace, which clears the
        // race away and starts the lock.
        HudKit.BigButton(finish.Transform, "RaceContinue", "Continue  [T]", HudKit.Bottom, new Vector2(0, 50), new Vector2(260, 60), gui.OnExitButtonClick, primary: true);
        finish.SceneObject.SetActive(false);
        pre.SceneObject.SetActive(false);
        gui.countDownUI.SetActive(false);
        // Comes last because it is given the whole tree: a label added after this call would not
        // be covered by it.
        Orvik.Game.Content.Lang.GameTexts.Apply(root);
        return (gui, holder);
    }
}
