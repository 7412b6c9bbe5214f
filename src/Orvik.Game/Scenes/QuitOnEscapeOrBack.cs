using Orvik.Platform.Application;
using Orvik.Platform.Engine;
using Orvik.Game.UI;

namespace Orvik.Game.Scenes;

/// <summary>
/// The back action (Escape, the device's back key) with no dialog open: asks through <see cref="confirm"/> when it
/// is set, else quits. With a dialog open the dialog takes the key.
/// </summary>
public class QuitOnEscapeOrBack : Behaviour
{
    /// <summary>The "leave the game?" dialog; empty: quit at once.</summary>
    public SceneObject? confirm;

    protected override void OnUpdate()
    {
        var dialogs = DialogStack.Of(SceneObject.World);
        if (dialogs.Top != null || !dialogs.TakeBack()) return;
        if (confirm != null && !confirm.IsDestroyed) confirm.SetActive(true);
        else AppControl.Quit();
    }
}
