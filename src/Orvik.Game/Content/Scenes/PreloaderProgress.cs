using System.Globalization;
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Scenes;

/// <summary>The loading screen's bar: shows the progress of the preloader's <see cref="SceneLoader"/>.</summary>
public class PreloaderProgress : Behaviour
{
    public SceneLoader? loader;
    public Image? fill;
    public Text? percent;

    private int shownPercent = -1;

    protected override void OnStart() => loader ??= SceneObject.World.FindObjectOfType<SceneLoader>();

    // After the frame's routines, so the bar shows the loader's progress of this very frame.
    protected override void OnAfterUpdate()
    {
        float progress = loader != null ? MathUtil.Clamp01(loader.Progress) : 0f;
        if (fill != null) fill.FillAmount = progress;
        int whole = (int)(progress * 100f);
        if (whole == shownPercent || percent == null) return;
        shownPercent = whole;
        percent.Value = whole.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
