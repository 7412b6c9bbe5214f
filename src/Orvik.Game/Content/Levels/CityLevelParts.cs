using Orvik.Game.Content.City;
using Orvik.Game.Controls;
using Orvik.Game.Freeride;
using Orvik.Game.Garage;
using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Content.Levels;

/// <summary>What the city level was assembled from, on its main object: for tools, tests and benchmarks.</summary>
public sealed class CityLevelParts : Component
{
    public CityMap City { get; internal set; } = null!;
    public GameController3 Game { get; internal set; } = null!;
    public GuiController3 Gui { get; internal set; } = null!;
    public InputManager3 Input { get; internal set; } = null!;
    public PlayerMoney Money { get; internal set; } = null!;
    public DailyBonus Bonus { get; internal set; } = null!;
    public GarageController Garage { get; internal set; } = null!;
    public FPSController Walker { get; internal set; } = null!;
    public VehicleCamera CarCamera { get; internal set; } = null!;
    public LevelHud Hud { get; internal set; } = null!;
    public Online.FreeOnline Online { get; internal set; } = null!;

    /// <summary>The online races against other players (none on maps without their plaza).</summary>
    public List<Online.Races.RaceControllerMultiplayer> OnlineRaces { get; internal set; } = new();

    /// <summary>The ambient traffic (none on maps without lanes).</summary>
    public Orvik.Game.Traffic.TrafficManager? Traffic { get; internal set; }

    /// <summary>The race against computer cars (none on maps without its plaza).</summary>
    public Orvik.Game.Races.RaceController? AiRace { get; internal set; }
    /// <summary>The online coin time trial (none on maps without its plaza).</summary>
    public Online.TimeTrial.TimeTrialControllerMultiplayer? TimeTrial { get; internal set; }

    public Cameras.RearViewMirror? Mirror { get; internal set; }

    /// <summary>The interactive cars by car index.</summary>
    public List<SceneObject> Cars { get; } = new();

    public Dealership? Dealership { get; internal set; }

    public ServiceStation? Service { get; internal set; }

    public List<GasStation> Stations { get; } = new();

    public List<GasStationTrigger> StationZones { get; } = new();

    /// <summary>The freight routes, the cash machine and the quests (empty on a map without their places).</summary>
    public MissionSites Missions { get; internal set; } = new();
}
