/*
 * Checks how a garage with three places reacts when the driven car pulls up to one of them, and
 * which cars and doors belong to a place. A test fills a FreerideScene with cars and starts it. It
 * then calls the garage controller directly where the game would report a car entering. The place
 * dialog is built by hand and hooked to the controller after the start, so the tests can press its
 * buttons and read which parts are showing.
 */
using System.Numerics;
using Orvik.Game.Freeride;
using Orvik.Game.Garage;
using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.Freeride;

public class GarageControllerTests
{
    private static readonly Vector3[] Bays = { new(0, 0, 0), new(5, 0, 0), new(10, 0, 0) };

    /// <summary>
    /// Builds the dialog with the parts the tests read, hides it and hands it to the scene's
    /// garage. It starts hidden so that a test can tell whether the controller opened it.
    /// </summary>
    private static GarageDialogHolder Dialog(FreerideScene s)
    {
        var obj = new SceneObject("PlaceDialog");
        var d = obj.AddComponent<GarageDialogHolder>(h =>
        {
            h.backgroundImage = new SceneObject("Background", obj.Transform).AddComponent<Image>();
            h.availableUI = new SceneObject("Available", obj.Transform);
            h.buyUI = new SceneObject("Buy", obj.Transform);
            h.saveButton = new SceneObject("Save", obj.Transform).AddComponent<Button>();
            h.clearButton = new SceneObject("Clear", obj.Transform).AddComponent<Button>();
        });
        obj.SetActive(false);
        s.Garage.dialogHolder = d;
        return d;
    }

    [Fact]
    public void AnUnplacedCarInAFreePlaceIsOfferedItAndKeepsItOnSave()
    {
        using var s = new FreerideScene(Bays);
        s.Store.SetInt(PlayerInfo.CURRENT_CAR_INDEX_TAG, 1);
        s.AddCar(0, 0);
        var stranger = s.AddCar(1, -1);
        s.Start();
        // Not placed, so it is not the player's by the start rules; drive it anyway, as a delivered car would be.
        s.Game.SetPlayerCar(stranger, false);
        var dialog = Dialog(s);
        // Car 0 holds place 0 and the other car has -1, so the lowest free place is 1.
        Assert.Equal(1, s.Garage.GetFreePlace());
        Assert.False(s.Places.GetChild(1).SceneObject.ActiveSelf);

        s.Garage.OnCarEnterPlace(1);
        Assert.True(dialog.SceneObject.ActiveSelf);
        Assert.False(dialog.buyUI!.ActiveSelf);
        dialog.saveButton!.OnClick.Invoke();

        Assert.Equal(1, stranger.GetComponent<GarageHolder>()!.Position);
        // The save goes to the store under the car's name as well as to its holder. The default of
        // -1 would show up here if nothing had been written.
        Assert.Equal(1, s.Store.GetInt("garage_" + stranger.Name, -1));
        Assert.True(s.Places.GetChild(1).SceneObject.ActiveSelf);
        Assert.False(dialog.SceneObject.ActiveSelf);
        Assert.Equal(2, s.Garage.GetFreePlace());
    }

    [Fact]
    public void ACarThatHasAPlaceGetsTheDialogResetButNotOpened()
    {
        using var s = new FreerideScene(Bays);
        s.AddCar(0, 0);
        s.Start();
        var dialog = Dialog(s);
        // Both parts are first set opposite to what the reset should leave, so the checks below
        // can't pass on the starting state.
        dialog.buyUI!.SetActive(true);
        dialog.saveButton!.SceneObject.SetActive(false);

        s.Garage.OnCarEnterPlace(2);
        Assert.False(dialog.SceneObject.ActiveSelf);
        Assert.False(dialog.buyUI.ActiveSelf);
        Assert.True(dialog.saveButton.SceneObject.ActiveSelf);
        Assert.False(dialog.clearButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TwoCarsStoredInOnePlaceAnswerWithTheFirstAndOnlyUsedPlacesOpenTheirDoors()
    {
        using var s = new FreerideScene(Bays);
        var first = s.AddCar(0, 1);
        s.AddCar(1, 1);
        var doors = new GarageDoor?[3];
        for (int i = 0; i < 3; i++)
        {
            var d = new SceneObject("Door" + i).AddComponent<GarageDoor>(g => g.targetPosition = new Vector3(0, 3, 0));
            doors[i] = d;
        }
        // The array index is the place number: door 1 serves the place that both cars share, while
        // doors 0 and 2 have no car.
        s.Garage.doors = doors;
        s.Start();

        Assert.Same(first.GetComponent<GarageHolder>(), s.Garage.GetCarInPlace(1));
        s.Garage.SetDoorsOpened(true);
        // Doors travel over time, so two seconds are stepped before their end state is read.
        s.Host.StepSeconds(2f);
        Assert.True(doors[1]!.IsOpen);
        Assert.True(doors[0]!.IsClosed);
        s.Garage.SetDoorsOpened(false);
        s.Host.StepSeconds(2f);
        Assert.True(doors[1]!.IsClosed);
    }
}
