using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Garage;

/// <summary>One tier of engine, suspension, brakes or tires at the service: its name, price and lock.</summary>
public class NamedCostButton : Behaviour
{
    public Button? button;
    public Text? nameText;
    public SceneObject? costObject;
    public Text? previewCostText;
    public Text? costText;
    public SceneObject? lockObject;
    public PaymentButton? paymentButton;

    public void SetLocked(bool locked) => lockObject?.SetActive(locked);
}
