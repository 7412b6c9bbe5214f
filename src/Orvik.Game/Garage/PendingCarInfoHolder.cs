using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Garage;

/// <summary>The small icon with a bought car's countdown, shown while the dealership panel is closed.</summary>
public class PendingCarInfoHolder : Behaviour
{
    public Image? image;
    public Text? timerText;
    public Button? button;
}
