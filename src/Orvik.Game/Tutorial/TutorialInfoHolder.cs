using Orvik.Locale;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Tutorial;

/// <summary>The shared information panel of the tutorial quests: a picture, a text in the player's language and a button.</summary>
public class TutorialInfoHolder : Behaviour
{
    public Image? image;
    public LocalizedText? localizedText;
    public Button? button;
}
