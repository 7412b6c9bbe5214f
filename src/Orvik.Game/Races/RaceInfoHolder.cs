using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Races;

/// <summary>The entry panel of a race: its name, reward, entry cost, and the start button or the lock timer.</summary>
public class RaceInfoHolder : Behaviour
{
    public SceneObject? panel;
    public Image? previewImage;
    public Image? moneyImage;
    public Text? raceNameText;
    public SceneObject? lapsObject;
    public Text? lapsText;
    public Text? costText;
    public SceneObject? rateCostObject;
    public Text? rateCostText;
    public SceneObject? startButton;
    public SceneObject? lockedObject;
    public Text? lockTimerText;
    public readonly BoundEvent onStartButtonClick = new();

    public void OnStartButtonClick() => onStartButtonClick.Invoke();
}
