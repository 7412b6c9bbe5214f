using Orvik.Platform.Application;
using Orvik.Platform.Engine;
using Orvik.Game.Controls;

namespace Orvik.Game.Scenes;

/// <summary>Quits when the back action (Escape, the device's back key) is pressed.</summary>
public class QuitOnEscapeOrBack : Behaviour
{
    protected override void OnUpdate()
    {
        if (KeyMap.Of(SceneObject.World).WasPressed(InputAction.Back)) AppControl.Quit();
    }
}
