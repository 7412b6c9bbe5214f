/*
 * Turns a CityMap into a playable level in one pass. Definition wraps Steps, a lazy iterator that
 * makes the map, preloads sounds and calls Build, yielding rising progress values between them.
 * Build creates the MAIN object and fills its CityLevelParts field by field, then hands those
 * parts to the other builders, so the order of its calls matters: a builder finds only what
 * earlier lines have set. The private helpers make the garage, cars, walker, camera and gas
 * stations. RenderSettings is global state, written by Environment and read again when the day
 * cycle is built.
 */
using System.Numerics;
using Orvik.Game.Content.City;
using Orvik.Game.Content.Sounds;
using Orvik.Game.Controls;
using Orvik.Game.Freeride;
using Orvik.Game.Garage;
using Orvik.Game.Persistence;
using Orvik.Game.Scenes;
using Orvik.Platform.Audio;
using Orvik.Platform.Characters;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Content.Levels;

/// <summary>
/// Assembles the city free-ride level (<see cref="OrvikScene.LEVEL_1"/>) on any <see cref="CityMap"/>: the main object
/// with the controller, HUD, input, purse and daily gift; every car of the "Cars" templates as an interactive car
/// for the garage; the walker; the chase camera; the light; and the gas stations on the city's sites.
/// </summary>
public static class CityLevelBuilder
{
    public const string SceneName = "Level_1";

    /// <summary>Fuel in a car the player has never driven: enough to explore, low enough that the first refill shows.</summary>
    public const float StartingFuel = 60f;

    /// <summary>The level on Karsby, or on another city (tests and tools use the small test ground).</summary>
    public static SceneDefinition Definition(Func<CityMap>? city = null) =>
        new((int)OrvikScene.LEVEL_1, SceneName, () => Steps(city ?? CityBuilder.Build));

    /// <summary>
    /// Nothing here runs until the iterator is advanced, so the work falls into three slices with
    /// 0.4, 0.5 and 1 reported in between. Keep the values rising if a step is added.
    /// </summary>
    private static IEnumerable<float> Steps(Func<CityMap> city)
    {
        // Each run asks for a fresh map. Build changes the map it gets (garage places move to a
        // new parent, doors and station roots gain components), so one map should not be built
        // twice.
        var map = city();
        yield return 0.4f;
        // Synthesised now, so the first purchase or crash does not stall a frame.
        SoundLibrary.Preload(new[]
        {
            SoundLibrary.MONEY_GAIN, SoundLibrary.GAS_NOZZLE, SoundLibrary.UI_CLICK,
            SoundLibrary.IMPACT_HARD, SoundLibrary.IMPACT_SOFT, SoundLibrary.SCRAPE_SOFT,
        });
        yield return 0.5f;
        Build(map);
        yield return 1f;
    }

    /// <summary>Builds the level on <paramref name="map"/>; meant to run while the scene is being loaded (asleep).</summary>
    public static CityLevelParts Build(CityMap map)
    {
        // Must come before CityLifeBuilder.Build, which hangs the day cycle on RenderSettings.Sun
        // and makes no cycle when that is null.
        Environment();

        var main = new SceneObject("MAIN") { Tag = Constants.MAIN_TAG };
        // The HUD starts before the controller, which then shows what driving needs.
        var gui = main.AddComponent<GuiController3>();
        var game = main.AddComponent<GameController3>(g => g.enableGasoline = true);
        var input = main.AddComponent<InputManager3>();
        var keys = main.AddComponent<DesktopDrivingKeys>(k => k.inputManager = input);
        // One source serves the purse and all gas stations through PlayOnce. It has no spatial
        // blend, because these sounds belong to the player's interface and not to a place in the
        // city.
        var sounds = main.AddComponent<AudioSource>(s =>
        {
            s.PlayOnAwake = false;
            s.SpatialBlend = 0f;
            s.IgnoreListenerPause = true;
        });
        var money = main.AddComponent<PlayerMoney>(m =>
        {
            m.withSound = true;
            m.playSound = () => PlayOnce(sounds, SoundLibrary.MONEY_GAIN);
        });
        var bonus = main.AddComponent<DailyBonus>();

        // Many of its properties are declared non-null but stay null until assigned below. Before
        // moving a builder call up, check which of these fields it reads.
        var parts = main.AddComponent<CityLevelParts>();
        parts.City = map;
        parts.Game = game;
        parts.Gui = gui;
        parts.Input = input;
        parts.Money = money;
        parts.Bonus = bonus;

        var hud = LevelHudBuilder.Build(new LevelHudBuilder.Wiring(game, gui, input, money, bonus, keys));
        parts.Hud = hud;

        parts.Garage = BuildGarage(map, game);
        game.garageController = parts.Garage;
        GarageDialogBuilder.Build(hud, parts.Garage, map.Garage);

        // BuildCars is an iterator that yields exactly one car per template, so a car's index in
        // parts.Cars equals its template's index. Skipping a template there would shift the
        // indices after it.
        foreach (var car in BuildCars(map)) parts.Cars.Add(car);
        // Copies the references into the controller's own list; a car added to parts.Cars after
        // this line would not reach the controller.
        game.interactiveCars.AddRange(parts.Cars);

        parts.Walker = BuildWalker(map);
        game.fpsPlayer = parts.Walker;
        // Needed before the city life is built, since the sun disc and the tappable screens use
        // parts.CarCamera.
        parts.CarCamera = BuildCarCamera(map);
        game.cameraController = parts.CarCamera;

        // Stations need parts.Hud, parts.Money and parts.Game, which are set by now.
        foreach (var site in map.GasStations) BuildStation(site, parts, sounds);
        parts.Missions = MissionSitesBuilder.Build(map, parts);
        CityLifeBuilder.Build(parts);
        // Relies on the line above, which adds CityLifeParts to this same object; in the other
        // order GetComponent would find none.
        CharacterSitesBuilder.Build(parts, parts.SceneObject.GetComponent<CityLifeParts>()!);
        // The lambda is evaluated at each call, so the traffic's point of reference switches
        // between the driven car and the walker as the player gets in and out.
        parts.Traffic = Orvik.Game.Traffic.TrafficBuilder.Build(map, () => game.playerInCar ? game.car : parts.Walker.Transform);
        parts.AiRace = KarsbyRaceBuilder.Build(parts);
        IntruderChaseBuilder.Build(parts);
        ConvoyEscortBuilder.Build(parts);
        FreerideActionsBuilder.Build(parts);
        CarDetailExtras.Build(parts, keys);
        parts.Online = FreeOnlineBuilder.Build(parts);
        parts.OnlineRaces = OnlineRaceBuilder.BuildKarsby(parts);
        parts.TimeTrial = TimeTrialBuilder.Build(parts);
        parts.Dealership = DealershipBuilder.Build(map, parts);
        parts.Service = ServiceStationBuilder.Build(map, parts);
        TutorialBuilder.Build(parts);
        return parts;
    }

    /// <summary>The daylight sky, fog and sun of the outdoor scenes (the race track has the same).</summary>
    internal static void Environment()
    {
        // Fog, sky, sun colour, sun intensity (1.1) and ambient intensity (0.75) equal the
        // full-day end of the ranges in CityLifeBuilder.BuildCycle. Change both places together,
        // or the look set here and the cycle's daylight will differ.
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.72f, 0.8f, 0.88f);
        RenderSettings.FogDensity = 0.0035f;
        RenderSettings.AmbientLight = new Color(0.55f, 0.6f, 0.68f);
        RenderSettings.AmbientIntensity = 0.75f;
        RenderSettings.SkyTopColor = new Color(0.32f, 0.52f, 0.82f);
        RenderSettings.SkyHorizonColor = new Color(0.78f, 0.85f, 0.92f);
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(48f, -35f, 0f);
        RenderSettings.Sun = sun.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = new Color(1f, 0.96f, 0.88f);
            l.Intensity = 1.1f;
            l.Shadows = LightShadows.Soft;
        });
    }

    private static GarageController BuildGarage(CityMap map, GameController3 game)
    {
        var site = map.Garage;
        // Without a garage site a bare object takes its place, so the level still gets a
        // GarageController, with an empty places container and no doors.
        var obj = site?.Root ?? new SceneObject("Garage");
        var places = new SceneObject("Places", obj.Transform);
        if (site != null)
        {
            foreach (var place in site.Places) place.SetParent(places.Transform, true);
        }
        var doors = new List<GarageDoor?>();
        if (site != null)
        {
            foreach (var door in site.Doors)
            {
                // Read before the door can move, as both end positions derive from it. A door at
                // local (2, 0, 5) is closed there and open at (2, 3.7, 5).
                var closed = door.Transform.LocalPosition;
                doors.Add(door.AddComponent<GarageDoor>(d =>
                {
                    d.defaultPosition = closed;
                    d.targetPosition = closed + new Vector3(0f, 3.7f, 0f);
                    d.startOpen = true;
                }));
            }
        }
        if (site == null) Log.Warning("Level : the city has no garage; the cars have nowhere to stand.");
        return obj.AddComponent<GarageController>(g =>
        {
            g.gameController = game;
            g.placesContainer = places.Transform;
            g.doors = doors.ToArray();
        });
    }

    private static IEnumerable<SceneObject> BuildCars(CityMap map)
    {
        var templates = OrvikResources.Cars.GetAll();
        if (templates.Length == 0) Log.Warning("Level : no car templates under \"" + OrvikResources.Cars.FOLDER + "\".");
        var start = map.PlayerStart;
        for (int i = 0; i < templates.Length; i++)
        {
            // Cars the player does not own wait out of sight; the controller brings owned ones into their bays.
            var spot = i < map.ParkingSpots.Count ? map.ParkingSpots[i] : start;
            // Cars line up 2000 behind their spot, 10 further for each index, so those that share
            // the start position for lack of a spot do not overlap. Car 3 with a spot at z = 50
            // lands at 50 - 2000 - 30 = -1980; with neither spot nor start it lands at z = -2030.
            var position = (spot?.Position ?? Vector3.Zero) + new Vector3(0f, 0f, -2000f - i * 10f);
            var car = templates[i].Instantiate(position, spot?.Rotation ?? Quaternion.Identity);
            car.Tag = "Untagged";
            var holder = car.GetComponent<GarageHolder>();
            // A target of -1 counts as unset and becomes the holder's own position; any other
            // value from the template is kept.
            if (holder != null && holder.targetPosition == -1) holder.targetPosition = holder.position;
            var input = car.GetOrAddComponent<VehicleStandardInput>();
            input.Enabled = false;
            car.GetOrAddComponent<MovementBlocker>();
            var fuel = car.GetComponent<Gasoline>();
            if (fuel != null) fuel.gasoline = StartingFuel;
            AddEntryZone(car);
            Cars.CarDoorHandles.Fit(car);
            // Comes last, once the car is fully fitted out; whoever uses the car has to activate
            // it.
            car.SetActive(false);
            yield return car;
        }
    }

    private static void AddEntryZone(SceneObject car)
    {
        var behaviour = car.GetComponent<CarBehaviour>();
        if (behaviour == null) return;
        var door = car.GetComponentInChildren<SpawnPlacesHolder>(true)?.playerFPSPlace;
        // The door's world position is converted to the car's space, because the zone is a child
        // of the car and must stay by the door wherever the car goes. Cars without a door place
        // use a fixed point beside the body.
        var local = door != null ? car.Transform.InverseTransformPoint(door.Position) : new Vector3(-1.6f, 0f, 0.3f);
        var zone = new SceneObject("EntryZone", car.Transform) { Layer = GameLayers.Zone };
        // Raising the centre by 1 makes the box, 2 high, reach from the door point's height up to
        // 2 above it.
        zone.Transform.LocalPosition = local + new Vector3(0f, 1f, 0f);
        zone.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(2.4f, 2f, 2.8f);
            c.IsTrigger = true;
        });
        zone.AddComponent<CarEntryZone>(z => z.car = behaviour);
    }

    private static FPSController BuildWalker(CityMap map)
    {
        var walker = new SceneObject("Walker") { Layer = GameLayers.Walker };
        var start = map.PlayerStart;
        if (start != null) walker.Transform.SetPositionAndRotation(start.Position, start.Rotation);
        // Zones are left out so that trigger boxes do not block the walker, and the Walker layer
        // so that the motor does not collide with its own body.
        walker.AddComponent<CharacterMotor>(m => m.CollisionMask = Physics.AllLayersExcept(GameLayers.Zone, GameLayers.Walker));
        var eye = new SceneObject("WalkerCamera", walker.Transform) { Tag = Camera.MainCameraTag, Layer = GameLayers.Walker };
        eye.Transform.LocalPosition = new Vector3(0f, 1.65f, 0f);
        var camera = eye.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 65f;
            c.NearClipPlane = 0.1f;
            c.FarClipPlane = 900f;
        });
        eye.AddComponent<AudioListener>();
        var fps = walker.AddComponent<FPSController>(f => f.FPSCamera = camera);
        walker.AddComponent<FPSInputController>(f => f.FPSmotor = fps);
        Characters.WalkerBody.Attach(fps);
        // The walker's eye and the car camera both carry the main camera tag and an audio
        // listener. Starting the walker inactive keeps the two from competing.
        walker.SetActive(false);
        return fps;
    }

    /// <summary>
    /// The offset follows the world axes, not the start's rotation: a start at (10, 0, 20) puts the
    /// camera at (10, 3, 13).
    /// </summary>
    private static VehicleCamera BuildCarCamera(CityMap map) =>
        CarCamera(map.PlayerStart != null ? map.PlayerStart.Position + new Vector3(0f, 3f, -7f) : Vector3.Zero);

    /// <summary>The chase camera that follows the driven car (with the audio listener).</summary>
    internal static VehicleCamera CarCamera(Vector3 at)
    {
        var obj = new SceneObject("CarCamera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = at;
        obj.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.NearClipPlane = 0.2f;
            c.FarClipPlane = 900f;
        });
        obj.AddComponent<AudioListener>();
        return obj.AddComponent<VehicleCamera>(v => v.ObstacleMask = LayerMask.Of(GameLayers.Building));
    }

    private static readonly Template NozzleTemplate = new("GasNozzle", BuildNozzle);

    private static SceneObject BuildNozzle()
    {
        var obj = new SceneObject("GasNozzle") { Layer = GameLayers.Prop };
        var mesh = new MeshBuilder()
            .AddBox(new Vector3(0f, 0f, 0f), new Vector3(0.09f, 0.16f, 0.22f))
            .AddCylinder(new Vector3(0f, 0.02f, 0.18f), 0.025f, 0.2f, 10)
            .Build("GasNozzle");
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = new Material("Nozzle") { Color = new Color(0.12f, 0.12f, 0.14f) };
        });
        return obj;
    }

    private static void BuildStation(GasStationSite site, CityLevelParts parts, AudioSource sounds)
    {
        // Takes the most exact place the site offers: nozzle, then pump, then the station's root.
        var place = site.Nozzle?.Transform ?? site.Pump ?? site.Root.Transform;
        // Both nozzles start at the same spot under the same parent; they differ only in the role
        // the station gives them below.
        var staticNozzle = NozzleTemplate.Instantiate(place.Position, place.Rotation, place);
        var looseNozzle = NozzleTemplate.Instantiate(place.Position, place.Rotation, place);
        var station = site.Root.AddComponent<GasStation>(s =>
        {
            s.pistolPlace = place;
            s.staticPistol = staticNozzle;
            s.thrownPistol = looseNozzle;
            s.imgOpenGasolineDoor = new Sprite("OpenFuelCap", SpriteShape.Circle);
        });
        station.onGasolineBought.AddListener(() => PlayOnce(sounds, SoundLibrary.GAS_NOZZLE));
        station.onPistolInCar.AddListener(() => PlayOnce(sounds, SoundLibrary.UI_CLICK));
        parts.Stations.Add(station);

        var panel = LevelHudBuilder.BuildStationPanel(parts.Hud, station, parts.Money, parts.Game);

        var zone = new SceneObject(site.Root.Name + "Zone") { Layer = GameLayers.Zone };
        // The zone is not a child of the station, so it copies the station's rotation to keep
        // ZoneSize along the station's own axes.
        zone.Transform.SetPositionAndRotation(site.ZoneCenter, site.Root.Transform.Rotation);
        zone.AddComponent<BoxCollider>(c =>
        {
            c.Size = site.ZoneSize;
            c.IsTrigger = true;
        });
        var trigger = zone.AddComponent<GasStationTrigger>(t => t.place = panel.Root);
        trigger.onEnter.AddListener(station.OnCarEnter);
        trigger.onExit.AddListener(station.OnCarExit);
        // Stations and StationZones each gain one entry per site, so equal indices belong to the
        // same station.
        parts.StationZones.Add(trigger);
        Analytics.AnalyticsMilestones.AtStation(zone, station);
    }

    private static void PlayOnce(AudioSource source, string clip)
    {
        // Event listeners hold on to the source and may fire after it is destroyed; the sound is
        // then dropped, as it is when the library returns no clip.
        if (source.IsDestroyed) return;
        var c = SoundLibrary.Get(clip);
        if (c != null) source.PlayOneShot(c);
    }
}
