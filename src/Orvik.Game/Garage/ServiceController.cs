/*
 * Drives one visit to the service station. OnStart gathers the option buttons, OnServiceEnter
 * parks the current car, takes its CarTuningController and calls FillPages, and the handlers for
 * each choice then put it on the car and, for priced options, write the price into the button's
 * payment control. Apply keeps what is on the car and Reset takes it back; both then redraw the
 * tier buttons. A button's place in its array is the index of its option in the tuning arrays.
 * Nearly everything works through tuningController, which is held only from entering to leaving.
 */
using System.Globalization;
using System.Numerics;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.Tweening;
using Orvik.Platform.UI;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Garage;

/// <summary>
/// The service station: takes the player's car onto the platform under the service camera, fills the tuning pages
/// from the car's <see cref="CarTuningController"/>, previews every choice on the car at once and prices it; a paid
/// choice is applied and stored, leaving without paying takes every preview back.
/// </summary>
public class ServiceController : Behaviour
{
    public SceneObject? camera;
    public SceneObject? enterCarPlace;
    public SceneObject? servicePlace;
    public Transform? carPlace;
    public Transform[] cameraPositions = Array.Empty<Transform>();
    public float moveDuration = 1f;
    public GarageDoor? door;

    public SceneObject? wheelsButton, clirrentButton, paintButton, toneButton, optionalObjButton, numberButton;
    public SceneObject? spoilerButton, hoodsButton, engineButton, suspensionButton, brakesButton, tiresButton;

    public Slider? clirrensSlider;
    public Slider? toneSlider;
    public InputField? numberField;

    public Transform? colorsContainer, optionalObjectsContainer, wheelsContainer, spoilersContainer, hoodsContainer;
    public Transform? engineTearsContainer, suspensionTearsContainer, brakesTearsController, tiresTearsController;

    /// <summary>
    /// Set on entering when there is a car and a carPlace, cleared on leaving. While it is null the
    /// choice handlers do nothing and FillPages hides every option and page button.
    /// </summary>
    public CarTuningController? tuningController;
    /// <summary>
    /// Taken from the same car on entering. Repair needs this one and not tuningController, so a
    /// car without tuning can still be repaired.
    /// </summary>
    public VehiclePhysics? carDamage;

    public CostImageButton[] colorButtons = Array.Empty<CostImageButton>();
    public CostButton[] costButtons = Array.Empty<CostButton>();
    public CostImageButton[] wheelButtons = Array.Empty<CostImageButton>();
    public CostImageButton[] spoilerButtons = Array.Empty<CostImageButton>();
    public CostImageButton[] hoodButtons = Array.Empty<CostImageButton>();
    public NamedCostButton[] engineTearsButtons = Array.Empty<NamedCostButton>();
    public NamedCostButton[] suspensionTearsButtons = Array.Empty<NamedCostButton>();
    public NamedCostButton[] brakesTearsButtons = Array.Empty<NamedCostButton>();
    public NamedCostButton[] tiresTearsButtons = Array.Empty<NamedCostButton>();

    /// <summary>Raised after a repair, so what a crash broke elsewhere (a torn-off pump nozzle) is mended too.</summary>
    public readonly BoundEvent onRepaired = new();

    public bool IsInside { get; private set; }

    protected override void OnStart()
    {
        camera?.SetActive(false);
        enterCarPlace?.SetActive(true);
        servicePlace?.SetActive(false);
        colorButtons = Collect<CostImageButton>(colorsContainer);
        costButtons = Collect<CostButton>(optionalObjectsContainer);
        wheelButtons = Collect<CostImageButton>(wheelsContainer);
        spoilerButtons = Collect<CostImageButton>(spoilersContainer);
        hoodButtons = Collect<CostImageButton>(hoodsContainer);
        engineTearsButtons = Collect<NamedCostButton>(engineTearsContainer);
        suspensionTearsButtons = Collect<NamedCostButton>(suspensionTearsContainer);
        brakesTearsButtons = Collect<NamedCostButton>(brakesTearsController);
        tiresTearsButtons = Collect<NamedCostButton>(tiresTearsController);
    }

    public void OnServiceEnter()
    {
        camera?.SetActive(true);
        door?.ForceMove(false);
        IsInside = true;
        var car = GameController3.Instance?.car;
        // Without a car or a platform the camera still switches and IsInside is still true;
        // FillPages then finds no tuningController and hides the options.
        if (car != null && carPlace != null)
        {
            PutCar(car, carPlace.Position, carPlace.Rotation);
            tuningController = car.SceneObject.GetComponent<CarTuningController>();
            carDamage = car.SceneObject.GetComponent<VehiclePhysics>();
            if (tuningController != null)
            {
                // The WithoutNotify calls set the controls to the car's values without raising
                // their change events, so opening the station does not count as a choice by the
                // player.
                clirrensSlider?.SetValueWithoutNotify(tuningController.ClirrensValue);
                toneSlider?.SetValueWithoutNotify(tuningController.ToneValue);
                numberField?.SetTextWithoutNotify(tuningController.Number);
            }
        }
        FillPages();
        FreerideServices.SendEvent("CAR_SERVICE_IN");
    }

    public void OnServiceExit()
    {
        FreerideServices.SendEvent("CAR_SERVICE__EXIT");
        camera?.SetActive(false);
        // From here on Apply and Reset return at once, so unpaid previews have to be taken back
        // before this call.
        tuningController = null;
        IsInside = false;
        door?.ForceMove(true);
    }

    public void TranslateCameraTo(int positionIndex)
    {
        if (camera == null || positionIndex < 0 || positionIndex >= cameraPositions.Length) return;
        var pose = cameraPositions[positionIndex];
        // A tween still running from the last move would pull the camera towards its old target,
        // so it is ended before the new pair starts.
        Tweens.Kill(camera.Transform);
        Tweens.MoveTo(camera.Transform, pose.Position, moveDuration);
        Tweens.RotateTo(camera.Transform, pose.Rotation, moveDuration);
    }

    // ---- previews and prices

    public void OnColorChanged(int i)
    {
        // The index is checked against the car's own list, not the buttons, since cars can offer
        // different numbers of colours; a null controller fails the same test. The other indexed
        // handlers follow this pattern.
        if (tuningController is not { } t || i < 0 || i >= t.colors.Length) return;
        t.SetCarColor(i);
        Price(colorButtons, i, t.colors[i].cost);
    }

    public void OnWheelChanged(int i)
    {
        if (tuningController is not { } t || i < 0 || i >= t.customWheels.Length) return;
        t.SetWheelIndex(i);
        Price(wheelButtons, i, t.customWheels[i].cost);
    }

    public void OnSpoilerChanged(int i)
    {
        if (tuningController is not { } t || i < 0 || i >= t.customSpoilers.Length) return;
        t.SetSpoiler(i);
        Price(spoilerButtons, i, t.customSpoilers[i].cost);
    }

    public void OnHoodChanged(int i)
    {
        if (tuningController is not { } t || i < 0 || i >= t.customHoods.Length) return;
        t.SetHood(i);
        Price(hoodButtons, i, t.customHoods[i].cost);
    }

    /// <summary>
    /// The tone, clirrens and number handlers only pass the value on to the car; no price is set
    /// for them in this class.
    /// </summary>
    public void OnToneChanged(float v) => tuningController?.SetTone(v);

    public void OnClirrensChanged(float v) => tuningController?.SetWheelsClirrens(v);

    public void OnNumberChanged(string text) => tuningController?.SetNumber(text);

    /// <summary>
    /// The tier buttons are not redrawn by a preview; Apply and Reset do that, so trying a tier
    /// does not open the one after it.
    /// </summary>
    public void OnEngineChanged(int i)
    {
        if (tuningController is not { } t || i < 0 || i >= t.engineTears.Length) return;
        t.SetEngine(i);
        Price(engineTearsButtons, i, t.engineTears[i].cost);
    }

    public void OnSuspensionChanged(int i)
    {
        if (tuningController is not { } t || i < 0 || i >= t.suspensionTears.Length) return;
        t.SetSuspension(i);
        Price(suspensionTearsButtons, i, t.suspensionTears[i].cost);
    }

    public void OnBrakesChanged(int i)
    {
        if (tuningController is not { } t || i < 0 || i >= t.brakeTears.Length) return;
        t.SetBrakes(i);
        Price(brakesTearsButtons, i, t.brakeTears[i].cost);
    }

    public void OnTiresChange(int i)
    {
        if (tuningController is not { } t || i < 0 || i >= t.tireTears.Length) return;
        t.SetTires(i);
        Price(tiresTearsButtons, i, t.tireTears[i].cost);
    }

    /// <summary>After its payment: the extra is fitted and stored at once.</summary>
    public void OnOptionalObjectUnlocked(int i)
    {
        if (tuningController is not { } t || i < 0 || i >= t.optionalObjects.Length) return;
        t.SetOptionalObjectEnabled(i, true);
        // The car may list more extras than there are buttons; the extra is then still fitted and
        // stored, only without a button to switch off.
        if (i < costButtons.Length)
        {
            costButtons[i].cost?.SetActive(false);
            if (costButtons[i].button != null) costButtons[i].button!.Interactable = false;
        }
        Apply();
    }

    /// <summary>
    /// With no car the tier list is null, which UpdateTiers treats as empty, so the buttons are
    /// hidden; the owned value 0 then has no effect.
    /// </summary>
    public void UpdateEngineButtons() => UpdateTiers(engineTearsButtons, tuningController?.Engine ?? 0, tuningController?.engineTears.Select(e => (e.name, e.cost)));

    public void UpdateSuspensionButtons() => UpdateTiers(suspensionTearsButtons, tuningController?.Suspension ?? 0, tuningController?.suspensionTears.Select(e => (e.name, e.cost)));

    public void UpdateBrakesButtons() => UpdateTiers(brakesTearsButtons, tuningController?.Brakes ?? 0, tuningController?.brakeTears.Select(e => (e.name, e.cost)));

    public void UpdateTiresButtons() => UpdateTiers(tiresTearsButtons, tuningController?.Tires ?? 0, tuningController?.tireTears.Select(e => (e.name, e.cost)));

    public void Repair()
    {
        if (carDamage == null) return;
        FreerideServices.SendEvent("REPAIR_CAR");
        carDamage.Repair();
        onRepaired.Invoke();
    }

    /// <summary>Keeps what is on the car now: snapshot and store.</summary>
    public void Apply()
    {
        if (tuningController == null) return;
        // Runs first, since the calls below read the owned tiers from the controller: after engine
        // tier 1 is paid, tier 2 becomes the one that can be pressed.
        tuningController.Apply();
        UpdateEngineButtons();
        UpdateSuspensionButtons();
        UpdateBrakesButtons();
        UpdateTiresButtons();
    }

    /// <summary>Takes every unpaid preview back.</summary>
    public void Reset()
    {
        if (tuningController == null) return;
        tuningController.Reset();
        // The controls are moved back after the car, because they read the restored values;
        // without notify they do not start a new preview.
        clirrensSlider?.SetValueWithoutNotify(tuningController.ClirrensValue);
        toneSlider?.SetValueWithoutNotify(tuningController.ToneValue);
        numberField?.SetTextWithoutNotify(tuningController.Number);
        UpdateEngineButtons();
        UpdateSuspensionButtons();
        UpdateBrakesButtons();
        UpdateTiresButtons();
    }

    private void FillPages()
    {
        var t = tuningController;
        for (int i = 0; i < colorButtons.Length; i++)
        {
            // Buttons past the end of the car's list are hidden: 8 buttons and 5 colours leave
            // indexes 0 to 4 visible.
            bool shown = t != null && i < t.colors.Length;
            colorButtons[i].SceneObject.SetActive(shown);
            if (!shown) continue;
            var c = t!.colors[i];
            if (colorButtons[i].image != null)
            {
                colorButtons[i].image!.Sprite = c.sprite;
                colorButtons[i].image!.Color = c.color;
            }
            Price(colorButtons, i, c.cost);
        }
        for (int i = 0; i < costButtons.Length; i++)
        {
            bool shown = t != null && i < t.optionalObjects.Length;
            var b = costButtons[i];
            b.SceneObject.SetActive(shown);
            if (!shown) continue;
            var e = t!.optionalObjects[i];
            // OptionalObjects holds the fitted flags and may be shorter than optionalObjects; an
            // extra without a flag counts as not fitted.
            bool fitted = i < t.OptionalObjects.Length && t.OptionalObjects[i];
            if (b.image != null) b.image.Sprite = e.sprite;
            b.cost?.SetActive(!fitted);
            if (b.button != null) b.button.Interactable = !fitted;
            SetCost(b.costText, e.cost);
            // Extras have no preview handler here, so their payment price has to be set while the
            // page is filled.
            if (b.Payment is { } pay) pay.cost = e.cost;
        }
        // For wheels, spoilers and hoods only the visibility is set here; their prices are written
        // when one is chosen.
        Show(wheelButtons, t?.customWheels.Length ?? 0);
        Show(spoilerButtons, t?.customSpoilers.Length ?? 0);
        Show(hoodButtons, t?.customHoods.Length ?? 0);
        UpdateEngineButtons();
        UpdateSuspensionButtons();
        UpdateBrakesButtons();
        UpdateTiresButtons();

        // A page button appears only when the car's own flag allows that page; with no controller
        // all of them are hidden.
        wheelsButton?.SetActive(t?.customizeWheels ?? false);
        paintButton?.SetActive(t?.customizeColor ?? false);
        toneButton?.SetActive(t?.customizeTone ?? false);
        clirrentButton?.SetActive(t?.customizeClirrens ?? false);
        numberButton?.SetActive(t?.customizeNumber ?? false);
        optionalObjButton?.SetActive(t?.hasOptionalObjects ?? false);
        spoilerButton?.SetActive(t?.customizeSpoiler ?? false);
        hoodsButton?.SetActive(t?.customizeHood ?? false);
        engineButton?.SetActive(t?.customizeEngine ?? false);
        suspensionButton?.SetActive(t?.customizeSuspension ?? false);
        brakesButton?.SetActive(t?.customizeBrakess ?? false);
        tiresButton?.SetActive(t?.customizeTires ?? false);
    }

    /// <summary>Tiers are bought one after the other: only the next one can be pressed; those past it are locked.</summary>
    private static void UpdateTiers(NamedCostButton[] buttons, int owned, IEnumerable<(string Name, int Cost)>? tiers)
    {
        var list = tiers?.ToArray() ?? Array.Empty<(string, int)>();
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            bool shown = i < list.Length;
            b.SceneObject.SetActive(shown);
            if (!shown) continue;
            if (b.nameText != null) b.nameText.Value = list[i].Name;
            // With owned 1 and tiers 0 to 3: 0 and 1 show no price, 2 is priced and can be
            // pressed, 3 is priced and locked, because 1 + 1 < 3.
            b.costObject?.SetActive(owned < i);
            b.SetLocked(owned + 1 < i);
            if (b.button != null) b.button.Interactable = i == owned + 1;
            // This is only the preview label; costText and the payment price are written by Price
            // when the tier is chosen.
            SetCost(b.previewCostText, list[i].Cost);
        }
    }

    /// <summary>
    /// Writes the label and the payment price together, so the sum shown is the sum asked. The
    /// index must not be negative, which the callers ensure; past the last button nothing is
    /// written.
    /// </summary>
    private static void Price(CostImageButton[] buttons, int i, int cost)
    {
        if (i >= buttons.Length) return;
        SetCost(buttons[i].costText, cost);
        if (buttons[i].paymentButton != null) buttons[i].paymentButton!.cost = cost;
    }

    private static void Price(NamedCostButton[] buttons, int i, int cost)
    {
        if (i >= buttons.Length) return;
        SetCost(buttons[i].costText, cost);
        if (buttons[i].paymentButton != null) buttons[i].paymentButton!.cost = cost;
    }

    private static void Show<T>(T[] buttons, int count) where T : Component
    {
        for (int i = 0; i < buttons.Length; i++) buttons[i].SceneObject.SetActive(i < count);
    }

    private static void SetCost(Text? label, int cost)
    {
        if (label != null) label.Value = cost.ToString("N0", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Looks at direct children only, in order, and leaves out those without a T. A plain label
    /// between two buttons therefore takes no index, and the second button is 1.
    /// </summary>
    private static T[] Collect<T>(Transform? container) where T : Component
    {
        if (container == null) return Array.Empty<T>();
        var list = new List<T>();
        for (int i = 0; i < container.ChildCount; i++)
        {
            var c = container.GetChild(i).SceneObject.GetComponent<T>();
            if (c != null) list.Add(c);
        }
        return list.ToArray();
    }

    /// <summary>Puts a car somewhere at rest: its transform and its body both, so physics does not pull it back.</summary>
    internal static void PutCar(Transform car, Vector3 position, Quaternion rotation)
    {
        car.SetPositionAndRotation(position, rotation);
        var body = car.SceneObject.GetComponent<Orvik.Platform.Physics.Rigidbody>();
        if (body == null) return;
        body.Teleport(position, rotation);
        // Clears leftover speed, or the car would carry the motion it arrived with on from the new
        // place.
        body.ResetVelocities();
    }
}
