using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.Characters;
using Orvik.Platform.Physics;

namespace Orvik.Game.Garage;

/// <summary>
/// The player's garage building in the city: one place per child of <see cref="placesContainer"/>, each with a door.
/// At level start every owned car is put into its place; an unplaced car driven into a free place may be kept there.
/// </summary>
public class GarageController : Behaviour
{
    public GameController3? gameController;
    public GarageDialogHolder? dialogHolder;
    public GarageDoor?[] doors = Array.Empty<GarageDoor?>();
    public Transform? placesContainer;
    public Transform? buyTriggersContainer;
    public int placeCost = 2000;

    /// <summary>Place index → the car standing in it now.</summary>
    public Dictionary<int, SceneObject?> carInPlaces = new();

    public int Places => placesContainer?.ChildCount ?? 0;

    private GameController3? Game => gameController ?? GameController3.Instance;

    protected override void OnEnable()
    {
        carInPlaces = new Dictionary<int, SceneObject?>();
        UpdatePlaces();
        for (int i = 0; i < Places; i++) carInPlaces[i] = null;
    }

    public GarageHolder? GetCarInPlace(int place)
    {
        var game = Game;
        if (game == null) return null;
        foreach (var obj in game.interactiveCars)
        {
            var holder = obj?.GetComponent<GarageHolder>();
            if (holder != null && holder.Position == place) return holder;
        }
        return null;
    }

    public void UpdatePlaces()
    {
        if (placesContainer == null) return;
        for (int i = 0; i < placesContainer.ChildCount; i++)
            placesContainer.GetChild(i).SceneObject.SetActive(GetCarInPlace(i) != null);
    }

    public int GetFreePlace()
    {
        for (int i = 0; i < Places; i++)
        {
            if (GetCarInPlace(i) == null) return i;
        }
        return -1;
    }

    public void SetDoorsOpened(bool open)
    {
        if (placesContainer == null) return;
        for (int i = 0; i < doors.Length && i < placesContainer.ChildCount; i++)
        {
            if (doors[i] != null && placesContainer.GetChild(i).SceneObject.ActiveSelf) doors[i]!.ForceMove(open);
        }
    }

    public void OnCarEnterPlace(int place)
    {
        var game = Game;
        if (game == null || !game.playerInCar || !carInPlaces.ContainsKey(place)) return;
        carInPlaces[place] = game.PlayerCarObject;
        ShowDialog(place);
    }

    public void ShowDialog(int place)
    {
        var d = dialogHolder;
        if (d == null) return;
        d.clearButton?.SceneObject.SetActive(false);
        d.saveButton?.SceneObject.SetActive(true);
        if (d.freeLabel != null) d.freeLabel.Enabled = true;
        if (d.occupiedLabel != null) d.occupiedLabel.Enabled = false;
        if (d.backgroundImage != null) d.backgroundImage.Color = d.freeColor;
        d.availableUI?.SetActive(true);
        d.buyUI?.SetActive(false);
        var holder = Game?.PlayerCarObject?.GetComponent<GarageHolder>();
        if (holder == null || holder.Position != -1) return;
        if (d.saveButton != null)
        {
            d.saveButton.OnClick.RemoveAllListeners();
            d.saveButton.OnClick.AddListener(() =>
            {
                holder.Position = place;
                UpdatePlaces();
                d.SceneObject.SetActive(false);
            });
        }
        d.SceneObject.SetActive(true);
    }

    public void OnCarExitPlace(int place)
    {
        var game = Game;
        if (game == null || !game.playerInCar || !carInPlaces.ContainsKey(place)) return;
        carInPlaces[place] = null;
        dialogHolder?.SceneObject.SetActive(false);
    }

    public void OnBuyTriggerEnter()
    {
        var d = dialogHolder;
        if (d == null) return;
        if (d.backgroundImage != null) d.backgroundImage.Color = d.freeColor;
        d.availableUI?.SetActive(false);
        d.buyUI?.SetActive(true);
        d.SceneObject.SetActive(true);
    }

    public void OnBuyTriggerExit() => dialogHolder?.SceneObject.SetActive(false);

    /// <summary>Moves a car into its stored place, at rest; a car with no place (−1) stays where it is.</summary>
    public void PlaceCarIntoGarage(GarageHolder? gh)
    {
        if (gh == null || placesContainer == null) return;
        int index = gh.Position;
        if (index == -1) return;
        if (index < 0 || index > Places - 1)
        {
            Log.Warning(string.Format("[PlaceCar] Index {0} out of range (0..{1}). Using 0.", index, Places - 1));
            index = 0;
        }
        if (Places == 0) return;
        var obj = gh.SceneObject;
        var motor = obj.GetComponent<CharacterMotor>();
        bool motorWasOn = motor != null && motor.Enabled;
        if (motorWasOn) motor!.Enabled = false;
        bool wasActive = obj.ActiveSelf;

        var place = placesContainer.GetChild(index);
        obj.Transform.SetParent(place, false);
        obj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        obj.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        var body = obj.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
            body.Teleport(obj.Transform.Position, obj.Transform.Rotation);
        }
        if (!wasActive) obj.SetActive(true);
        if (motorWasOn) motor!.Enabled = true;
    }
}
