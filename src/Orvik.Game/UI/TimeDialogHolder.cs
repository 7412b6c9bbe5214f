using Orvik.Game.Garage;
using Orvik.Platform.UI;

namespace Orvik.Game.UI;

/// <summary>A dialog with a waiting time: the colour still locked and how long until it opens.</summary>
public class TimeDialogHolder : DialogHolder
{
    public Text? timeRemainingText;
    public AvailableColors.ColorState? colorState;
}
