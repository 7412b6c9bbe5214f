using System.Collections;
using System.Numerics;
using Orvik.Game.CityLife;
using Orvik.Game.Controls;
using Orvik.Game.Freeride;
using Orvik.Game.Garage;
using Orvik.Game.Persistence;
using Orvik.Game.Scenes;
using Orvik.Locale;
using Orvik.Platform.Engine;
using Orvik.Platform.Net;
using Orvik.Platform.Physics;
using Orvik.Platform.Vehicles;
using Orvik.Protocol;

namespace Orvik.Game.Online;

/// <summary>
/// The online free ride at its entry point in the city: asks for a nickname, publishes the player's record,
/// connects, joins or creates a free-ride room and swaps the offline car for a networked copy where it stood.
/// Leaving, or losing the connection, puts the player back into the offline car where the networked one was.
/// </summary>
public class FreeOnline : NetMatchmakerBehaviour, INetRpcTarget
{
    public enum GameState
    {
        NONE = 0,
        ENTERED = 1,
        STARTED = 2,
    }

    /// <summary>The scene view of the controller itself: "SetSun" calls travel on it.</summary>
    public const int SCENE_VIEW_ID = 17;

    public const string ENTER_EVENT = "MULTIPLAYER_FREE_RIDE_ENTER";

    public const string LOST_MESSAGE = "Connection lost: back to the offline ride";

    /// <summary>The ride's record, of the same form as every race's.</summary>
    public Orvik.Game.Races.RaceController.RaceInfo info = new();
    public Transform? sunTransform;
    public bool freezeSunPosition;
    public bool customSunPosition;
    public Vector3 sunPosition;
    public int opponentsCount = 1;
    public RoomType raceType = RoomType.FREE_RIDE;
    public Transform? spawnPoints;

    /// <summary>Layer whose colliders make a spawn point taken.</summary>
    public int spawnBlockingLayer = 28;

    /// <summary>Scene view of the sun's <see cref="NetworkSun"/>, when the sun has one (0: the sun is not streamed).</summary>
    public int sunViewId;

    public Orvik.Game.Races.RaceController.Events mainEvents = new();
    public Orvik.Game.Races.RaceController.Events customEvents = new();
    public MultiplayerEvents multiplayerEvents = new();
    public Orvik.Game.Races.RaceInfoHolder? holder;
    public Orvik.Game.Races.RaceGUI? raceUI;

    /// <summary>The sun's day cycle (found on <see cref="sunTransform"/>): frozen online when asked, and held still while another player's sun leads.</summary>
    public DayTimeCycle? timeCycle;

    private GameState state = GameState.NONE;
    private Vector3 worldSunPosition;
    private Transform? playerCar;
    private VehicleStandardInput? mobileInput;
    private Transform? spawnPosition;
    private NetView? sceneView;
    private float? heldSkySpeed;

    public GameState State => state;

    /// <summary>The networked car this player drives while online (null otherwise).</summary>
    public Transform? PlayerCar => playerCar;

    protected override void OnCreate() => timeCycle ??= sunTransform?.GetComponent<DayTimeCycle>();

    protected override void OnStart()
    {
        timeCycle ??= sunTransform?.GetComponent<DayTimeCycle>();
        var objects = SceneObject.World.GetSystem<NetworkObjects>();
        sceneView = objects.Register(SceneObject, SCENE_VIEW_ID);
        if (sunViewId > 0 && sunTransform?.GetComponent<NetworkSun>() is { } sun) objects.Register(sun.SceneObject, sunViewId);
        Reset();
    }

    protected override void OnDestroy()
    {
        // The level goes (back to the menu): the room must not keep a car nobody drives.
        if (state != GameState.NONE) SceneObject.World.FindSystem<NetworkService>()?.Disconnect();
        if (sceneView == null || SceneObject.World.FindSystem<NetworkObjects>() is not { } objects) return;
        objects.Unregister(SCENE_VIEW_ID);
        if (sunViewId > 0) objects.Unregister(sunViewId);
    }

    public void Reset()
    {
        mainEvents.onRaceInitialized.Invoke();
        customEvents.onRaceInitialized.Invoke();
        state = GameState.NONE;
    }

    /// <summary>The entry point's trigger: shows the panel with its start button.</summary>
    public void OnCarEnter()
    {
        // A car left standing in the zone does not offer the ride to the player walking elsewhere.
        if (holder == null || GameController3.Instance is { playerInCar: false }) return;
        if (holder.raceNameText != null) holder.raceNameText.Value = info.raceName;
        if (holder.costText != null) holder.costText.Value = "";
        holder.moneyImage?.SceneObject.SetActive(false);
        holder.lapsObject?.SetActive(info.laps > 1);
        if (holder.lapsText != null) holder.lapsText.Value = "";
        if (holder.rateCostText != null) holder.rateCostText.Value = info.rateCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        holder.rateCostObject?.SetActive(!info.free);
        holder.onStartButtonClick.RemoveAllListeners();
        holder.onStartButtonClick.AddListener(EnterRace);
        holder.startButton?.SetActive(true);
        holder.lockedObject?.SetActive(false);
        holder.panel?.SetActive(state == GameState.NONE);
    }

    /// <summary>The entry point's trigger: the car drove off, the panel goes.</summary>
    public void OnCarExit() => holder?.panel?.SetActive(false);

    /// <summary>What the player is told about the connection; the label changes only when the text does.</summary>
    private void ShowStatus(string text)
    {
        if (raceUI?.loadingText is { } label && label.Value != text) label.Value = text;
    }

    public void EnterRace()
    {
        Log.Info("Enter race " + state);
        if (state != GameState.NONE || GameController3.Instance is { playerInCar: false }) return;
        if (raceUI != null)
        {
            raceUI.onExitButtonClick.RemoveAllListeners();
            raceUI.onExitButtonClick.AddListener(() => ExitRace(false));
            OnlineEntry.BindNickname(raceUI, OnNicknameEntered);
        }
        ChangeState(GameState.ENTERED);
    }

    public void OnNicknameEntered()
    {
        if (state != GameState.ENTERED || Network.Client.State != ClientState.Disconnected) return;
        multiplayerEvents.onNicknameEntered.Invoke();
        OnlineEntry.PublishPlayer(Network, raceUI);
        ShowStatus(LangManager.Text("online_connecting", "Connecting..."));
        FreerideServices.SendEvent(ENTER_EVENT);
        Connect(Build.MultiplayerVersion);
    }

    public void ExitRace(bool reset)
    {
        if (state == GameState.NONE) return;
        EndRace();
    }

    public void EndRace()
    {
        var network = Network;
        if (network.IsConnected || network.IsConnecting || network.IsConnectedAndReady)
        {
            Disconnect();
            return;
        }
        ChangeState(GameState.NONE);
    }

    public void SetSun(Quaternion rotation)
    {
        if (sunTransform != null) sunTransform.Rotation = rotation;
    }

    public bool OnRpc(RpcCall call)
    {
        if (call.Method != "SetSun") return false;
        if (call.Args is [Quaternion rotation] && float.IsFinite(rotation.LengthSquared()) && rotation.LengthSquared() > 1e-6f)
            SetSun(Quaternion.Normalize(rotation));
        else Log.Warning(Name + " : SetSun with arguments that are not one turn; ignored.");
        return true;
    }

    public override void OnMatchmakerEvent(MatchmakerEventType e, object? arg)
    {
        base.OnMatchmakerEvent(e, arg);
        if (state == GameState.NONE) return;
        switch (e)
        {
            case MatchmakerEventType.ROOM_JOINED:
                if (Network.Client.IsMasterClient)
                {
                    multiplayerEvents.onRoomJoined.Invoke();
                    ChangeState(GameState.STARTED);
                }
                else StartRoutine(JoinAfterASecond());
                break;
            case MatchmakerEventType.PLAYER_CONNECTED:
                if (arg is NetPlayer player && sunTransform != null)
                    Network.Client.RpcToPlayer(SCENE_VIEW_ID, "SetSun", player.ActorNumber, sunTransform.Rotation);
                break;
            case MatchmakerEventType.PLAYER_DISCONNECTED:
                StopAllRoutines();
                break;
            case MatchmakerEventType.CONNECTED:
                multiplayerEvents.onConnected.Invoke();
                ShowStatus(LangManager.Text("online_looking", "Looking for a room..."));
                JoinRace(raceType, info.raceName, unchecked((byte)(opponentsCount + 1)));
                break;
            case MatchmakerEventType.DISCONNECTED:
                multiplayerEvents.onDisconnected.Invoke();
                ChangeState(GameState.NONE);
                break;
            case MatchmakerEventType.CONNECTION_LOST:
                multiplayerEvents.onDisconnected.Invoke();
                ChangeState(GameState.NONE);
                ShowConnectionLost(arg);
                break;
        }
    }

    private IEnumerator JoinAfterASecond()
    {
        yield return new WaitRealSeconds(1f);
        multiplayerEvents.onRoomJoined.Invoke();
        ChangeState(GameState.STARTED);
    }

    private void ShowConnectionLost(object? cause)
    {
        var gui = GameController3.Instance?.guiCtrl;
        if (gui?.noConnectionDialog != null) gui.noConnectionDialog.SetActive(true);
        ShowStatus(LangManager.Text("online_lost", LOST_MESSAGE));
        Invoke(() =>
        {
            if (state == GameState.NONE) ShowStatus("");
        }, 5f);
        Log.Info(Name + " : the connection was lost (" + cause + "); back offline.");
    }

    private void ChangeState(GameState next)
    {
        switch (next)
        {
            case GameState.ENTERED: Entered(); break;
            case GameState.STARTED: Started(); break;
            case GameState.NONE: Left(); break;
        }
        state = next;
    }

    private void Entered()
    {
        mainEvents.onRaceEnter.Invoke();
        customEvents.onRaceEnter.Invoke();
        multiplayerEvents.onRaceEntered.Invoke();
        if (sunTransform != null)
        {
            var e = sunTransform.EulerAngles;
            worldSunPosition = new Vector3(PoseCodec.Wrap(e.X), PoseCodec.Wrap(e.Y), PoseCodec.Wrap(e.Z));
        }
        holder?.panel?.SetActive(false);
        raceUI?.nicknameUI?.SetActive(true);
        raceUI?.exitButton?.SceneObject.SetActive(true);
        ShowStatus("");
        OnlineEntry.OfferNickname(raceUI);
    }

    private void Started()
    {
        mainEvents.onRaceStart.Invoke();
        customEvents.onRaceStart.Invoke();
        multiplayerEvents.onRoomReady.Invoke();
        multiplayerEvents.onRaceStart.Invoke();

        var game = GameController3.Instance;
        var gui = game?.guiCtrl;
        gui?.controlsGUI?.SetActive(true);
        gui?.offlineBtn?.SetActive(true);
        gui?.ResetBtns();
        raceUI?.multuplayerRideUI?.SetActive(true);
        ShowStatus(string.Format(System.Globalization.CultureInfo.InvariantCulture, LangManager.Text("online_in_room", "Online: {0}"), info.raceName));

        if (sunTransform != null && customSunPosition && Network.Client.IsMasterClient) sunTransform.EulerAngles = sunPosition;
        if (timeCycle != null && freezeSunPosition) timeCycle.Enabled = false;
        FollowSunOwner(true);

        if (game?.car == null)
        {
            Log.Warning(Name + " : no player car to take online.");
            return;
        }
        var offline = game.car;
        var carIndex = offline.GetComponent<CarDataHolder>()?.ID ?? PlayerInfo.CurrentCarID;
        spawnPosition = ChooseSpawnPoint(offline);
        var templates = OrvikResources.Cars.GetAll();
        if (carIndex < 0 || carIndex >= templates.Length)
        {
            Log.Warning(Name + " : car index " + carIndex + " has no template.");
            return;
        }
        var name = OrvikResources.Cars.FOLDER + "/" + templates[carIndex].Name;
        var car = SceneObject.World.GetSystem<NetworkObjects>().Instantiate(name, spawnPosition.Position, spawnPosition.Rotation, 0);
        if (car == null) return;
        // The offline car waits out of play while its networked copy drives on from its place and speed.
        if (car.GetComponent<Rigidbody>() is { } body && offline.GetComponent<Rigidbody>() is { } was) body.Velocity = was.Velocity;
        OnlineEntry.ParkOffline(offline);
        game.SetPlayerCar(car, true);
        playerCar = game.car;
        mobileInput = playerCar?.GetComponent<VehicleStandardInput>();
        if (mobileInput != null)
        {
            mobileInput.continuousForwardAndReverse = game.inputManager == null || !game.inputManager.manualTransmission;
            mobileInput.Enabled = true;
        }
    }

    private void Left()
    {
        mainEvents.onRaceEnd.Invoke();
        customEvents.onRaceEnd.Invoke();
        multiplayerEvents.onRaceEnd.Invoke();
        mainEvents.onRaceExit.Invoke();
        customEvents.onRaceExit.Invoke();
        multiplayerEvents.onRaceExit.Invoke();

        raceUI?.multuplayerRideUI?.SetActive(false);
        raceUI?.nicknameUI?.SetActive(false);
        ShowStatus("");
        raceUI?.exitButton?.SceneObject.SetActive(false);
        var game = GameController3.Instance;
        var gui = game?.guiCtrl;
        gui?.offlineBtn?.SetActive(false);
        gui?.ResetBtns();

        if (sunTransform != null && customSunPosition) sunTransform.EulerAngles = worldSunPosition;
        if (timeCycle != null && freezeSunPosition) timeCycle.Enabled = true;
        FollowSunOwner(false);

        if (game != null) OnlineEntry.BackToOfflineCar(game, playerCar, Name);
        playerCar = null;
        mobileInput = null;
        Reset();
    }

    public override void OnMasterClientSwitched(NetPlayer newMaster) => FollowSunOwner(state == GameState.STARTED);

    /// <summary>
    /// Online the master client's sun leads and the others' follow its stream: theirs keep their light and sky in
    /// step with where it stands, but stop turning it themselves.
    /// </summary>
    private void FollowSunOwner(bool online)
    {
        if (timeCycle == null) return;
        var follow = online && !Network.Client.IsMasterClient;
        if (follow && heldSkySpeed == null)
        {
            heldSkySpeed = timeCycle.skySpeed;
            timeCycle.skySpeed = 0f;
        }
        else if (!follow && heldSkySpeed is { } speed)
        {
            timeCycle.skySpeed = speed;
            heldSkySpeed = null;
        }
    }

    /// <summary>
    /// Where the offline car stands, unless another car is within 2 m of it; then the first spawn point with none;
    /// all taken, the first spawn point.
    /// </summary>
    private Transform ChooseSpawnPoint(Transform offline)
    {
        if (IsFree(offline, offline)) return offline;
        if (spawnPoints == null || spawnPoints.ChildCount == 0) return offline;
        foreach (var point in spawnPoints.Children)
        {
            if (IsFree(point, offline)) return point;
        }
        return spawnPoints.GetChild(0);
    }

    private bool IsFree(Transform point, Transform offline)
    {
        foreach (var hit in Physics.OverlapSphere(point.Position + Vector3.UnitY, 2f, 1 << spawnBlockingLayer))
        {
            if (!hit.IsTrigger && !hit.Transform.IsChildOf(offline)) return false;
        }
        return true;
    }
}
