using System.Numerics;
using Orvik.Game.Controls;
using Orvik.Game.Freeride;
using Orvik.Game.Garage;
using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Rendering;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;
using Orvik.Tests.Shared;

namespace Orvik.Game.Tests.Freeride;

/// <summary>
/// A small free-ride level: a main object with the controller, HUD groups, input manager and purse, a garage with
/// places where the test puts them, plain cars and a camera. Built asleep, woken by <see cref="Start"/>.
/// </summary>
internal sealed class FreerideScene : IDisposable
{
    private readonly SceneObject root;

    public FreerideScene(params Vector3[] places)
    {
        Host = new HeadlessHost();
        Log = new TestLog(Host.World);
        Host.World.GetSystem<PrefsSystem>().Store = Store;
        Input = new InputSimulator(Host);
        root = new SceneObject("Level");
        root.SetActive(false);

        Main = new SceneObject("MAIN", root.Transform);
        Gui = Main.AddComponent<GuiController3>(g =>
        {
            g.mainCanvas = Widget("HUD");
            g.btnPause = Widget("PauseButton");
            g.pauseGui = Widget("PauseScreen", false);
            g.resetBtn = Widget("Reset", false);
            g.controlsGUI = Widget("Controls");
            g.mainControlsGUI = Widget("MainControls");
            g.carControlsGUI = Widget("CarControls");
            g.enterCarGUI = Widget("Enter");
            g.exitCarGUI = Widget("Exit");
            g.leftLightBtn = Picture("Left");
            g.rightLightBtn = Picture("Right");
            g.emergencyBtn = Picture("Hazard");
            g.frontLightBtn = Picture("Front");
            g.lockButton = Picture("Lock");
            g.gearUpButton = Widget("GearUp").AddComponent<Button>();
            g.gearDownButton = Widget("GearDown").AddComponent<Button>();
        });
        Game = Main.AddComponent<GameController3>();
        Manager = Main.AddComponent<InputManager3>();
        Money = Main.AddComponent<PlayerMoney>();

        var garage = new SceneObject("Garage", root.Transform);
        Places = new SceneObject("Places", garage.Transform).Transform;
        for (int i = 0; i < places.Length; i++)
        {
            var p = new SceneObject("Place" + i, Places);
            p.Transform.Position = places[i];
        }
        Garage = garage.AddComponent<GarageController>(g =>
        {
            g.gameController = Game;
            g.placesContainer = Places;
        });
        Game.garageController = Garage;

        var cam = new SceneObject("Camera", root.Transform) { Tag = Camera.MainCameraTag };
        Camera = cam.AddComponent<Camera>();
    }

    public MemoryPrefsStore Store { get; } = new();

    /// <summary>The world's lines; an unexpected warning or error fails the test when the scene ends.</summary>
    public TestLog Log { get; }

    public HeadlessHost Host { get; }

    public InputSimulator Input { get; }

    public SceneObject Main { get; }

    public GameController3 Game { get; }

    public GuiController3 Gui { get; }

    public InputManager3 Manager { get; }

    public PlayerMoney Money { get; }

    public GarageController Garage { get; }

    public Transform Places { get; }

    public Camera Camera { get; }

    private SceneObject Widget(string name, bool shown = true)
    {
        var w = new SceneObject(name, root.Transform);
        w.SetActive(shown);
        return w;
    }

    private Image Picture(string name) => Widget(name).AddComponent<Image>();

    /// <summary>A drivable car as the controller sees it; <paramref name="place"/> null leaves out the garage holder.</summary>
    public SceneObject AddCar(int id, int? place, bool withData = true, bool withPhysics = false, string? name = null)
    {
        var car = new SceneObject(name ?? "Car" + id + "_" + Game.interactiveCars.Count, root.Transform);
        if (withPhysics)
        {
            // A bare vehicle body is enough here; its own complaints about it are known.
            car.AddComponent<Orvik.Platform.Vehicles.VehiclePhysics>();
            Log.Expect(LogLevel.Warning, car.Name + " : vehicle body weighs only").Expect(LogLevel.Warning, car.Name + " : vehicle has no wheels");
        }
        car.AddComponent<CarBehaviour>();
        car.AddComponent<VehicleStandardInput>();
        car.AddComponent<MovementBlocker>();
        var fuel = car.AddComponent<Gasoline>(g => g.prefsTag = "gasoline_" + car.Name);
        fuel.Enabled = false;
        if (place is int p) car.AddComponent<GarageHolder>(h => { h.PrefsTag = "garage_" + car.Name; h.position = p; });
        if (withData) car.AddComponent<CarDataHolder>(d => d.ID = id);
        Game.interactiveCars.Add(car);
        return car;
    }

    /// <summary>Wakes the level and runs its first frames (the controller starts in the second).</summary>
    public void Start()
    {
        root.SetActive(true);
        Host.Step(2);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
    }
}
