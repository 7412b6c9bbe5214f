/*
 * Covers the smaller pieces of the open world: the speed dial, drowning, trigger sensors, pushed
 * props, street dancers and car door locks. The dial is tested as plain functions; the other tests
 * build their own headless world at 60 steps a second and step it so that components start.
 * Contacts are mostly handed straight to the trigger or collision handlers, so no test has to
 * drive a body into place. Where motion or timing is the point, the world is stepped and the
 * result read from velocities, angles or logged times.
 */
using System.Numerics;
using Orvik.Game.Content;
using Orvik.Game.Freeride;
using Orvik.Game.Props;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Tests.Freeride;

public class WorldExtrasTests
{
    /// <summary>
    /// The dial shows speed over the ground in km/h, built from the forward and sideways parts of
    /// the velocity. With 6 m/s forward and 8 m/s up only the 6 counts, which gives 6 × 3.6 = 21.6,
    /// while a pure climb reads 0. A sideways slide at 10 m/s reads the same 36 as driving ahead.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 36f)]
    [InlineData(10f, 0f, 0f, 36f)]
    [InlineData(6f, 8f, 0f, 21.6f)]
    [InlineData(0f, 10f, 0f, 0f)]
    public void TheSpeedDialCountsSlidingButNotClimbing(float forward, float up, float sideways, float kmh) =>
        Assert.Equal(kmh, Speedometr.GroundSpeed(new Vector3(sideways, up, forward), Vector3.UnitZ, Vector3.UnitX), 0.01f);

    /// <summary>
    /// The needle turns from 90 degrees at zero to -180 at the full value of 150. Half of that, 75,
    /// gives 90 - 0.5 × 270 = -45. Values above 150 stop at -180, and a negative value counts by
    /// its size, so -75 also lands on -45.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(75f, -45f)]
    [InlineData(150f, -180f)]
    [InlineData(400f, -180f)]
    [InlineData(-75f, -45f)]
    public void TheNeedleSweepsToItsLastAngleAndStopsThere(float value, float degrees) =>
        Assert.Equal(degrees, Speedometr.NeedleAngle(value, 150f, -90f, 180f), 0.01f);

    [Fact]
    public void FallingInTheWaterStopsTheGameAndGettingOutRestoresIt()
    {
        using var host = new HeadlessHost(1f / 60f);
        var wasted = new SceneObject("Wasted");
        var restart = new SceneObject("Restart");
        var correction = new SceneObject("Cam").AddComponent<ColorCorrection>();
        var water = new SceneObject("Water").AddComponent<DrownController>(d =>
        {
            // Only colliders on the car layer set off the drowning; the duck below is on the prop
            // layer and must be ignored.
            d.collisionMask = LayerMask.Of(GameLayers.Car);
            d.wastedGUI = wasted;
            d.restartGui = restart;
            d.colorCorrection = correction;
            d.time = 0.5f;
        });
        var car = new SceneObject("Car") { Layer = GameLayers.Car }.AddComponent<BoxCollider>();
        var duck = new SceneObject("Duck") { Layer = GameLayers.Prop }.AddComponent<BoxCollider>();
        // The first step starts the controller, which hides both panels.
        host.Step();
        Assert.False(wasted.ActiveSelf || restart.ActiveSelf);

        water.OnTriggerEnter(duck);
        Assert.False(wasted.ActiveSelf);
        water.OnTriggerEnter(car);
        Assert.True(wasted.ActiveSelf);
        host.Step(20);
        // Twenty steps in, the slowdown must be under way but not finished, and the mixer's fade
        // has to follow the time scale exactly.
        Assert.InRange(Time.TimeScale, 0.05f, 0.95f);
        var mixer = host.World.GetSystem<AudioMixer>();
        Assert.Equal(Time.TimeScale, mixer.Fade);
        // The limit of 600 steps makes the test fail instead of running forever if the slowdown
        // never ends.
        Assert.True(host.RunUntil(() => water.Drowned, 600));
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, correction.Saturation);
        Assert.True(restart.ActiveSelf);
        Assert.False(wasted.ActiveSelf);
        Assert.True(AudioListener.Pause);

        // Leaving the water undoes everything within the call: the checks below run without
        // another step.
        water.OnTriggerExit(car);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, correction.Saturation);
        Assert.Equal(1f, mixer.Fade);
        Assert.False(AudioListener.Pause);
        Assert.False(restart.ActiveSelf);
    }

    /// <summary>
    /// A group counts as collided when none of its sensors is free, so a group without sensors is
    /// collided from the start. Sensor a takes what comes, while b has a mask for cars only. The
    /// prop therefore satisfies a but not b, and the group turns true only with the car in b, then
    /// false again as soon as a is left.
    /// </summary>
    [Fact]
    public void ASensorGroupIsCollidedWhenEverySensorIsAndAlsoWhenItHasNone()
    {
        using var host = new HeadlessHost(1f / 60f);
        var empty = new SceneObject("Empty").AddComponent<ColliderGroup>();
        var group = new SceneObject("Group");
        var a = new SceneObject("A", group.Transform).AddComponent<CollisionDetector>();
        var b = new SceneObject("B", group.Transform).AddComponent<CollisionDetector>(d => d.collisionMask = LayerMask.Of(GameLayers.Car));
        var g = group.AddComponent<ColliderGroup>();
        var car = new SceneObject("Car") { Layer = GameLayers.Car }.AddComponent<BoxCollider>();
        var prop = new SceneObject("Prop") { Layer = GameLayers.Prop }.AddComponent<BoxCollider>();
        var hits = new List<Collider>();
        b.onCollide.AddListener(hits.Add);
        host.Step();
        Assert.True(empty.IsCollided);
        a.OnTriggerEnter(prop);
        Assert.False(g.IsCollided);
        b.OnTriggerEnter(prop);
        Assert.False(g.IsCollided);
        b.OnTriggerEnter(car);
        Assert.True(g.IsCollided);
        // The prop that touched b earlier must not be in the list: the mask filters the event as
        // well as the state.
        Assert.Equal(new Collider[] { car }, hits);
        a.OnTriggerExit(prop);
        Assert.False(g.IsCollided);
    }

    /// <summary>
    /// One car can have several colliders in a sensor at once. The sensor must keep count of them,
    /// or the first one to leave would report the car gone while its cabin is still inside.
    /// </summary>
    [Fact]
    public void ASensorHoldsACarUntilItsLastColliderLeavesAndCanCountOnlyTaggedBodies()
    {
        using var host = new HeadlessHost(1f / 60f);
        var sensor = new SceneObject("Sensor").AddComponent<CollisionDetector>();
        var tagged = new SceneObject("Tagged").AddComponent<CollisionDetector>(d => d.tagName = "Player");
        var car = new SceneObject("Car") { Tag = "Player" };
        car.AddComponent<Rigidbody>(b => b.UseGravity = false);
        var lower = new SceneObject("Lower", car.Transform).AddComponent<BoxCollider>();
        var cabin = new SceneObject("Cabin", car.Transform).AddComponent<BoxCollider>();
        var other = new SceneObject("Other").AddComponent<BoxCollider>();
        host.Step();

        sensor.OnTriggerEnter(lower);
        sensor.OnTriggerEnter(cabin);
        sensor.OnTriggerExit(lower);
        Assert.True(sensor.IsCollided);
        sensor.OnTriggerExit(cabin);
        Assert.False(sensor.IsCollided);

        // The tag is the body's: its colliders' own objects carry none.
        tagged.OnTriggerEnter(other);
        Assert.False(tagged.IsCollided);
        tagged.OnTriggerEnter(cabin);
        Assert.True(tagged.IsCollided);
        // Switched off, it forgets; its volume reports what is inside again when it is back on.
        tagged.Enabled = false;
        tagged.Enabled = true;
        Assert.False(tagged.IsCollided);
    }

    [Fact]
    public void APusherPushesAlongTheBodysOwnAxes()
    {
        using var host = new HeadlessHost(1f / 60f);
        // Turned 90 degrees and weighing 1, so a push along the world's axes instead of the
        // crate's own would show up in Z.
        var (body, pusher) = FloatingProp("Crate", 90f, 1f);
        host.Step();
        pusher.PushForward(50f);
        host.StepSeconds(0.1f);
        var v = body.Velocity;
        // Turned a quarter right, the crate's forward is world +X.
        Assert.True(v.X > 0.5f && MathF.Abs(v.Z) < 0.05f * v.X, "pushed along " + v);
    }

    [Fact]
    public void TheStreetDancersDanceForTheirTimeAndAnnounceTheHelp()
    {
        using var host = new HeadlessHost(1f / 60f);
        var sent = new List<string>();
        // The sink is static and shared with other tests, so the previous one is put back in the
        // finally block even when an assertion fails.
        var previous = FreerideServices.AnalyticsSink;
        FreerideServices.AnalyticsSink = sent.Add;
        try
        {
            var crew = new SceneObject("Crew").AddComponent<BrakersController>(b => b.dancingTime = 2f);
            var log = new List<string>();
            crew.onBrakersStartDancing.AddListener(() => log.Add("start " + Time.GameTime.ToString("0.0")));
            crew.onBrakersStopDancing.AddListener(() => log.Add("stop " + Time.GameTime.ToString("0.0")));
            host.Step();
            crew.OnBrakersActivated();
            // Three seconds leave room for the two seconds of dancing to end.
            host.StepSeconds(3f);
            Assert.Equal(new[] { "BRAKERS_HELP" }, sent);
            Assert.Equal(2, log.Count);
            // The slices cut off "stop " and "start " to leave the logged times, whose difference
            // must be the dancing time.
            Assert.Equal(2f, float.Parse(log[1][5..], System.Globalization.CultureInfo.InvariantCulture) - float.Parse(log[0][6..], System.Globalization.CultureInfo.InvariantCulture), 0.05f);
        }
        finally
        {
            FreerideServices.AnalyticsSink = previous;
        }
    }

    [Fact]
    public void LockingTheCarShutsItsOpenDoorWithASoundAndAMadeCarIsSilent()
    {
        using var host = new HeadlessHost(1f / 60f);
        var root = Orvik.Game.Content.Cars.CarTemplates.Build(Orvik.Game.Content.Cars.CarCatalog.Get(0));
        var car = root.GetComponent<CarBehaviour>()!;
        var door = root.GetComponent<Orvik.Game.CityLife.InteractiveHolder>()!.interactiveDoors[0]!;
        var sound = door.GetComponent<DoorSound>()!;
        host.Step(2);
        // Building and starting the car settles its doors in the shut position, which must not
        // count as a door being shut.
        Assert.Equal(0, sound.Played);

        door.Interact();
        host.StepSeconds(1f);
        Assert.False(door.IsInDefaultPosition);
        Assert.Equal(1, sound.Played);

        // Locking has to swing the open door back to its default angles, and that closing gives
        // the second sound.
        car.SetCarDoorsLocked(true);
        host.StepSeconds(1f);
        Assert.True(door.IsInDefaultPosition);
        Assert.Equal(Vector3.Zero, door.Transform.LocalEulerAngles);
        Assert.Equal(2, sound.Played);
        // Locking a shut car again shuts nothing and sounds nothing.
        car.SetCarDoorsLocked(true);
        host.StepSeconds(1f);
        Assert.Equal(2, sound.Played);
    }

    /// <summary>
    /// Locking works by switching off the handle objects, so there is nothing left to interact
    /// with. There is one handle per door in the same order, which is why using handle 0 after
    /// unlocking must open door 0.
    /// </summary>
    [Fact]
    public void ALockedCarHasNoHandlesToOpenItsDoorsAndUnlockingGivesThemBack()
    {
        using var host = new HeadlessHost(1f / 60f);
        var root = Orvik.Game.Content.Cars.CarTemplates.Build(Orvik.Game.Content.Cars.CarCatalog.Get(0));
        var car = root.GetComponent<CarBehaviour>()!;
        var locker = Orvik.Game.Content.Cars.CarDoorHandles.Fit(root)!;
        var door = root.GetComponent<Orvik.Game.CityLife.InteractiveHolder>()!.interactiveDoors[0]!;
        var handle = locker.interactiveObjects[0];
        host.Step(2);
        Assert.Equal(root.GetComponent<Orvik.Game.CityLife.InteractiveHolder>()!.interactiveDoors.Count, locker.interactiveObjects.Count);
        Assert.True(handle.ActiveInHierarchy);

        car.SetCarDoorsLocked(true);
        Assert.All(locker.interactiveObjects, h => Assert.False(h.ActiveSelf));

        car.SetCarDoorsLocked(false);
        Assert.True(handle.ActiveInHierarchy);
        handle.GetComponent<Orvik.Game.CityLife.InteractiveObject>()!.OnInteraction();
        host.StepSeconds(1f);
        Assert.False(door.IsInDefaultPosition);
    }

    /// <summary>
    /// The group is added while its parent level is inactive, so its sensors have to be found when
    /// the level comes up. The count matters: a group that found none would count as collided, and
    /// the last check would fail.
    /// </summary>
    [Fact]
    public void ASensorGroupBuiltInsideAnInactiveSceneFindsItsSensorsOnceItComesUp()
    {
        using var host = new HeadlessHost(1f / 60f);
        var level = new SceneObject("Level");
        level.SetActive(false);
        var group = new SceneObject("Bay", level.Transform);
        var a = new SceneObject("Front", group.Transform).AddComponent<CollisionDetector>();
        new SceneObject("Rear", group.Transform).AddComponent<CollisionDetector>();
        var g = group.AddComponent<ColliderGroup>();
        level.SetActive(true);
        host.Step();
        Assert.Equal(2, g.detectors.Length);
        a.OnTriggerEnter(new SceneObject("Car").AddComponent<BoxCollider>());
        Assert.False(g.IsCollided);
    }

    /// <summary>
    /// A kick needs both a car and enough speed. The cases at 8 m/s on the car layer must kick the
    /// cone along X and along -Z; 0.5 m/s is only a nudge, and a prop at 8 m/s is not among the
    /// pushers.
    /// </summary>
    [Theory]
    [InlineData(GameLayers.Car, 8f, 0f, true)]
    [InlineData(GameLayers.Car, 0f, -8f, true)]
    [InlineData(GameLayers.Car, 0.5f, 0f, false)]
    [InlineData(GameLayers.Prop, 8f, 0f, false)]
    public void ACarKicksAConeAlongItsWayButANudgeOrAnotherPropDoesNot(int layer, float vx, float vz, bool kicked)
    {
        using var host = new HeadlessHost(1f / 60f);
        // Turned, so the kick must find the cone's own axis that lies along the car's way.
        var (body, _) = FloatingProp("Cone", 35f, 3f);
        var cone = body.SceneObject;
        var prop = cone.AddComponent<PushableProp>(p => p.pushers = LayerMask.Of(GameLayers.Car));
        var hitter = new SceneObject("Car") { Layer = layer };
        // Far off: only the contact handed over below touches the cone.
        hitter.Transform.Position = new Vector3(0f, 0f, 50f);
        var collider = hitter.AddComponent<BoxCollider>();
        host.Step();
        var way = new Vector3(vx, 0f, vz);
        // The contact carries the car's velocity reversed, so the cone must turn it round again to
        // fly the way the car was going.
        prop.OnCollisionEnter(new Collision(collider, null, cone.Transform.Position, Vector3.UnitY, -way));
        host.StepSeconds(0.1f);
        Assert.Equal(kicked ? 1 : 0, prop.Kicks);
        var v = body.Velocity;
        if (!kicked)
        {
            Assert.True(v.Length() < 0.01f, "moved at " + v);
            return;
        }
        // The cone is turned by 35 degrees, so its nearest own axis lies 35 degrees off the car's
        // way in both kicked cases. The dot product is then about cos 35 = 0.82, above the limit
        // of 0.7, which is about cos 45.
        var flat = Vector3.Normalize(new Vector3(v.X, 0f, v.Z));
        // Within the 45 degrees of the nearest own axis, and lifted a little.
        Assert.True(Vector3.Dot(flat, Vector3.Normalize(way)) > 0.7f, "kicked along " + v + " for a car going " + way);
        Assert.True(v.Y > 0f);
        // For a car at 8 m/s the cone's flat speed must lie between 2.4 and 9.6 m/s.
        Assert.InRange(new Vector3(v.X, 0f, v.Z).Length(), 0.3f * way.Length(), 1.2f * way.Length());
        host.StepSeconds(1f);
        Assert.True(prop.Moved);
        prop.PutBack();
        Assert.False(prop.Moved);
    }

    /// <summary>A weightless boxed body turned about the vertical, with its pusher.</summary>
    private static (Rigidbody Body, RigidbodyPusher Pusher) FloatingProp(string name, float yaw, float mass)
    {
        var prop = new SceneObject(name);
        prop.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        prop.AddComponent<BoxCollider>();
        var body = prop.AddComponent<Rigidbody>(r =>
        {
            r.Mass = mass;
            // Without gravity the measured velocity comes from the push alone, and no floor is
            // needed.
            r.UseGravity = false;
        });
        return (body, prop.AddComponent<RigidbodyPusher>());
    }
}
