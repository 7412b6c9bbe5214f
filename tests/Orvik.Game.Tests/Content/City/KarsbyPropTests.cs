using System.Numerics;
using Orvik.Game.Content.Cars;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Tests.Content.City;

/// <summary>Street lamps give way to a car, which loses some speed, not all, and take their light down with them; knocked ones go back when nobody looks.</summary>
public class KarsbyPropTests : IClassFixture<KarsbyCity>
{
    private readonly KarsbyCity city;

    public KarsbyPropTests(KarsbyCity city) => this.city = city;

    /// <summary>A main camera there: props wake round it.</summary>
    private static SceneObject Eye(Vector3 position, Quaternion rotation)
    {
        var eye = new SceneObject("Eye") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        eye.Transform.SetPositionAndRotation(position, rotation);
        return eye;
    }

    [Theory]
    [InlineData(40f, 0.6f)]
    [InlineData(90f, 0.7f)]
    public void ACarKnocksOverALampPostAndKeepsMostOfItsSpeed(float kmh, float kept)
    {
        city.Host.World.MakeCurrent();
        var props = city.Map.Props!;
        var marker = city.Map.Landmarks["LampPost"];
        var eye = Eye(marker.Position + new Vector3(0f, 3f, 0f), marker.Rotation);
        city.Host.Step();
        props.Scan();
        int lamp = props.Nearest(marker.Position + marker.Forward * 25f, "Lamp");
        Assert.NotNull(props.BodyOf(lamp));
        Assert.InRange(props.LiveCount, 1, 60);
        var lightHome = props.LightOf(lamp)!.Value;

        var car = CarTemplates.Build(CarCatalog.Get(0)).GetComponent<VehiclePhysics>()!;
        var start = marker.Position + new Vector3(0f, (city.GroundAt(marker.Position.X, marker.Position.Z) ?? 0f) + 0.05f, 0f);
        car.Transform.SetPositionAndRotation(start, marker.Rotation);
        city.Host.StepSeconds(0.5f);
        props.Scan();
        Assert.False(props.IsKnocked(lamp), "knocked over before the car came");
        float speed = kmh / 3.6f;
        car.Rigidbody!.Velocity = marker.Forward * speed;
        car.Throttle = 0.3f;

        float slowest = speed;
        bool hit = false;
        for (int i = 0; i < 180; i++)
        {
            city.Host.Step();
            hit |= Vector3.Distance(props.PositionOf(lamp), props.HomeOf(lamp)) > 0.1f || props.TiltOf(lamp) > 2f;
            if (hit) slowest = MathF.Min(slowest, car.Rigidbody.Velocity.Length());
            if (hit && Vector3.Distance(car.Transform.Position, props.HomeOf(lamp)) > 8f) break;
        }
        props.Scan();
        float tilt = props.TiltOf(lamp);
        bool knocked = props.IsKnocked(lamp);
        var lightKnocked = props.LightOf(lamp)!.Value;

        // Far away and looking elsewhere, the lamp stands where it stood, static again; only props near the eye are bodies.
        SceneObject.Destroy(car.SceneObject);
        eye.Transform.SetPositionAndRotation(marker.Position + new Vector3(0f, 3f, -400f), Quaternion.Identity);
        eye.Transform.LookAt(eye.Transform.Position - marker.Forward);
        city.Host.Step();
        props.Scan();
        var backAt = props.PositionOf(lamp);
        var lightBack = props.LightOf(lamp)!.Value;
        int live = props.LiveCount, knockedNow = props.KnockedCount;
        SceneObject.Destroy(eye);
        city.Host.Step();

        Assert.True(hit, "the car never touched the lamp");
        Assert.True(knocked, "the lamp was not counted as knocked over");
        Assert.True(tilt > 20f, "the lamp only tilted " + tilt + " degrees");
        Assert.True(slowest > speed * kept, "slowed from " + speed + " to " + slowest + " m/s");
        Assert.Equal(props.HomeOf(lamp), backAt);
        // The light fell with the head and hangs under it again once the lamp is back.
        Assert.True(lightHome.Y - lightKnocked.Y > 1f, "the light stayed at " + lightKnocked + " (it hung at " + lightHome + ")");
        Assert.True(Vector3.Distance(lightHome, lightBack) < 1e-3f, "the light came back to " + lightBack + ", not " + lightHome);
        Assert.Equal(0, knockedNow);
        Assert.Null(props.BodyOf(lamp));
        Assert.InRange(live, 0, 60);
    }

    /// <summary>
    /// The camera sweeping to and fro over the city wakes props and puts them back again and again; once the pool's
    /// bodies have each been used, that allocates nothing, and a woken prop stands where it stood, solid to a ray.
    /// </summary>
    [Fact]
    public void PropsWakeAndGoBackWithoutAllocating()
    {
        city.Host.World.MakeCurrent();
        var props = city.Map.Props!;
        var marker = city.Map.Landmarks["LampPost"];
        var eye = new SceneObject("Eye") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        var far = marker.Position + new Vector3(0f, 3f, 0f) - marker.Forward * 600f;
        void Sweep()
        {
            for (int k = 0; k <= 40; k++)
            {
                eye.Transform.Position = Vector3.Lerp(far, marker.Position + new Vector3(0f, 3f, 0f), k / 40f);
                city.Host.Step();
                props.Scan();
            }
            eye.Transform.Position = far;
            city.Host.Step();
            props.Scan();
        }
        Sweep();
        int woke = props.WakeTotal;
        // A one-off by the runtime (a method reaching its next tier on this thread) can land in one sweep; props
        // that allocate as they wake would show in every one.
        var sweeps = new long[3];
        for (int i = 0; i < sweeps.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Sweep();
            sweeps[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        int lamp = props.Nearest(marker.Position + marker.Forward * 25f, "Lamp");
        eye.Transform.Position = marker.Position + new Vector3(0f, 3f, 0f);
        city.Host.Step();
        props.Scan();
        var body = props.BodyOf(lamp);
        var home = props.HomeOf(lamp);
        bool solid = Physics.Raycast(home + new Vector3(3f, 1f, 0f), -Vector3.UnitX, out var hit, 6f);
        SceneObject.Destroy(eye);
        city.Host.Step();

        Assert.True(props.WakeTotal - woke > 20, "the sweeps woke only " + (props.WakeTotal - woke) + " props");
        Assert.True(sweeps.Min() == 0, "bytes per sweep: " + string.Join(", ", sweeps));
        Assert.NotNull(body);
        Assert.True(solid, "a ray passes the woken lamp");
        Assert.Same(body, hit.Collider.AttachedRigidbody);
    }

    /// <summary>The pool's free bodies sleep at their spots under the city instead of falling through the simulation.</summary>
    [Fact]
    public void FreePoolBodiesSleepAtTheirSpots()
    {
        city.Host.World.MakeCurrent();
        var props = city.Map.Props!;
        var marker = city.Map.Landmarks["LampPost"];
        var eye = Eye(marker.Position + new Vector3(0f, 3f, 0f), marker.Rotation);
        for (int i = 0; i < 3; i++)
        {
            city.Host.Step();
            props.Scan();
        }
        city.Host.StepSeconds(1f);
        var free = props.SceneObject.GetComponentsInChildren<Rigidbody>().Where(b => b.Transform.Position.Y < -100f).ToArray();
        var awake = free.Where(b => !b.IsSleeping).ToArray();
        float lowest = free.Min(b => b.Transform.Position.Y);
        SceneObject.Destroy(eye);
        city.Host.Step();

        Assert.True(free.Length > 20, "only " + free.Length + " free bodies in the pool");
        Assert.True(awake.Length == 0, awake.Length + " of " + free.Length + " free bodies awake, e.g. " + string.Join("; ", awake.Take(3).Select(b => b.Name + " at " + b.Transform.Position + " moving " + b.Velocity)));
        Assert.True(lowest > -520f, "a free body fell to " + lowest + " m");
    }

    /// <summary>A signal pushed over leaves no lit lamps hanging where its head was; put back, they are there again.</summary>
    [Fact]
    public void AKnockedSignalTakesItsLampsAlong()
    {
        city.Host.World.MakeCurrent();
        var props = city.Map.Props!;
        var marker = city.Map.Landmarks["LampPost"];
        int signal = props.Nearest(marker.Position, "TrafficLight");
        var home = props.HomeOf(signal);
        var head = home + new Vector3(0f, 3.3f, 0f);
        var lamps = city.Map.Signals!.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
        // Triangles of some area near the head (a cut lamp's are folded onto a point and draw nothing).
        int LampTrianglesAtHead() => lamps.Sum(r =>
        {
            var v = r.Mesh!.Vertices;
            var t = r.Mesh.Triangles;
            int n = 0;
            for (int k = 0; k + 2 < t.Length; k += 3)
            {
                var (a, b, c) = (v[t[k]], v[t[k + 1]], v[t[k + 2]]);
                if (Vector3.Distance(a, head) < 0.5f && Vector3.Cross(b - a, c - a).LengthSquared() > 1e-8f) n++;
            }
            return n;
        });
        var eye = Eye(home + new Vector3(0f, 3f, -10f), Quaternion.Identity);
        city.Host.Step();
        props.Scan();
        int before = LampTrianglesAtHead();
        props.BodyOf(signal)!.Velocity = new Vector3(3f, 0f, 0f);
        props.BodyOf(signal)!.AngularVelocity = new Vector3(0f, 0f, -3f);
        city.Host.StepSeconds(0.3f);
        props.Scan();
        bool knocked = props.IsKnocked(signal);
        int after = LampTrianglesAtHead();
        eye.Transform.SetPositionAndRotation(home + new Vector3(0f, 3f, -400f), Quaternion.Identity);
        eye.Transform.LookAt(eye.Transform.Position - Vector3.UnitZ);
        city.Host.Step();
        props.Scan();
        int back = LampTrianglesAtHead();
        SceneObject.Destroy(eye);
        city.Host.Step();

        Assert.True(before > 0, "no lamps drawn at the signal's head");
        Assert.True(knocked, "the push did not knock the signal over");
        Assert.True(after == 0, after + " of " + before + " lamp triangles still at the head");
        Assert.Equal(before, back);
    }
}
