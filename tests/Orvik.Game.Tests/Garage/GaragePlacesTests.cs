/*
 * Calls the freeride garage's handlers directly and checks the places owned, the money, the stored
 * count and which part of the dialog is showing. A test builds its own FreerideScene over the five
 * bays, adds its cars before Start and only then chooses the player's car where it needs another
 * one. The buying tests also call Dialog, because the handlers switch those objects on and off and
 * write the sale text into them. The door test calls no handler: it moves the car, steps the host
 * and reads the doors.
 */
using System.Numerics;
using Orvik.Game.Garage;
using Orvik.Game.Tests.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.Garage;

/// <summary>Buying garage places through the purse, and the doors following the player.</summary>
public class GaragePlacesTests
{
    /// <summary>
    /// Five bays, 5 units apart along X, so valid place indices run from 0 to 4 and a stored count
    /// of 5 means that all are owned.
    /// </summary>
    private static readonly Vector3[] Bays = { new(0, 0, 0), new(5, 0, 0), new(10, 0, 0), new(15, 0, 0), new(20, 0, 0) };

    private static GarageDialogHolder Dialog(FreerideScene s)
    {
        var obj = new SceneObject("PlaceDialog");
        var d = obj.AddComponent<GarageDialogHolder>(h =>
        {
            h.availableUI = new SceneObject("Available", obj.Transform);
            h.buyUI = new SceneObject("Buy", obj.Transform);
            h.saveButton = new SceneObject("Save", obj.Transform).AddComponent<Button>();
        });
        s.Garage.buyMessage = new SceneObject("Message", obj.Transform).AddComponent<Text>();
        // Starts hidden, so a dialog found active later was opened by a handler, and one found
        // inactive was not left over from this set-up.
        obj.SetActive(false);
        s.Garage.dialogHolder = d;
        return d;
    }

    [Fact]
    public void APlaceNotYetBoughtIsOfferedForSaleAndThenOfferedToTheCar()
    {
        using var s = new FreerideScene(Bays);
        s.AddCar(0, 0);
        // The second argument is the car's garage place, and -1 gives it none, so it can later be
        // saved into a place.
        var stranger = s.AddCar(1, -1);
        s.Start();
        s.Game.SetPlayerCar(stranger, false);
        var dialog = Dialog(s);
        Assert.Equal(3, s.Garage.PlacesOwned);
        s.Garage.placeCost = 2000;

        // Three places are owned, with indices 0 to 2, so index 3 is the first one for sale.
        s.Garage.OnCarEnterPlace(3);
        Assert.True(dialog.buyUI!.ActiveSelf);
        Assert.False(dialog.availableUI!.ActiveSelf);
        Assert.Equal("Buy another place for 2000?", s.Garage.buyMessage!.Value);

        // Not enough money: nothing is bought, the player is told the price.
        s.Money.AddMoney(1500, false);
        s.Garage.OnBtnBuyPlace();
        Assert.Equal(3, s.Garage.PlacesOwned);
        Assert.Equal(1500, s.Money.Money);
        Assert.Contains("Not enough money", s.Garage.buyMessage.Value);

        // The balance is now 1500 + 1000 = 2500, and the price of 2000 leaves 500.
        s.Money.AddMoney(1000, false);
        s.Garage.OnBtnBuyPlace();
        Assert.Equal(4, s.Garage.PlacesOwned);
        Assert.Equal(500, s.Money.Money);
        Assert.Equal(4, s.Store.GetInt(GarageController.PLACES_OWNED_PREF, 0));
        // Bought while standing in it: now the place offers itself to the car.
        Assert.True(dialog.availableUI.ActiveSelf);
        dialog.saveButton!.OnClick.Invoke();
        Assert.Equal(3, stranger.GetComponent<Orvik.Game.Freeride.GarageHolder>()!.Position);
        // The free places only count those the player has.
        Assert.Equal(1, s.Garage.GetFreePlace());
    }

    [Fact]
    public void APlaceGivenToADeliveredCarIsNotForSale()
    {
        using var s = new FreerideScene(Bays);
        s.AddCar(0, 0);
        var delivered = s.AddCar(1, 4);
        s.Start();
        s.Game.SetPlayerCar(delivered, false);
        var dialog = Dialog(s);
        s.Garage.OnCarEnterPlace(4);
        Assert.False(dialog.buyUI!.ActiveSelf);
        Assert.False(dialog.SceneObject.ActiveSelf); // its own place: nothing to ask
    }

    [Fact]
    public void EveryPlaceBoughtLeavesNothingToSell()
    {
        using var s = new FreerideScene(Bays);
        s.AddCar(0, 0);
        s.Start();
        Dialog(s);
        // Written to the store after Start, so the garage has to take the count from there when
        // the trigger fires.
        s.Store.SetInt(GarageController.PLACES_OWNED_PREF, 5);
        s.Money.AddMoney(10_000, false);
        s.Garage.OnBuyTriggerEnter();
        Assert.Equal("Every place is yours.", s.Garage.buyMessage!.Value);
        s.Garage.OnBtnBuyPlace();
        Assert.Equal(10_000, s.Money.Money);
    }

    [Fact]
    public void TheDoorsOfUsedPlacesCloseWhenThePlayerDrivesAwayAndOpenWhenBack()
    {
        using var s = new FreerideScene(Bays);
        s.AddCar(0, 0, withPhysics: false);
        var other = s.AddCar(1, 1);
        // The doors start open, so an open door 2 after the drive shows that it was left alone,
        // while door 1 must have moved to be closed.
        var doors = Bays.Select((_, i) => new SceneObject("Door" + i).AddComponent<GarageDoor>(d =>
        {
            d.targetPosition = new Vector3(0, 3, 0);
            d.startOpen = true;
        })).ToArray();
        s.Garage.doors = doors;
        s.Start();
        s.Step(2);
        var car = s.Game.car!;
        car.SceneObject.Transform.SetParent(null, true);
        car.Position = new Vector3(0, 0, 80);
        // The doors travel over time, so the host runs for three seconds before their end state is
        // read.
        s.Host.StepSeconds(3f);
        Assert.True(doors[1].IsClosed); // another car's place
        Assert.True(doors[2].IsOpen); // nobody's: left as it is
        car.Position = new Vector3(0, 0, 10);
        s.Host.StepSeconds(3f);
        Assert.True(doors[1].IsOpen);
    }
}
