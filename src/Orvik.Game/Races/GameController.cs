/*
 * Runs a race from grid to result. OnStart puts a car on each spawn point, holds the cars on the
 * brake and, if autoStartCountDown is set, starts the CountDown routine, which ends in StartRace.
 * From then on OnUpdate adds up the race time and drives the Leaderboard, until the player's lap
 * count reaches laps and StopGame swaps the screens. gameState carries these phases between the
 * methods. The player's car has a TrafficAICarController too, marked as user-controlled: it
 * supplies the lap count during the race and takes over the driving afterwards.
 */
using System.Collections;
using System.Globalization;
using Orvik.Game.Controls;
using Orvik.Game.Freeride;
using Orvik.Game.Persistence;
using Orvik.Game.Scenes;
using Orvik.Game.Traffic;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.UI;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Races;

/// <summary>
/// The race scene: the player's current car and computer cars on a grid, a countdown, <see cref="laps"/> laps
/// along the track's route, then the win or lose screen. The standings are the <see cref="Leaderboard"/> on the
/// same object.
/// </summary>
public class GameController : Behaviour
{
    public enum GameState { COUNTDOWN = 0, STARTED = 1, FINISHED = 2 }

    public const float SPEED_UI_REFRESH_INTERVAL = 0.1f;
    public const float RACE_TIMER_REFRESH_INTERVAL = 0.05f;

    public OrvikScene parentScene = OrvikScene.LEVEL_1;
    public OrvikScene selfScene = OrvikScene.MENU;
    public Transform? spawnPointContainer;
    public Orvik.Platform.AI.WaypointContainer? waypoints;
    public VehicleCamera? cameraController;
    public InputManager3? inputManager;
    public Text? speedText;
    public RaceController.AIRandomType randomType = RaceController.AIRandomType.ALL_CARS;
    public float accelerationMod = 1f;
    public float brakeMod = 1f;
    public SceneObject? finishPlane;
    public int countDownSeconds = 5;
    public bool enableLights;
    public int laps = 1;
    public Text? countDownText;
    public string goText = "GO!";
    public Text? raceTimerText;
    public SceneObject? commonUI;
    public SceneObject? gameUI;
    public SceneObject? finishedUI;
    public SceneObject? winUI;
    public SceneObject? looseUI;

    /// <summary>How the computer takes the track's bends: the sideways grip it plans for and how far it looks ahead.</summary>
    public float aiLateralGrip = 7f;
    public int aiLookAhead = 6;

    /// <summary>Starts the countdown as soon as the grid stands (the scene has no start button).</summary>
    public bool autoStartCountDown = true;

    private bool isPaused;
    private Transform[] spawnPoints = Array.Empty<Transform>();
    private Leaderboard? leaderboard;
    private Leaderboard.PositionHolder? playerPosition;
    private Template[] allCars = Array.Empty<Template>();
    private int startPosition;
    /// <summary>
    /// Seconds left. OnStart fills it and CountDown runs it down; StartCountDown does not refill
    /// it.
    /// </summary>
    private int countDownTimer;
    private float raceTimer;
    private SceneObject? playerCar;
    private VehiclePhysics? vehicleController;
    /// <summary>
    /// The controller on the player's own car; those of the computer cars are looked up through
    /// carsInLevel when needed.
    /// </summary>
    private TrafficAICarController? smartAIController;
    private VehicleStandardInput? mobileInput;
    private GameState gameState = GameState.COUNTDOWN;
    private float nextSpeedUiRefreshTime;
    private float nextRaceTimerRefreshTime;
    /// <summary>
    /// Last state given to finishPlane, so that SetActive is called only on a change. It starts
    /// true, so a race of several laps hides the plane on the first update.
    /// </summary>
    private bool finishPlaneVisible = true;
    /// <summary>
    /// Last speed written to the label, in tenths of km/h; the starting value is one no real speed
    /// gives, so the first reading is written.
    /// </summary>
    private int shownSpeedTenths = int.MinValue;
    /// <summary>
    /// One entry per spawn point, in the same order; null where no car could be made.
    /// </summary>
    private SceneObject?[] carsInLevel = Array.Empty<SceneObject?>();
    private Random? random;

    public GameState State => gameState;

    public float RaceTimer => raceTimer;

    public SceneObject? PlayerCar => playerCar;

    public IReadOnlyList<SceneObject?> CarsInLevel => carsInLevel;

    public Leaderboard? Board => leaderboard;

    protected override void OnStart()
    {
        // Pause sets the time scale to 0 and a restart does not raise it again, so a race
        // restarted from a pause relies on this line to run.
        Time.TimeScale = 1f;
        // Without spawn points nothing is set up: there are no cars and no countdown starts.
        if (spawnPointContainer == null || spawnPointContainer.ChildCount == 0)
        {
            Log.Warning("GameController requires a spawnPointContainer with child spawn points.");
            return;
        }
        // Must come before the grid is filled, since CreateComputerCar draws from it without a
        // null check.
        random = World.GetSystem<WorldRandom>().Fork();
        spawnPoints = spawnPointContainer.Children.ToArray();
        leaderboard = GetComponent<Leaderboard>();
        allCars = OrvikResources.Cars.GetAll();
        carsInLevel = new SceneObject?[spawnPoints.Length];
        // The player takes the last spawn point: with six of them, index 5, and computer cars take
        // 0 to 4.
        startPosition = spawnPoints.Length - 1;
        for (int i = 0; i < spawnPoints.Length; i++) carsInLevel[i] = i == startPosition ? CreatePlayerCar(spawnPoints[i]) : CreateComputerCar(spawnPoints[i]);
        // SetCars adds the PositionHolder to the cars, so it has to run before playerPosition is
        // looked up below; otherwise that could stay null and StopGame would see place 0.
        leaderboard?.SetCars(carsInLevel);
        commonUI?.SetActive(true);
        gameUI?.SetActive(true);
        finishedUI?.SetActive(false);
        if (countDownText != null) countDownText.Enabled = false;
        countDownTimer = countDownSeconds;
        playerPosition = playerCar?.GetComponent<Leaderboard.PositionHolder>();
        if (mobileInput != null) mobileInput.Enabled = false;
        // Holds the grid: drivers off and full brake, for the player's car as well. StartRace
        // undoes both.
        foreach (var car in carsInLevel)
        {
            var ai = car?.GetComponent<TrafficAICarController>();
            if (ai != null) ai.Enabled = false;
            var v = car?.GetComponent<VehiclePhysics>();
            if (v != null) v.Brake = 1f;
        }
        if (autoStartCountDown) StartCountDown();
    }

    public void StartCountDown()
    {
        gameState = GameState.COUNTDOWN;
        if (countDownText != null) countDownText.Enabled = true;
        StartRoutine(CountDown());
    }

    /// <summary>
    /// A toggle: the same call pauses and resumes.
    /// </summary>
    public void Pause()
    {
        isPaused = !isPaused;
        gameUI?.SetActive(!isPaused);
        Time.TimeScale = isPaused ? 0f : 1f;
        AudioListener.Pause = isPaused;
    }

    public void OnRestartButtonClick() => SceneLoader.LoadScene((int)OrvikScene.RACE_TRACK, usePreloader: true, async: true);

    public void OnGarageButtonClick()
    {
        // The time scale is shared by all scenes, so leaving from a paused race must restore it
        // first.
        Time.TimeScale = 1f;
        SceneLoader.LoadScene(OrvikScene.MENU, usePreloader: true, async: true);
    }

    public void OnExitButtonClick() => SceneLoader.LoadScene(parentScene, usePreloader: true, async: true);

    /// <summary>
    /// With 5 seconds it shows 5, 4, 3, 2, 1 for a second each. The race starts before goText
    /// appears, so that last second belongs to the race; a count of 0 starts it at once.
    /// </summary>
    private IEnumerator CountDown()
    {
        while (countDownTimer > 0)
        {
            if (countDownText != null) countDownText.Value = countDownTimer.ToString(CultureInfo.InvariantCulture);
            yield return new WaitSeconds(1f);
            countDownTimer--;
        }
        StartRace();
        if (countDownText != null) countDownText.Value = goText;
        yield return new WaitSeconds(1f);
        if (countDownText != null) countDownText.Value = "";
    }

    /// <summary>
    /// Releases what OnStart held. The player's TrafficAICarController is switched on too, as
    /// OnUpdate reads its lap.
    /// </summary>
    private void StartRace()
    {
        gameState = GameState.STARTED;
        foreach (var car in carsInLevel)
        {
            var ai = car?.GetComponent<TrafficAICarController>();
            if (ai != null) ai.Enabled = true;
            var v = car?.GetComponent<VehiclePhysics>();
            if (v != null) v.Brake = 0f;
        }
        if (mobileInput != null) mobileInput.Enabled = true;
        raceTimer = 0f;
    }

    protected override void OnUpdate()
    {
        float now = Time.RealTime;
        if (speedText != null && vehicleController != null && now >= nextSpeedUiRefreshTime)
        {
            nextSpeedUiRefreshTime = now + SPEED_UI_REFRESH_INTERVAL;
            // Metres per second times 3.6 is km/h, times 10 is tenths: 27.78 m/s gives 1000, shown
            // as 100.0. Comparing whole tenths rewrites the text only when a visible digit
            // changes.
            int tenths = (int)Math.Round(vehicleController.Speed * 36.0, MidpointRounding.AwayFromZero);
            if (tenths != shownSpeedTenths)
            {
                shownSpeedTenths = tenths;
                speedText.Value = (tenths / 10.0).ToString("0.0", CultureInfo.InvariantCulture) + " km/h";
            }
        }
        // lap counts from 0 (the Leaderboard shows lap + 1), so with laps = 1 the race ends when
        // it reaches 1. The state test lets StopGame run only once, and the update that ends the
        // race adds no time.
        if (smartAIController != null && smartAIController.lap >= laps && gameState != GameState.FINISHED)
        {
            StopGame();
        }
        else if (gameState == GameState.STARTED)
        {
            // Needed on every update, because the Leaderboard times its own recounts and the
            // wrong-way delay from these calls.
            leaderboard?.UpdateUI(playerCar);
            raceTimer += Time.DeltaTime;
            if (raceTimerText != null && now >= nextRaceTimerRefreshTime)
            {
                nextRaceTimerRefreshTime = now + RACE_TIMER_REFRESH_INTERVAL;
                raceTimerText.Value = FormatRaceTime(raceTimer);
            }
        }
        else if (gameState == GameState.COUNTDOWN && raceTimerText != null && raceTimerText.Value.Length > 0)
        {
            raceTimerText.Value = "";
        }
        if (finishPlane != null && smartAIController != null)
        {
            // True only on the last lap: with laps = 3 the plane shows while lap is 2, and goes
            // again when it becomes 3.
            bool show = laps == smartAIController.lap + 1;
            if (show != finishPlaneVisible)
            {
                finishPlaneVisible = show;
                finishPlane.SetActive(show);
            }
        }
    }

    /// <summary>Minutes two digits, seconds of the minute not padded, milliseconds three digits.</summary>
    public static string FormatRaceTime(float seconds)
    {
        // Cut to whole milliseconds, not rounded. 65.25 s gives 65250: 1 minute, 65 % 60 = 5
        // seconds and 250 ms, so "01:5.250".
        int ms = (int)(seconds * 1000f);
        return (ms / 60000).ToString("00", CultureInfo.InvariantCulture) + ":" + (ms / 1000 % 60).ToString(CultureInfo.InvariantCulture) + "." +
               (ms % 1000).ToString("000", CultureInfo.InvariantCulture);
    }

    private void StopGame()
    {
        gameState = GameState.FINISHED;
        commonUI?.SetActive(false);
        gameUI?.SetActive(false);
        finishedUI?.SetActive(true);
        // The place from the Leaderboard's latest recount. 1 shows the win screen and anything
        // higher the lose screen; 0, when there is no holder or no place yet, shows neither.
        int place = playerPosition?.Position ?? 0;
        winUI?.SetActive(place == 1);
        looseUI?.SetActive(place > 1);
        if (mobileInput != null) mobileInput.Enabled = false;
        // The computer drives the player's car on after the line.
        if (smartAIController != null) smartAIController.controlledByUser = false;
        FreerideServices.SendEvent("RACE_TRACK_FINISHED__" + place);
    }

    /// <summary>
    /// With an index outside allCars the grid slot stays empty and so do the player fields, which
    /// is why the other methods test them for null.
    /// </summary>
    private SceneObject? CreatePlayerCar(Transform spawn)
    {
        int id = PlayerInfo.CurrentCarID;
        if (allCars.Length == 0 || id < 0 || id >= allCars.Length)
        {
            Log.Warning(Name + " : no car template " + id + " for the player.");
            return null;
        }
        var car = allCars[id].Instantiate(spawn.Position, spawn.Rotation);
        car.Name = "Player " + car.Name;
        playerCar = car;
        vehicleController = car.GetComponent<VehiclePhysics>();
        mobileInput = car.GetOrAddComponent<VehicleStandardInput>();
        mobileInput.target = vehicleController;
        mobileInput.inputManager = inputManager;
        mobileInput.Enabled = true;
        // The input component has just been set up for this car, so it must survive the stripping.
        Strip(car, keepInput: true);
        cameraController?.SetTarget(car.Transform, car.GetComponent<VehicleViewConfig>());
        smartAIController = Racer(car, true);
        if (enableLights) car.GetComponent<CarBehaviour>()?.FrontLight();
        return car;
    }

    private SceneObject? CreateComputerCar(Transform spawn)
    {
        if (allCars.Length == 0) return null;
        int index;
        switch (randomType)
        {
            case RaceController.AIRandomType.ONLY_PLAYER_CAR:
                // An index out of range is moved to the nearest template here, whereas
                // CreatePlayerCar refuses it.
                index = Math.Clamp(PlayerInfo.CurrentCarID, 0, allCars.Length - 1);
                break;
            // Draws again until the template differs from the player's. With a single template
            // that could loop forever, so the guard sends that case to the default branch.
            case RaceController.AIRandomType.EXCLUDE_PLAYER_CAR when allCars.Length > 1:
                do index = random!.Next(allCars.Length); while (index == PlayerInfo.CurrentCarID);
                break;
            default:
                index = random!.Next(allCars.Length);
                break;
        }
        var car = allCars[index].Instantiate(spawn.Position, spawn.Rotation);
        car.Name = "Racer " + car.Name;
        // Computer cars drop the tag of their template; the player's car keeps it.
        car.Tag = "Untagged";
        Strip(car, keepInput: false);
        Racer(car, false);
        OpponentTuning.Randomize(car, random!);
        if (enableLights) car.GetComponent<CarBehaviour>()?.FrontLight();
        return car;
    }

    /// <summary>
    /// Takes off what a race does not use. The fuel component is only disabled, while the others
    /// are destroyed.
    /// </summary>
    private static void Strip(SceneObject car, bool keepInput)
    {
        var fuel = car.GetComponent<Gasoline>();
        if (fuel != null) fuel.Enabled = false;
        if (!keepInput) SceneObject.Destroy(car.GetComponent<VehicleStandardInput>());
        SceneObject.Destroy(car.GetComponent<GarageHolder>());
    }

    /// <summary>
    /// Gives both kinds of car the same route and tuning; only the user flag differs. Reset comes
    /// last, so it runs with these settings already in place.
    /// </summary>
    private TrafficAICarController Racer(SceneObject car, bool user)
    {
        var ai = car.GetOrAddComponent<TrafficAICarController>();
        ai.waypointsContainer = waypoints;
        ai.controlledByUser = user;
        ai.accelerationMod = accelerationMod;
        ai.brakeMod = brakeMod;
        ai.lateralGrip = aiLateralGrip;
        ai.lookAhead = aiLookAhead;
        ai.ObstacleMask = LayerMask.Of(Orvik.Game.Content.GameLayers.Car);
        ai.Reset();
        return ai;
    }
}
