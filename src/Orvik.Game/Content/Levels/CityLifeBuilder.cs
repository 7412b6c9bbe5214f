using System.Numerics;
using Orvik.Game.CityLife;
using Orvik.Game.Content.City;
using Orvik.Game.Settings;
using Orvik.Game.UI;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Levels;

/// <summary>
/// The living city on the level: the day and night cycle on the sun (the city's glow and lamps follow it), the GPS
/// map behind M, the corner minimap with the route, the direction arrow, and the destination the player picks.
/// </summary>
public static class CityLifeBuilder
{
    /// <summary>The clock a level opens at.</summary>
    public const float StartHour = 9f;

    public static CityLifeParts Build(CityLevelParts parts)
    {
        var life = parts.SceneObject.AddComponent<CityLifeParts>();
        var game = parts.Game;
        life.Cycle = BuildCycle(parts.City);
        game.dayTimeCycle = life.Cycle;

        var layout = parts.City.Layout;
        if (layout != null)
        {
            life.Streets = StreetGraph.FromLayout(layout);
            life.Picture = new CityMapPicture(layout);
        }
        var canvas = parts.Hud.Canvas.Transform;
        life.Arrow = BuildArrow(canvas);
        game.navigator = life.Arrow;
        life.Destination = new SceneObject("Destination").Transform;
        if (life.Picture != null && life.Streets != null)
        {
            life.Path = parts.SceneObject.AddComponent<MinimapPathGraphic>(p =>
            {
                p.streets = life.Streets;
                p.picture = life.Picture;
                p.navigation = life.Arrow;
                p.pathColor = new Color(0.9f, 0.18f, 0.15f);
            });
            life.Minimap = BuildMinimap(canvas, life);
            life.Map = BuildMap(canvas, parts.City, life);
            game.mapController = life.Map;
            game.onPlayerTargetChanged += t => life.Minimap.target = t;
            life.Arrow.onTargetChanged += t =>
            {
                life.Map.SetTarget(t);
                life.Path.Refresh();
            };
            life.Map.onDestinationPicked += p => life.SetDestination(p);
            life.MapToggle = parts.SceneObject.AddComponent<MapToggle>(m => m.map = life.Map.SceneObject);
        }
        BuildWorldObjects(parts, life);
        return life;
    }

    /// <summary>
    /// The city's small living things: tinted water, screens that change pictures, a speed display on the ring, a
    /// lamp with a bad contact, the sun in the sky, and a pulsing pillar at the destination the player picked.
    /// </summary>
    private static void BuildWorldObjects(CityLevelParts parts, CityLifeParts life)
    {
        var city = parts.City;
        var lighting = city.Root.GetComponent<CityLighting>();
        var renderers = city.Root.GetComponentsInChildren<MeshRenderer>(true);
        if (life.Cycle != null && lighting?.Materials is { } mats)
        {
            life.Cycle.waterRenderer = renderers.FirstOrDefault(r => r.SharedMaterial == mats.Water && r.SceneObject.Name != WaterfrontBuilder.RiverName);
            life.Cycle.colorName = "_Color";
            life.Cycle.dayColor = Color.White;
            life.Cycle.nightColor = new Color(0.22f, 0.26f, 0.4f);
            FlowingWater(life, life.Cycle, mats, renderers);

            // Every screen in town shows the same programme: a tint that fades out, changes and fades back in.
            var tv = city.Root.AddComponent<TVImageChanger>(t =>
            {
                t.fadeSeconds = 0.8f;
                t.holdSeconds = 6f;
                t.televisors.Add(new TVImageChanger.TVHolder { screen = mats.Screen });
                foreach (var c in new[] { new Color(1f, 0.55f, 0.9f), new Color(0.55f, 0.85f, 1f), new Color(0.7f, 1f, 0.55f), new Color(1f, 0.85f, 0.5f) })
                {
                    var tex = new Texture(4, 4, "Programme") { Smooth = false };
                    tex.Fill(c);
                    t.sprites.Add(Sprite.FromTexture(tex));
                }
            });
            life.Screens = tv;
            TappableScreens(parts, tv);
        }

        if (city.Layout is { } layout) life.SpeedSign = SpeedDisplay(city, layout);

        // One lamp on the hill road has a bad contact.
        var lamps = city.Root.Transform.Find("StreetLights");
        if (lamps != null && lamps.ChildCount > 0)
        {
            var flicker = lamps.Children.OrderByDescending(c => c.Position.Z).First();
            var holder = new SceneObject("BrokenLamp", lamps);
            holder.Transform.Position = flicker.Position;
            flicker.SetParent(holder.Transform, true);
            life.BrokenLamp = holder.AddComponent<BrokenLamp>();
        }

        // The sun: a disc far off on the side the light comes from, turned to the camera.
        if (life.Cycle != null)
        {
            var sun = new SceneObject("SunDisc");
            sun.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = new MeshBuilder().AddDisc(Vector3.Zero, 14f, 24).Build("SunDisc");
                r.SharedMaterial = new Material("SunDisc", Material.UnlitShader) { Color = new Color(1f, 0.93f, 0.7f), DoubleSided = true };
                r.CastShadows = false;
            });
            sun.AddComponent<SunOrbit>(o =>
            {
                o.sunTransform = life.Cycle.Transform;
                o.targetTransform = parts.CarCamera.Transform;
                o.distance = 260f;
            });
            sun.AddComponent<BillboardObject>(b => b.lookTransform = parts.CarCamera.Transform);
            life.Sun = sun;
        }

        // The destination the player picked stands out: a pulsing pillar of light.
        var pillarMaterial = new Material("DestinationPillar", Material.UnlitShader) { IsTransparent = true, Color = new Color(1f, 0.3f, 0.2f, 0.35f) };
        var pillar = new SceneObject("DestinationPillar", life.Destination);
        pillar.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder().AddCylinder(new Vector3(0f, 15f, 0f), 1.6f, 30f, 16, caps: false).Build("DestinationPillar");
            r.SharedMaterial = pillarMaterial;
            r.CastShadows = false;
        });
        pillar.AddComponent<HelpMaterial>(h =>
        {
            h.material = pillarMaterial;
            h.duration = 1.2f;
            h.minColor = new Color(1f, 0.3f, 0.2f, 0.15f);
            h.maxColor = new Color(1f, 0.45f, 0.3f, 0.5f);
        });
        pillar.SetActive(false);
        life.Arrow.onTargetChanged += t => pillar.SetActive(t == life.Destination);
    }

    /// <summary>
    /// A click or tap on any screen in town changes the programme at once, seen from the car. (On foot the walker's
    /// eyes press only what is within arm's reach.) Zones are no target.
    /// </summary>
    private static void TappableScreens(CityLevelParts parts, TVImageChanger tv)
    {
        var screens = parts.City.Root.Transform.Find(Content.City.PropKit.ScreensName);
        if (screens == null) return;
        foreach (var face in screens.Children) face.SceneObject.AddComponent<InteractiveObject>().interaction.AddListener(tv.Change);
        parts.CarCamera.SceneObject.AddComponent<InteractiveObjectsActivator>(a =>
        {
            a.mask = Orvik.Platform.Physics.Physics.AllLayersExcept(GameLayers.Zone, GameLayers.Walker);
            a.rayWidth = 150f;
        });
    }

    /// <summary>
    /// Ripples on the water from one small texture: they rock slowly to and fro on the harbour, the sea and the
    /// ponds (the shared material), and run downstream on the river, whose renderer scrolls a copy of its own.
    /// </summary>
    private static void FlowingWater(CityLifeParts life, DayTimeCycle cycle, CityMaterials mats, IReadOnlyList<MeshRenderer> renderers)
    {
        mats.Water.MainTexture = RippleTexture();
        cycle.waterRenderer?.SceneObject.AddComponent<WaterScript>(w =>
        {
            w.speed = 0.02f;
            w.renderQueue = mats.Water.RenderQueue;
        });
        var river = renderers.FirstOrDefault(r => r.SceneObject.Name == WaterfrontBuilder.RiverName);
        if (river == null) return;
        // The copy is made now, so the night tint follows the river too.
        cycle.dynamicMaterials.Add(new DayTimeCycle.DynamicMaterial
        {
            material = river.Material,
            gradient = new ColorGradient((0f, cycle.nightColor), (1f, cycle.dayColor)),
        });
        life.River = river.SceneObject.AddComponent<MovingTexture>(m => m.scrollSpeed = 0.05f);
    }

    /// <summary>
    /// Crests across the second texture coordinate, wobbling along the first, with a finer second set over them;
    /// every frequency is whole, so the tile repeats without a seam. Light grey to white: it shades the water's own colour.
    /// </summary>
    internal static Texture RippleTexture()
    {
        const int n = 64;
        var tex = new Texture(n, n, "Ripples");
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float u = x / (float)n, v = y / (float)n;
                float crest = MathF.Sin(MathF.Tau * (3f * v + 0.35f * MathF.Sin(MathF.Tau * (2f * u + v))));
                float fine = MathF.Sin(MathF.Tau * (5f * v - 2f * u) + 1.3f);
                float f = Math.Clamp(0.5f + 0.3f * crest + 0.2f * fine, 0f, 1f);
                float k = 0.6f + 0.4f * f * f;
                tex.SetPixel(x, y, new Color(k, k, k));
            }
        }
        tex.MarkChanged();
        return tex;
    }

    /// <summary>A speed display on the verge of the ring's west straight; the zone before it reads the passing car.</summary>
    private static SignController SpeedDisplay(CityMap city, KarsbyLayout layout)
    {
        float x = layout.RingWest - layout.RingWidth * 0.5f - 3f, z = -120f;
        var root = new SceneObject("SpeedDisplay", city.Root.Transform);
        root.Transform.SetPositionAndRotation(new Vector3(x, 0f, z), MathUtil.Euler(0f, 180f, 0f));
        var panel = new Material("SpeedDisplay", Material.UnlitShader) { Color = new Color(0.08f, 0.08f, 0.1f) };
        root.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder()
                .AddBox(new Vector3(0f, 1.6f, 0f), new Vector3(0.12f, 3.2f, 0.12f))
                .AddBox(new Vector3(0f, 3.6f, 0f), new Vector3(1.6f, 1f, 0.15f))
                .Build("SpeedDisplay");
            r.SharedMaterial = panel;
        });
        var sign = root.AddComponent<SignController>(s => s.panel = panel);
        // Southbound cars on the west straight read it as they come down towards it.
        var zone = new SceneObject("SpeedDisplayZone", city.Root.Transform) { Layer = GameLayers.Zone };
        zone.Transform.Position = new Vector3(layout.RingWest, 1f, z + 40f);
        zone.AddComponent<Orvik.Platform.Physics.BoxCollider>(c =>
        {
            c.Size = new Vector3(layout.RingWidth, 2f, 60f);
            c.IsTrigger = true;
        });
        zone.AddComponent<SignUpdater>(u => u.sign = sign);
        return sign;
    }

    private static DayTimeCycle? BuildCycle(CityMap city)
    {
        var sun = RenderSettings.Sun;
        if (sun == null) return null;
        var minutes = GameSettings.DayCycleMinutes(sun.SceneObject.World);
        var cycle = sun.SceneObject.AddComponent<DayTimeCycle>(c =>
        {
            c.SetCycleSeconds(minutes * 60f);
            c.speedKeys = false;
            c.maxIntensity = 1.1f;
            c.minIntensity = 0f;
            c.maxAmbient = 0.75f;
            c.minAmbient = 0.22f;
            c.nightDayColor = new ColorGradient(
                (0f, new Color(0.32f, 0.38f, 0.6f)), (0.3f, new Color(0.85f, 0.5f, 0.35f)), (0.6f, new Color(1f, 0.85f, 0.7f)), (1f, new Color(1f, 0.96f, 0.88f)));
            c.nightDayFogColor = new ColorGradient(
                (0f, new Color(0.04f, 0.05f, 0.09f)), (0.3f, new Color(0.5f, 0.42f, 0.45f)), (1f, new Color(0.72f, 0.8f, 0.88f)));
            c.fogDensityCurve = new FloatCurve((0f, 0.0045f), (1f, 0.0035f));
            c.skyTopColor = new ColorGradient(
                (0f, new Color(0.02f, 0.03f, 0.08f)), (0.3f, new Color(0.2f, 0.22f, 0.42f)), (1f, new Color(0.32f, 0.52f, 0.82f)));
            c.skyHorizonColor = new ColorGradient(
                (0f, new Color(0.05f, 0.06f, 0.12f)), (0.3f, new Color(0.95f, 0.55f, 0.35f)), (1f, new Color(0.78f, 0.85f, 0.92f)));
        });
        cycle.TimeOfDay = StartHour;
        if (city.Root.GetComponent<CityLighting>() is { } lighting)
        {
            sun.SceneObject.AddComponent<DaylightFollower>(f =>
            {
                f.cycle = cycle;
                f.lighting = lighting;
            });
        }
        return cycle;
    }

    private static NavigationTransform BuildArrow(Transform canvas)
    {
        var holder = UIFactory.CreateRect(canvas, "NavigationArrow");
        holder.Place(HudKit.Top, HudKit.Top, new Vector2(0f, -96f), new Vector2(120f, 96f));
        var arrowRect = UIFactory.CreateRect(holder.Transform, "Arrow");
        arrowRect.Place(HudKit.Top, new Vector2(0.5f, 0.5f), new Vector2(0f, -26f), new Vector2(44f, 44f));
        UIFactory.CreateImage(arrowRect.Transform, "ArrowImage", new Color(1f, 0.8f, 0.2f), ArrowSprite("NavArrow")).RectTransform.Stretch();
        var label = HudKit.LabelAt(holder.Transform, "Distance", "", 20, HudKit.Bottom, new Vector2(0f, 4f), new Vector2(120f, 26f), TextAnchor.MiddleCenter, null, true);
        var nav = holder.SceneObject.AddComponent<NavigationTransform>(n =>
        {
            n.navigatorObject = holder.SceneObject;
            n.navigatorRect = arrowRect;
            n.distanceText = label;
        });
        holder.SceneObject.SetActive(false);
        return nav;
    }

    private static MinimapController BuildMinimap(Transform canvas, CityLifeParts life)
    {
        var frame = HudKit.PanelAt(canvas, "Minimap", HudKit.BottomLeft, new Vector2(16f, 16f), new Vector2(196f, 196f));
        var picture = UIFactory.CreateImage(frame.Transform, "MinimapPicture", Color.White, Sprite.FromTexture(life.Picture!.Texture));
        picture.RectTransform.Stretch(4f);
        picture.RaycastTarget = false;
        var marker = UIFactory.CreateRect(picture.Transform, "MinimapPlayer");
        marker.Place(HudKit.Center, HudKit.Center, Vector2.Zero, new Vector2(18f, 18f));
        UIFactory.CreateImage(marker.Transform, "MinimapPlayerImage", new Color(0.2f, 0.6f, 1f), ArrowSprite("MinimapArrow")).RectTransform.Stretch();
        return frame.SceneObject.AddComponent<MinimapController>(m =>
        {
            m.mapType = MinimapController.MapType.DYNAMIC_MAP;
            m.minimapRect = picture;
            m.positionRect = marker;
            m.pictureSize = new Vector2(life.Picture.Texture.Width, life.Picture.Texture.Height);
            // Metres to picture pixels, with the picture's middle at the world's origin.
            m.scaleFactor = life.Picture.PixelsPerMetre;
            m.drawPath = true;
            m.pathGraphic = life.Path;
            m.windowPixels = 96f;
        });
    }

    private static GPSNavigator BuildMap(Transform canvas, CityMap city, CityLifeParts life)
    {
        var root = UIFactory.CreateRect(canvas, "GPSMap");
        root.Stretch();
        UIFactory.CreateImage(root.Transform, "GPSBackdrop", HudKit.Backdrop).RectTransform.Stretch();
        var frame = HudKit.PanelAt(root.Transform, "GPSFrame", HudKit.Center, Vector2.Zero, new Vector2(620f, 620f));
        var pictureSize = new Vector2(life.Picture!.Texture.Width, life.Picture.Texture.Height);
        var picture = UIFactory.CreateImage(frame.Transform, "GPSPicture", Color.White, Sprite.FromTexture(life.Picture.Texture));
        picture.RectTransform.Place(HudKit.Center, HudKit.Center, Vector2.Zero, new Vector2(600f, 600f));
        var player = UIFactory.CreateRect(picture.Transform, "GPSPlayer");
        player.Place(HudKit.Center, HudKit.Center, Vector2.Zero, new Vector2(22f, 22f));
        UIFactory.CreateImage(player.Transform, "GPSPlayerImage", new Color(0.2f, 0.6f, 1f), ArrowSprite("MapArrow")).RectTransform.Stretch();
        var target = UIFactory.CreateRect(picture.Transform, "GPSDestination");
        target.Place(HudKit.Center, HudKit.Center, Vector2.Zero, new Vector2(18f, 18f));
        UIFactory.CreateImage(target.Transform, "GPSDestinationImage", new Color(0.95f, 0.2f, 0.2f), Sprite.Circle).RectTransform.Stretch();
        target.SceneObject.SetActive(false);

        var zoomIn = HudKit.RoundButton(frame.Transform, "GPSZoomIn", "+", HudKit.TopRight, new Vector2(40f, -30f), 48f);
        var zoomOut = HudKit.RoundButton(frame.Transform, "GPSZoomOut", "-", HudKit.TopRight, new Vector2(40f, -86f), 48f);
        var hint = HudKit.LabelAt(frame.Transform, "GPSHint", "", 16, HudKit.Bottom, new Vector2(0f, -18f), new Vector2(600f, 24f), TextAnchor.MiddleCenter, HudKit.DimText);
        Orvik.Locale.LocalizedText.Attach(hint, "gps_hint");

        GPSNavigator.GPSPoint? Point(string name)
        {
            if (!city.Landmarks.TryGetValue(name, out var t)) return null;
            var px = life.Picture.ToPixel(t.Position);
            return new GPSNavigator.GPSPoint { pos3d = t, pos2d = new Vector2(px.X - pictureSize.X * 0.5f, pictureSize.Y * 0.5f - px.Y) };
        }
        var map = root.SceneObject.AddComponent<GPSNavigator>(g =>
        {
            g.bottomLeft = Point("GpsRef_3");
            g.bottomRight = Point("GpsRef_4");
            g.topRight = Point("GpsRef_2");
            g.minimapRect = picture;
            g.positionRect = player;
            g.targetTransform = target;
            g.pictureSize = pictureSize;
            g.maxZoomFactor = 4f;
            g.maxOffset = pictureSize.X * 0.5f;
        });
        zoomIn.OnClick.AddListener(map.ZoomIn);
        zoomOut.OnClick.AddListener(map.ZoomOut);
        root.SceneObject.SetActive(false);
        return map;
    }

    /// <summary>A filled triangle pointing up, for markers and the arrow.</summary>
    private static Sprite ArrowSprite(string name)
    {
        const int n = 32;
        var tex = new Texture(n, n, name) { Repeat = false };
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n - 0.5f, v = (y + 0.5f) / n;
                // Tip at the top; a notch in the base so the heading reads at a glance.
                bool inside = MathF.Abs(u) <= v * 0.5f && v < 0.95f && !(v > 0.75f && MathF.Abs(u) < (v - 0.75f) * 1.2f);
                tex.SetPixel(x, y, inside ? Color.White : Color.Clear);
            }
        }
        tex.MarkChanged();
        return Sprite.FromTexture(tex);
    }
}
