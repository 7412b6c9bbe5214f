using Orvik.Game.Content.City;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;

namespace Orvik.Game.Tests.Levels;

/// <summary>The level as the game ships it: on Karsby, not on the test ground.</summary>
public class KarsbyLevelTests
{
    [Fact]
    public void TheCityLevelStartsInTheGarageAndTheCarDrivesOutOntoTheStreet()
    {
        using var s = new LevelSession(city: CityBuilder.Build);
        s.Step(30);
        Assert.DoesNotContain(s.Log.Entries, e => e.Level != LogLevel.Info);
        var game = s.Game;
        Assert.True(game.playerInCar);
        var start = game.car!.Position;
        var bay = s.Parts.Garage.placesContainer!.GetChild(0).Position;
        Assert.True(System.Numerics.Vector3.Distance(start, bay) < 1f, "the car starts in bay 1, not at " + start);

        s.Hold(Key.W, 3f);
        var now = game.car.Position;
        // The bays face south onto the street in front of the garage.
        Assert.True(start.Z - now.Z > 8f, "the car left the bay: " + start + " -> " + now);
        Assert.True(game.speed > 5f);
    }
}
