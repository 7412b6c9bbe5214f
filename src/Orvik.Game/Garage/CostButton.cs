using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Garage;

/// <summary>An extra's button at the service: its picture, its price and the payment control on the same object.</summary>
public class CostButton : Behaviour
{
    public SceneObject? cost;
    public Text? costText;
    public Image? image;
    public Button? button;

    public PaymentButton? Payment => GetComponent<PaymentButton>();
}
