/*
 * Writes the current quality level to the Text on the same object each time it is enabled, so a
 * later level change shows only after re-enabling.
 */
using System.Globalization;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Scenes;

/// <summary>Shows the graphics quality level on its label (a test-build aid).</summary>
public class GraphicQuality : Behaviour
{
    public bool isShown = true;

    protected override void OnEnable()
    {
        var label = GetComponent<Text>();
        if (label == null)
        {
            Log.Warning(Name + " : no label to show the quality level on.");
            return;
        }
        // Not shown means an empty text; the object stays active.
        label.Value = isShown
            ? string.Format(CultureInfo.InvariantCulture, "Quality level : {0}", QualitySettings.GetQualityLevel())
            : "";
    }
}
