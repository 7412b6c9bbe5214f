using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Garage;

/// <summary>The garage place dialog: keep the car in this place, or buy a place.</summary>
public class GarageDialogHolder : Behaviour
{
    public Color freeColor = new(0f, 1f, 0f, 1f);
    public Color occupiedColor = new(1f, 0f, 0f, 1f);
    public Image? backgroundImage;
    public SceneObject? availableUI;
    public SceneObject? buyUI;
    public Text? occupiedLabel;
    public Text? freeLabel;
    public Button? saveButton;
    public Button? clearButton;
}
