/*
 * Builds the loading scene in code. Definition registers Build under the scene's number and name,
 * and Build creates a root object carrying the SceneLoader, then the canvas with logo, caption,
 * bar and percentage. PreloaderProgress goes onto the same root last, because it is handed the
 * loader, the fill image and the percent label made before it.
 */
using System.Numerics;
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Scenes;

/// <summary>The loading screen: its <see cref="SceneLoader"/> loads the requested scene while the bar shows the progress.</summary>
public static class PreloaderSceneBuilder
{
    public const string SceneName = "Preloader";

    public static SceneDefinition Definition() => new((int)OrvikScene.PRELOADER, SceneName, Build);

    public static void Build()
    {
        var root = new SceneObject("Preloader");
        var loader = root.AddComponent<SceneLoader>();

        SceneKit.Camera(new Vector3(0, 1, -10), Vector3.Zero, SceneKit.Ink);

        var canvas = SceneKit.Canvas("LoadingCanvas").Transform;
        var background = UIFactory.CreateImage(canvas, "Background", SceneKit.Ink);
        background.RectTransform.Stretch();

        var logo = UIFactory.CreateImage(canvas, "Logo", Color.White, Sprite.FromTexture(LogoArt.Texture));
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;
        // Offsets count from the screen centre: the logo sits 110 above it, the texts 78 below and
        // the bar 120 below.
        logo.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(520, 260));

        var caption = SceneKit.Label(canvas, "Caption", "Loading", 26, TextAnchor.MiddleLeft, UIFactory.DimTextColor);
        caption.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -78), new Vector2(560, 36));

        var track = UIFactory.CreateImage(canvas, "ProgressBar", UIFactory.ControlColor, Sprite.Rounded(0.5f));
        track.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(560, 18));
        var fill = UIFactory.CreateImage(track.Transform, "Fill", SceneKit.Accent, Sprite.Rounded(0.5f));
        fill.RectTransform.Stretch();
        // PreloaderProgress only writes FillAmount, so the image has to be of the filled kind for
        // the bar to grow; it is stretched over the whole track and starts at 0.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;

        var percent = SceneKit.Label(canvas, "Percent", "0%", 26, TextAnchor.MiddleRight, UIFactory.TextColor, bold: true);
        // Same rectangle as the caption, as wide as the 560 track: one text is aligned left, the
        // other right, so they share a line.
        percent.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -78), new Vector2(560, 36));

        Lang.GameTexts.Apply(canvas);
        root.AddComponent<PreloaderProgress>(p =>
        {
            p.loader = loader;
            p.fill = fill;
            p.percent = percent;
        });
    }
}
