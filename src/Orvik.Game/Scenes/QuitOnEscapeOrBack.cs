using Orvik.Platform.Application;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;

namespace Orvik.Game.Scenes;

/// <summary>Quits when Escape (the device's back key) is pressed.</summary>
public class QuitOnEscapeOrBack : Behaviour
{
    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape)) AppControl.Quit();
    }
}
