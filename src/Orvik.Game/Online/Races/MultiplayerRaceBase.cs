using System.Collections;
using System.Globalization;
using System.Numerics;
using Orvik.Game.CityLife;
using Orvik.Game.Controls;
using Orvik.Game.Freeride;
using Orvik.Game.Garage;
using Orvik.Game.Persistence;
using Orvik.Game.Races;
using Orvik.Game.Scenes;
using Orvik.Game.Traffic;
using Orvik.Locale;
using Orvik.Platform.Engine;
using Orvik.Platform.Net;
using Orvik.Platform.Physics;
using Orvik.Protocol;

namespace Orvik.Game.Online.Races;

/// <summary>
/// What the online race modes share: a room of the race's type and name sized for the field, the entry fee paid
/// once the room is full, a networked car on this player's own start position, the room closed by the master, a
/// countdown every client runs from the master's word, and the way back to the offline car on leaving or losing
/// the connection. The modes add what happens once the race runs through the hooks.
/// <para>
/// Who may say what: "OnRoomReady" and "StartCountDown" count only when the server says they came from the
/// room's master client at the moment they arrive; "StartRace" counts once per player in the room. A forged or
/// repeated call changes nothing.
/// </para>
/// </summary>
public abstract class MultiplayerRaceBase : NetMatchmakerBehaviour, INetRpcTarget
{
    public enum GameState
    {
        NONE = 0,
        ENTERED = 1,
        PREPARE = 2,
        READY = 3,
        COUNTDOWN = 4,
        STARTED = 5,
        FINISHED = 6,
        ENDED = 7,
    }

    /// <summary>One racer: a player of the room and the car they drive.</summary>
    public sealed class PlayerHolder
    {
        public bool connected = true;
        public string name = "";
        public NetPlayerHolder? player;
        public TrafficAICarController? aiController;
        public CarBehaviour? behaviour;

        public int ActorNumber => player?.Player?.ActorNumber ?? 0;
    }

    public const string ON_ROOM_READY = "OnRoomReady";
    public const string START_COUNT_DOWN = "StartCountDown";
    public const string START_RACE = "StartRace";

    public const string ENTER_EVENT = "MULTIPLAYER_RACE_ENTER__";
    public const string START_EVENT = "MULTIPLAYER_RACE_START__";
    public const string FINISH_EVENT = "MULTIPLAYER_RACE_FINISH__";

    /// <summary>The race's record; its name is also the room's map, so every race has rooms of its own.</summary>
    public RaceController.RaceInfo info = new();
    public RoomType raceType = RoomType.SPRINT_RACE;
    public int opponentsCount = 1;
    public float resetSeconds = 60f;
    public int countDownSeconds = 5;
    public float hideCountDownSeconds = 1f;

    /// <summary>The scene view this controller's remote calls travel on; one per race entry in the level.</summary>
    public int sceneViewId;

    public Transform? sunTransform;
    public bool freezeSunPosition;
    public bool customSunPosition;
    public Vector3 sunPosition;

    /// <summary>The start positions, one child per place in the room.</summary>
    public Transform? spawnPoints;
    public RaceInfoHolder? holder;
    public RaceGUI? raceUI;

    public readonly RaceController.Events mainEvents = new();
    public readonly RaceController.Events customEvents = new();
    public readonly MultiplayerEvents multiplayerEvents = new();

    protected readonly List<PlayerHolder> players = new();
    protected PlayerHolder? playerRacer;
    protected Transform? playerCar;
    protected VehicleStandardInput? mobileInput;
    protected int spawnPosition;
    protected DayTimeCycle? timeCycle;

    private GameState state = GameState.NONE;
    private Vector3 worldSunPosition;
    private float unlockTime;
    private NetView? sceneView;
    private Routine? lockTimerRoutine;
    private Routine? countDownRoutine;
    private bool listeningToCars;
    private bool listeningToDay;
    private bool countDownSeen;
    private readonly HashSet<int> startedBy = new();
    private readonly Action<SceneObject, InstantiationInfo?> carListener;
    private readonly DayTimeCycle.ChangeDayStateDelegate dayListener;

    protected MultiplayerRaceBase()
    {
        carListener = OnRemoteCarInstantiated;
        dayListener = OnDayStateChanged;
    }

    public GameState State => state;

    public IReadOnlyList<PlayerHolder> Players => players;

    public PlayerHolder? PlayerRacer => playerRacer;

    /// <summary>The networked car this player races in (null outside a race).</summary>
    public Transform? PlayerCar => playerCar;

    /// <summary>This player's start position among the children of <see cref="spawnPoints"/>.</summary>
    public int SpawnPosition => spawnPosition;

    /// <summary>Unscaled time until which the entry stays locked after a race.</summary>
    public float UnlockTime => unlockTime;

    /// <summary>Times the entry fee was taken (once per race that reached the full room).</summary>
    public int FeesPaid { get; private set; }

    protected RoomClient Client => Network.Client;

    protected override void OnCreate() => timeCycle ??= sunTransform?.GetComponent<DayTimeCycle>();

    protected override void OnStart()
    {
        timeCycle ??= sunTransform?.GetComponent<DayTimeCycle>();
        if (sceneViewId > 0) sceneView = SceneObject.World.GetSystem<NetworkObjects>().Register(SceneObject, sceneViewId);
        else Log.Warning(Name + " : no scene view id; its remote calls cannot travel.");
        Reset();
    }

    protected override void OnDestroy()
    {
        // The level goes: the room must not keep a car nobody drives.
        if (state != GameState.NONE) SceneObject.World.FindSystem<NetworkService>()?.Disconnect();
        StopListeningToCars();
        StopListeningToDay();
        if (sceneView != null && SceneObject.World.FindSystem<NetworkObjects>() is { } objects) objects.Unregister(sceneViewId);
    }

    public void Reset()
    {
        mainEvents.onRaceInitialized.Invoke();
        customEvents.onRaceInitialized.Invoke();
        state = GameState.NONE;
    }

    // ------------------------------------------------------------------ entry

    /// <summary>The text under the reward on the entry panel.</summary>
    protected virtual string EntryCostText() => info.winReward.ToString(CultureInfo.InvariantCulture);

    /// <summary>The entry's zone: fills the panel with the race and shows the start, or the lock after a race.</summary>
    public void OnCarEnter()
    {
        // Online in another mode or race (its grid may stand in this zone), or on foot: nothing offered.
        if (holder == null || state != GameState.NONE || Network.Client.State != ClientState.Disconnected ||
            GameController3.Instance is { playerInCar: false }) return;
        holder.panel?.SetActive(true);
        if (holder.raceNameText != null) holder.raceNameText.Value = info.raceName;
        holder.lapsObject?.SetActive(info.laps > 1);
        if (holder.lapsText != null) holder.lapsText.Value = info.laps.ToString(CultureInfo.InvariantCulture);
        if (holder.costText != null) holder.costText.Value = EntryCostText();
        holder.moneyImage?.SceneObject.SetActive(true);
        if (holder.rateCostText != null) holder.rateCostText.Value = info.rateCost.ToString(CultureInfo.InvariantCulture);
        holder.rateCostObject?.SetActive(!info.free);
        holder.onStartButtonClick.RemoveAllListeners();
        holder.onStartButtonClick.AddListener(EnterRace);
        if (raceUI != null)
        {
            raceUI.onExitButtonClick.RemoveAllListeners();
            raceUI.onExitButtonClick.AddListener(() => ExitRace(false));
        }
        if (unlockTime < Time.RealTime)
        {
            holder.startButton?.SetActive(true);
            holder.lockedObject?.SetActive(false);
        }
        else
        {
            holder.startButton?.SetActive(false);
            holder.lockedObject?.SetActive(true);
            StopLockTimer();
            lockTimerRoutine = StartRoutine(RaceDisplay.LockTimer(holder, () => unlockTime));
        }
    }

    public void OnCarExit()
    {
        StopLockTimer();
        if (state == GameState.NONE) holder?.panel?.SetActive(false);
    }

    public void EnterRace()
    {
        Log.Info("Enter race " + state);
        if (state != GameState.NONE || unlockTime >= Time.RealTime) return;
        OnlineEntry.BindNickname(raceUI, OnNicknameEntered);
        ChangeState(GameState.ENTERED);
    }

    public void OnNicknameEntered()
    {
        if (state != GameState.ENTERED || Network.Client.State != ClientState.Disconnected) return;
        multiplayerEvents.onNicknameEntered.Invoke();
        OnlineEntry.PublishPlayer(Network, raceUI);
        ShowStatus(LangManager.Text("online_connecting", "Connecting..."));
        FreerideServices.SendEvent(ENTER_EVENT + info.raceName);
        Connect(Build.MultiplayerVersion);
    }

    /// <summary>Only from a running race: to the result.</summary>
    public void FinishRace()
    {
        if (state == GameState.STARTED) ChangeState(GameState.FINISHED);
    }

    /// <summary>After the result: leaves the room; the disconnect brings the offline car back.</summary>
    public void EndRace()
    {
        if (state == GameState.FINISHED) Leave();
    }

    public void ExitRace(bool reset)
    {
        if (state != GameState.NONE) Leave();
    }

    private void Leave()
    {
        var network = Network;
        if (network.IsConnected || network.IsConnecting || network.IsConnectedAndReady) Disconnect();
        else ChangeState(GameState.NONE, state);
    }

    // ------------------------------------------------------------------ the room

    public override void OnMatchmakerEvent(MatchmakerEventType e, object? arg)
    {
        base.OnMatchmakerEvent(e, arg);
        if (state == GameState.NONE) return;
        switch (e)
        {
            case MatchmakerEventType.ROOM_JOINED:
                spawnPosition = Client.CurrentRoom is { } room ? room.PlayerCount - 1 : 0;
                players.Clear();
                multiplayerEvents.onRoomJoined.Invoke();
                ChangeState(GameState.PREPARE);
                OnMatchmakerEvent(MatchmakerEventType.PLAYER_CONNECTED, Client.LocalPlayer);
                break;
            case MatchmakerEventType.PLAYER_CONNECTED:
                if (state != GameState.PREPARE) break;
                ShowWaiting();
                AnnounceIfFull();
                break;
            case MatchmakerEventType.PLAYER_DISCONNECTED:
                if (arg is NetPlayer gone)
                {
                    foreach (var racer in players)
                    {
                        if (racer.ActorNumber == gone.ActorNumber) racer.connected = false;
                    }
                    OnRacerLeft(gone);
                }
                if (state == GameState.PREPARE) ShowWaiting();
                break;
            case MatchmakerEventType.CONNECTED:
                multiplayerEvents.onConnected.Invoke();
                ShowStatus(LangManager.Text("online_looking", "Looking for a room..."));
                JoinRace(raceType, info.raceName, unchecked((byte)(opponentsCount + 1)));
                break;
            case MatchmakerEventType.DISCONNECTED:
            case MatchmakerEventType.CONNECTION_LOST:
                multiplayerEvents.onDisconnected.Invoke();
                ChangeState(GameState.NONE, state);
                break;
        }
    }

    /// <summary>What the player is told while the race is being found; the label changes only when the text does.</summary>
    protected void ShowStatus(string text)
    {
        if (raceUI?.loadingText is { } label && label.Value != text) label.Value = text;
    }

    private void ShowWaiting()
    {
        if (Client.CurrentRoom is not { } room) return;
        ShowStatus(string.Format(CultureInfo.InvariantCulture, LangManager.Text("online_race_waiting", "Waiting for racers: {0} / {1}"), room.PlayerCount, room.MaxPlayers));
    }

    /// <summary>The master client tells everyone once the room has its full field.</summary>
    private void AnnounceIfFull()
    {
        var client = Client;
        if (client.CurrentRoom is not { } room || !client.IsMasterClient) return;
        if (room.PlayerCount == room.MaxPlayers) SendToAll(ON_ROOM_READY);
    }

    /// <summary>
    /// The service handed the room to another player. When that is this client and the old master left before
    /// its countdown call was seen, this one does what the old master would have: the race goes on.
    /// </summary>
    public override void OnMasterClientSwitched(NetPlayer newMaster)
    {
        if (!newMaster.IsLocal) return;
        Log.Info(Name + " : this client is the master now (" + state + ").");
        if (state == GameState.PREPARE) AnnounceIfFull();
        else if (state == GameState.READY && !countDownSeen) MasterStartsCountDown();
    }

    /// <summary>Another player left the room; their racer is already marked disconnected.</summary>
    protected virtual void OnRacerLeft(NetPlayer player) { }

    protected bool SendToAll(string method, params object?[] args)
    {
        if (sceneViewId <= 0) return false;
        return Client.Rpc(sceneViewId, method, RpcTarget.AllViaServer, args);
    }

    public bool OnRpc(RpcCall call)
    {
        switch (call.Method)
        {
            case ON_ROOM_READY:
                if (FromMaster(call)) OnRoomReady();
                return true;
            case START_COUNT_DOWN:
                if (FromMaster(call)) StartCountDown();
                return true;
            case START_RACE:
                // One start per player of the room; a repeat or a stranger's changes nothing.
                if (call.Sender == null || Client.CurrentRoom?.GetPlayer(call.SenderActorNumber) == null || !startedBy.Add(call.SenderActorNumber))
                {
                    Log.Info(Name + " : StartRace from #" + call.SenderActorNumber + " ignored.");
                    return true;
                }
                StartRace();
                return true;
            default:
                return OnRaceRpc(call);
        }
    }

    /// <summary>The mode's own remote calls; true when it knew the method.</summary>
    protected virtual bool OnRaceRpc(RpcCall call) => false;

    /// <summary>Checked here against the server-stamped sender: only the room's current master may start a race.</summary>
    protected bool FromMaster(RpcCall call)
    {
        var room = Client.CurrentRoom;
        if (room != null && call.SenderActorNumber != 0 && call.SenderActorNumber == room.MasterClientActorNumber) return true;
        Log.Warning(Name + " : " + call.Method + " from #" + call.SenderActorNumber + ", who is not the master client; ignored.");
        return false;
    }

    public void OnRoomReady()
    {
        if (state == GameState.PREPARE) ChangeState(GameState.READY);
    }

    public void StartCountDown()
    {
        countDownSeen = true;
        if (state == GameState.READY) ChangeState(GameState.COUNTDOWN);
    }

    public void StartRace()
    {
        if (state is GameState.COUNTDOWN or GameState.STARTED) ChangeState(GameState.STARTED);
    }

    // ------------------------------------------------------------------ states

    protected void ChangeState(GameState next, GameState? previous = null)
    {
        Log.Info(SceneObject.Name + " : Race state changed : " + next + (previous is { } p ? ", arg : " + p : ""));
        switch (next)
        {
            case GameState.ENTERED: Entered(); break;
            case GameState.PREPARE: Prepare(); break;
            case GameState.READY: Ready(); break;
            case GameState.COUNTDOWN: CountDown(); break;
            case GameState.STARTED: Started(); break;
            case GameState.FINISHED: Finished(); break;
            case GameState.NONE: Exited(previous); break;
        }
        state = next;
    }

    private void Entered()
    {
        mainEvents.onRaceEnter.Invoke();
        customEvents.onRaceEnter.Invoke();
        multiplayerEvents.onRaceEntered.Invoke();
        holder?.panel?.SetActive(false);
        raceUI?.nicknameUI?.SetActive(true);
        raceUI?.exitButton?.SceneObject.SetActive(true);
        ShowStatus("");
        OnlineEntry.OfferNickname(raceUI);
        StopLockTimer();
    }

    private void Prepare()
    {
        if (sunTransform != null && customSunPosition)
        {
            var e = sunTransform.EulerAngles;
            worldSunPosition = new Vector3(PoseCodec.Wrap(e.X), PoseCodec.Wrap(e.Y), PoseCodec.Wrap(e.Z));
            sunTransform.EulerAngles = sunPosition;
        }
        if (timeCycle != null && freezeSunPosition) timeCycle.Enabled = false;
        if (timeCycle != null && !listeningToDay)
        {
            timeCycle.onDayStateChanged += dayListener;
            listeningToDay = true;
        }
        players.Clear();
        playerRacer = null;
        startedBy.Clear();
        countDownSeen = false;
        OnPrepared();
        if (!listeningToCars)
        {
            MultiplayerSpawnController.onPlayerInstantiated += carListener;
            listeningToCars = true;
        }
    }

    private void Ready()
    {
        var game = GameController3.Instance;
        if (game?.money != null)
        {
            // Whatever the balance: a player short of money races for free.
            game.money.GetMoney(info.rateCost);
            FeesPaid++;
        }
        multiplayerEvents.onRoomReady.Invoke();
        ShowStatus("");
        if (SpawnOwnCar(game) && Client.IsMasterClient) MasterStartsCountDown();
        OnReady();
    }

    private void MasterStartsCountDown()
    {
        if (playerRacer == null) return;
        Client.SetRoomProperties(null, isOpen: false);
        SendToAll(START_COUNT_DOWN);
        OnMasterCountDownSent();
    }

    /// <summary>The networked copy of this player's car on its start position; the offline car waits out of play.</summary>
    private bool SpawnOwnCar(GameController3? game)
    {
        var offline = game?.car;
        var data = offline?.GetComponent<CarDataHolder>();
        if (game == null || offline == null || data == null || spawnPoints == null || spawnPoints.ChildCount == 0 || Client.CurrentRoom == null)
        {
            Log.Warning(Name + " : no car, start positions or room: nothing spawned.");
            return false;
        }
        spawnPosition = StartPlaceOf(Client.LocalPlayer.ActorNumber);
        var start = spawnPoints.GetChild(Math.Clamp(spawnPosition, 0, spawnPoints.ChildCount - 1));
        var templates = OrvikResources.Cars.GetAll();
        if (data.ID < 0 || data.ID >= templates.Length)
        {
            Log.Warning(Name + " : car index " + data.ID + " has no template.");
            return false;
        }
        var car = SceneObject.World.GetSystem<NetworkObjects>().Instantiate(OrvikResources.Cars.FOLDER + "/" + templates[data.ID].Name, start.Position, start.Rotation, 0);
        if (car == null) return false;
        OnlineEntry.ParkOffline(offline);
        game.SetPlayerCar(car, true);
        playerCar = game.car;
        var racer = new PlayerHolder();
        InitializePlayer(racer, car, Client.LocalPlayer);
        players.Add(racer);
        playerRacer = racer;
        OnRacerAdded(racer);
        mobileInput = car.GetComponent<VehicleStandardInput>();
        if (mobileInput != null)
        {
            mobileInput.Enabled = false;
            mobileInput.continuousForwardAndReverse = game.inputManager == null || !game.inputManager.manualTransmission;
        }
        // Held on the grid until the start.
        if (car.GetComponent<Orvik.Platform.Vehicles.VehiclePhysics>() is { } vehicle) vehicle.Brake = 1f;
        return true;
    }

    /// <summary>
    /// This player's place on the grid: the rank of its actor number among the room's players. Every client
    /// counts the same full room, so no two players are given one place, even after someone left and another
    /// joined before the room filled.
    /// </summary>
    private int StartPlaceOf(int actorNumber)
    {
        var rank = 0;
        if (Client.CurrentRoom is { } room)
        {
            foreach (var other in room.Players.Keys)
            {
                if (other < actorNumber) rank++;
            }
        }
        return rank;
    }

    private void CountDown()
    {
        StopLockTimer();
        raceUI?.countDownUI?.SetActive(true);
        StopRoutine(countDownRoutine);
        countDownRoutine = StartRoutine(UpdateCountDown());
        FreerideServices.SendEvent(START_EVENT + info.raceName);
        OnCountDown();
    }

    private void Started()
    {
        mainEvents.onRaceStart.Invoke();
        customEvents.onRaceStart.Invoke();
        multiplayerEvents.onRaceStart.Invoke();
        StartRoutine(HideCountDown());
        if (raceUI?.countDownText != null) raceUI.countDownText.Value = "GO";
        // The first start lets the car off the grid; the later ones (one per player) must not undo a finish.
        if (state == GameState.COUNTDOWN && playerCar?.GetComponent<Orvik.Platform.Vehicles.VehiclePhysics>() is { } vehicle) vehicle.Brake = 0f;
        if (mobileInput != null && !LocalRacerDone) mobileInput.Enabled = true;
        OnStarted();
    }

    private void Finished()
    {
        mainEvents.onRaceEnd.Invoke();
        customEvents.onRaceEnd.Invoke();
        multiplayerEvents.onRaceEnd.Invoke();
        if (mobileInput != null) mobileInput.Enabled = false;
        OnFinished();
        FreerideServices.SendEvent(FINISH_EVENT + info.raceName);
    }

    private void Exited(GameState? previous)
    {
        mainEvents.onRaceExit.Invoke();
        customEvents.onRaceExit.Invoke();
        multiplayerEvents.onRaceExit.Invoke();
        if (sunTransform != null && customSunPosition) sunTransform.EulerAngles = worldSunPosition;
        if (timeCycle != null && freezeSunPosition) timeCycle.Enabled = true;
        StopListeningToDay();
        StopListeningToCars();
        StopRoutine(countDownRoutine);
        countDownRoutine = null;
        raceUI?.nicknameUI?.SetActive(false);
        raceUI?.countDownUI?.SetActive(false);
        raceUI?.exitButton?.SceneObject.SetActive(false);
        ShowStatus("");
        OnExited();
        if (GameController3.Instance is { } game) OnlineEntry.BackToOfflineCar(game, playerCar, Name);
        players.Clear();
        playerRacer = null;
        playerCar = null;
        mobileInput = null;
        if (previous is GameState.READY or GameState.COUNTDOWN or GameState.STARTED or GameState.FINISHED)
        {
            unlockTime = Time.RealTime + resetSeconds;
            StartRoutine(DelayedReset());
        }
        else Reset();
    }

    // ------------------------------------------------------------------ hooks

    /// <summary>True once this player's race is over while the state still reads STARTED (its finish on the way).</summary>
    protected virtual bool LocalRacerDone => false;

    /// <summary>A room was joined and the field is gathering.</summary>
    protected virtual void OnPrepared() { }

    /// <summary>The room is full, the fee paid and this player's car on its place (when it could be spawned).</summary>
    protected virtual void OnReady() { }

    /// <summary>This client, as master, closed the room and sent the countdown call.</summary>
    protected virtual void OnMasterCountDownSent() { }

    protected virtual void OnCountDown() { }

    /// <summary>A racer was listed: this player's on its car, another's when its car arrived (also after the start).</summary>
    protected virtual void OnRacerAdded(PlayerHolder racer) { }

    /// <summary>Runs once for every player's "StartRace": the first starts the race, the others repeat it.</summary>
    protected virtual void OnStarted() { }

    protected virtual void OnFinished() { }

    /// <summary>Back to no race, before the offline car returns; <see cref="players"/> still lists the field.</summary>
    protected virtual void OnExited() { }

    /// <summary>Sets a racer up on its car: the mode decides about routes and handling.</summary>
    protected virtual void InitializePlayerHolder(PlayerHolder record, SceneObject car, bool isRealPlayer)
    {
        record.aiController = car.GetComponent<TrafficAICarController>();
        record.behaviour = car.GetComponent<CarBehaviour>();
        record.aiController?.Reset();
        record.aiController?.controller?.ResetVehicle();
        if (record.aiController == null || record.behaviour == null) return;
        record.behaviour.musicPlayer?.SetActive(false);
        record.behaviour.FrontLight(timeCycle != null && timeCycle.currentState == DayTimeCycle.DayState.NIGHT);
    }

    private void InitializePlayer(PlayerHolder record, SceneObject car, NetPlayer player)
    {
        InitializePlayerHolder(record, car, true);
        record.connected = true;
        record.player = NetPlayerHolder.With(player);
        record.name = ChatSanitizer.SanitizeNickname(record.player.Nickname);
    }

    private void OnRemoteCarInstantiated(SceneObject car, InstantiationInfo? info)
    {
        var creator = info?.Creator;
        // Racers' cars are listed whenever they arrive: one that reaches this client after its countdown began is
        // still in the race (the room is closed by then, so no one else can spawn into it).
        if (creator == null || creator.IsLocal || state is GameState.NONE or GameState.ENTERED) return;
        foreach (var racer in players)
        {
            if (racer.ActorNumber == creator.ActorNumber) return;
        }
        var record = new PlayerHolder();
        InitializePlayer(record, car, creator);
        players.Add(record);
        OnRacerAdded(record);
    }

    private void OnDayStateChanged(DayTimeCycle.DayState day)
    {
        foreach (var racer in players) racer.behaviour?.FrontLight(day == DayTimeCycle.DayState.NIGHT);
    }

    private void StopListeningToCars()
    {
        if (!listeningToCars) return;
        listeningToCars = false;
        SceneObject.World.MakeCurrent();
        MultiplayerSpawnController.onPlayerInstantiated -= carListener;
    }

    private void StopListeningToDay()
    {
        if (!listeningToDay || timeCycle == null) return;
        listeningToDay = false;
        timeCycle.onDayStateChanged -= dayListener;
    }

    private void StopLockTimer()
    {
        StopRoutine(lockTimerRoutine);
        lockTimerRoutine = null;
    }

    // ------------------------------------------------------------------ timed routines

    private IEnumerator UpdateCountDown()
    {
        for (var i = countDownSeconds; i > 0; i--)
        {
            if (raceUI?.countDownText != null) raceUI.countDownText.Value = i.ToString(CultureInfo.InvariantCulture);
            yield return new WaitSeconds(1f);
        }
        countDownRoutine = null;
        if (state is GameState.COUNTDOWN or GameState.STARTED) SendToAll(START_RACE);
    }

    private IEnumerator HideCountDown()
    {
        yield return new WaitSeconds(hideCountDownSeconds);
        raceUI?.countDownUI?.SetActive(false);
    }

    private IEnumerator DelayedReset()
    {
        yield return new WaitSeconds(resetSeconds);
        Log.Info(SceneObject.Name + " : " + Name + " : Reset");
        // A new race may have begun on the same entry meanwhile.
        if (state == GameState.NONE) Reset();
    }
}
