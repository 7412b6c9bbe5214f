using Orvik.Locale;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Scenes;

/// <summary>The level-selection panel: its title follows the chosen game type, and a level button loads its level through the preloader.</summary>
public class SelectLevelController : Behaviour
{
    public List<OrvikScene> levels = new();
    public SceneObject? selectPanel;
    public Text? label;
    public string freeRideLabel = "Free ride";
    public string raceLabel = "Select level";

    protected override void OnStart()
    {
        var type = SceneTransaction.Instance.Get("game_type", GameType.FREE_RIDE);
        if (label == null) return;
        bool race = type is GameType.RACE or GameType.MULTIPLAYER_RACE;
        label.Value = race ? raceLabel : freeRideLabel;
        LocalizedText.Attach(label, race ? "level_select" : "level_free_ride");
    }

    public void OnBtnShow() => selectPanel?.SetActive(true);

    public void OnBtnHide() => selectPanel?.SetActive(false);

    /// <summary>Loads <see cref="levels"/>[<paramref name="level"/>], or the first level for an index outside the list.</summary>
    public void OnBtnLevelPressed(int level)
    {
        if (levels.Count == 0)
        {
            Log.Warning(Name + " : no levels to choose from.");
            return;
        }
        selectPanel?.SetActive(false);
        var scene = level >= 0 && level < levels.Count ? levels[level] : levels[0];
        SceneLoader.LoadScene(scene, usePreloader: true, async: true);
    }

    /// <summary>A pressed <see cref="Level"/> button: its place among the panel's level buttons is its index.</summary>
    public void OnBtnLevelPressed(SceneObject levelButton) => OnBtnLevelPressed(IndexOf(levelButton));

    public int IndexOf(SceneObject levelButton)
    {
        var root = selectPanel ?? SceneObject;
        var buttons = root.GetComponentsInChildren<Level>(includeInactive: true);
        for (int i = 0; i < buttons.Length; i++)
        {
            if (buttons[i].SceneObject == levelButton) return i;
        }
        return -1;
    }
}
