/*
 * Exercises CarBehaviour on a headless host: door lock, turn signals and hazards, horn and siren,
 * brake lights, network relays, fuel cap and driver's hands. The constructor builds one car and
 * attaches listeners that write its events as text into seen, so a test can compare the whole
 * ordered list of announcements. Tests that need physics, or a car they can destroy, build another
 * one. DoorHolder and FakeNetView are attached to the car where needed and record the calls it
 * makes on them.
 */
using System.Numerics;
using Orvik.Game.Controls;
using Orvik.Game.Freeride;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.Net;
using Orvik.Platform.Physics;
using Orvik.Platform.Storage;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Tests.Freeride;

public class CarBehaviourTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly CaptureSink log = new();
    private readonly List<string> seen = new();
    private readonly SceneObject carObject;
    private readonly CarBehaviour car;
    private readonly AudioClip regular = Clip("regular");
    /// <summary>
    /// Three separate clips, so the rotation of police horns can be followed by object identity.
    /// </summary>
    private readonly AudioClip[] police = { Clip("police0"), Clip("police1"), Clip("police2") };

    public CarBehaviourTests()
    {
        // The fresh store goes in before the car starts, because start-up reads the hands setting
        // from it.
        Prefs.Store = new MemoryPrefsStore();
        carObject = new SceneObject("Car");
        // Child parents its objects to carObject, so that field must be assigned before this
        // callback runs.
        car = carObject.AddComponent<CarBehaviour>(c =>
        {
            c.leftLight = Child("LeftLight");
            c.rightLight = Child("RightLight");
            c.stopLight = Child("StopLight");
            c.frontLights = Child("FrontLights");
            c.sirenGO = Child("Siren");
            c.hands = Child("Hands");
            c.steeringWheelIndicator = Child("WheelMarker");
            c.regularHornClip = regular;
            c.policeHornClip = police.ToList();
            c.sirenTime = 2f;
        });
        // An event that names another car is recorded with a prefix, so a wrong sender makes the
        // list comparison fail.
        car.onBehaviourEvent += (e, c) => seen.Add(c == car ? e.ToString() : "other car " + e);
        car.carLockEvent.AddListener(v => seen.Add("carLockEvent " + v));
        car.emergencyEvent.AddListener(v => seen.Add("emergencyEvent " + v));
        // The car starts during this step with the listeners already attached; clearing seen
        // afterwards drops whatever start-up announced, so each test begins with an empty list.
        host.Step();
        seen.Clear();
    }

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
    }

    private SceneObject Child(string name) => new(name, carObject.Transform);

    /// <summary>
    /// 441 samples at 44100 Hz make a silent clip of 10 ms; the tests compare only which clip is
    /// set and whether it plays.
    /// </summary>
    private static AudioClip Clip(string name) => AudioClip.Create(name, new float[441], 1, 44100);

    /// <summary>
    /// The class is private to these tests and implements no game interface, so the car can reach
    /// ForceTranslateDoors only by its name; renaming the method would cut the link.
    /// </summary>
    private sealed class DoorHolder : Behaviour
    {
        public List<string>? journal;

        public void ForceTranslateDoors(bool toDefault) => journal?.Add("doors forced " + toDefault);
    }

    /// <summary>
    /// Keeps the method names in the order they were sent, in place of passing them to other
    /// players.
    /// </summary>
    private sealed class FakeNetView : Behaviour, ICarNetView
    {
        public List<string> Sent { get; } = new();

        public void CallOthersBuffered(string method) => Sent.Add(method);
    }

    [Fact]
    public void LockingClosesTheDoorsBetweenItsAnnouncementsAndUnlockingClosesNothing()
    {
        // The door call is written to the same list as the events, which is what makes its place
        // among them visible.
        carObject.AddComponent<DoorHolder>(d => d.journal = seen);

        car.CarDoorsLock();
        Assert.True(car.CarDoorsLocked);
        // The event's value is the opposite of CarDoorsLocked: False is sent on locking and True
        // on unlocking.
        Assert.Equal(new[] { "CAR_DOORS_LOCKED", "doors forced True", "DRIVER_DOOR_CLOSE", "carLockEvent False" }, seen);

        seen.Clear();
        car.CarDoorsLock();
        Assert.False(car.CarDoorsLocked);
        Assert.Equal(new[] { "CAR_DOORS_UNLOCKED", "carLockEvent True" }, seen);
    }

    [Fact]
    public void HazardLightsShowBothLampsAndATurnSignalTakesOverWithoutEmergencyOff()
    {
        // A turn signal is already running, so Emergency has to clear its flag and yet leave both
        // lamp objects shown.
        car.LeftLight(true);
        seen.Clear();

        car.Emergency();
        Assert.True(car.EmergencyActive);
        Assert.False(car.LeftLightActive || car.RightLightActive);
        Assert.True(car.leftLight!.ActiveSelf && car.rightLight!.ActiveSelf);
        Assert.Equal(new[] { "EMERGENCY", "emergencyEvent True" }, seen);

        seen.Clear();
        // Ending the hazards through a turn signal raises emergencyEvent False but no
        // EMERGENCY_OFF; that announcement comes when Emergency itself switches them off, as at
        // the end of this test.
        car.RightLight();
        Assert.False(car.EmergencyActive);
        Assert.True(car.RightLightActive);
        Assert.False(car.leftLight.ActiveSelf);
        Assert.True(car.rightLight.ActiveSelf);
        Assert.Equal(new[] { "emergencyEvent False", "RIGHT_BLINKER" }, seen);

        seen.Clear();
        // Changing sides announces the new side alone; the right signal goes out without an event
        // of its own.
        car.LeftLight();
        Assert.Equal(new[] { "LEFT_BLINKER" }, seen);
        Assert.False(car.RightLightActive || car.rightLight.ActiveSelf);

        // With a value, Emergency sets the state; without one, it toggles, so the second call
        // switches the hazards off.
        car.Emergency(true);
        seen.Clear();
        car.Emergency();
        Assert.False(car.leftLight.ActiveSelf || car.rightLight.ActiveSelf);
        Assert.Equal(new[] { "EMERGENCY_OFF", "emergencyEvent False" }, seen);
    }

    [Fact]
    public void HoldingTheHornAnnouncesItOnceAndAReleasedHornAnnouncesAgain()
    {
        // A held horn is a series of Horn calls. The first announces HORN and the rest are silent
        // until HornStop ends the press.
        car.Horn();
        car.Horn();
        host.Step(5);
        car.Horn();
        Assert.Equal(new[] { "HORN" }, seen);
        Assert.True(car.audioSource!.IsPlaying);
        Assert.True(car.audioSource.Loop);
        Assert.Same(regular, car.audioSource.Clip);

        car.HornStop();
        Assert.False(car.audioSource.IsPlaying);
        car.Horn();
        // HornSingle announces even while the horn is held, which gives the third HORN after the
        // two separate presses.
        car.HornSingle();
        Assert.Equal(new[] { "HORN", "HORN", "HORN" }, seen);
    }

    [Fact]
    public void WithTheSirenShownEachHornPressMovesToTheNextPoliceHorn()
    {
        car.sirenGO!.SetActive(true);
        var used = new List<AudioClip?>();
        for (int i = 0; i < 3; i++)
        {
            car.Horn();
            used.Add(car.audioSource!.Clip);
        }
        // The index moves on before the clip is taken and wraps at the end: starting at 0, three
        // presses give 1, 2 and 0. There is no HornStop between them, so HORN is announced once
        // although the clip changes each time.
        Assert.Equal(new[] { police[1], police[2], police[0] }, used);
        Assert.Equal(new[] { "HORN" }, seen);

        car.sirenGO.SetActive(false);
        car.HornStop();
        // With the siren object hidden, Horn no longer moves through the police clips, so the
        // regular clip set here is still in place after the next press.
        car.SetRegularHorn();
        car.Horn();
        Assert.Same(regular, car.audioSource!.Clip);
    }

    /// <summary>
    /// A given time of 0 falls back to the car's sirenTime, set to 2 s in the constructor; 5 is
    /// used as it stands.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(5f, 5f)]
    public void AFittedSirenRunsOutRestoresTheRegularHornAndHidesTheHudButton(float given, float lasts)
    {
        var expired = new List<CarBehaviour>();
        Action<CarBehaviour> onExpired = expired.Add;
        // SirenExpired is static and outlives this car, so the finally block removes the listener
        // even when an assertion fails; otherwise it would also hear cars of later tests.
        CarBehaviour.SirenExpired += onExpired;
        try
        {
            // Fitting the siren starts the countdown and also moves the horn on once, from
            // police[0] to police[1].
            car.SetPoliceHorn(given);
            car.sirenGO!.SetActive(true);
            Assert.True(car.sirenTaked);
            Assert.Same(police[1], car.CurrentHornClip);

            // The two readings lie 0.1 s before and 0.1 s after the end, for example at 1.9 and
            // 2.1 s for the default time.
            host.StepSeconds(lasts - 0.1f);
            Assert.True(car.sirenTaked);
            Assert.Empty(expired);

            host.StepSeconds(0.2f);
            Assert.False(car.sirenTaked);
            Assert.Equal(0f, car.sirenTimer);
            Assert.Same(regular, car.CurrentHornClip);
            Assert.False(car.sirenGO.ActiveSelf);
            Assert.Equal(new[] { car }, expired);

            // The timer now rests at 0, and thirty more frames show that expiry is reported once
            // and not on every frame spent there.
            host.Step(30);
            Assert.Single(expired);
        }
        finally
        {
            CarBehaviour.SirenExpired -= onExpired;
        }
    }

    [Fact]
    public void BrakeLightsFollowTheBrakeAndRestAndAnnounceStopOnlyWhenTheyComeOn()
    {
        // The scene has no ground, so a falling body would gain speed and the car would not count
        // as standing still.
        Physics.Gravity = Vector3.Zero;
        var driven = new SceneObject("Driven");
        var body = driven.AddComponent<Rigidbody>(r => r.UseGravity = false);
        var vehicle = driven.AddComponent<VehiclePhysics>();
        var lamp = new SceneObject("Stop", driven.Transform);
        var braking = driven.AddComponent<CarBehaviour>(c => c.stopLight = lamp);
        var events = new List<BehaviourEvent>();
        braking.onBehaviourEvent += (e, _) => events.Add(e);
        host.Step();
        Assert.Same(vehicle, braking.controller);

        // Standing still on the first frame: lit once.
        host.Step(10);
        Assert.True(lamp.ActiveSelf);
        Assert.Equal(new[] { BehaviourEvent.STOP }, events);

        // Moving with the brake released is the one state here that puts the lamp out; the steps
        // let the vehicle take up the new speed.
        body.Velocity = new Vector3(0f, 0f, 8f);
        host.Step(3);
        Assert.True(vehicle.Speed > 1f);
        Assert.False(lamp.ActiveSelf);

        // The body is still moving, so the brake alone has to light the lamp.
        vehicle.Brake = 0.5f;
        host.Step(2);
        Assert.True(lamp.ActiveSelf);
        vehicle.Brake = 0f;
        host.Step(2);
        Assert.False(lamp.ActiveSelf);

        body.ResetVelocities();
        host.Step(60);
        Assert.True(lamp.ActiveSelf);
        // One STOP each for the first rest, the brake press and the second rest. Going dark
        // announces nothing, and staying lit for 60 frames does not repeat the event.
        Assert.Equal(new[] { BehaviourEvent.STOP, BehaviourEvent.STOP, BehaviourEvent.STOP }, events);
    }

    [Fact]
    public void WithoutVehiclePhysicsTheBrakeLightsStayOff()
    {
        // A template may leave its brake lamp shown; a car without physics must not keep it lit.
        var parked = new SceneObject("Parked");
        var lamp = new SceneObject("Stop", parked.Transform);
        var behaviour = parked.AddComponent<CarBehaviour>(c => c.stopLight = lamp);
        var events = new List<BehaviourEvent>();
        behaviour.onBehaviourEvent += (e, _) => events.Add(e);
        host.Step(10);
        Assert.Null(behaviour.controller);
        Assert.False(lamp.ActiveSelf);
        Assert.Empty(events);
    }

    [Fact]
    public void LightTogglesReachTheOtherPlayersOnlyWhileConnected()
    {
        // Added after the car started, as an online copy gets it.
        var net = carObject.AddComponent<FakeNetView>();

        car.LeftLight();
        Assert.Empty(net.Sent);

        NetworkState.StateSource = () => ClientState.Joined;
        // The offline call left the left signal on, so this one turns it off, yet NetLeft is still
        // sent: the message asks for a toggle and carries no state. A copy that missed one would
        // show the opposite.
        car.LeftLight();
        car.RightLight();
        car.FrontLight();
        Assert.Equal(new[] { "NetLeft", "NetRight", "NetLight" }, net.Sent);
        Assert.Equal(new[] { "LEFT_BLINKER", "LEFT_BLINKER_OFF", "RIGHT_BLINKER", "FRONT_LIGHT" }, seen);

        // A remote copy toggles with the value-taking operations: turn signals announce, head lights do not.
        seen.Clear();
        car.NetLight();
        Assert.False(car.FrontLightActive);
        Assert.False(car.frontLights!.ActiveSelf);
        car.NetLeft();
        Assert.True(car.LeftLightActive);
        Assert.Equal(new[] { "LEFT_BLINKER" }, seen);
        // The count is still three: a toggle that arrives from the network is applied but not sent
        // on, so copies do not echo each other.
        Assert.Equal(3, net.Sent.Count);
    }

    [Fact]
    public void StartSetsTheCarUpAndSceneBoundEventsTrackTheFuelCap()
    {
        Assert.False(car.sirenGO!.ActiveSelf);
        Assert.False(car.steeringWheelIndicator!.ActiveSelf);
        Assert.True(car.hands!.ActiveSelf);
        Assert.Same(regular, car.CurrentHornClip);
        Assert.NotNull(car.GetComponent<AudioSource>());

        // The setting object is given no reference to the car; the car hears the change because it
        // listens for it.
        var setting = new SceneObject("Settings").AddComponent<ToggleHands>();
        setting.OnTggleStateChanged(false);
        Assert.False(car.hands.ActiveSelf);
        setting.OnTggleStateChanged(true);
        Assert.True(car.hands.ActiveSelf);

        // This listener runs after the recording one and throws on every event. The fuel cap must
        // still change, and each exception must end up in the log as an error.
        car.onBehaviourEvent += (_, _) => throw new InvalidOperationException("broken listener");
        car.ShareBehaviourEvent((int)BehaviourEvent.GAS_TANK);
        Assert.True(car.GasTankOpened);
        car.ShareBehaviourEvent(BehaviourEvent.GAS_TANK_CLOSE);
        Assert.False(car.GasTankOpened);
        // 99 matches no BehaviourEvent, so it is refused with a warning before any listener runs.
        // That is why seen holds two entries and the log two errors, not three.
        car.ShareBehaviourEvent(99);
        Assert.Equal(new[] { "GAS_TANK", "GAS_TANK_CLOSE" }, seen);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m == "Car : no car event 99.");
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m.Contains("broken listener")));
    }

    [Fact]
    public void HandsFollowTheStoredSettingWhenTheCarStarts()
    {
        // The car from the constructor has already started without a stored value, so its hands
        // stay shown; only the car built below reads the 0.
        Prefs.SetInt("HandsVisible", 0);
        var other = new SceneObject("Other");
        // Kept outside the car, so a destroyed car that still listened would show it again.
        var hands = new SceneObject("Hands");
        var behaviour = other.AddComponent<CarBehaviour>(c => c.hands = hands);
        host.Step();
        Assert.False(hands.ActiveSelf);

        // The step lets the destruction take effect before the setting changes, so the hands would
        // reappear only if the dead car were still subscribed.
        host.World.Destroy(other);
        host.Step();
        new SceneObject("Settings").AddComponent<ToggleHands>().OnTggleStateChanged(true);
        Assert.False(hands.ActiveSelf);
        Assert.True(car.hands!.ActiveSelf);
        Assert.True(behaviour.IsDestroyed);
    }
}
