/*
 * Puts together a simple daylight scene and registers it under the first level's scene number.
 * Definition pairs that number and name with Build, which then runs in one pass: render settings,
 * camera and sun, ground and blocks, and last the canvas with its banner and menu button. It keeps
 * no state and returns nothing, as the objects are made through SceneKit and UIFactory.
 */
using System.Numerics;
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Scenes;

/// <summary>
/// A stand-in for the city level until Karsby is built: ground, a few blocks, a label and a way back to
/// the menu, so the menu's level buttons have somewhere to go.
/// </summary>
public static class CityPlaceholderSceneBuilder
{
    public const string SceneName = "Level_1";

    /// <summary>
    /// Build is passed as a method and not called here, so asking for the definition creates no
    /// objects and changes no render settings.
    /// </summary>
    public static SceneDefinition Definition() => new((int)OrvikScene.LEVEL_1, SceneName, Build);

    public static void Build()
    {
        // The render settings outlive a scene, so a daylight scene sets all of them.
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.72f, 0.78f, 0.86f);
        RenderSettings.FogDensity = 0.004f;
        RenderSettings.AmbientLight = new Color(0.55f, 0.6f, 0.7f);
        RenderSettings.AmbientIntensity = 0.7f;
        RenderSettings.SkyTopColor = new Color(0.28f, 0.48f, 0.82f);
        RenderSettings.SkyHorizonColor = new Color(0.75f, 0.83f, 0.92f);

        SceneKit.Camera(new Vector3(-48, 34, -66), new Vector3(0, 4, 0), Color.Black, sky: true);
        // The light is also stored as RenderSettings.Sun, a global that other code, such as the
        // time trial's builder, reads to find the sun.
        RenderSettings.Sun = SceneKit.Light("Sun", LightType.Directional, new Vector3(0, 30, 0), new Vector3(50, -35, 0),
            new Color(1f, 0.96f, 0.88f), 1.1f);

        var ground = new MeshBuilder()
            .AddGrid(Vector3.Zero, 320, 320, 32, 32, new Color(0.24f, 0.26f, 0.28f), new Color(0.28f, 0.3f, 0.32f))
            .Build("Ground");
        // The two greys come from the grid mesh, and the material itself is white.
        SceneKit.Solid("Ground", ground, SceneKit.Lit("Asphalt", Color.White, 0.1f), Vector3.Zero, layer: GameLayers.Road);

        // Positions are the middle of each block's footprint, with y 0 at the ground; the height
        // is in Size.Y.
        var blocks = new (Vector3 Position, Vector3 Size, Color Color)[]
        {
            (new Vector3(-18, 0, 14), new Vector3(12, 22, 12), new Color(0.55f, 0.62f, 0.72f)),
            (new Vector3(2, 0, 22), new Vector3(14, 34, 10), new Color(0.42f, 0.5f, 0.6f)),
            (new Vector3(22, 0, 10), new Vector3(10, 14, 16), new Color(0.7f, 0.52f, 0.42f)),
            (new Vector3(-24, 0, -12), new Vector3(10, 9, 10), new Color(0.66f, 0.6f, 0.52f)),
            (new Vector3(20, 0, -18), new Vector3(12, 18, 8), new Color(0.5f, 0.55f, 0.5f)),
        };
        for (int i = 0; i < blocks.Length; i++)
        {
            var (p, s, c) = blocks[i];
            var mesh = MeshBuilder.Box(s);
            // The box is centred on its own origin, so it is raised by half its height to stand on
            // the ground: the block 34 high gets its centre at y 17.
            SceneKit.Solid("Block" + i, mesh, SceneKit.Lit("Block" + i, c, 0.2f), p + new Vector3(0, s.Y / 2, 0), layer: GameLayers.Building);
        }

        var canvas = SceneKit.Canvas("PlaceholderCanvas").Transform;
        var banner = UIFactory.CreatePanel(canvas, "Banner", new Vector2(520, 120));
        banner.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(520, 120));
        var title = SceneKit.Label(banner.Transform, "Title", "City level", 40, TextAnchor.MiddleCenter, UIFactory.TextColor, bold: true);
        title.RectTransform.Stretch();
        // Stretch comes first, as it sets the whole rectangle, and the offset then trims it.
        // Lifting the bottom edge by 40 leaves the title the upper 80 of the banner's 120.
        title.RectTransform.OffsetMin = new Vector2(0, 40);
        var note = SceneKit.Label(banner.Transform, "Note", "Karsby is under construction", 20, TextAnchor.MiddleCenter, UIFactory.DimTextColor);
        note.RectTransform.Stretch();
        // The top edge comes down by 64, which leaves the note the lower 56. The two rectangles
        // overlap by 16, but each text is centred in its own.
        note.RectTransform.OffsetMax = new Vector2(0, -64);
        SceneKit.AccentBar(banner.Transform, new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(120, 4));

        // The scene change sits in the click handler, so nothing is loaded until the button is
        // pressed.
        SceneKit.Button(canvas, "Menu", "Menu", new Vector2(0f, 0f), new Vector2(130, 60), new Vector2(200, 64),
            () => SceneLoader.LoadScene(OrvikScene.MENU, usePreloader: true, async: true));
    }
}
