using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Races;

/// <summary>The race interface: preloader, countdown, in-race display, standings and result screens.</summary>
public class RaceGUI : Behaviour
{
    public SceneObject? preloaderUI;
    public Image? preloaderImage;
    public SceneObject? countDownUI;
    public Text? countDownText;
    public SceneObject? raceUI;
    public SceneObject? lapsUI;
    public Text? positionText;
    public Text? lapsText;
    public Text? timerText;
    public Text? rewardText;
    public Text? detailText;
    public SceneObject? rewardUI;
    public SceneObject? wrongWayUI;
    public Transform? leaderboardContainer;
    public SceneObject? finishUI;
    public SceneObject? failUI;
    public SceneObject? successUI;
    public Text? rewardCostText;
    public Text? failRewardCostText;
    public readonly BoundEvent onReset = new();
    public readonly BoundEvent onExitButtonClick = new();

    protected override void OnCreate() => Reset();

    public void Reset()
    {
        onReset.Invoke();
        if (timerText != null) timerText.Value = "";
        if (detailText != null) detailText.Value = "";
    }

    public void OnExitButtonClick() => onExitButtonClick.Invoke();
}
