using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Garage;

/// <summary>The dealership's one information panel, shared by every car on sale; the open car listens to its buttons.</summary>
public class SalonCarInfoHolder : Behaviour
{
    public delegate void VoidDelegate();

    public SceneObject? costUI;
    public SceneObject? waitUI;
    public SceneObject? deliveredUI;
    public Text? nameText;
    public Image? previewImage;
    public Text? carCostText;
    public Text? garageCostText;
    public Text? totalCostText;
    public Text? waitTimer;
    public Button? closeButton;
    public PaymentButton? paymentButton;

    public event VoidDelegate? onBuyButtonClick;
    public event VoidDelegate? onSkipButtonClick;

    /// <summary>Bound to the payment control's success: the money is already taken.</summary>
    public void OnBuyButtonClick() => onBuyButtonClick?.Invoke();

    public void OnSkipButtonClick() => onSkipButtonClick?.Invoke();
}
