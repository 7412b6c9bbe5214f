/*
 * Builds a whole scene in code: Register puts Build into the world's catalogue, and loading that
 * entry creates the environment, street, car, camera and HUD. Solid and Lit are the shared helpers
 * for placed meshes and their materials. Order matters in Build: the fog settings and the sun
 * light come first, because BuildPanel runs last, reads their values for its slider and gauge, and
 * keeps the light in a click handler. After that the scene changes through the UI listeners and
 * the DemoOrbitCamera on the camera object.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Desktop.Demo;

/// <summary>
/// A small lit street with a car, fog, sky and sun, and a UI panel with a button, labels and a slider;
/// it shows the renderer and the UI working together until the game's own scenes are wired in.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>
    /// Takes build index 0, the number the host passes to LoadScene when it starts this entry.
    /// </summary>
    public static void Register(World world) => world.Scenes.Add(new SceneDefinition(0, Name, Build));

    /// <summary>
    /// Position and angles are local, so with a parent they are offsets from it; a null euler
    /// leaves the rotation untouched. Mesh and material are passed by reference, which lets one
    /// pair serve many objects, as the road markings do. The renderer is returned so a caller can
    /// go on to its Transform, as the buildings do for their scale.
    /// </summary>
    private static MeshRenderer Solid(string name, Mesh mesh, Material material, Vector3 position, Vector3? euler = null, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        if (euler is Vector3 e) obj.Transform.LocalEulerAngles = e;
        return obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
        });
    }

    private static Material Lit(string name, Color color, float gloss = 0.2f)
    {
        var m = new Material(name) { Color = color };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    public static void Build()
    {
        var env = RenderSettings.Current;
        env.Fog = true;
        env.FogColor = new Color(0.74f, 0.8f, 0.88f);
        env.FogDensity = 0.012f;
        env.AmbientLight = new Color(0.55f, 0.62f, 0.75f);
        env.AmbientIntensity = 0.55f;
        env.SkyTopColor = new Color(0.25f, 0.45f, 0.8f);
        // The horizon takes the fog's colour so that distant ground fades into the sky without a
        // visible edge. FogColor has to be assigned before this copy; a later change to it must be
        // repeated here.
        env.SkyHorizonColor = env.FogColor;
        env.Skybox = new Material("Sky");
        env.Skybox.SetFloat("_AtmosphereThickness", 1.2f);

        var sunObj = new SceneObject("Sun");
        sunObj.Transform.EulerAngles = new Vector3(48f, 35f, 0f);
        var sun = sunObj.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = new Color(1f, 0.95f, 0.85f);
            l.Intensity = 1.1f;
            l.Shadows = LightShadows.Soft;
        });
        env.Sun = sun;

        var ground = new MeshBuilder().AddGrid(Vector3.Zero, 240f, 240f, 48, 48, new Color(0.36f, 0.5f, 0.3f), new Color(0.33f, 0.46f, 0.28f)).Build("Ground");
        Solid("Ground", ground, Lit("Grass", Color.White, 0.05f), Vector3.Zero);
        var road = MeshBuilder.Box(new Vector3(12f, 0.05f, 240f));
        // The box is centred on its position, so its top is at 0.02 + 0.025 = 0.045, just above
        // the ground at 0. The markings reach 0.03 + 0.03 = 0.06. These small steps keep the
        // surfaces from flickering through each other.
        Solid("Road", road, Lit("Asphalt", new Color(0.22f, 0.22f, 0.24f), 0.1f), new Vector3(0, 0.02f, 0));
        var line = MeshBuilder.Box(new Vector3(0.18f, 0.06f, 3f));
        var lineMat = Lit("Marking", new Color(0.95f, 0.95f, 0.9f));
        // Makes 41 dashes, 6 apart and 3 long, which leaves gaps of 3.
        for (int i = -20; i <= 20; i++) Solid("Marking", line, lineMat, new Vector3(0, 0.03f, i * 6f));

        // The fixed seed gives the same skyline on each run. Heights are drawn in loop order, so
        // an extra draw or a swapped loop changes the buildings that follow.
        var rnd = new Random(7);
        var box = MeshBuilder.Box(Vector3.One);
        Color[] facades = { new(0.78f, 0.72f, 0.62f), new(0.62f, 0.66f, 0.72f), new(0.72f, 0.5f, 0.42f), new(0.85f, 0.84f, 0.8f) };
        for (int side = -1; side <= 1; side += 2)
        {
            for (int i = 0; i < 10; i++)
            {
                // Heights run from 6 to just under 28.
                float h = 6f + (float)rnd.NextDouble() * 22f;
                // The right side starts one colour later, so facing buildings differ: at i = 3 the
                // left takes entry 3 and the right (3 + 1) % 4 = 0. Half the height as Y rests the
                // base on the ground. With 14 between centres and a depth of 11, neighbours stand
                // 3 apart.
                var b = Solid("Building", box, Lit("Facade" + i % 4, facades[(i + (side > 0 ? 1 : 0)) % 4]), new Vector3(side * 16f, h * 0.5f, -40f + i * 14f));
                // One unit cube serves all buildings; the scale alone gives each its size, so
                // width, height and depth are read directly from this vector.
                b.Transform.LocalScale = new Vector3(10f, h, 11f);
            }
        }

        var pole = MeshBuilder.Cylinder(0.12f, 5f, 12);
        var lamp = MeshBuilder.Sphere(0.35f, 12);
        var poleMat = Lit("Pole", new Color(0.3f, 0.32f, 0.35f), 0.5f);
        var lampMat = Lit("Lamp", new Color(1f, 0.95f, 0.8f));
        lampMat.SetColor("_EmissionColor", new Color(0.9f, 0.8f, 0.5f));
        for (int i = -3; i <= 3; i++)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                // Half of the pole's height of 5 puts its foot at 0 and its top at 5. The lamp,
                // centred at 5.2 with radius 0.35, reaches down to 4.85 and so covers the pole's
                // end.
                Solid("Pole", pole, poleMat, new Vector3(side * 7f, 2.5f, i * 12f));
                Solid("Lamp", lamp, lampMat, new Vector3(side * 7f, 5.2f, i * 12f));
            }
        }
        var lampLight = new SceneObject("Lamp light");
        // Sits at the right-hand lamp of row i = 0. The other lamps have only their emission
        // colour and cast no light of their own.
        lampLight.Transform.Position = new Vector3(7f, 5f, 0f);
        lampLight.AddComponent<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = new Color(1f, 0.85f, 0.6f);
            l.Intensity = 1.2f;
            l.Range = 9f;
        });

        BuildCar(new Vector3(-2.5f, 0f, 2f));

        // A bus shelter with a glass wall: the transparent pass, blended over what is behind it.
        var glass = new Material("Glass") { Color = new Color(0.55f, 0.8f, 0.95f, 0.35f), IsTransparent = true, DoubleSided = true };
        glass.SetFloat("_Glossiness", 0.9f);
        // The quarter turn makes the 3-wide pane run along the road, from z 12.5 to 15.5. Its top
        // is at 1.1 + 1.1 = 2.2, exactly where the roof's underside lies (2.25 - 0.05), so height
        // changes must be made to both.
        Solid("Shelter glass", MeshBuilder.Box(new Vector3(3f, 2.2f, 0.06f)), glass, new Vector3(4.5f, 1.1f, 14f), new Vector3(0, 90, 0));
        Solid("Shelter roof", MeshBuilder.Box(new Vector3(1.6f, 0.1f, 3.4f)), poleMat, new Vector3(5.2f, 2.25f, 14f));

        // Red on the right (+X), blue on the left: a mirrored picture would swap them.
        Solid("Right marker", MeshBuilder.RoundedBox(new Vector3(1f, 1f, 1f), 0.2f), Lit("Red", new Color(0.85f, 0.15f, 0.12f), 0.6f), new Vector3(3.5f, 0.5f, 4f));
        Solid("Left marker", MeshBuilder.Cylinder(0.5f, 1f, 20), Lit("Blue", new Color(0.15f, 0.3f, 0.85f), 0.6f), new Vector3(-7.5f, 0.5f, 6f));

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55f;
            c.FarClipPlane = 400f;
        });
        // These start values lie inside the camera's own limits for pitch and distance, so the
        // first update does not make the view jump.
        camObj.AddComponent<DemoOrbitCamera>(o =>
        {
            o.Target = new Vector3(-1f, 1f, 3f);
            o.Distance = 10f;
            o.Yaw = 20f;
            o.Pitch = 16f;
        });

        BuildPanel(sun);
    }

    /// <summary>
    /// Hull, wheels, plate and name tag are children of one object, so moving that object moves the
    /// whole car. In its local space +Z is the front: the pale lamps are at z 2.15 and the red ones
    /// at -2.15.
    /// </summary>
    private static void BuildCar(Vector3 at)
    {
        var car = new SceneObject("Car");
        car.Transform.Position = at;
        // A colour applies to the shapes added after it, so the order of this chain decides which
        // part gets which colour. The hull ends at z 2.15 and -2.15; lamps centred there with a
        // depth of 0.05 stand out by 0.025.
        var body = new MeshBuilder { Color = MeshBuilder.PaintMask }
            .AddRoundedBox(new Vector3(0, 0.75f, 0), new Vector3(1.9f, 0.7f, 4.3f), 0.22f, 3)
            .WithColor(new Color(0.12f, 0.14f, 0.18f))
            .AddRoundedBox(new Vector3(0, 1.35f, -0.25f), new Vector3(1.6f, 0.6f, 2.2f), 0.25f, 3)
            .WithColor(new Color(0.95f, 0.95f, 0.85f))
            .AddBox(new Vector3(0.6f, 0.8f, 2.15f), new Vector3(0.4f, 0.15f, 0.05f))
            .AddBox(new Vector3(-0.6f, 0.8f, 2.15f), new Vector3(0.4f, 0.15f, 0.05f))
            .WithColor(new Color(0.8f, 0.1f, 0.1f))
            .AddBox(new Vector3(0.65f, 0.85f, -2.15f), new Vector3(0.35f, 0.15f, 0.05f))
            .AddBox(new Vector3(-0.65f, 0.85f, -2.15f), new Vector3(0.35f, 0.15f, 0.05f))
            .WithColor(Color.White)
            .AddBox(new Vector3(0, 0.62f, -2.16f), new Vector3(0.62f, 0.17f, 0.03f))
            .Build("Car body");
        var paint = Lit("Car paint", Color.White, 0.8f);
        // The hull was built with PaintMask instead of a real colour; its orange is set here, so
        // repaint the car through this value and not in the mesh.
        paint.SetColor("_MaskColor", new Color(0.9f, 0.42f, 0.08f));
        Solid("Body", body, paint, Vector3.Zero, parent: car.Transform);

        var wheel = MeshBuilder.Wheel(0.36f, 0.26f, new Color(0.08f, 0.08f, 0.09f), new Color(0.75f, 0.76f, 0.8f));
        var rubber = Lit("Wheel", Color.White, 0.3f);
        // The wheels on the -X side are turned by 180 degrees so that the same face of the shared
        // mesh points outwards on both sides.
        foreach (var (x, z) in new[] { (0.85f, 1.35f), (-0.85f, 1.35f), (0.85f, -1.35f), (-0.85f, -1.35f) })
            Solid("Wheel", wheel, rubber, new Vector3(x, 0.36f, z), new Vector3(0, x > 0 ? 0 : 180, 0), car.Transform);

        // The plate on the back faces the camera that follows the car; it must read left to right.
        var plate = new SceneObject("Plate", car.Transform);
        // The plate's box ends at -2.16 - 0.015 = -2.175; the text floats 0.015 behind that, so
        // the box does not hide it.
        plate.Transform.LocalPosition = new Vector3(0, 0.62f, -2.19f);
        plate.AddComponent<WorldText>(t =>
        {
            t.Text = "OR 123 K";
            t.CharacterSize = 0.13f;
            t.Color = new Color(0.05f, 0.05f, 0.1f);
        });
        var tag = new SceneObject("Name tag", car.Transform);
        tag.Transform.LocalPosition = new Vector3(0, 2.3f, 0);
        tag.AddComponent<WorldText>(t =>
        {
            t.Text = "Kestrel";
            t.CharacterSize = 0.35f;
            t.FaceCamera = true;
        });
    }

    private static void BuildPanel(Light sun)
    {
        var canvas = UIFactory.CreateCanvas("HUD");
        var panel = UIFactory.CreatePanel(canvas.Transform, "Demo panel", new Vector2(360, 330));
        // Offsets are measured from the top left corner with Y pointing up, hence the negative
        // values downwards. The size repeats the one given to CreatePanel; change both together.
        panel.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(360, 330));

        var title = UIFactory.CreateText(panel.Transform, "Title", "Orvik renderer demo", 26, TextAnchor.UpperLeft);
        title.Bold = true;
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -16), new Vector2(320, 34));

        var greeting = UIFactory.CreateText(panel.Transform, "Greeting", "Привет, Карсби! Ёжик в тумане.", 20, TextAnchor.UpperLeft, UIFactory.DimTextColor);
        greeting.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -54), new Vector2(320, 28));

        var clicks = UIFactory.CreateText(panel.Transform, "Clicks", "Clicks: 0", 22, TextAnchor.MiddleLeft);
        clicks.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -96), new Vector2(150, 40));

        var button = UIFactory.CreateButton(panel.Transform, "Press button", "Press me");
        button.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -88), new Vector2(160, 52));
        // Captured by the click handler, so the count lives as long as the listener and starts at
        // 0 with each Build.
        int count = 0;
        button.OnClick.AddListener(() =>
        {
            count++;
            clicks.Value = "Clicks: " + count;
        });

        var fogLabel = UIFactory.CreateText(panel.Transform, "Fog label", "", 20, TextAnchor.MiddleLeft);
        fogLabel.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -160), new Vector2(320, 30));
        var slider = UIFactory.CreateSlider(panel.Transform, "Fog slider", 0f, 0.03f, RenderSettings.FogDensity);
        slider.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -196), new Vector2(320, 32));
        slider.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        // The invariant culture keeps a decimal point on every system: 0.012 shows as "0.012", not
        // "0,012".
        void ShowFog(float v) => fogLabel.Value = "Fog density: " + v.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        // The label is created empty and the listener is attached only afterwards, so the first
        // text has to be written by hand.
        ShowFog(slider.Value);
        slider.OnValueChanged.AddListener(v =>
        {
            RenderSettings.FogDensity = v;
            ShowFog(v);
        });

        var gaugeLabel = UIFactory.CreateText(panel.Transform, "Sun label", "Sun", 20, TextAnchor.MiddleLeft);
        gaugeLabel.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -252), new Vector2(60, 30));
        var back = UIFactory.CreateImage(panel.Transform, "Sun gauge back", UIFactory.ControlColor, Sprite.Rounded(0.4f));
        back.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(84, -256), new Vector2(256, 22));
        back.RectTransform.Pivot = new Vector2(0, 1);
        var gauge = UIFactory.CreateImage(back.Transform, "Sun gauge", UIFactory.AccentColor);
        // The bar is a child of its background and stretches with it, inset by 3, so only the
        // background needs placing.
        gauge.RectTransform.Stretch(3);
        gauge.Type = ImageType.Filled;
        // An intensity of 1.5 counts as a full bar; the starting 1.1 fills about 73 percent.
        gauge.FillAmount = sun.Intensity / 1.5f;
        var sunButton = UIFactory.CreateButton(panel.Transform, "Sun button", "Sun −/+", UIFactory.ControlColor, 18);
        sunButton.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(84, -286), new Vector2(130, 36));
        sunButton.SceneObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        sunButton.OnClick.AddListener(() =>
        {
            // From 0.3 the clicks give 0.6, 0.9, 1.2 and 1.5, then 0.3 again. Testing against 1.45
            // instead of 1.5 allows for rounding in the repeated float additions.
            sun.Intensity = sun.Intensity >= 1.45f ? 0.3f : sun.Intensity + 0.3f;
            // Nothing binds the gauge to the light, so code that sets the intensity must also set
            // the fill.
            gauge.FillAmount = sun.Intensity / 1.5f;
        });

        // Plain text, to be kept in step by hand: turning and zooming are handled in
        // DemoOrbitCamera, F11 and F12 in the host's frame loop.
        var help = UIFactory.CreateText(canvas.Transform, "Help", "Q/E turn · W/S zoom · drag to look · F11 fullscreen · F12 screenshot", 18, TextAnchor.LowerCenter, new Color(1, 1, 1, 0.85f));
        help.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(900, 30));
    }
}
