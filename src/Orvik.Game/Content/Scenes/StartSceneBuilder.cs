using System.Numerics;
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Scenes;

/// <summary>
/// The start scene: publishes the build record, applies version patches and shows the logo, which fades in
/// from black, stays, fades out and then opens the main menu by itself.
/// </summary>
public static class StartSceneBuilder
{
    public const string SceneName = "Init";

    /// <summary>The build code of this release; a higher code than the stored one runs the patches.</summary>
    public const int BuildCode = 1;

    public const float FadeSpeed = 2.5f;
    public const float ShowLogoDelay = 3f;

    public static SceneDefinition Definition() => new((int)OrvikScene.INIT, SceneName, Build);

    public static void Build()
    {
        var root = new SceneObject("Init") { Tag = Constants.MAIN_TAG };
        root.AddComponent<BuildBehaviour>(b =>
        {
            b.bundleName = "org.orvik.game";
            b.buildVersion = "1.0";
            b.code = BuildCode;
            b.multiplayerVersion = "1.0";
        });
        root.AddComponent<Patches>(p => p.newVersionCode = BuildCode);
        root.AddComponent<Ads.AdsRunAtStart>();

        SceneKit.Camera(new Vector3(0, 1, -10), Vector3.Zero, Color.Black);

        var canvas = SceneKit.Canvas("SplashCanvas").Transform;
        var background = UIFactory.CreateImage(canvas, "Background", Color.Black);
        background.RectTransform.Stretch();

        var logo = UIFactory.CreateImage(canvas, "Logo", Color.Black, Sprite.FromTexture(LogoArt.Texture));
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;
        logo.RectTransform.Stretch(90);
        logo.SceneObject.AddComponent<ScreenFader1>(f =>
        {
            f.fadeSpeed = FadeSpeed;
            f.showLogoDelay = ShowLogoDelay;
            f.nextLevelName = Constants.MENU_SCENE;
        });
    }
}
