using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.UI;

/// <summary>What a dialog shows, filled by the screen that opens it.</summary>
public class DialogHolder : Behaviour
{
    public Image? image;
}
