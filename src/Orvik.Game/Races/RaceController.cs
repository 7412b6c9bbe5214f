/*
 * Runs a lap race from the entry panel to the payout as a small state machine. OnCarEnter ties the
 * panel's button to EnterRace; from there ChangeState leads through PREPARE, COUNTDOWN, STARTED
 * and FINISHED back to NONE, moved on by timed routines, the physics step and the results button.
 * The players array holds the racers, index 0 being the player, whose car gets a
 * TrafficAICarController too so that its laps can be read. RaceStandings supplies the places and
 * RaceDisplay writes the player's figures. OnCreate and OnStart must have run before a race is
 * entered, since they set up the standings rows and the random source.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Orvik.Game.Controls;
using Orvik.Game.Freeride;
using Orvik.Game.Persistence;
using Orvik.Game.Scenes;
using Orvik.Game.Traffic;
using Orvik.Platform.AI;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.UI;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Races;

/// <summary>
/// A lap race in the city between the player's car and <see cref="opponentsCount"/> computer cars of random
/// models and tuning. The panel at the entry starts it; a loading pause, a countdown, the race along
/// <see cref="waypoints"/>, then the win reward for first place or the consolation reward, and a lock of
/// <see cref="resetSeconds"/> before the next start.
/// </summary>
public class RaceController : Behaviour
{
    /// <summary>
    /// NONE stands for both an idle race and a locked one; only unlockTime tells them apart, so a
    /// start has to test both, as EnterRace does.
    /// </summary>
    public enum GameState { NONE = 0, PREPARE = 1, COUNTDOWN = 2, STARTED = 3, FINISHED = 4, ENDED = 5 }

    public enum AIRandomType { ALL_CARS = 0, EXCLUDE_PLAYER_CAR = 1, ONLY_PLAYER_CAR = 2 }

    /// <summary>The race's own record.</summary>
    public sealed class RaceInfo
    {
        public string raceName = "Race";
        public int laps = 1;
        public int winReward = 500;
        public int failReward = 125;
        public bool free;
        public int rateCost = 250;
    }

    /// <summary>
    /// Each event fires on mainEvents first, then on customEvents. The handlers run before the new
    /// state is stored, so a listener of onRaceStart that reads State after a countdown still sees
    /// COUNTDOWN.
    /// </summary>
    public sealed class Events
    {
        public readonly BoundEvent onRaceInitialized = new();
        public readonly BoundEvent onRaceEnter = new();
        public readonly BoundEvent onRaceStart = new();
        public readonly BoundEvent onRaceEnd = new();
        public readonly BoundEvent onRaceExit = new();
    }

    /// <summary>
    /// A struct kept in the players array: write through the array element or a ref, because a
    /// change to a copy is lost. An entry whose car could not be made keeps its defaults, so
    /// aiController and even name can be null.
    /// </summary>
    public struct PlayerHolder
    {
        public string name;
        public Sprite? avatar;
        public TrafficAICarController? aiController;
        public CarBehaviour? behaviour;
    }

    public static readonly string[] RandomNames = { "Alex", "Ben", "Dominik", "John", "Anny", "Robert", "Lili", "Brian" };

    public RaceInfo info = new();
    public int opponentsCount = 1;
    public float resetSeconds = 60f;
    public int countDownSeconds = 5;
    public float hideCountDownSeconds = 1f;
    /// <summary>
    /// How far the player's distance may fall below its best before the wrong-way sign shows: with
    /// 10 and a best of 120, it shows below 110.
    /// </summary>
    public float wrongWayOffset = 10f;
    public float leaderboardUpdateTime = 0.2f;
    public float accelerationMod = 1f;
    public float brakeMod = 1f;
    public float waypointPassRangePlayer = 30f;
    public float waypointPassRangeOpponent = 5f;
    /// <summary>
    /// Comes before the countdown: 2 seconds here plus countDownSeconds of 5 hold the grid for
    /// about 7 seconds.
    /// </summary>
    public float preloaderSeconds = 2f;
    public Color oppponentsTextColor = new(1f, 1f, 1f);
    public Color playerTextColor = new(0f, 1f, 0f);
    public AIRandomType randomType = AIRandomType.ALL_CARS;

    /// <summary>
    /// Needs one child per racer: child 0 is the player's place, child 1 the first opponent's. A
    /// racer without a child is not moved to the grid.
    /// </summary>
    public Transform? spawnPoints;
    public SceneObject? finishPlane;
    public WaypointContainer? waypoints;
    public RaceInfoHolder? holder;
    public RaceGUI? raceUI;
    public GameController3? game;
    public PlayerMoney? money;

    /// <summary>How the computer drives the city's right angles: the speed it takes them at and the braking it plans with.</summary>
    public float cornerSpeed = 5f;
    public float brakingDeceleration = 4.5f;

    /// <summary>Obstacles the computer cars brake for and steer round.</summary>
    public LayerMask opponentObstacles = LayerMask.Nothing;

    /// <summary>Told when a race is prepared (true) and when it is over (false): traffic leaves the route meanwhile.</summary>
    public Action<bool>? routeClosed;

    public readonly Events mainEvents = new();
    public readonly Events customEvents = new();

    private GameState state;
    /// <summary>
    /// Taken from game.car in Prepare and kept until the next race, so Exited gives fuel and input
    /// back to the very car that lost them.
    /// </summary>
    private Transform? playerCar;
    private VehicleStandardInput? mobileInput;
    private PlayerHolder[] players = Array.Empty<PlayerHolder>();
    private RaceStandings standings = new(Array.Empty<LeaderboardPlayerHolder>());
    private readonly RaceDisplay display = new();
    /// <summary>
    /// Measured on Time.RealTime, whereas raceStartTime is on Time.TimeSinceLevelLoad; the two must
    /// not be compared or mixed.
    /// </summary>
    private float unlockTime;
    private float raceStartTime;
    private Routine? lockTimerRoutine;
    private Random? random;

    public GameState State => state;

    public IReadOnlyList<PlayerHolder> Players => players;

    /// <summary>0-based place of the player in the last standings update.</summary>
    public int PlayerPosition => standings.PlayerPosition;

    public RaceStandings Standings => standings;

    /// <summary>The money the last race paid.</summary>
    public int LastReward { get; private set; }

    /// <summary>
    /// The standings rows are looked up only here, so raceUI and its leaderboardContainer have to
    /// be assigned before this runs.
    /// </summary>
    protected override void OnCreate()
    {
        standings = RaceStandings.Of(raceUI?.leaderboardContainer);
    }

    protected override void OnStart()
    {
        random = World.GetSystem<WorldRandom>().Fork();
        Reset();
    }

    // ------------------------------------------------------------------ the operations bound in the level

    /// <summary>The player's car came into the entry zone: fills the panel and shows the start or the lock.</summary>
    public void OnCarEnter()
    {
        if (state != GameState.NONE || holder == null) return;
        holder.panel?.SetActive(true);
        if (holder.raceNameText != null) holder.raceNameText.Value = info.raceName;
        holder.lapsObject?.SetActive(info.laps > 1);
        if (holder.lapsText != null) holder.lapsText.Value = info.laps.ToString(CultureInfo.InvariantCulture);
        if (holder.costText != null) holder.costText.Value = info.winReward.ToString(CultureInfo.InvariantCulture);
        if (holder.rateCostText != null) holder.rateCostText.Value = info.rateCost.ToString(CultureInfo.InvariantCulture);
        holder.rateCostObject?.SetActive(!info.free);
        // Cleared first because this runs at each entry into the zone: otherwise a second visit
        // would make one click call EnterRace twice. The results button gets ExitRace here as
        // well, so this call has to come before a race whose result is closed with that button.
        holder.onStartButtonClick.RemoveAllListeners();
        holder.onStartButtonClick.AddListener(EnterRace);
        raceUI?.onExitButtonClick.RemoveAllListeners();
        raceUI?.onExitButtonClick.AddListener(ExitRace);
        // The exact opposite of the time test in EnterRace, so button and gate agree. With
        // unlockTime at 100, a clock of 100 still means locked and 100.1 means open.
        if (unlockTime < Time.RealTime)
        {
            holder.startButton?.SetActive(true);
            holder.lockedObject?.SetActive(false);
        }
        else
        {
            holder.startButton?.SetActive(false);
            holder.lockedObject?.SetActive(true);
            StopRoutine(lockTimerRoutine);
            lockTimerRoutine = StartRoutine(RaceDisplay.LockTimer(holder, () => unlockTime));
        }
    }

    /// <summary>
    /// The timer routine would go on writing to the hidden panel, so it is stopped; the next
    /// OnCarEnter works out the lock afresh from unlockTime.
    /// </summary>
    public void OnCarExit()
    {
        StopRoutine(lockTimerRoutine);
        lockTimerRoutine = null;
        holder?.panel?.SetActive(false);
    }

    /// <summary>
    /// State and lock are tested before money is asked for, so a start refused by either never
    /// reaches the payment. A free race, or one with no money object, skips the payment.
    /// </summary>
    public void EnterRace()
    {
        if (state != GameState.NONE || unlockTime >= Time.RealTime) return;
        if (!info.free && money != null && !money.GetMoney(info.rateCost))
        {
            Log.Info(Name + " : not enough money to enter " + info.raceName + ".");
            return;
        }
        ChangeState(GameState.PREPARE);
    }

    /// <summary>
    /// Adds one more wait of preloaderSeconds. The first wait to end moves the race out of PREPARE,
    /// and the later one then finds another state and does nothing.
    /// </summary>
    public void StartCountDown() => StartRoutine(DelayedCountDown());

    public void StartRace()
    {
        if (state == GameState.PREPARE) ChangeState(GameState.STARTED);
    }

    /// <summary>
    /// Ends the race without looking at laps; the player is paid by the place held at that moment.
    /// </summary>
    public void FinishRace()
    {
        if (state == GameState.STARTED) ChangeState(GameState.FINISHED);
    }

    public void ExitRace()
    {
        if (state == GameState.FINISHED) ChangeState(GameState.NONE);
    }

    /// <summary>Whether a racer has done the race's laps.</summary>
    public bool IsRacerFinished(TrafficAICarController? ai)
    {
        // With laps at 2 a racer is done when lap reaches 2. Zero laps acts like 1, since the
        // first completed lap ends it, and a negative number is never reached. A racer without a
        // controller is never done.
        if (ai == null) return false;
        if (info.laps > 0) return ai.lap >= info.laps;
        if (info.laps == 0) return ai.lap > 0;
        return false;
    }

    // ------------------------------------------------------------------ states

    private void ChangeState(GameState next)
    {
        Log.Info(SceneObject.Name + " : Race state changed : " + next);
        switch (next)
        {
            case GameState.PREPARE: Prepare(); break;
            case GameState.COUNTDOWN: CountDown(); break;
            case GameState.STARTED: Started(); break;
            case GameState.FINISHED: Finished(); break;
            case GameState.NONE: Exited(); break;
        }
        // Stored only after the handler has run, so code inside a handler still sees the old
        // state. DelayedCountDown, started from Prepare, depends on its wait for the same reason:
        // PREPARE is not yet set when it is started.
        state = next;
    }

    private void Prepare()
    {
        mainEvents.onRaceEnter.Invoke();
        customEvents.onRaceEnter.Invoke();
        holder?.panel?.SetActive(false);
        // One more than the opponents, for the player at index 0: opponentsCount 1 gives 2 racers.
        // The array is sized first because ShowRows and CreateOpponents go by its length.
        players = new PlayerHolder[opponentsCount + 1];
        playerCar = game?.car;
        mobileInput = playerCar?.SceneObject.GetComponent<VehicleStandardInput>();
        // The player's input is off from here until Started, and again from Finished until Exited.
        if (mobileInput != null) mobileInput.Enabled = false;
        routeClosed?.Invoke(true);
        standings.Clear();
        standings.ShowRows(players.Length);
        raceUI?.preloaderUI?.SetActive(true);
        StartRoutine(DelayedCountDown());
        CreateOpponents();
        FreerideServices.SendEvent("SINGPLEPLAYER_RACE_ENTER__" + info.raceName);
    }

    private void CountDown()
    {
        raceUI?.preloaderUI?.SetActive(false);
        raceUI?.countDownUI?.SetActive(true);
        finishPlane?.SetActive(false);
        StartRoutine(UpdateCountDown());
    }

    private void Started()
    {
        mainEvents.onRaceStart.Invoke();
        customEvents.onRaceStart.Invoke();
        if (raceUI?.countDownText != null) raceUI.countDownText.Value = "GO";
        StartRoutine(HideCountDown());
        foreach (var p in players)
        {
            // This includes the player's controller: it is marked controlledByUser, and the race
            // reads the player's lap and waypoint from it.
            if (p.aiController != null) p.aiController.Enabled = true;
        }
        ReleaseHold();
        if (mobileInput != null) mobileInput.Enabled = true;
        raceUI?.raceUI?.SetActive(true);
        raceUI?.lapsUI?.SetActive(info.laps > 1);
        // RaceDisplay writes lap and place only when they change, so what it remembers from the
        // last race is dropped; otherwise a new lap total could go unwritten.
        display.Reset();
        raceStartTime = Time.TimeSinceLevelLoad;
        // Copied at each start, so a change to these fields during a race takes effect with the
        // next one.
        standings.updateTime = leaderboardUpdateTime;
        standings.playerTextColor = playerTextColor;
        standings.opponentsTextColor = oppponentsTextColor;
        standings.Start(this, IsRacerFinished);
    }

    private void Finished()
    {
        mainEvents.onRaceEnd.Invoke();
        customEvents.onRaceEnd.Invoke();
        finishPlane?.SetActive(false);
        // The place is taken on the line, not from the last pass a moment before it.
        standings.Stop();
        standings.Refresh(Time.DeltaTime);
        // Counted from 0: place 0 pays winReward and shows the success group, any other pays
        // failReward. The text adds 1, so place 0 among two racers reads "Place 1 of 2".
        int playerPosition = standings.PlayerPosition;
        if (raceUI != null)
        {
            if (raceUI.rewardCostText != null) raceUI.rewardCostText.Value = "+" + info.winReward.ToString(CultureInfo.InvariantCulture);
            if (raceUI.failRewardCostText != null) raceUI.failRewardCostText.Value = "+" + info.failReward.ToString(CultureInfo.InvariantCulture);
            if (raceUI.detailText != null) raceUI.detailText.Value = string.Format(CultureInfo.InvariantCulture, Orvik.Locale.LangManager.Text("race_place_of", "Place {0} of {1}"), playerPosition + 1, players.Length);
            raceUI.raceUI?.SetActive(false);
            raceUI.wrongWayUI?.SetActive(false);
            raceUI.finishUI?.SetActive(true);
            raceUI.failUI?.SetActive(playerPosition != 0);
            raceUI.successUI?.SetActive(playerPosition == 0);
        }
        LastReward = playerPosition == 0 ? info.winReward : info.failReward;
        money?.AddMoney(LastReward);
        if (mobileInput != null) mobileInput.Enabled = false;
        // Needed when FinishRace ended the race early: the loop in OnPhysicsStep parks only racers
        // that have done their laps.
        if (players.Length > 0) players[0].aiController?.FinishAndPark();
        FreerideServices.SendEvent("SINGPLEPLAYER_RACE_FINISH__" + info.raceName);
    }

    private void Exited()
    {
        mainEvents.onRaceExit.Invoke();
        customEvents.onRaceExit.Invoke();
        // Starts at 1 because index 0 is the player's own car, which must outlive the race; the
        // block below only hands it back to normal driving.
        for (int i = 1; i < players.Length; i++)
        {
            var car = players[i].aiController?.SceneObject;
            if (car != null) SceneObject.Destroy(car);
        }
        if (players.Length > 0)
        {
            var own = players[0].aiController;
            if (own != null) own.Enabled = false;
            var fuel = playerCar?.SceneObject.GetComponent<Gasoline>();
            if (fuel != null) fuel.Enabled = true;
        }
        if (mobileInput != null) mobileInput.Enabled = true;
        players = Array.Empty<PlayerHolder>();
        standings.Clear();
        raceUI?.finishUI?.SetActive(false);
        routeClosed?.Invoke(false);
        // The state returns to NONE at once, so this time alone holds the next start back: leaving
        // at 300 with 60 seconds opens it after 360.
        unlockTime = Time.RealTime + resetSeconds;
        StartRoutine(DelayedReset());
    }

    /// <summary>
    /// Runs from OnStart and again resetSeconds after each exit, so handlers of onRaceInitialized
    /// must bear repeated calls.
    /// </summary>
    private void Reset()
    {
        mainEvents.onRaceInitialized.Invoke();
        customEvents.onRaceInitialized.Invoke();
        state = GameState.NONE;
    }

    // ------------------------------------------------------------------ racers

    private void CreateOpponents()
    {
        for (int i = 0; i < players.Length; i++)
        {
            var car = i == 0 ? playerCar?.SceneObject : InstantiateOpponent();
            if (car == null)
            {
                Log.Warning(Name + " : no car for racer " + i + ".");
                continue;
            }
            var fuel = car.GetComponent<Gasoline>();
            // Stays off for the whole race. Exited turns it on again for the player's car only, as
            // the opponents are destroyed.
            if (fuel != null) fuel.Enabled = false;
            var vehicle = car.GetComponent<VehiclePhysics>();
            if (i > 0 && vehicle != null) vehicle.DamageEnabled = false;
            InitializePlayerHolder(ref players[i], car, i == 0);
            // Each opponent's name is drawn on its own, so two of them can share one.
            players[i].name = i == 0 ? ChatSanitizer.SanitizeNickname(PlayerInfo.Nickname) : RandomNames[random!.Next(RandomNames.Length)];
            if (i > 0) OpponentTuning.Randomize(car, random!);
            var spawn = spawnPoints != null && i < spawnPoints.ChildCount ? spawnPoints.GetChild(i) : null;
            if (spawn != null) Place(car, spawn.Position, spawn.Rotation);
            // Held on the grid until the start.
            if (vehicle != null) vehicle.Brake = 1f;
        }
        // Entries without a car are added too, with a null controller and an empty name, so the
        // standings get as many entries as ShowRows was told.
        for (int i = 0; i < players.Length; i++) standings.Add(players[i].aiController, players[i].name ?? "", i == 0).avatar = players[i].avatar;
    }

    /// <summary>
    /// Fits player and opponents with the same kind of controller. The player's gets no obstacles
    /// to watch and a wider waypoint range, by default 30 against 5, which leaves a human line more
    /// room. It stays disabled until Started, and its Reset comes after the settings.
    /// </summary>
    private void InitializePlayerHolder(ref PlayerHolder record, SceneObject car, bool isRealPlayer)
    {
        var ai = car.GetComponent<TrafficAICarController>();
        if (ai == null)
        {
            ai = car.AddComponent<TrafficAICarController>();
            ai.Enabled = false;
        }
        ai.Enabled = false;
        record.aiController = ai;
        record.behaviour = car.GetComponent<CarBehaviour>();
        ai.brakeMod = brakeMod;
        ai.accelerationMod = accelerationMod;
        ai.waypointsContainer = waypoints;
        ai.controlledByUser = isRealPlayer;
        ai.nextWaypointPassRadius = isRealPlayer ? waypointPassRangePlayer : waypointPassRangeOpponent;
        ai.ObstacleMask = isRealPlayer ? LayerMask.Nothing : opponentObstacles;
        ai.MinimumCornerSpeed = cornerSpeed;
        ai.BrakingDeceleration = brakingDeceleration;
        ai.Reset();
        var vehicle = car.GetComponent<VehiclePhysics>();
        vehicle?.ResetVehicle();
        record.behaviour?.musicPlayer?.SetActive(false);
        record.behaviour?.passengers?.SetActive(false);
    }

    /// <summary>A plain copy of a random car template, without what player control and the free ride add.</summary>
    private SceneObject? InstantiateOpponent()
    {
        if (randomType != AIRandomType.ALL_CARS) return null;
        var templates = OrvikResources.Cars.GetAll();
        if (templates.Length == 0) return null;
        var car = PlainCopy(templates[random!.Next(templates.Length)]);
        car.Name = "Opponent " + car.Name;
        return car;
    }

    /// <summary>A computer-driven copy of a car template: no player input, garage or spawn places.</summary>
    internal static SceneObject PlainCopy(Template template)
    {
        // Created 500 units below the origin, so whoever calls this has to move the car
        // afterwards; CreateOpponents does so through Place.
        var car = template.Instantiate(new Vector3(0f, -500f, 0f), Quaternion.Identity);
        car.Tag = "Untagged";
        SceneObject.Destroy(car.GetComponent<VehicleStandardInput>());
        SceneObject.Destroy(car.GetComponent<SpawnPlacesHolder>());
        SceneObject.Destroy(car.GetComponent<GarageHolder>());
        return car;
    }

    private static void Place(SceneObject car, Vector3 position, Quaternion rotation)
    {
        var rb = car.GetComponent<Rigidbody>();
        // The lift of 0.05 keeps the car from starting sunk into the ground. Its velocities are
        // cleared below because the player may arrive at the entry still moving.
        var at = position + new Vector3(0f, 0.05f, 0f);
        if (rb != null)
        {
            rb.Teleport(at, rotation);
            rb.ResetVelocities();
        }
        else car.Transform.SetPositionAndRotation(at, rotation);
    }

    /// <summary>
    /// Undoes the Brake = 1 that CreateOpponents set; without this the value would stay until
    /// something else wrote it.
    /// </summary>
    private void ReleaseHold()
    {
        foreach (var p in players)
        {
            var v = p.aiController?.controller;
            if (v != null) v.Brake = 0f;
        }
    }

    // ------------------------------------------------------------------ every step

    protected override void OnPhysicsStep()
    {
        // Only the player's finish ends the race from here; an opponent that finishes first is
        // parked below while the race goes on.
        if (state == GameState.STARTED && players.Length > 0)
        {
            var me = players[0].aiController;
            if (IsRacerFinished(me))
            {
                ChangeState(GameState.FINISHED);
            }
            else if (me != null && raceUI != null)
            {
                display.Show(raceUI, me, info.laps, standings.PlayerPosition, players.Length, waypoints, finishPlane, wrongWayOffset,
                    Time.TimeSinceLevelLoad - raceStartTime);
            }
        }
        // Tests the state again instead of using an else, so the step that has just moved to
        // FINISHED already parks the cars that are done.
        if (state is GameState.STARTED or GameState.FINISHED)
        {
            // Finished cars, the player's too, are driven on a little and stop clear of the line.
            for (int i = 0; i < players.Length; i++)
            {
                var ai = players[i].aiController;
                // The IsParking test keeps FinishAndPark from being called anew on each step.
                if (ai == null || ai.IsParking || !IsRacerFinished(ai)) continue;
                ai.Enabled = true;
                ai.FinishAndPark();
            }
        }
    }

    // ------------------------------------------------------------------ timed routines

    private IEnumerator DelayedCountDown()
    {
        yield return new WaitSeconds(preloaderSeconds);
        // Tested after the wait because StartRace may have moved the race on in the meantime.
        if (state == GameState.PREPARE) ChangeState(GameState.COUNTDOWN);
    }

    private IEnumerator UpdateCountDown()
    {
        // With 5 this shows 5, 4, 3, 2, 1 for a second each and starts the race after the last
        // wait; 0 is never shown.
        for (int i = countDownSeconds; i > 0; i--)
        {
            if (raceUI?.countDownText != null) raceUI.countDownText.Value = i.ToString(CultureInfo.InvariantCulture);
            yield return new WaitSeconds(1f);
        }
        if (state == GameState.COUNTDOWN) ChangeState(GameState.STARTED);
    }

    private IEnumerator HideCountDown()
    {
        // The race is already running while "GO" is up, so this delay costs no racing time.
        yield return new WaitSeconds(hideCountDownSeconds);
        raceUI?.countDownUI?.SetActive(false);
    }

    private IEnumerator DelayedReset()
    {
        yield return new WaitSeconds(resetSeconds);
        Log.Info(SceneObject.Name + " : " + Name + " : Reset");
        Reset();
    }
}
