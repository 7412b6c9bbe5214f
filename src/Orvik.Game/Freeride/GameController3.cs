/*
 * Keeps one car bound as the player's and moves HUD, camera and input between driving and walking.
 * OnStart wires the cars, finds the one whose index PlayerInfo holds and hands it to SetPlayerCar,
 * which caches its components for the other methods; SetCarControlsActive then switches its input
 * and screen controls. Door events store the nearby car in tempBehaviour, from which
 * SetPlayerInCar takes the next one. OnUpdate reads keys and refreshes the speed-dependent
 * buttons, and each physics step checks one car for hiding. Missions and stored settings are
 * applied after a car is bound.
 */
using System.Numerics;
using Orvik.Game.CityLife;
using Orvik.Game.Controls;
using Orvik.Game.Garage;
using Orvik.Game.Persistence;
using Orvik.Game.Scenes;
using Orvik.Platform.Audio;
using Orvik.Platform.Characters;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Freeride;

/// <summary>
/// The city level's controller: which car is the player's, driving or walking, pause, parked-car culling and the
/// car's events mirrored in the HUD. Lives on the level's main object with <see cref="GuiController3"/>,
/// <see cref="InputManager3"/> and <see cref="PlayerMoney"/>; online play and missions reach it through <see cref="Instance"/>.
/// </summary>
public partial class GameController3 : Behaviour, IControlSettingsListener
{
    /// <summary>Parked cars farther than this from the camera are hidden (compared squared: 200 m).</summary>
    public const float CULL_DISTANCE_SQR = 40_000f;

    /// <summary>The current world's controller.</summary>
    public static GameController3? Instance => GameContext.Find?.GameController;

    // ---- set in the scene

    /// <summary>Every car of the level the player may take.</summary>
    public List<SceneObject?> interactiveCars = new();

    public GarageController? garageController;
    public FPSController? fpsPlayer;
    public VehicleCamera? cameraController;
    public NavigationTransform? navigator;
    public GPSNavigator? mapController;
    public DayTimeCycle? dayTimeCycle;

    /// <summary>
    /// Real seconds that must pass between two presses of the reset button.
    /// </summary>
    public float resetCarDelaySeconds = 2f;
    /// <summary>
    /// Level-wide switch: while false, SetPlayerCar and SetCarControlsActive keep the car's
    /// Gasoline disabled.
    /// </summary>
    public bool enableGasoline;
    /// <summary>
    /// When true, massValue replaces the rigidbody mass of each car the player takes; otherwise the
    /// car keeps its own.
    /// </summary>
    public bool dynamicMass;
    public float massValue = 1500f;
    public float helpDuration = 5f;
    public float musicPlayerVolume = 0.5f;

    /// <summary>
    /// Invoked at the start of OnPlayerWatchedVideo, before the reward itself is paid.
    /// </summary>
    public readonly BoundEvent onRewardVideoWatched = new();
    public readonly BoundEvent onBecameDay = new();
    public readonly BoundEvent onBecameNight = new();

    /// <summary>
    /// What the GPS map, the navigator and the missions follow: the player car, or the walker while on foot
    /// (null when there is neither). Raised on every change.
    /// </summary>
    public event Action<Transform?>? onPlayerTargetChanged;

    // ---- found or kept at run time

    public InputManager3? inputManager;
    public PlayerMoney? money;
    /// <summary>
    /// Null until SetPlayerCar has accepted a car. That method sets this together with the
    /// component references below, so assigning it alone would leave them on the former car. A
    /// component the car lacks is null there.
    /// </summary>
    public Transform? car;
    public VehiclePhysics? vehicleController;
    public CarBehaviour? carBehaviour;
    public VehicleStandardInput? currentVehicleInput;

    /// <summary>The car's damage model lives in its vehicle physics.</summary>
    public VehiclePhysics? currentVehicleDamage;

    public ICarNetView? currentNetView;
    public VehicleViewConfig? currentViewConfig;
    public bool isPause;
    /// <summary>
    /// Negative infinity makes the elapsed time infinite, so the first reset is accepted at once.
    /// </summary>
    public float lastResetTime = float.NegativeInfinity;

    /// <summary>The car the walking player stands next to.</summary>
    public CarBehaviour? tempBehaviour;

    /// <summary>
    /// Absolute speed of the player car, refreshed each frame; zero without a vehicle.
    /// </summary>
    public float speed;
    /// <summary>
    /// The slot CullNextCar looks at in its next step.
    /// </summary>
    public int interactiveCarIndex;
    /// <summary>
    /// What the HUD was last told, so that OnUpdate writes to the buttons just when the state
    /// flips.
    /// </summary>
    public bool lastResetButtonVisible;
    public bool lastGearButtonsInteractable = true;

    /// <summary>
    /// Kept here as well as on the car, so that a car taken later gets the same choice.
    /// </summary>
    public bool CarDamageEnabled { get; set; }

    public GuiController3? guiCtrl { get; private set; }

    public Gasoline? gasoline { get; private set; }

    /// <summary>
    /// Decides how car events are read: door and lamp events for a driver, enter events for a
    /// walker.
    /// </summary>
    public bool playerInCar { get; private set; } = true;

    /// <summary>The player's car object, if any.</summary>
    public SceneObject? PlayerCarObject => car?.SceneObject;

    protected override void OnEnable() => World.GetSystem<GameContext>().GameController = this;

    protected override void OnDisable()
    {
        // Cleared only if still ours: another controller enabled in the meantime must stay
        // registered.
        var game = World.GetSystem<GameContext>();
        if (game.GameController == this) game.GameController = null;
    }

    protected override void OnDestroy()
    {
        // The event sources hold references to this controller, and would go on calling it after
        // its destruction if they outlived it.
        foreach (var obj in interactiveCars)
        {
            var cb = obj?.GetComponent<CarBehaviour>();
            if (cb != null) cb.onBehaviourEvent -= CarBehaviour_onBehaviourEvent;
        }
        if (fpsPlayer != null) fpsPlayer.onFPSEvent -= OnFPSEvent;
        UnrouteQuestParts();
        if (dayTimeCycle != null) dayTimeCycle.onDayStateChanged -= DayTimeCycle_onDayStateChanged;
    }

    // ---- start of the level

    protected override void OnStart()
    {
        playerInCar = true;
        // Starts at normal speed whatever scale was set before.
        Time.TimeScale = 1f;
        guiCtrl = GetComponent<GuiController3>();
        inputManager = GetComponent<InputManager3>();

        foreach (var obj in interactiveCars)
        {
            if (obj == null || obj.IsDestroyed) continue;
            var cb = obj.GetComponent<CarBehaviour>();
            if (cb != null)
            {
                // Removing first keeps a single subscription, since SetPlayerCar subscribes to the
                // same event again. Without it each event would be handled twice.
                cb.onBehaviourEvent -= CarBehaviour_onBehaviourEvent;
                cb.onBehaviourEvent += CarBehaviour_onBehaviourEvent;
            }
            var input = obj.GetComponent<VehicleStandardInput>();
            // Parked cars must not react to the player's input; SetCarControlsActive turns it back
            // on for the chosen car.
            if (input != null) input.Enabled = false;
        }

        // Read once, because SetPlayerCar writes the taken car's index back. If the stored index
        // is 3 but that car has no place, the first car is taken and its index is stored, while
        // the loop goes on comparing with 3.
        int currentId = PlayerInfo.CurrentCarID;
        foreach (var obj in interactiveCars)
        {
            if (obj == null || obj.IsDestroyed) continue;
            var holder = obj.GetComponent<GarageHolder>();
            var data = obj.GetComponent<CarDataHolder>();
            if (holder == null || data == null)
            {
                Log.Warning(string.Format("Interactive car {0} is missing GarageHolder or CarDataHolder.", obj.Name));
                // Such a car is neither placed in the garage nor matched with the stored index.
                continue;
            }
            // Position -1 means not in the garage. Position 2 with target 5 applies the delivery;
            // 2 with target -1 or 2 changes nothing.
            int place = holder.Position;
            // A car without a delivery place keeps the one the player chose: -1 here would take the car away.
            if (place != -1 && holder.targetPosition != -1 && place != holder.targetPosition) holder.ApplyTargetPosition();
            // Comes after ApplyTargetPosition, so the garage gets the holder with its delivery
            // applied.
            garageController?.PlaceCarIntoGarage(holder);
            if (data.ID == currentId)
            {
                // Position is read again instead of using place, which was taken before the two
                // calls above. A stored car without a place is replaced by the first car of the
                // list.
                var chosen = holder.Position == -1 ? FirstInteractiveCar() : obj;
                SetPlayerCar(chosen, false);
                SetCarControlsActive(true);
            }
            // The level starts offline; SetPlayerCar turns the view on for a car taken with
            // isMultiplayer true.
            if (obj.GetComponent<ICarNetView>() is Behaviour net) net.Enabled = false;
        }

        // No car matches the stored one (a car index from another build): start in the first car rather than on foot without a body.
        if (car == null && FirstInteractiveCar() is { } fallback)
        {
            Log.Warning(Name + " : no interactive car has the stored car index " + currentId + "; starting in " + fallback.Name + ".");
            SetPlayerCar(fallback, false);
            SetCarControlsActive(true);
        }

        // Has to follow the choice of car, because it hands the current car to each mission.
        TellMissionsThePlayer();
        SubscribeDayTime();

        money = GetComponent<PlayerMoney>();

        if (fpsPlayer != null)
        {
            fpsPlayer.onFPSEvent -= OnFPSEvent;
            fpsPlayer.onFPSEvent += OnFPSEvent;
        }

        RouteQuestParts();

        // The player's stored choices hold from the first frame; the chooser asks only on the first launch.
        SetControlType((int)ControlSettings.StoredControlType());
        // Without a stored value the default 0 gives automatic. This runs after the car is bound
        // because the choice is also written to its input component.
        SetManualTransmission(Platform.Storage.Prefs.GetInt(Constants.TRANSMISSION_PREF, 0) == 1);
        SetLookInversion(Platform.Storage.Prefs.GetInt(Constants.LOOK_INVERSION_PREF, 0) == 1);
    }

    private void SubscribeDayTime()
    {
        if (dayTimeCycle == null) return;
        dayTimeCycle.onDayStateChanged -= DayTimeCycle_onDayStateChanged;
        dayTimeCycle.onDayStateChanged += DayTimeCycle_onDayStateChanged;
    }

    private void DayTimeCycle_onDayStateChanged(DayTimeCycle.DayState state)
    {
        // Any state other than DAY counts as night here.
        if (state == DayTimeCycle.DayState.DAY) onBecameDay.Invoke();
        else onBecameNight.Invoke();
    }

    private SceneObject? FirstInteractiveCar()
    {
        // Looks at the first slot alone: if it is empty or destroyed the result is null, even when
        // later slots hold a car.
        if (interactiveCars.Count > 0 && interactiveCars[0] is { IsDestroyed: false } first) return first;
        return null;
    }

    private void OnFPSEvent(FPSController.FPSEvent e, FPSController sender) =>
        Log.Info("FPSEvent : " + sender.Name + " : " + e);

    // ---- the player car

    public void SetPlayerCar(SceneObject? newCar, bool isMultiplayer)
    {
        // A missing car leaves the present binding untouched.
        if (newCar == null || newCar.IsDestroyed)
        {
            Log.Warning("SetPlayerCar called with null car.");
            return;
        }
        // Skipped when the same car is taken again, so its input is not switched off. The former
        // car keeps its event subscription, since CAN_ENTER must still arrive when the player
        // walks back to it.
        if (car != null && !car.IsDestroyed && car.SceneObject != newCar)
        {
            if (currentVehicleInput != null) currentVehicleInput.Enabled = false;
            if (gasoline != null) gasoline.Enabled = false;
            car.SceneObject.Tag = "Untagged";
        }

        // A car culled or not yet placed must be there to be driven.
        if (!newCar.ActiveSelf) newCar.SetActive(true);
        car = newCar.Transform;
        // The former car lost its tag above, so the tag moves along with the player.
        newCar.Tag = Constants.PLAYER_TAG;
        vehicleController = newCar.GetComponent<VehiclePhysics>();
        if (dynamicMass && newCar.GetComponent<Rigidbody>() is { } body) body.Mass = massValue;

        currentVehicleDamage = vehicleController;
        if (currentVehicleDamage != null) currentVehicleDamage.DamageEnabled = CarDamageEnabled;

        carBehaviour = newCar.GetComponent<CarBehaviour>();
        currentVehicleInput = newCar.GetComponent<VehicleStandardInput>();
        gasoline = newCar.GetComponent<Gasoline>();
        currentNetView = newCar.GetComponent<ICarNetView>();
        currentViewConfig = newCar.GetComponent<VehicleViewConfig>();

        // SetCarControlsActive later narrows this to the time the car is being driven.
        if (gasoline != null) gasoline.Enabled = enableGasoline;
        if (currentNetView is Behaviour net) net.Enabled = isMultiplayer;

        // The view config has to be fetched before this call. Listeners raised next likewise find
        // the fields of the new car already set.
        cameraController?.SetTarget(car, currentViewConfig);
        RaiseTargetChanged(car);

        if (carBehaviour != null)
        {
            carBehaviour.onBehaviourEvent -= CarBehaviour_onBehaviourEvent;
            carBehaviour.onBehaviourEvent += CarBehaviour_onBehaviourEvent;
        }

        var data = newCar.GetComponent<CarDataHolder>();
        // OnStart looks for this index when the level is next started.
        if (data != null) PlayerInfo.CurrentCarID = data.ID;
    }

    /// <summary>
    /// Switches everything that belongs to driving: camera, input, HUD panels and fuel. It works on
    /// the car bound at the time, so SetPlayerCar has to come first; with no car bound, camera and
    /// panels still switch.
    /// </summary>
    public void SetCarControlsActive(bool value)
    {
        cameraController?.SceneObject.SetActive(value);

        if (inputManager != null)
        {
            // Followed whatever the manager's state: the pedals must come back when the player gets in again.
            guiCtrl?.controlsGUI?.SetActive(value);
            inputManager.Enabled = value;
        }

        if (guiCtrl != null)
        {
            guiCtrl.carControlsGUI?.SetActive(value);
            guiCtrl.mainControlsGUI?.SetActive(value);
            // Shown on getting in and not touched on getting out; for the exit key, OnUpdate has
            // hidden it before this runs.
            if (value) guiCtrl.exitCarGUI?.SetActive(true);
        }

        if (car != null)
        {
            if (currentVehicleInput != null)
            {
                currentVehicleInput.Enabled = value;
                // On for automatic gears, and also when the level has no input manager.
                // SetManualTransmission applies the same rule, so keep the two in step.
                currentVehicleInput.continuousForwardAndReverse = inputManager == null || !inputManager.manualTransmission;
            }
            if (gasoline != null) gasoline.Enabled = value && enableGasoline;
            // Evaluated after Gasoline was switched above. A car without one leaves the button
            // greyed out.
            if (guiCtrl?.refuelByVideoButton != null) guiCtrl.refuelByVideoButton.Interactable = gasoline != null && gasoline.CanRefuelByVideo;
        }

        if (carBehaviour != null) guiCtrl?.SetButtonsActive(carBehaviour);
    }

    /// <summary>
    /// Stops fuel and input but keeps the car bound, so the player can get back into it.
    /// </summary>
    public void DisablePlayerCar()
    {
        if (gasoline != null) gasoline.Enabled = false;
        if (currentVehicleInput != null) currentVehicleInput.Enabled = false;
    }

    // ---- getting in and out

    public void SetPlayerInCar(bool value)
    {
        if (tempBehaviour != null && !tempBehaviour.IsDestroyed && value)
        {
            // Must precede SetPlayerCar, which replaces the references this call works on.
            DisablePlayerCar();
            SetPlayerCar(tempBehaviour.SceneObject, false);
        }
        // Set before the walker and the controls are switched, because the car event handler
        // branches on it and must see the new state if an event is raised meanwhile.
        playerInCar = value;
        SetFPSActive(!value);
        SetCarControlsActive(playerInCar);
        // On foot the target is the walker's Turned transform, or null when the level has no
        // walker.
        RaiseTargetChanged(value ? car : fpsPlayer?.Turned);
    }

    public void SetFPSActive(bool value)
    {
        if (fpsPlayer == null) return;
        var walker = fpsPlayer.SceneObject;
        walker.SetActive(value);
        // A hidden walker needs no placing, and without a car there is no door to stand at.
        if (!value || car == null) return;
        // Inactive children are searched too. If the car offers no place, the walker appears where
        // it last was.
        var place = car.SceneObject.GetComponentInChildren<SpawnPlacesHolder>(true)?.playerFPSPlace;
        if (place == null) return;
        var motor = walker.GetComponent<CharacterMotor>();
        fpsPlayer.FaceAlong(place.Rotation);
        // A walker with a motor is moved through it; the transform is written directly only when
        // there is none.
        if (motor != null) motor.Teleport(place.Position);
        else walker.Transform.Position = place.Position;
    }

    private void RaiseTargetChanged(Transform? target)
    {
        if (mapController != null) mapController.target = target;
        if (navigator != null && car != null) navigator.selfTransform = car;
        var listeners = onPlayerTargetChanged;
        if (listeners == null) return;
        // Called one by one, so a listener that throws is logged and the rest still hear the
        // change.
        foreach (Action<Transform?> l in listeners.GetInvocationList())
        {
            try { l(target); }
            catch (Exception e) { Log.Error(Name + " : player target listener failed: " + e); }
        }
    }

    // ---- car events

    public void CarBehaviour_onBehaviourEvent(BehaviourEvent e, CarBehaviour sender)
    {
        var gui = guiCtrl;
        // Without a HUD the event is dropped whole, and tempBehaviour is not updated either.
        if (gui == null) return;
        // Lamp buttons copy the player car's own state, not the sender's, so a parked car's
        // blinker cannot light them.
        var own = carBehaviour;
        switch (e)
        {
            case BehaviourEvent.LEFT_BLINKER:
            case BehaviourEvent.LEFT_BLINKER_OFF:
                if (playerInCar && own != null) gui.SetLeftLightActive(own.LeftLightActive);
                break;
            case BehaviourEvent.RIGHT_BLINKER:
            case BehaviourEvent.RIGHT_BLINKER_OFF:
                if (playerInCar && own != null) gui.SetRightLightActive(own.RightLightActive);
                break;
            case BehaviourEvent.EMERGENCY:
            case BehaviourEvent.EMERGENCY_OFF:
                if (playerInCar && own != null) gui.SetEmergencyActive(own.EmergencyActive);
                break;
            case BehaviourEvent.FRONT_LIGHT:
            case BehaviourEvent.FRONT_LIGHT_OFF:
                if (playerInCar && own != null) gui.SetFrontLightActive(own.FrontLightActive);
                break;
            // The open door offers the way out and takes the pedals away; DRIVER_DOOR_CLOSE
            // reverses both.
            case BehaviourEvent.DRIVER_DOOR:
                if (playerInCar)
                {
                    gui.exitCarGUI?.SetActive(true);
                    gui.controlsGUI?.SetActive(false);
                }
                break;
            case BehaviourEvent.DRIVER_DOOR_CLOSE:
                if (playerInCar)
                {
                    gui.exitCarGUI?.SetActive(false);
                    gui.controlsGUI?.SetActive(true);
                }
                break;
            case BehaviourEvent.CAN_ENTER:
                if (!playerInCar)
                {
                    // A locked car's doors stay shut: no way in until it is unlocked.
                    gui.enterCarGUI?.SetActive(!sender.CarDoorsLocked);
                    // Remembered even when the car is locked, so that unlocking it can bring up
                    // the enter button without the walker stepping away first.
                    tempBehaviour = sender;
                }
                break;
            case BehaviourEvent.CANNOT_ENTER:
                if (!playerInCar)
                {
                    gui.enterCarGUI?.SetActive(false);
                    // With no car remembered, SetPlayerInCar(true) would return to the car already
                    // bound.
                    tempBehaviour = null;
                }
                break;
            case BehaviourEvent.CAR_DOORS_LOCKED:
            case BehaviourEvent.CAR_DOORS_UNLOCKED:
                if (playerInCar && own != null) gui.SetLockButtonActive(own.CarDoorsLocked);
                // Locking shut the doors and took the way out; unlocking gives it back.
                if (playerInCar && sender == own && e == BehaviourEvent.CAR_DOORS_UNLOCKED) gui.exitCarGUI?.SetActive(true);
                // Just the car the walker stands at may change the enter button.
                if (!playerInCar && sender == tempBehaviour) gui.enterCarGUI?.SetActive(!sender.CarDoorsLocked);
                break;
        }
    }

    // ---- every frame and step

    protected override void OnUpdate()
    {
        var gui = guiCtrl;
        var keys = KeyMap.Of(SceneObject.World);
        // An open dialog takes Escape for itself.
        var dialogs = UI.DialogStack.Of(SceneObject.World);
        if (keys.WasPressed(InputAction.Pause) && dialogs.Top == null && !dialogs.BackTaken && gui?.mainCanvas != null && gui.mainCanvas.ActiveInHierarchy)
            SetTimePaused(!isPause);

        if (gui != null)
        {
            // Keys work only while their screen button is visible, so they obey the same door and
            // lock rules. The else matters: getting in shows the exit button, and if both actions
            // shared a key, one release would enter and leave at once.
            if (keys.WasReleased(InputAction.EnterCar) && Shown(gui.enterCarGUI))
            {
                gui.enterCarGUI!.SetActive(false);
                SetPlayerInCar(true);
            }
            else if (keys.WasReleased(InputAction.ExitCar) && Shown(gui.exitCarGUI))
            {
                gui.exitCarGUI!.SetActive(false);
                SetPlayerInCar(false);
            }
            if (keys.WasReleased(InputAction.Service) && gui.enterServiceButton != null && Shown(gui.enterServiceButton.SceneObject))
                gui.enterServiceButton.OnClick.Invoke();
        }

        // The absolute value makes reversing count as moving: -3 gives 3. A missing vehicle counts
        // as standing still.
        speed = vehicleController != null && !vehicleController.IsDestroyed ? MathF.Abs(vehicleController.Speed) : 0f;

        // Speed above is kept current even without a HUD.
        if (gui == null) return;
        // Resetting and changing gear by button are offered below speed 1.
        bool slow = speed < 1f;
        if (slow != lastResetButtonVisible)
        {
            lastResetButtonVisible = slow;
            gui.resetBtn?.SetActive(slow);
        }
        if (slow != lastGearButtonsInteractable)
        {
            lastGearButtonsInteractable = slow;
            if (gui.gearUpButton != null) gui.gearUpButton.Interactable = slow;
            if (gui.gearDownButton != null) gui.gearDownButton.Interactable = slow;
        }
    }

    /// <summary>
    /// A button inside a hidden panel counts as not shown, even if it is active itself.
    /// </summary>
    private static bool Shown(SceneObject? obj) => obj != null && !obj.IsDestroyed && obj.ActiveInHierarchy;

    protected override void OnPhysicsStep()
    {
        if (cameraController != null && vehicleController != null) cameraController.OnCarMoved();
        CullNextCar();
    }

    /// <summary>One interactive car per step: shown within 200 m of the camera, hidden from 200 m on.</summary>
    private void CullNextCar()
    {
        int count = interactiveCars.Count;
        if (count == 0) return;
        // The list can have shrunk since the last step.
        if (interactiveCarIndex >= count || interactiveCarIndex < 0) interactiveCarIndex = 0;
        var obj = interactiveCars[interactiveCarIndex];
        // Advanced before the early returns below, otherwise an empty slot would hold up the round
        // for good.
        interactiveCarIndex++;
        if (interactiveCarIndex >= count) interactiveCarIndex = 0;
        if (obj == null || obj.IsDestroyed) return;
        // A car not in the garage is not in the level at all; culling must not bring it out.
        if (obj.Transform != car && obj.GetComponent<GarageHolder>() is { } holder && holder.Position == -1) return;
        var camera = CurrentCamera();
        // With no camera to measure from, the car stays as it is.
        if (camera == null) return;
        bool near = Vector3.DistanceSquared(obj.Transform.Position, camera.Transform.Position) < CULL_DISTANCE_SQR;
        if (obj.ActiveSelf != near) obj.SetActive(near);
    }

    /// <summary>
    /// The main camera if it is active, else the first active one: on foot the car camera's object
    /// is switched off, so the main camera may not be usable.
    /// </summary>
    private Camera? CurrentCamera()
    {
        var main = Camera.Main;
        if (main != null && main.IsActiveAndEnabled) return main;
        foreach (var c in Camera.AllCameras)
        {
            if (c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    // ---- pause and leaving

    public void SetTimePaused(bool paused)
    {
        isPause = paused;
        // Online, or while connecting, the menu opens and isPause becomes true, but time and sound
        // run on.
        bool takesEffect = paused && !NetworkState.IsConnected && !NetworkState.IsConnecting;
        Time.TimeScale = takesEffect ? 0f : 1f;
        AudioListener.Pause = takesEffect;
        guiCtrl?.Pause(paused);
    }

    public void OnBtnRestart() => Leave(OrvikScene.LEVEL_1, disconnect: true);

    public void OnBtnMenu() => Leave(OrvikScene.MENU, disconnect: true);

    /// <summary>
    /// Unlike restart and menu, this keeps the connection.
    /// </summary>
    public void OnBtnGarage() => Leave(OrvikScene.MENU, disconnect: false);

    public void OnBtnContinue() => SetTimePaused(false);

    private void Leave(OrvikScene scene, bool disconnect)
    {
        // Time scale and listener pause are static, so a pause left on would carry into the next
        // scene. A connection still being made is cut as well.
        SetTimePaused(false);
        if (disconnect && (NetworkState.IsConnected || NetworkState.IsConnecting)) NetworkState.Disconnect();
        SceneLoader.LoadScene(scene, usePreloader: true, async: true);
    }

    // ---- car buttons

    public void OnBtnResetCar()
    {
        // Real time, so a pause or slow motion does not stretch the wait. With a delay of 2, a
        // reset at 10 refuses one at 12 and accepts one at 12.1.
        if (Time.RealTime - lastResetTime <= resetCarDelaySeconds) return;
        lastResetTime = Time.RealTime;
        // The input component's own reset goes first; a car without one is reset through its
        // physics.
        if (currentVehicleInput != null) currentVehicleInput.ResetCar();
        else vehicleController?.ResetVehicle();
    }

    public void OnBtnChangeCam() => cameraController?.NextMode();

    /// <summary>
    /// The car switches first and the HUD then copies its resulting state, so the button cannot
    /// drift from the lamps. The other lamp buttons and the lock work alike.
    /// </summary>
    public void OnBtnEmergency()
    {
        if (carBehaviour == null) return;
        carBehaviour.Emergency();
        guiCtrl?.SetEmergencyActive(carBehaviour.EmergencyActive);
    }

    public void OnBtnLeftLight()
    {
        if (carBehaviour == null) return;
        carBehaviour.LeftLight();
        guiCtrl?.SetLeftLightActive(carBehaviour.LeftLightActive);
    }

    public void OnBtnRightLight()
    {
        if (carBehaviour == null) return;
        carBehaviour.RightLight();
        guiCtrl?.SetRightLightActive(carBehaviour.RightLightActive);
    }

    public void OnBtnFrontLight()
    {
        if (carBehaviour == null) return;
        carBehaviour.FrontLight();
        guiCtrl?.SetFrontLightActive(carBehaviour.FrontLightActive);
    }

    public void OnBtnLock()
    {
        if (carBehaviour == null) return;
        carBehaviour.CarDoorsLock();
        guiCtrl?.SetLockButtonActive(carBehaviour.CarDoorsLocked);
    }

    public void OnBtnHorn() => carBehaviour?.Horn();

    /// <summary>
    /// Ends on release what OnBtnHorn began on press.
    /// </summary>
    public void OnBtnHornUp() => carBehaviour?.HornStop();

    public void OnBtnSirene() => carBehaviour?.Siren();

    // ---- refuel and settings relays

    /// <summary>A paid full tank (screen button after its payment).</summary>
    public void RefuelCar() => gasoline?.SetGasolineFull();

    public void OnBtnRefuel() => gasoline?.OnBtnRefuel();

    public void SetCarDamage(bool damage)
    {
        // Remembered for later cars and applied at once to the current one.
        CarDamageEnabled = damage;
        if (currentVehicleDamage != null) currentVehicleDamage.DamageEnabled = damage;
    }

    public void SetManualTransmission(bool manual)
    {
        // Without an input manager the choice is dropped, and the car's input is left as it was.
        if (inputManager == null) return;
        // Must be set before the next call, which takes no argument. SetControlType follows the
        // same order.
        inputManager.manualTransmission = manual;
        inputManager.EnableManualTransmission();
        if (currentVehicleInput != null) currentVehicleInput.continuousForwardAndReverse = !manual;
    }

    public void SetControlType(int controlType)
    {
        if (inputManager == null) return;
        inputManager.controlType = controlType;
        inputManager.SetControlType();
    }

    public void SetLookInversion(bool inversion)
    {
        // Input manager and camera are told independently, so either may be missing.
        if (inputManager != null) inputManager.LookInversion = inversion;
        if (cameraController != null) cameraController.InvertLook = inversion;
    }

    /// <summary>After a control type was chosen: the player car takes the input again.</summary>
    public void UpdatePlayerInput()
    {
        if (car == null) return;
        if (currentVehicleInput != null)
        {
            currentVehicleInput.Enabled = true;
            currentVehicleInput.continuousForwardAndReverse = inputManager == null || !inputManager.manualTransmission;
        }
        // Reported as -1 without an input manager; type 2 gives CONTROL_TYPE_SELECTED__2. The
        // invariant culture keeps the event name the same in each locale.
        int type = inputManager?.controlType ?? -1;
        FreerideServices.SendEvent(string.Format(System.Globalization.CultureInfo.InvariantCulture, "CONTROL_TYPE_SELECTED__{0}", type));
    }
}
