using System.Collections;
using System.Globalization;
using System.Numerics;
using Orvik.Game.CityLife;
using Orvik.Game.Freeride;
using Orvik.Game.Props;
using Orvik.Game.Traffic;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Missions.Convoy;

/// <summary>
/// The convoy escort: computer-driven cars drive to a destination and the player's car must keep inside the zone
/// that travels with them. Outside it a countdown runs and an indicator points back; hitting a convoy car or
/// running out of time fails, standing still in the destination zone wins and fills the tank. Every scene object
/// and label must be set: the steps use them without checks.
/// </summary>
public class TupleMissionController : Behaviour
{
    public enum FailReason
    {
        BY_TIME = 0,
        CRASHED = 1,
    }

    /// <summary>Seconds a hidden mission waits before it comes back.</summary>
    public float resetMissionTime = 120f;

    /// <summary>Seconds the player may spend outside the convoy zone.</summary>
    public float outOfCortageMaxTime = 15f;

    /// <summary>Below this many metres the distance shows in metres, else in kilometres.</summary>
    public float distanceTreshold = 500f;

    public SceneObject distanceGUI = null!;
    public Text distanceText = null!;
    public SceneObject targetIndicator = null!;
    public SceneObject targetIndicatorGUI = null!;
    public Text outOfCortageText = null!;
    public SceneObject startTrigger = null!;
    public SceneObject endTrigger = null!;
    public ColliderGroup colliderGroup = null!;
    public SceneObject missionUI = null!;
    public SceneObject successUI = null!;
    public SceneObject failUI = null!;
    public Text failReasonText = null!;
    public List<CarBehaviour> cars = new();
    public string failedByTimeText = "You've lost cortage";
    public string failedByCrashText = "You've crashed";

    /// <summary>The unit texts of the distance; "{0}" is whole metres, or kilometres to one decimal.</summary>
    public string metresFormat = "{0} m";
    public string kilometresFormat = "{0:0.0} km";

    /// <summary>The seconds left outside the convoy; "{0}" is whole seconds.</summary>
    public string secondsFormat = "{0} s";

    public readonly BoundEvent onMissionStarted = new();
    public readonly BoundEvent onMissionComplete = new();
    public readonly BoundEvent<FailReason> onMissionFailed = new();

    private List<Vector3>? startPositions;
    private List<Quaternion>? startRotations;
    private float timer;
    private bool isStarted;
    private bool outOfCortage;
    private int lastDistanceKey = int.MinValue;
    private int lastOutOfCortageSeconds = -1;
    private MeshRenderer? indicatorRenderer;
    private Transform? playerCar;
    private CollisionDetector? endDetector;
    private VehiclePhysics? playerController;
    private readonly HashSet<CollisionDetector> listened = new();
    private long startedAtStep;

    /// <summary>Physics steps after the start in which the zone, switched on with it, reports who is inside.</summary>
    private const long FirstOverlapSteps = 2;

    public bool IsStarted => isStarted;

    public bool OutOfCortage => outOfCortage;

    /// <summary>Seconds left outside the convoy.</summary>
    public float TimeLeft => timer;

    /// <summary>Why the last escort failed; null after a success or before the first end.</summary>
    public FailReason? LastFailReason { get; private set; }

    /// <summary>True once an escort has ended in success, until the next one starts.</summary>
    public bool Succeeded { get; private set; }

    protected override void OnCreate()
    {
        if (startPositions != null && startPositions.Count == cars.Count) return;
        startPositions = new List<Vector3>(cars.Count);
        startRotations = new List<Quaternion>(cars.Count);
        foreach (var car in cars)
        {
            startPositions.Add(car.Transform.Position);
            startRotations.Add(car.Transform.Rotation);
        }
    }

    protected override void OnStart() => StartUp();

    /// <summary>The start-up steps again: everything but the start zone off, the convoy parked with its hazard lights on.</summary>
    public void Reset() => StartUp();

    private void StartUp()
    {
        missionUI.SetActive(false);
        successUI.SetActive(false);
        failUI.SetActive(false);
        distanceGUI.SetActive(false);
        endTrigger.SetActive(false);
        targetIndicator.SetActive(false);
        targetIndicatorGUI.SetActive(false);
        colliderGroup.SceneObject.SetActive(false);
        foreach (var car in cars)
        {
            if (car.GetComponent<TrafficAICarController>() is { } ai)
            {
                ai.Enabled = false;
                ai.Reset();
                ai.controller?.ResetVehicle();
            }
            // Parked, the cars are not shoved about by a player waiting among them.
            if (car.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
            car.Emergency(true);
            if (car.GetComponentInChildren<CollisionDetector>(true) is { } detector && listened.Add(detector))
                detector.onCollide.AddListener(OnConvoyCarCollided);
        }
        PutCarsBack();
        indicatorRenderer = colliderGroup.GetComponent<MeshRenderer>();
        endDetector = endTrigger.GetComponent<CollisionDetector>();
    }

    public void OnMissionStart()
    {
        isStarted = true;
        timer = outOfCortageMaxTime;
        lastDistanceKey = int.MinValue;
        lastOutOfCortageSeconds = -1;
        outOfCortage = false;
        LastFailReason = null;
        Succeeded = false;
        endTrigger.SetActive(true);
        missionUI.SetActive(true);
        distanceGUI.SetActive(true);
        startTrigger.SetActive(false);
        colliderGroup.SceneObject.SetActive(true);
        startedAtStep = SceneObject.World.Time.PhysicsStepCount;
        var game = GameController3.Instance;
        playerCar = game?.GetPlayerCar();
        playerController = playerCar?.GetComponent<VehiclePhysics>();
        foreach (var car in cars)
        {
            if (car.GetComponent<Rigidbody>() is { } body) body.IsKinematic = false;
            if (car.GetComponent<TrafficAICarController>() is { } ai)
            {
                ai.Enabled = true;
                ai.controller?.ResetVehicle();
                ai.Reset();
            }
            car.Emergency(false);
        }
        PutCarsBack();
        if (targetIndicator.GetComponentInChildren<BillboardObject>(true) is { } billboard) billboard.lookTransform = colliderGroup.Transform;
        if (game != null) game.NavigationTarget = endTrigger.Transform;
        onMissionStarted.Invoke();
    }

    protected override void OnPhysicsStep()
    {
        if (!isStarted) return;
        // A zone just switched on knows nothing yet: the player is not counted out before it could be counted in.
        if (SceneObject.World.Time.PhysicsStepCount - startedAtStep <= FirstOverlapSteps) return;
        outOfCortage = !colliderGroup.IsCollided;
        if (endDetector != null && endDetector.IsCollided && playerController != null && playerController.Speed < 0.01f) OnMissionSuccess();
    }

    protected override void OnUpdate()
    {
        if (!isStarted || !outOfCortage) return;
        if (timer > 0f) timer -= Time.DeltaTime;
        else OnMissionFail(FailReason.BY_TIME);
    }

    protected override void OnAfterUpdate()
    {
        if (!isStarted) return;
        if (playerCar != null && !playerCar.IsDestroyed) ShowDistance(Vector3.Distance(endTrigger.Transform.Position, playerCar.Position));

        if (!targetIndicator.ActiveSelf || !outOfCortage)
        {
            targetIndicator.SetActive(outOfCortage);
            targetIndicatorGUI.SetActive(outOfCortage);
            if (indicatorRenderer != null) indicatorRenderer.Enabled = outOfCortage;
            distanceGUI.SetActive(!outOfCortage);
            endTrigger.SetActive(!outOfCortage);
            PointArrow(outOfCortage ? colliderGroup.Transform : endTrigger.Transform);
            if (!outOfCortage) return;
            // Each exit starts the countdown again from the full time.
            timer = outOfCortageMaxTime;
        }
        int s = (int)timer;
        if (s == lastOutOfCortageSeconds) return;
        lastOutOfCortageSeconds = s;
        outOfCortageText.Value = string.Format(CultureInfo.InvariantCulture, secondsFormat, s);
    }

    /// <summary>Rewrites the distance label only when the shown value changes (nothing is formatted in between).</summary>
    private void ShowDistance(float d)
    {
        int key = DistanceKey(d, distanceTreshold);
        if (key == lastDistanceKey) return;
        lastDistanceKey = key;
        distanceText.Value = DistanceText(key, metresFormat, kilometresFormat);
    }

    /// <summary>
    /// Whole metres below <paramref name="threshold"/>, else tenths of a kilometre rounded half up, stored complemented
    /// so that a kilometre key never equals a metre key.
    /// </summary>
    public static int DistanceKey(float d, float threshold) => d < threshold ? (int)d : ~(int)(d / 100f + 0.5f);

    public static string DistanceText(int key, string metres, string kilometres) => key >= 0
        ? string.Format(CultureInfo.InvariantCulture, metres, key)
        : string.Format(CultureInfo.InvariantCulture, kilometres, ~key / 10f);

    private void OnConvoyCarCollided(Collider other)
    {
        if (!isStarted) return;
        if (playerController != null) playerController.Brake = 1f;
        OnMissionFail(FailReason.CRASHED);
    }

    public void OnMissionFail(FailReason reason)
    {
        failReasonText.Value = reason switch
        {
            FailReason.CRASHED => failedByCrashText,
            FailReason.BY_TIME => failedByTimeText,
            _ => "",
        };
        missionUI.SetActive(false);
        failUI.SetActive(true);
        LastFailReason = reason;
        OnMissionEnd();
        onMissionFailed.Invoke(reason);
    }

    public void OnMissionSuccess()
    {
        missionUI.SetActive(false);
        successUI.SetActive(true);
        OnMissionEnd();
        Succeeded = true;
        GameController3.Instance?.OnFreightMissionComplete();
        foreach (var car in cars)
        {
            if (car.GetComponent<TrafficAICarController>() is not { } ai) continue;
            ai.Enabled = false;
            if (ai.controller != null)
            {
                ai.controller.Throttle = 0f;
                ai.controller.Brake = 1f;
            }
        }
        onMissionComplete.Invoke();
    }

    public void OnMissionEnd()
    {
        isStarted = false;
        targetIndicator.SetActive(false);
        targetIndicatorGUI.SetActive(false);
        endTrigger.SetActive(false);
        distanceGUI.SetActive(false);
        colliderGroup.SceneObject.SetActive(false);
        startTrigger.SetActive(true);
        PointArrow(null);
        FreerideServices.ShowInterstitial();
    }

    /// <summary>Hides the whole mission and brings it back after <see cref="resetMissionTime"/> seconds of game time.</summary>
    public void OnMakeMissionInactive()
    {
        SceneObject.SetActive(false);
        missionUI.SetActive(false);
        successUI.SetActive(false);
        failUI.SetActive(false);
        MissionHost.StartOnHost(this, ComeBack());
    }

    private IEnumerator ComeBack()
    {
        yield return new WaitSeconds(resetMissionTime);
        if (IsDestroyed) yield break;
        SceneObject.SetActive(true);
        StartUp();
    }

    /// <summary>The navigation arrow: to the destination while with the convoy, back to it while outside; cleared only when it is still ours.</summary>
    private void PointArrow(Transform? target)
    {
        if (GameController3.Instance is not { } game) return;
        var current = game.NavigationTarget;
        if (target == null && current != endTrigger.Transform && current != colliderGroup.Transform) return;
        game.NavigationTarget = target;
    }

    private void PutCarsBack()
    {
        if (startPositions == null || startRotations == null) return;
        for (int i = 0; i < cars.Count && i < startPositions.Count; i++)
        {
            var car = cars[i];
            if (car.GetComponent<Rigidbody>() is { } body)
            {
                body.Teleport(startPositions[i], startRotations[i]);
                body.ResetVelocities();
            }
            else car.Transform.SetPositionAndRotation(startPositions[i], startRotations[i]);
        }
    }
}
