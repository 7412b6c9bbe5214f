using Orvik.Platform.Engine;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;

namespace Orvik.Game.Scenes;

/// <summary>
/// One level button. A locked level opens once the integer preference <see cref="openingLevelName"/> +
/// "Complete" is 1; its "Lock" children show the lock and its button is usable only when open.
/// </summary>
public class Level : Behaviour
{
    public string levelName = "";
    public bool isLocked;
    public string openingLevelName = "";

    protected override void OnStart()
    {
        if (isLocked && Prefs.GetInt(openingLevelName + "Complete", 0) == 1) isLocked = false;
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.Name == "Lock") child.SceneObject.SetActive(isLocked);
        }
        var button = GetComponent<Button>();
        if (button != null) button.Interactable = !isLocked;
    }

    /// <summary>Tells the scene's main object which level button was pressed.</summary>
    public void OnBtnLevel()
    {
        var main = SceneObject.FindWithTag(Constants.MAIN_TAG);
        if (main == null)
        {
            Log.Warning(Name + " : no object tagged " + Constants.MAIN_TAG + " to open the level.");
            return;
        }
        if (!main.SendMessage("OnBtnLevelPressed", SceneObject))
            Log.Warning(Name + " : " + main.Name + " does not open levels.");
    }
}
