/*
 * Sets up the online free ride in a city level. Build places one root object and hangs the spawn
 * points and the trigger zone under it, so they move and turn with it. BuildGui runs before the
 * FreeOnline component is added, because that component is handed the info holder and the race
 * GUI. The zone comes last, since its enter and exit events call methods of the finished
 * component. OnlinePrompts adds the shared name prompt, exit button and status line to whichever
 * RaceGUI it is given.
 */
using System.Numerics;
using Orvik.Game.Freeride;
using Orvik.Game.Online;
using Orvik.Game.Races;
using Orvik.Game.UI;
using Orvik.Locale;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;
using Orvik.Protocol;

namespace Orvik.Game.Content.Levels;

/// <summary>
/// The online free ride's entry point on the city's free-ride plaza (on a map without one, ahead of the player's
/// start): the zone that offers it, its panels on the HUD, the sun kept in step, and the map's box for the stream.
/// </summary>
public static class FreeOnlineBuilder
{
    /// <summary>
    /// Key looked up among the city's landmarks; a marker with another name is not found and the
    /// player's start is used instead.
    /// </summary>
    public const string Landmark = "RaceEntry_FreeRide";
    public const string MapName = "Free Ride";
    public const int SunViewId = 18;

    /// <summary>Beyond the map's half-size the box for quantised positions reaches this far.</summary>
    public const float BoundsMargin = 100f;

    /// <summary>
    /// Reads City, Game, Hud and Gui from the parts, so these must be filled in before the call.
    /// </summary>
    public static FreeOnline Build(CityLevelParts parts)
    {
        var map = parts.City;
        // The margin is added to each half-extent: a map reaching 500 from its centre gets bounds
        // of 600 on that axis.
        parts.Game.World.GetSystem<NetworkObjects>().Bounds =
            NetBounds.Around(map.HalfExtent.X + BoundsMargin, map.HalfExtent.Y + BoundsMargin);

        var root = new SceneObject("FreeOnline");
        // The landmark wins; without it the root goes 40 units in front of the player's start,
        // facing the same way. With neither, the root keeps its default transform.
        if (map.Landmarks.TryGetValue(Landmark, out var place)) root.Transform.SetPositionAndRotation(place.Position, place.Rotation);
        else if (map.PlayerStart != null)
            root.Transform.SetPositionAndRotation(map.PlayerStart.Position + map.PlayerStart.Forward * 40f, map.PlayerStart.Rotation);

        var spawns = new SceneObject("SpawnPoints", root.Transform);
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 2; col++)
            {
                // Numbers run along the rows from 1 to 6: row 2, col 1 gives Spawn6.
                var point = new SceneObject("Spawn" + (row * 2 + col + 1), spawns.Transform);
                // Two columns at x -3 and 3, three rows at z -8, 0 and 8, all relative to the
                // root. The 0.3 holds the points a little above its height.
                point.Transform.LocalPosition = new Vector3(col * 6f - 3f, 0.3f, row * 8f - 8f);
            }
        }

        var (holder, ui) = BuildGui(parts);
        var sun = RenderSettings.Sun?.Transform;
        // A scene without a sun leaves the transform null. The check keeps a sun that already has
        // a NetworkSun from getting a second one.
        if (sun != null && sun.GetComponent<NetworkSun>() == null) sun.SceneObject.AddComponent<NetworkSun>();
        var online = root.AddComponent<FreeOnline>(f =>
        {
            f.info.raceName = MapName;
            f.info.free = true;
            f.raceType = RoomType.FREE_RIDE;
            // The constant counts all players, so one is taken off for the player himself.
            f.opponentsCount = NetMatchmaker.FREE_RIDE_PLAYERS_COUNT - 1;
            f.sunTransform = sun;
            f.sunViewId = SunViewId;
            f.spawnBlockingLayer = GameLayers.Car;
            f.holder = holder;
            f.raceUI = ui;
            f.spawnPoints = spawns.Transform;
        });

        var zone = new SceneObject("FreeOnlineZone", root.Transform) { Layer = GameLayers.Zone };
        // Half the box's height of 3, so the zone starts at the root's height and reaches 3 above
        // it.
        zone.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        zone.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(18f, 3f, 18f);
            c.IsTrigger = true;
        });
        // Only the trigger's enter and exit events are connected here; what happens to a car in
        // the zone is up to FreeOnline.
        var trigger = zone.AddComponent<GasStationTrigger>();
        trigger.onEnter.AddListener(online.OnCarEnter);
        trigger.onExit.AddListener(online.OnCarExit);
        return online;
    }

    private static (RaceInfoHolder Holder, RaceGUI Gui) BuildGui(CityLevelParts parts)
    {
        var root = parts.Hud.Canvas.Transform;
        var obj = HudKit.Group(root, "FreeOnlineGUI");
        // Both components must exist before the widgets, which take their methods as click actions
        // and are stored in their fields.
        var holder = obj.SceneObject.AddComponent<RaceInfoHolder>();
        var gui = obj.SceneObject.AddComponent<RaceGUI>();

        var entry = HudKit.PanelAt(obj.Transform, "EntryPanel", HudKit.Bottom, new Vector2(0, 196), new Vector2(560, 84));
        // The entry's own title; the room's map name stays the same in every language.
        var name = HudKit.Label(entry.Transform, "Name", MapName, 26, TextAnchor.MiddleLeft, HudKit.TextColor, bold: true);
        name.RectTransform.Stretch(20);
        LocalizedText.Attach(name, "online_free_ride");
        var subtitle = HudKit.LabelAt(entry.Transform, "Online", "online with other players", 16, new Vector2(0f, 0.5f), new Vector2(120, -22),
            new Vector2(220, 24), TextAnchor.MiddleCenter, HudKit.DimText);
        // Keeps this label from catching pointer input.
        subtitle.RaycastTarget = false;
        LocalizedText.Attach(subtitle, "online_subtitle");
        var start = HudKit.BigButton(entry.Transform, "Start", "Go online", HudKit.Right, new Vector2(-110, 0), new Vector2(190, 60),
            holder.OnStartButtonClick, primary: true);
        LocalizedText.AttachToWidget(start, "online_go");
        holder.startButton = start.SceneObject;
        holder.panel = entry.SceneObject;
        // Hidden from the start; the holder has the reference it needs to show the panel.
        entry.SceneObject.SetActive(false);

        var ride = UIFactory.CreateRect(obj.Transform, "MultiplayerRideUI");
        ride.Stretch();
        gui.multuplayerRideUI = ride.SceneObject;
        ride.SceneObject.SetActive(false);

        OnlinePrompts(gui);
        // Must follow OnlinePrompts, which creates the exit button. An offline button that is
        // already set is kept.
        parts.Gui.offlineBtn ??= gui.exitButton!.SceneObject;
        return (holder, gui);
    }

    /// <summary>What every online mode asks and tells before it runs: the name prompt, the way out and the search status.</summary>
    internal static void OnlinePrompts(RaceGUI gui)
    {
        // Widgets go directly under the GUI's own transform, and the fields of the given RaceGUI
        // are overwritten, so call this once for each RaceGUI.
        var root = gui.Transform;
        NicknamePanel(root, gui);
        gui.exitButton = HudKit.BigButton(root, "Offline", "Offline", HudKit.TopLeft, new Vector2(200, -50), new Vector2(150, 56), gui.OnExitButtonClick);
        LocalizedText.AttachToWidget(gui.exitButton, "online_offline");
        gui.exitButton.SceneObject.SetActive(false);
        // Stays active, unlike the panel and the button above, but shows nothing while its text is
        // empty.
        gui.loadingText = HudKit.LabelAt(root, "Status", "", 22, HudKit.Top, new Vector2(0, -34), new Vector2(640, 36),
            TextAnchor.MiddleCenter, HudKit.TextColor, bold: true);
        gui.loadingText.RaycastTarget = false;
    }

    /// <summary>The panel that asks for the name the other players see, with its confirm button; hidden.</summary>
    private static void NicknamePanel(Transform parent, RaceGUI gui)
    {
        var nick = HudKit.PanelAt(parent, "NicknamePanel", HudKit.Center, new Vector2(0, 60), new Vector2(520, 210));
        nick.Color = HudKit.DialogPanel;
        var title = HudKit.Label(nick.Transform, "Title", "Your name for the other players", 24, TextAnchor.UpperCenter, HudKit.TextColor, bold: true);
        title.RectTransform.Stretch(16);
        LocalizedText.Attach(title, "online_nickname_title");
        gui.nicknameField = UIFactory.CreateInputField(nick.Transform, "Nickname", "nickname", 22);
        // The hint is translated only when the placeholder is a Text; any other kind keeps what
        // the field was created with.
        if (gui.nicknameField.Placeholder is Text hint) LocalizedText.Attach(hint, "online_nickname_hint");
        gui.nicknameField.SceneObject.GetOrAddComponent<RectTransform>().Place(HudKit.Center, HudKit.Center, new Vector2(0, 5), new Vector2(340, 48));
        gui.nicknameField.CharacterLimit = 24;
        // Gets no click action here; the button is reached through enterNicknameButton.
        gui.enterNicknameButton = HudKit.BigButton(nick.Transform, "Ok", "Drive  [Enter]", HudKit.Bottom, new Vector2(0, 40), new Vector2(220, 52), primary: true);
        LocalizedText.AttachToWidget(gui.enterNicknameButton, "online_drive");
        gui.nicknameUI = nick.SceneObject;
        nick.SceneObject.SetActive(false);
    }
}
