/*
 * Exercises GameController3 in the small FreerideScene: choosing the starting car, parking,
 * culling, pausing, resetting, signals and changing cars. A test stores the car index and adds its
 * cars before Start, because the controller reads both as it starts, and then acts through keys,
 * buttons or behaviour events. AddCar takes the car's id and its place in the garage, where -1
 * stands for a car the player does not own. Results are read from the controller, the HUD groups
 * and the store, and expected warnings are looked up in the log.
 */
using System.Numerics;
using Orvik.Game.Controls;
using Orvik.Game.Freeride;
using Orvik.Game.Persistence;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Net;

namespace Orvik.Game.Tests.Freeride;

public class GameController3Tests
{
    /// <summary>
    /// The bays lie at most 10 m apart, far inside the culling distance, so parked cars stay active
    /// in the tests that use them.
    /// </summary>
    private static readonly Vector3[] ThreeBays = { new(0, 0, 0), new(5, 0, 0), new(10, 0, 0) };

    /// <summary>
    /// The stored 2 is matched with the car's id, so the third car is driven. It still starts from
    /// its own bay, while the car with place -1 is not parked in any.
    /// </summary>
    [Fact]
    public void StartPlacesOwnedCarsAndDrivesTheStoredOne()
    {
        using var s = new FreerideScene(ThreeBays);
        s.Store.SetInt(PlayerInfo.CURRENT_CAR_INDEX_TAG, 2);
        var a = s.AddCar(0, 0);
        var b = s.AddCar(1, -1);
        var c = s.AddCar(2, 2);
        s.Start();

        Assert.Same(c.Transform, s.Game.car);
        Assert.Equal(s.Places.GetChild(2), c.Transform.Parent);
        Assert.Equal(s.Places.GetChild(0), a.Transform.Parent);
        Assert.NotEqual(s.Places.GetChild(1), b.Transform.Parent);
        // Only the player's car listens to the controls; parked ones stay put.
        Assert.True(c.GetComponent<VehicleStandardInput>()!.Enabled);
        Assert.False(a.GetComponent<VehicleStandardInput>()!.Enabled);
        Assert.False(b.GetComponent<VehicleStandardInput>()!.Enabled);
        Assert.True(s.Game.playerInCar);
        Assert.Equal("Player", c.Tag);
    }

    /// <summary>
    /// Car 1 matches the stored index but has place -1, so it cannot be driven. The store must then
    /// follow the car really used; otherwise it would keep naming a car the player does not own.
    /// </summary>
    [Fact]
    public void StoredCarWithoutAPlaceStartsInTheFirstCarAndRewritesTheStoredIndex()
    {
        using var s = new FreerideScene(ThreeBays);
        s.Store.SetInt(PlayerInfo.CURRENT_CAR_INDEX_TAG, 1);
        var first = s.AddCar(0, 0);
        s.AddCar(1, -1);
        s.Start();

        Assert.Same(first.Transform, s.Game.car);
        // The default of -1 tells a missing record from a stored 0.
        Assert.Equal(0, s.Store.GetInt(PlayerInfo.CURRENT_CAR_INDEX_TAG, -1));
    }

    /// <summary>
    /// All three cars have id 3. The first lacks its data holder, so it is neither parked nor
    /// chosen; of the two complete ones, the later match replaces the earlier.
    /// </summary>
    [Fact]
    public void DuplicateIdsEndInTheLaterCarAndIncompleteCarsAreSkippedWithAWarning()
    {
        using var s = new FreerideScene(ThreeBays);
        s.Store.SetInt(PlayerInfo.CURRENT_CAR_INDEX_TAG, 3);
        var broken = s.AddCar(3, 0, withData: false, name: "Broken");
        s.AddCar(3, 1);
        var later = s.AddCar(3, 2);
        s.Start();

        Assert.Same(later.Transform, s.Game.car);
        Assert.True(s.Log.Contains(LogLevel.Warning, "Interactive car Broken is missing GarageHolder or CarDataHolder."));
        Assert.NotEqual(s.Places.GetChild(0), broken.Transform.Parent);
    }

    [Fact]
    public void AStoredIndexNoCarHasStillStartsInACar()
    {
        using var s = new FreerideScene(ThreeBays);
        // No car has id 7. Without a fallback there would be no car to drive, so the test also
        // checks that the chosen car's input is switched on.
        s.Store.SetInt(PlayerInfo.CURRENT_CAR_INDEX_TAG, 7);
        var first = s.AddCar(0, 0);
        s.AddCar(1, 1);
        s.Start();

        Assert.Same(first.Transform, s.Game.car);
        Assert.True(s.Game.currentVehicleInput!.Enabled);
        Assert.True(s.Log.Contains(LogLevel.Warning, "MAIN : no interactive car has the stored car index 7; starting in Car0_0."));
    }

    [Fact]
    public void PlaceOutsideTheRowFallsBackToTheFirstPlace()
    {
        using var s = new FreerideScene(ThreeBays);
        // Place 9 does not exist in a row of three, where 0 to 2 are valid. The car is still
        // owned, so it is parked in bay 0 and not left out.
        var car = s.AddCar(0, 9);
        s.Start();

        Assert.Equal(s.Places.GetChild(0), car.Transform.Parent);
        Assert.True(s.Log.Contains(LogLevel.Warning, "[PlaceCar] Index 9 out of range (0..2). Using 0."));
    }

    [Fact]
    public void ParkedCarsAreCulledFromExactly200MetresOneCarPerStep()
    {
        // Seen from the camera at the origin the bays are 0, 199.99, 200 and 250 m away, so the
        // second and third lie on either side of the limit, and 200 itself is already hidden.
        var bays = new[] { new Vector3(0, 0, 0), new Vector3(199.99f, 0, 0), new Vector3(200f, 0, 0), new Vector3(0, 0, -250f) };
        using var s = new FreerideScene(bays);
        var player = s.AddCar(0, 0);
        var near = s.AddCar(1, 1);
        var edge = s.AddCar(2, 2);
        var far = s.AddCar(3, 3);
        var stranger = s.AddCar(4, -1);
        stranger.SetActive(false);
        s.Start();
        // Cars are checked one per step, so 30 steps go round the few cars several times.
        s.Step(30);

        Assert.True(player.ActiveSelf);
        Assert.True(near.ActiveSelf);
        Assert.False(edge.ActiveSelf);
        Assert.False(far.ActiveSelf);
        // A car the player does not own is not brought out by the culling.
        Assert.False(stranger.ActiveSelf);

        // The far bay is now 50 m from the camera, and the near one about 283 m. This shows that
        // distance is measured from the camera, as the player's car has not moved, and that hidden
        // cars come back.
        s.Camera.Transform.Position = new Vector3(0, 0, -200f);
        s.Step(30);
        Assert.True(far.ActiveSelf);
        Assert.False(near.ActiveSelf);
    }

    /// <summary>
    /// The columns are the connection state, the expected time scale and whether sound is paused.
    /// Connecting already counts as online, so the game keeps running there too.
    /// </summary>
    public static TheoryData<ClientState, float, bool> PauseCases => new()
    {
        { ClientState.Disconnected, 0f, true },
        { ClientState.Connecting, 1f, false },
        { ClientState.ConnectedToMaster, 1f, false },
        { ClientState.Joined, 1f, false },
    };

    [Theory]
    [MemberData(nameof(PauseCases))]
    public void EscapeShowsThePauseScreenButStopsTheGameOnlyOffline(ClientState state, float scale, bool soundPaused)
    {
        using var s = new FreerideScene(ThreeBays);
        s.AddCar(0, 0);
        s.Start();
        NetworkState.StateSource = () => state;

        s.Input.TapKey(Key.Escape);
        Assert.True(s.Game.isPause);
        Assert.True(s.Gui.pauseGui!.ActiveSelf);
        Assert.False(s.Gui.btnPause!.ActiveSelf);
        Assert.Equal(scale, Time.TimeScale);
        Assert.Equal(soundPaused, AudioListener.Pause);

        s.Input.TapKey(Key.Escape);
        Assert.False(s.Game.isPause);
        Assert.False(s.Gui.pauseGui.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
    }

    [Fact]
    public void ResetWorksOnceEveryTwoRealSeconds()
    {
        using var s = new FreerideScene(ThreeBays);
        var car = s.AddCar(0, 0, withPhysics: true);
        s.Start();
        var tipped = MathUtil.Euler(0f, 0f, 120f);
        // Rolled by 120 degrees, the car's up vector has a dot product of -0.5 with the world's,
        // so a tipped car cannot pass the 0.99 limit by chance.
        bool Upright() => Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.99f;

        car.Transform.Rotation = tipped;
        s.Game.OnBtnResetCar();
        s.Step(3);
        Assert.True(Upright());

        s.Host.StepSeconds(1f);
        car.Transform.Rotation = tipped;
        // About one second after the first reset, so this press is refused and the car stays
        // tipped.
        s.Game.OnBtnResetCar();
        s.Step(3);
        Assert.False(Upright());

        s.Host.StepSeconds(1.2f);
        car.Transform.Rotation = tipped;
        // Some 2.2 s after the accepted reset but only 1.2 s after the refused one, so a refused
        // press must not start the wait again.
        s.Game.OnBtnResetCar();
        s.Step(3);
        Assert.True(Upright());
    }

    [Fact]
    public void TheHudShowsThePlayerCarsSignalsWhateverCarSentTheEvent()
    {
        using var s = new FreerideScene(ThreeBays);
        s.Store.SetInt(PlayerInfo.CURRENT_CAR_INDEX_TAG, 0);
        var player = s.AddCar(0, 0);
        var parked = s.AddCar(1, 1);
        s.Start();

        // The parked car's signal raises the same event as the player's, but the HUD has to show
        // the state of the car being driven.
        parked.GetComponent<CarBehaviour>()!.LeftLight(true);
        Assert.True(s.Gui.IsOffColor(s.Gui.leftLightBtn!.Color));

        s.Game.OnBtnLeftLight();
        Assert.True(player.GetComponent<CarBehaviour>()!.LeftLightActive);
        Assert.False(s.Gui.IsOffColor(s.Gui.leftLightBtn.Color));
        parked.GetComponent<CarBehaviour>()!.LeftLight(false);
        Assert.False(s.Gui.IsOffColor(s.Gui.leftLightBtn.Color));
    }

    [Fact]
    public void LevelActionsComeFromTheKeyMapAndATapWithinOneFrameCounts()
    {
        using var s = new FreerideScene(ThreeBays);
        var car = s.AddCar(0, 0);
        s.Start();
        var keys = KeyMap.Of(s.Host.World);
        // Rebinding replaces E, so the test fails if entering is tied to a fixed key and not to
        // the map.
        keys.Bind(InputAction.EnterCar, Key.F);

        // Down and up come before any frame runs, so the key is no longer held when the controller
        // looks; the press itself has to be remembered.
        s.Input.KeyDown(Key.Q);
        s.Input.KeyUp(Key.Q);
        s.Step();
        Assert.False(s.Game.playerInCar);

        // Stands in for walking up to the door: with no car on offer, the enter key has nothing to
        // enter.
        car.GetComponent<CarBehaviour>()!.ShareBehaviourEvent(BehaviourEvent.CAN_ENTER);
        s.Input.TapKey(Key.E); // no longer bound
        Assert.False(s.Game.playerInCar);
        s.Input.KeyDown(Key.F);
        s.Input.KeyUp(Key.F);
        s.Step();
        Assert.True(s.Game.playerInCar);
    }

    [Fact]
    public void WalkingUpToAnotherCarAndPressingETakesThatCar()
    {
        using var s = new FreerideScene(ThreeBays);
        var first = s.AddCar(0, 0);
        var second = s.AddCar(1, 1);
        s.Start();
        var firstFuel = first.GetComponent<Gasoline>()!;
        // Switched on so that the change of car also has to move fuel burning from the first tank
        // to the second.
        s.Game.enableGasoline = true;

        s.Input.TapKey(Key.Q);
        Assert.False(s.Game.playerInCar);
        Assert.False(s.Gui.controlsGUI!.ActiveSelf);
        Assert.False(first.GetComponent<VehicleStandardInput>()!.Enabled);

        second.GetComponent<CarBehaviour>()!.ShareBehaviourEvent(BehaviourEvent.CAN_ENTER);
        Assert.True(s.Gui.enterCarGUI!.ActiveSelf);
        s.Input.TapKey(Key.E);

        Assert.True(s.Game.playerInCar);
        Assert.Same(second.Transform, s.Game.car);
        Assert.True(second.GetComponent<VehicleStandardInput>()!.Enabled);
        Assert.True(second.GetComponent<Gasoline>()!.Enabled);
        Assert.False(firstFuel.Enabled);
        Assert.False(s.Gui.enterCarGUI.ActiveSelf);
        // Back in a car, the pedals come back with the car buttons.
        Assert.True(s.Gui.controlsGUI.ActiveSelf);
        Assert.True(s.Gui.carControlsGUI!.ActiveSelf);
        // The stored index follows the car just taken, so the next start would use it.
        Assert.Equal(1, s.Store.GetInt(PlayerInfo.CURRENT_CAR_INDEX_TAG, -1));
    }

    [Fact]
    public void CannotEnterWhileOnFootForgetsTheCar()
    {
        using var s = new FreerideScene(ThreeBays);
        var first = s.AddCar(0, 0);
        var second = s.AddCar(1, 1);
        s.Start();

        s.Game.SetPlayerInCar(false);
        var cb = second.GetComponent<CarBehaviour>()!;
        cb.ShareBehaviourEvent(BehaviourEvent.CAN_ENTER);
        // Withdraws the offer made just before. If tempBehaviour were kept, getting back in below
        // would take the second car instead of the first.
        cb.ShareBehaviourEvent(BehaviourEvent.CANNOT_ENTER);
        Assert.False(s.Gui.enterCarGUI!.ActiveSelf);
        Assert.Null(s.Game.tempBehaviour);

        s.Game.SetPlayerInCar(true);
        Assert.Same(first.Transform, s.Game.car);
    }
}
