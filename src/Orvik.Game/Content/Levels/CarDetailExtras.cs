using System.Numerics;
using Orvik.Game.Audio;
using Orvik.Game.Cameras;
using Orvik.Game.CityLife;
using Orvik.Game.Content.City;
using Orvik.Game.Controls;
using Orvik.Game.Freeride;
using Orvik.Game.Props;
using Orvik.Game.UI;
using Orvik.Locale;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Levels;

/// <summary>
/// The city level's car-detail pieces: dragging the attached views, the radio key, the water that ends a drive,
/// the street dancers and the turn-signal zones before a few junctions.
/// </summary>
internal static class CarDetailExtras
{
    public static void Build(CityLevelParts parts, DesktopDrivingKeys keys)
    {
        var canvas = parts.Hud.Canvas.SceneObject;
        canvas.AddComponent<GestureDetector>();
        parts.Game.SceneObject.AddComponent<AttachedViewLook>();
        keys.onRadioNext.AddListener(() => Radio(parts.Game)?.Next());
        BuildWater(parts);
        BuildDancers(parts);
        BuildMirror(parts);
        BuildTurnSignalZones(parts.City);
        BuildDoorPresses(parts.Walker);
        BuildKeyFob(parts);
        ParkingCourseBuilder.Build(parts);
    }

    /// <summary>Beside "Get in": the key that locks and unlocks the car at whose door the walker stands.</summary>
    private static void BuildKeyFob(CityLevelParts parts)
    {
        var fob = parts.Game.SceneObject.AddComponent<CarKeyFob>(f =>
        {
            f.game = parts.Game;
            f.cars = parts.Cars;
        });
        var button = HudKit.BigButton(parts.Hud.Canvas.Transform, "KeyFob", "LOCK", HudKit.Center, new Vector2(230, -120), new Vector2(150, 64), fob.Press);
        LocalizedText.AttachToWidget(button, "hud_lock");
        fob.button = button.SceneObject;
    }

    /// <summary>The walker presses what is in front of them through their own eyes: a car's door handle.</summary>
    private static void BuildDoorPresses(FPSController walker)
    {
        if (walker.FPSCamera == null) return;
        walker.FPSCamera.SceneObject.AddComponent<InteractiveObjectsActivator>(a =>
        {
            a.mask = LayerMask.Of(GameLayers.Car);
            a.rayWidth = 2.5f;
            // On foot the screen's foot has no pedals to keep clear, only the small walking pad in its corner.
            a.screenHeightBottomOffset = 0.05f;
        });
    }

    /// <summary>How many junction approaches signal a turn by themselves, and how far before the junction they start.</summary>
    public const int TurnSignalZones = 4;
    private const float TurnSignalLength = 16f;

    /// <summary>
    /// On the northbound approach of the inner junctions nearest the start, a zone in the right-hand lanes sets the
    /// car's turn signal, left and right in turn, until the car leaves it. Each has a place "TurnSignal_N" a little
    /// before it, in its lanes, facing the junction.
    /// </summary>
    private static void BuildTurnSignalZones(CityMap map)
    {
        if (map.Layout is not { } layout || map.Junctions.Count == 0) return;
        float minX = map.Junctions.Min(j => j.X), maxX = map.Junctions.Max(j => j.X);
        float minZ = map.Junctions.Min(j => j.Z), maxZ = map.Junctions.Max(j => j.Z);
        var start = map.PlayerStart?.Position ?? Vector3.Zero;
        // Inner junctions only: every one of them has a street arriving from the south.
        var chosen = map.Junctions
            .Where(j => j.X > minX && j.X < maxX && j.Z > minZ && j.Z < maxZ)
            .OrderBy(j => Vector3.DistanceSquared(j, start))
            .Take(TurnSignalZones)
            .ToList();
        float half = layout.StreetWidth * 0.5f;
        var root = new SceneObject("TurnSignalZones", map.Root.Transform);
        for (int i = 0; i < chosen.Count; i++)
        {
            var c = chosen[i];
            int direction = i % 2 == 0 ? 1 : 2;
            // Northbound traffic keeps to the east half of the street.
            var zone = new SceneObject("TurnSignalZone_" + (i + 1), root.Transform);
            zone.Transform.Position = new Vector3(c.X + half * 0.5f, 1.5f, c.Z - half - TurnSignalLength * 0.5f);
            zone.AddComponent<BoxCollider>(b =>
            {
                b.Size = new Vector3(half, 3f, TurnSignalLength);
                b.IsTrigger = true;
            });
            zone.AddComponent<BlinkerEnabler>(b =>
            {
                b.direction = direction;
                b.collisionMask = LayerMask.Of(GameLayers.Car);
            });
            var place = new SceneObject("TurnSignal_" + (i + 1), root.Transform);
            place.Transform.Position = new Vector3(c.X + half * 0.5f, 0f, c.Z - half - TurnSignalLength - 24f);
            map.Landmarks[place.Name] = place.Transform;
        }
    }

    private static void BuildMirror(CityLevelParts parts)
    {
        var texture = new RenderTexture(480, 120, "RearViewMirror");
        var obj = new SceneObject("MirrorCamera");
        var camera = obj.AddComponent<Camera>(c =>
        {
            c.TargetTexture = texture;
            c.FieldOfView = 28f;
            // Past the car's own tail, and no farther than a mirror shows anything.
            c.NearClipPlane = 2.6f;
            c.FarClipPlane = 260f;
            c.Depth = -1f;
        });
        obj.AddComponent<CameraInverter>();
        var root = parts.Hud.Canvas.Transform;
        var frame = HudKit.PanelAt(root, "RearViewMirror", HudKit.Top, new Vector2(0, -20), new Vector2(372, 98));
        frame.RaycastTarget = false;
        var view = UIFactory.CreateRect(frame.Transform, "View").SceneObject.AddComponent<RawImage>(r =>
        {
            r.Texture = texture;
            r.RaycastTarget = false;
        });
        view.RectTransform.Stretch(5);
        parts.Mirror = parts.Game.SceneObject.AddComponent<RearViewMirror>(m =>
        {
            m.mirrorCamera = camera;
            m.frame = frame.SceneObject;
        });
    }

    private static MusicPlayer? Radio(GameController3 game) =>
        game.car?.SceneObject.GetComponent<CarBehaviour>()?.musicPlayer?.GetComponent<MusicPlayer>();

    private static void BuildWater(CityLevelParts parts)
    {
        if (parts.City.WaterVolumes.Count == 0) return;
        var root = parts.Hud.Canvas.Transform;
        var wasted = HudKit.LabelAt(root, "Wasted", "WASTED", 72, HudKit.Center, new Vector2(0, 80), new Vector2(600, 100),
            TextAnchor.MiddleCenter, new Color(0.85f, 0.15f, 0.1f), bold: true);
        LocalizedText.Attach(wasted, "hud_wasted");
        wasted.SceneObject.SetActive(false);
        var restart = HudKit.BigButton(root, "DrownedRestart", "Restart", HudKit.Center, new Vector2(0, -40), new Vector2(260, 64),
            parts.Game.OnBtnRestart, primary: true);
        LocalizedText.AttachToWidget(restart, "pause_restart");
        restart.SceneObject.SetActive(false);
        var camera = parts.CarCamera;
        var correction = camera.SceneObject.GetOrAddComponent<ColorCorrection>();
        foreach (var (name, min, max) in parts.City.WaterVolumes)
        {
            var obj = new SceneObject(name + "Water");
            obj.Transform.Position = (min + max) * 0.5f;
            obj.AddComponent<BoxCollider>(c =>
            {
                c.Size = max - min;
                c.IsTrigger = true;
            });
            obj.AddComponent<DrownController>(d =>
            {
                d.cameraController = camera;
                d.cameraModeIndex = 0;
                d.colorCorrection = correction;
                d.collisionMask = LayerMask.Of(GameLayers.Car);
                d.wastedGUI = wasted.SceneObject;
                d.restartGui = restart.SceneObject;
            });
        }
    }

    private static void BuildDancers(CityLevelParts parts)
    {
        if (!parts.City.Landmarks.TryGetValue("StreetDancers", out var place)) return;
        var crew = new SceneObject("StreetDancers");
        crew.Transform.SetPositionAndRotation(place.Position, place.Rotation);
        var brakers = crew.AddComponent<BrakersController>(b => b.dancingTime = 12f);
        var colours = new[] { new Color(0.9f, 0.3f, 0.2f), new Color(0.2f, 0.6f, 0.95f), new Color(0.95f, 0.8f, 0.2f) };
        var dancers = new List<StreetDancer>();
        for (int i = 0; i < colours.Length; i++)
        {
            var body = new SceneObject("Dancer" + (i + 1), crew.Transform);
            body.Transform.LocalPosition = new Vector3((i - 1) * 1.6f, 0f, 3f);
            var material = new Material("Dancer " + (i + 1)) { Color = colours[i] };
            body.AddComponent<MeshFilter>(f => f.Mesh = DancerMesh);
            body.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
            dancers.Add(body.AddComponent<StreetDancer>(d => d.phase = i * 0.7f));
        }
        brakers.onBrakersStartDancing.AddListener(() => dancers.ForEach(d => d.dancing = true));
        brakers.onBrakersStopDancing.AddListener(() => dancers.ForEach(d => d.dancing = false));
        // Stopping by the crew with the car asks them for a show.
        var zone = new SceneObject("StreetDancersZone", crew.Transform);
        zone.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(12f, 3f, 10f);
            c.Center = new Vector3(0f, 1.5f, -2f);
            c.IsTrigger = true;
        });
        zone.AddComponent<CollisionDetector>(d =>
        {
            d.collisionMask = LayerMask.Of(GameLayers.Car);
            d.onCollide.AddListener(other =>
            {
                if (!brakers.IsDancing && other.GetComponentInParent<CarBehaviour>()?.Transform == parts.Game.car) brakers.OnBrakersActivated();
            });
        });
    }

    private static readonly Mesh DancerMesh = new MeshBuilder()
        .AddCylinder(new Vector3(0f, 0.55f, 0f), 0.18f, 1.1f, 10)
        .AddSphere(new Vector3(0f, 1.35f, 0f), 0.2f, 10)
        .Build("Dancer");
}
