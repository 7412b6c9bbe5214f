using System.Globalization;
using Orvik.Game.Ads;
using Orvik.Game.Content.Levels;
using Orvik.Platform.Input;

namespace Orvik.Game.Playtests;

/// <summary>Probes and actions of the adverts and the free ride's actions.</summary>
public sealed partial class GameProbes
{
    private void RegisterAdsAndActions(Playtest playtest)
    {
        // "none", or the kind on the screen with the seconds left of a clip: "rewarded 7.2".
        playtest.AddProbe("advert", _ => world.GetSystem<AdsWorld>() is { } ads && ads.Manager != null ? AdvertState(ads) : "none");
        playtest.AddProbe("rewarded_ready", _ => world.GetSystem<AdsWorld>().Manager?.HasAdsReward() == true ? "yes" : "no");
        playtest.AddProbe("ads_variant", _ => world.GetSystem<AdsWorld>().Manager?.CurrentVariant.ToString() ?? "none");
        playtest.AddProbe("pickup", args => args.Count == 1 ? PickupState(args[0]) : null);
        playtest.AddProbe("police", _ => Game is { } g ? (g.IsStoppedByPolice ? "stopped" : "free") : "none");
        playtest.AddProbe("siren", _ => Game?.carBehaviour is { } c ? (c.sirenTaked ? "fitted" : "none") : "none");
        playtest.AddAction("fuel", args => SetFuel(args));
        playtest.AddAction("speed_traps", args => SetSpeedTraps(args));
        // What a mission's end does: ask for an interstitial, which the manager's pacing may refuse.
        playtest.AddAction("interstitial", _ =>
        {
            if (world.GetSystem<AdsWorld>().Manager is not { } m) return "no ads manager";
            m.ShowAds();
            return null;
        });
    }

    private static string AdvertState(AdsWorld ads)
    {
        var screen = ads.Screen;
        return screen.Showing switch
        {
            AdScreen.Kind.Rewarded => "rewarded " + screen.Remaining.ToString("0.#", CultureInfo.InvariantCulture),
            AdScreen.Kind.Interstitial => "interstitial",
            _ => "none",
        };
    }

    /// <summary>"shown", "taken" (collected for good) or "none" when the level has no pickup of that name.</summary>
    private string PickupState(string name)
    {
        var parts = world.FindObjectOfType<FreerideActionParts>(true);
        var pickup = parts?.Pickups.FirstOrDefault(p => p.objectName == name);
        if (pickup == null) return "none";
        return pickup.IsShown ? "shown" : "taken";
    }

    /// <summary>Switches the level's speed traps on or off, for runs about driving at speed rather than the police.</summary>
    private string? SetSpeedTraps(IReadOnlyList<string> args)
    {
        if (args.Count != 1 || args[0] is not ("on" or "off")) return "speed_traps needs on or off";
        var parts = world.FindObjectOfType<FreerideActionParts>(true);
        if (parts == null) return "no speed traps outside the free ride";
        foreach (var trap in parts.SpeedTraps) trap.Enabled = args[0] == "on";
        return null;
    }

    private string? SetFuel(IReadOnlyList<string> args)
    {
        if (args.Count != 1 || !float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float amount) || amount < 0f || amount > 100f)
            return "fuel needs litres from 0 to 100";
        if (Game?.gasoline is not { } gas) return "no driven car with a fuel tank";
        gas.gasoline = amount;
        gas.Save();
        return null;
    }
}
