using System.Globalization;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Races;

/// <summary>Fills the race scene's result screen once the race is over: the player's place and race time.</summary>
public class RaceResultText : Behaviour
{
    public GameController? game;
    public Text? text;

    private bool shown;

    protected override void OnUpdate()
    {
        if (shown || game == null || text == null || game.State != GameController.GameState.FINISHED) return;
        shown = true;
        int place = game.PlayerCar?.GetComponent<Leaderboard.PositionHolder>()?.Position ?? 0;
        int cars = game.Board?.Cars.Count ?? 0;
        text.Value = string.Format(CultureInfo.InvariantCulture, Orvik.Locale.LangManager.Text("race_place_of", "Place {0} of {1}"), place, cars) +
                     "   " + GameController.FormatRaceTime(game.RaceTimer);
    }
}
