/*
 * Holds the references to the race screens, which RaceHudBuilder fills in and RaceController and
 * RaceDisplay switch and write to. It decides nothing about the race: a click on the results
 * button goes out through onExitButtonClick, where RaceController hangs ExitRace. References may
 * be null, so users check them first.
 */
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.UI;

namespace Orvik.Game.Races;

/// <summary>The race interface: preloader, online screens, countdown, in-race display, standings and result screens.</summary>
public class RaceGUI : Behaviour
{
    public SceneObject? multiplayerUI;
    public SceneObject? nicknameUI;
    public SceneObject? searchGameUI;
    public SceneObject? multuplayerRideUI;
    public Button? multuplayerOfflineButton;
    public InputField? nicknameField;
    public Button? enterNicknameButton;
    public Button? exitButton;
    public Text? loadingText;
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

    /// <summary>
    /// Listeners run before the texts are cleared, so anything they write to these two is wiped.
    /// The null checks let OnCreate call this before the texts are assigned.
    /// </summary>
    public void Reset()
    {
        onReset.Invoke();
        if (timerText != null) timerText.Value = "";
        if (detailText != null) detailText.Value = "";
    }

    public void OnExitButtonClick() => onExitButtonClick.Invoke();

    // The keyboard confirms the name: Enter does not reach the field as a typed character on every host.
    protected override void OnUpdate()
    {
        // The key counts only while the name screen is visible, so Enter pressed during a race
        // does not press the hidden button.
        if (nicknameUI == null || !nicknameUI.ActiveInHierarchy || enterNicknameButton == null) return;
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)) enterNicknameButton.OnClick.Invoke();
    }
}
