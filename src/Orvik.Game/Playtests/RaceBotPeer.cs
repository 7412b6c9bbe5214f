using System.Numerics;
using Orvik.Game.Content;
using Orvik.Game.Content.Cars;
using Orvik.Game.Content.City;
using Orvik.Game.Content.Levels;
using Orvik.Game.Controls;
using Orvik.Game.Online.Races;
using Orvik.Game.Scenes;
using Orvik.Game.UI;
using Orvik.Platform.Engine;
using Orvik.Platform.Net;
using Orvik.Platform.Physics;
using Orvik.Platform.Storage;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Playtests;

/// <summary>
/// A second player for a playtest: another game, headless in this process with a world of its own, on the same
/// room server, that enters one online race (or the coin time trial) and lets the route's driver race its car.
/// Its world is a flat plain with the race's entry where this level has it, so its car runs the same route; it is
/// stepped once per frame of the world that started it, and goes with that world's scene.
/// </summary>
public sealed class RaceBotPeer : Behaviour
{
    public const string Nickname = "Bot";

    private HeadlessHost? host;
    private MultiplayerRaceBase? race;

    /// <summary>The bot's race state, "none" before it has one.</summary>
    public string State => race?.State.ToString() ?? "none";

    public static RaceBotPeer? Of(World world) => world.FindObjectOfType<RaceBotPeer>();

    public static string? Start(World world, string raceName)
    {
        if (Of(world) != null) return "a peer is already playing";
        var parts = world.FindObjectOfType<CityLevelParts>(true);
        if (parts == null) return "no city level";
        var entryName = raceName == parts.TimeTrial?.info.raceName ? TimeTrialBuilder.EntryName : OnlineRaceBuilder.EntryName;
        if (!parts.City.Landmarks.TryGetValue(entryName, out var entry)) return "no " + entryName + " on this map";
        if (Find(parts, raceName) == null)
            return "no online race " + raceName + " (races: " + string.Join(", ", Races(parts).Select(r => r.info.raceName)) + ")";
        var peer = new SceneObject("RaceBotPeer").AddComponent<RaceBotPeer>();
        world.MakeCurrent();
        var problem = peer.Launch(world, raceName, Build.MultiplayerVersion, entryName, entry.Position, entry.Rotation, parts.City.HalfExtent);
        world.MakeCurrent();
        if (problem != null) SceneObject.Destroy(peer.SceneObject);
        return problem;
    }

    public static string? Stop(World world)
    {
        var peer = Of(world);
        if (peer == null) return "no peer is playing";
        SceneObject.Destroy(peer.SceneObject);
        return null;
    }

    private static IEnumerable<MultiplayerRaceBase> Races(CityLevelParts parts) =>
        parts.TimeTrial is { } trial ? parts.OnlineRaces.Append<MultiplayerRaceBase>(trial) : parts.OnlineRaces;

    private static MultiplayerRaceBase? Find(CityLevelParts? parts, string raceName) =>
        parts == null ? null : Races(parts).FirstOrDefault(r => r.info.raceName == raceName);

    private string? Launch(World home, string raceName, string version, string entryName, Vector3 entryAt, Quaternion entryTurn, Vector2 halfExtent)
    {
        host = new HeadlessHost(PlaytestRunner.FrameSeconds);
        var bot = host.World;
        var mine = home.GetSystem<NetworkOptions>();
        var options = bot.GetSystem<NetworkOptions>();
        options.UseServer(mine.Host, mine.Port);
        options.AppId = mine.AppId;
        var store = new MemoryPrefsStore();
        store.SetInt(StartDialogs.CHOOSER_SEEN_PREF, 1);
        bot.GetSystem<PrefsSystem>().Store = store;
        bot.MakeCurrent();
        Build.MultiplayerVersion = version;
        GameLayers.Apply();
        CarTemplates.RegisterAll();
        bot.Scenes.Add(CityLevelBuilder.Definition(() => Plain(entryName, entryAt, entryTurn, halfExtent)));
        host.LoadScene((int)OrvikScene.LEVEL_1);
        host.Step(2);
        race = Find(bot.FindObjectOfType<CityLevelParts>(true), raceName);
        if (race == null) return "the peer's game has no race " + raceName;
        race.EnterRace();
        if (race.raceUI?.nicknameField is { } field) field.Text = Nickname;
        race.OnNicknameEntered();
        return race.State == MultiplayerRaceBase.GameState.ENTERED ? null : "the peer could not enter " + raceName;
    }

    /// <summary>The test ground's garage and stations, on a paved plain as large as this level, with the race's entry.</summary>
    private static CityMap Plain(string entryName, Vector3 entryAt, Quaternion entryTurn, Vector2 halfExtent)
    {
        var map = TestGroundBuilder.Build();
        map.HalfExtent = halfExtent;
        const float cell = 4f, margin = 100f;
        var size = (halfExtent + new Vector2(margin)) * 2f;
        var plain = new SceneObject("BotPlain", map.Root.Transform) { Layer = GameLayers.Road };
        plain.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0f, -0.497f, 0f);
            c.Size = new Vector3(size.X, 1f, size.Y);
        });
        plain.AddComponent<GroundMaterial>(m => m.Map = new GroundSurfaceMap(-size * 0.5f, (int)(size.X / cell), (int)(size.Y / cell), cell, GroundSurface.Hard));
        var entry = new SceneObject(entryName, map.Root.Transform);
        entry.Transform.SetPositionAndRotation(entryAt, entryTurn);
        map.Landmarks[entryName] = entry.Transform;
        return map;
    }

    protected override void OnUpdate()
    {
        if (host == null || race == null) return;
        var home = World;
        try
        {
            host.World.MakeCurrent();
            if (race is RaceControllerMultiplayer lapRace) DriveWhenRacing(lapRace);
            host.Step();
        }
        catch (Exception e)
        {
            Log.Error("RaceBotPeer : the peer's game failed: " + e);
            Shut();
        }
        finally
        {
            home.MakeCurrent();
        }
    }

    /// <summary>Once its race runs, the route's driver has the wheel.</summary>
    private static void DriveWhenRacing(RaceControllerMultiplayer race)
    {
        if (race.State != MultiplayerRaceBase.GameState.STARTED || race.PlayerRacer?.aiController is not { Enabled: true } ai) return;
        if (race.PlayerCar?.GetComponent<VehicleStandardInput>() is { Enabled: true } keys) keys.Enabled = false;
        ai.controlledByUser = false;
        // As the computer drives a racer: the close pass radius and the city race's corner handling.
        ai.nextWaypointPassRadius = race.waypointPassRangeOpponent;
        ai.MinimumCornerSpeed = 5f;
        ai.BrakingDeceleration = 4.5f;
    }

    protected override void OnDestroy() => Shut();

    private void Shut()
    {
        if (host == null) return;
        var home = World;
        var h = host;
        host = null;
        race = null;
        h.Dispose();
        home.MakeCurrent();
    }
}
