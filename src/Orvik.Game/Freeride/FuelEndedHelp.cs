using Orvik.Platform.Engine;

namespace Orvik.Game.Freeride;

/// <summary>Shows the HUD's out-of-fuel help while the driven car's tank is below its threshold, and hides it once there is fuel again.</summary>
public class FuelEndedHelp : Behaviour
{
    public GameController3? game;
    private bool shown;

    protected override void OnStart() => Apply(false);

    protected override void OnUpdate()
    {
        var gas = game?.gasoline;
        bool ended = game != null && game.playerInCar && gas != null && gas.IsActiveAndEnabled && gas.gasoline < gas.threshold;
        if (ended != shown) Apply(ended);
    }

    private void Apply(bool value)
    {
        shown = value;
        game?.guiCtrl?.helpWhenFuelEnded?.SetActive(value);
        if (!value) game?.guiCtrl?.refuelWithCansDialog?.SetActive(false);
    }
}
