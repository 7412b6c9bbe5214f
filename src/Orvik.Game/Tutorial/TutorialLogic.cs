using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Tutorial;

/// <summary>
/// Until the player has found the garage the driving controls glow and the extra HUD stays out of the way.
/// </summary>
public class TutorialLogic : Behaviour
{
    public List<SceneObject> extraGui = new();
    public List<Image> controlsGui = new();
    public Color highlightColor = new(1f, 1f, 1f, 179f / 255f);

    /// <summary>The garage has been reached once (the garage zone's stored flag).</summary>
    public Func<bool> garageFound = () => false;

    private readonly List<Color> originColors = new();

    public bool Highlighted { get; private set; }

    protected override void OnStart()
    {
        if (garageFound()) return;
        ShowExtra(false);
        HighlightControls(true);
    }

    public void ShowExtra(bool show)
    {
        foreach (var obj in extraGui)
        {
            if (obj != null && !obj.IsDestroyed) obj.SetActive(show);
        }
    }

    public void HighlightControls(bool highlight)
    {
        if (highlight)
        {
            // Saved once: a second highlight must not save the highlight colour as the original.
            if (!Highlighted)
            {
                originColors.Clear();
                foreach (var image in controlsGui) originColors.Add(image.Color);
            }
            foreach (var image in controlsGui) image.Color = highlightColor;
            Highlighted = true;
            return;
        }
        if (!Highlighted) return;
        for (int i = 0; i < controlsGui.Count && i < originColors.Count; i++) controlsGui[i].Color = originColors[i];
        Highlighted = false;
    }
}
