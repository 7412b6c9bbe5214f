/*
 * Gives playtests short text readings of the driven car, the garage scene and its buttons, plus an
 * action that writes a stored preference. Register only installs lambdas; a probe finds its
 * controller when it is evaluated, so it follows scene changes and reads "none" while the object
 * is absent. Malformed probe arguments give null instead, which keeps them distinct from "none".
 * Numbers are parsed and printed culture-invariantly, so expected texts match on any machine.
 */
using System.Globalization;
using Orvik.Game.Freeride;
using Orvik.Game.Garage;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Storage;

namespace Orvik.Game.Playtests;

/// <summary>Probes of the driven car's paint and plate and of the garage scene, and the stored-value shortcut.</summary>
public static class GarageProbes
{
    public static void Register(Playtest playtest, World world)
    {
        GameController3? Game() => world.FindObjectOfType<GameController3>();
        GarageController2? Garage() => world.FindObjectOfType<GarageController2>();

        playtest.AddProbe("car_color", _ => Game()?.car?.GetComponent<CarTuningController>() is { } t ? Number(t.ColorIndex) : "none");
        playtest.AddProbe("plate", _ => Game()?.car?.GetComponent<CarNumberController>() is { } n ? n.Shown : "none");
        playtest.AddProbe("garage_car", _ => Garage()?.currentCar?.GetComponent<CarDataHolder>()?.carName ?? "none");
        playtest.AddProbe("garage_tuning", _ => Garage()?.currentCar?.GetComponent<CarTuningController>() is { } t ? t.SerrializeTuningState() : "none");
        playtest.AddProbe("garage_plate", _ => Garage()?.carNumberController?.Shown ?? "none");
        playtest.AddProbe("color_button", args =>
        {
            if (args.Count != 1 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return null;
            var buttons = Garage()?.buttons;
            if (buttons == null || i < 0 || i >= buttons.Length) return "none";
            var b = buttons[i];
            string time = b.timeText?.Value ?? "";
            // With time text "02:15" a locked button reads "locked 02:15"; with empty text just
            // "locked", without a trailing space.
            return (b.IsLocked ? "locked" : "open") + (time.Length > 0 ? " " + time : "");
        });
        playtest.AddProbe("place_of", args => args.Count == 1 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
            ? PlaceOf(Game(), id)
            : null);
        playtest.AddAction("setpref", args =>
        {
            if (args.Count != 2) return "setpref takes a key and a value";
            // The value's form picks the stored type: "007" is stored as the integer 7, "1.5" as a
            // string.
            if (int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) Prefs.SetInt(args[0], n);
            else Prefs.SetString(args[0], args[1]);
            return null;
        });
    }

    /// <summary>The garage bay (1, 2...) car <paramref name="id"/> stands in now, or "none".</summary>
    private static string PlaceOf(GameController3? game, int id)
    {
        var places = game?.garageController?.placesContainer;
        if (game == null || places == null) return "none";
        foreach (var car in game.interactiveCars)
        {
            // A car without a CarDataHolder yields null here, which differs from any id, so it is
            // skipped.
            if (car?.GetComponent<CarDataHolder>()?.ID != id) continue;
            for (int i = 0; i < places.ChildCount; i++)
            {
                // Only a direct child of the container counts as a bay; child 0 reads "1".
                if (car.Transform.Parent == places.GetChild(i)) return Number(i + 1);
            }
        }
        return "none";
    }

    private static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);
}
