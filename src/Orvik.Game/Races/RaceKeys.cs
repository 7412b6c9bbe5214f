using Orvik.Platform.Engine;
using Orvik.Platform.Input;

namespace Orvik.Game.Races;

/// <summary>The race screens' keyboard: T starts a race from the entry panel and closes the result screen.</summary>
public class RaceKeys : Behaviour
{
    public RaceInfoHolder? holder;
    public RaceGUI? gui;
    public Key key = Key.T;

    protected override void OnUpdate()
    {
        var state = World.GetSystem<InputSystem>().State;
        if (!state.GetKeyDown(key)) return;
        if (gui?.finishUI is { ActiveInHierarchy: true }) gui.OnExitButtonClick();
        else if (holder?.panel is { ActiveInHierarchy: true } && holder.startButton is { ActiveInHierarchy: true }) holder.OnStartButtonClick();
    }
}
