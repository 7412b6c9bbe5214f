using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Garage;

/// <summary>A wheel set, spoiler or hood choice at the service, with its price.</summary>
public class CostImageButton : Behaviour
{
    public PaymentButton? paymentButton;
    public Text? costText;
    public Image? image;
}
