using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.Characters;
using Orvik.Platform.Physics;
using Orvik.Platform.Storage;
using Orvik.Locale;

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

    public const string PLACES_OWNED_PREF = "garage_places_owned";

    /// <summary>Places the player has without buying; the others are bought one by one for <see cref="placeCost"/>.</summary>
    public int freePlaces = 3;

    /// <summary>The garage's doors open when the player comes this close (metres) and close again past the second distance.</summary>
    public float doorsOpenDistance = 25f;
    public float doorsCloseDistance = 35f;

    /// <summary>Shows the price and the purse's answer in the buy content of the dialog.</summary>
    public Orvik.Platform.UI.Text? buyMessage;

    private bool? doorsOpen;
    private float nextDoorCheck;
    private int pendingPlace = -1;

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

    /// <summary>How many places, from the first, the player may park in: the free ones and those bought.</summary>
    public int PlacesOwned
    {
        get => Math.Clamp(Prefs.GetInt(PLACES_OWNED_PREF, freePlaces), 0, Math.Max(Places, freePlaces));
        private set => Prefs.SetInt(PLACES_OWNED_PREF, value);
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
        int owned = Math.Min(Places, PlacesOwned);
        for (int i = 0; i < owned; i++)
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
        // A place not bought yet, and not given to a car (a delivery may use one), offers itself for sale instead.
        if (place >= PlacesOwned && GetCarInPlace(place) == null)
        {
            pendingPlace = place;
            OnBuyTriggerEnter();
            return;
        }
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
        if (pendingPlace == place) pendingPlace = -1;
        dialogHolder?.SceneObject.SetActive(false);
    }

    public void OnBuyTriggerEnter()
    {
        var d = dialogHolder;
        if (d == null) return;
        if (d.backgroundImage != null) d.backgroundImage.Color = d.freeColor;
        d.availableUI?.SetActive(false);
        d.buyUI?.SetActive(true);
        bool more = PlacesOwned < Places;
        if (buyMessage != null)
        {
            buyMessage.Value = more
                ? string.Format(LangManager.Text("place_buy_offer", "Buy another place for {0}?"), placeCost)
                : LangManager.Text("place_all_yours", "Every place is yours.");
        }
        d.SceneObject.SetActive(true);
    }

    /// <summary>The buy content's button: one more place, paid through the purse.</summary>
    public void OnBtnBuyPlace()
    {
        if (PlacesOwned >= Places) return;
        var purse = Game?.money ?? Game?.GetComponent<Persistence.PlayerMoney>();
        if (purse == null || !purse.GetMoney(placeCost))
        {
            if (buyMessage != null) buyMessage.Value = string.Format(LangManager.Text("place_no_money", "Not enough money: a place costs {0}."), placeCost);
            return;
        }
        PlacesOwned++;
        int place = pendingPlace;
        pendingPlace = -1;
        if (place >= 0 && place < PlacesOwned) ShowDialog(place);
        else dialogHolder?.SceneObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (Time.RealTime < nextDoorCheck) return;
        nextDoorCheck = Time.RealTime + 0.5f;
        var player = Game?.playerInCar == true ? Game.car : Game?.fpsPlayer?.Transform;
        if (player == null) return;
        var d = player.Position - Transform.Position;
        float sq = d.X * d.X + d.Z * d.Z;
        bool? want = sq < doorsOpenDistance * doorsOpenDistance ? true : sq > doorsCloseDistance * doorsCloseDistance ? false : doorsOpen;
        if (want == null || want == doorsOpen) return;
        doorsOpen = want;
        SetDoorsOpened(want.Value);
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
