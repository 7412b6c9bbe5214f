using System.Globalization;
using Orvik.Game.Online;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;

namespace Orvik.Game.Playtests;

/// <summary>The online free ride as a playtest reads it: the controller's state and the other players' cars in view.</summary>
public static class OnlineProbes
{
    public static void Register(Playtest playtest, World world)
    {
        playtest.AddProbe("online_state", _ => world.FindObjectOfType<FreeOnline>()?.State.ToString() ?? "none");
        playtest.AddProbe("remote_cars", _ =>
        {
            var count = 0;
            foreach (var car in world.FindObjectsOfType<NetworkCar>())
            {
                if (car.IsRemote) count++;
            }
            return count.ToString(CultureInfo.InvariantCulture);
        });
        OnlineRaceProbes.Register(playtest, world);
    }
}
