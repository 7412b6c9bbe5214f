using System.Numerics;
using Orvik.Game.Audio;
using Orvik.Game.Cameras;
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
/// and the street dancers.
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
