using System.Globalization;
using Orvik.Game.Content.Levels;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;

namespace Orvik.Game.Playtests;

/// <summary>
/// The online coin time trial as a playtest reads it: its state, the coins left of those in play, the reward so far.
/// </summary>
internal static class TimeTrialProbes
{
    public static void Register(Playtest playtest, World world)
    {
        Online.TimeTrial.TimeTrialControllerMultiplayer? Trial() => world.FindObjectOfType<CityLevelParts>(true)?.TimeTrial;

        playtest.AddProbe("trial", _ => Trial()?.State.ToString() ?? "none");
        playtest.AddProbe("trial_coins", _ => Trial() is { } t ? t.CoinsCount.ToString(CultureInfo.InvariantCulture) + "/" + t.CoinsTotal.ToString(CultureInfo.InvariantCulture) : "none");
        playtest.AddProbe("trial_reward", _ => Trial()?.Reward.ToString(CultureInfo.InvariantCulture) ?? "none");
    }
}
