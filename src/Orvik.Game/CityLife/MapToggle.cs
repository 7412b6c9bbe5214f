using Orvik.Platform.Engine;
using Orvik.Platform.Input;

namespace Orvik.Game.CityLife;

/// <summary>M opens and closes the full map. It sits on a holder that stays active, since the map's own object hides.</summary>
public sealed class MapToggle : Behaviour
{
    public SceneObject? map;

    public Key key = Key.M;

    public bool IsOpen => map != null && map.ActiveSelf;

    public void Toggle()
    {
        if (map == null) return;
        map.SetActive(!map.ActiveSelf);
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(key)) Toggle();
    }
}
