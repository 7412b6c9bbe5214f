using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Missions;

/// <summary>The cash machine's panel: the amount and the button that pays it.</summary>
public class BankomatUIHolder : Behaviour
{
    public Text? costText;
    public Button? button;
}
