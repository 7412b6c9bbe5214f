using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.UI;

namespace Orvik.Game.Online;

/// <summary>
/// The screens of the online free ride: the entry panel (name, start) and the ride's interface (nickname field and
/// button, exit button, the online ride panel with its status line).
/// </summary>
public class FreeOnlineGUI : Behaviour
{
    // ---- entry panel
    public SceneObject? entryPanel;
    public Text? raceNameText;
    public Text? rateCostText;
    public SceneObject? rateCostObject;
    public Button? startButton;

    // ---- the ride
    public SceneObject? nicknamePanel;
    public InputField? nicknameField;
    public Button? enterNicknameButton;
    public Button? exitButton;
    public SceneObject? multuplayerRideUI;
    public Text? statusText;

    /// <summary>The exit button's listeners (replaced by the controller when the ride is entered).</summary>
    public readonly BoundEvent onExitButtonClick = new();

    protected override void OnStart()
    {
        exitButton?.OnClick.AddListener(onExitButtonClick.Invoke);
        entryPanel?.SetActive(false);
        nicknamePanel?.SetActive(false);
        multuplayerRideUI?.SetActive(false);
        exitButton?.SceneObject.SetActive(false);
    }

    // The keyboard confirms the name: Enter does not reach the field as a typed character on every host.
    protected override void OnUpdate()
    {
        if (nicknamePanel == null || !nicknamePanel.ActiveInHierarchy || enterNicknameButton == null) return;
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)) enterNicknameButton.OnClick.Invoke();
    }

    /// <summary>What the player is told about the connection; labels change only when the text does.</summary>
    public void ShowStatus(string text)
    {
        if (statusText != null && statusText.Value != text) statusText.Value = text;
    }
}
