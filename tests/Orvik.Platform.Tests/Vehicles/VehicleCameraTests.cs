/*
 * Tests a camera that follows a car from behind, sits on anchors in the car, or turns to look
 * back. The constructor runs before each test: it lays the ground, creates the car and its
 * anchors, puts the lens and the follow camera on one object, and steps half a second so that the
 * tests start from a settled car. A test then changes the car or the camera, steps the host at 60
 * frames a second and compares the camera's pose with the car's. Many checks come in pairs, one
 * soon after a change and one later, to tell a smooth move from a jump.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.Tests.Physics;
using Orvik.Platform.Vehicles;

namespace Orvik.Platform.Tests.Vehicles;

public class VehicleCameraTests : IDisposable
{
    private readonly HeadlessHost host = new(1f / 60f);
    private readonly VehiclePhysics car;
    private readonly VehicleViewConfig views;
    private readonly VehicleCamera camera;
    private readonly Camera lens;

    public VehicleCameraTests()
    {
        PhysicsScene.MeshGround(20, 20f);
        car = TestCar.Create(new Vector3(0f, 0.3f, -150f));
        views = car.SceneObject.AddComponent<VehicleViewConfig>();
        // Driver and hood get an anchor but the interior view gets none; the test of NextMode
        // relies on that gap.
        views.DriverView = Anchor("Driver", new Vector3(-0.4f, 1.1f, 0.2f));
        views.HoodView = Anchor("Hood", new Vector3(0f, 1.0f, 1.4f));
        var cameraObject = new SceneObject("Camera");
        lens = cameraObject.AddComponent<Camera>(c => c.FieldOfView = 60f);
        camera = cameraObject.AddComponent<VehicleCamera>();
        camera.SetTarget(car.Transform);
        host.Step(30);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The anchor is a child of the car and moves with it; local is in the car's axes, with +Z
    /// towards the nose. It reads the car field, so the car must exist before the call.
    /// </summary>
    private Transform Anchor(string name, Vector3 local)
    {
        var a = new SceneObject(name, car.Transform);
        a.Transform.LocalPosition = local;
        return a.Transform;
    }

    [Fact]
    public void ChaseCameraStaysBehindAndAboveTheCarAndLooksAtIt()
    {
        car.Throttle = 1f;
        host.Step(240);
        // In the car's own axes a negative Z is behind it, whichever way it has driven. The range
        // allows 1.5 m of lag backwards but just 0.5 m forwards, as the camera trails an
        // accelerating car.
        var offset = car.Transform.InverseTransformPoint(camera.Transform.Position);
        Assert.InRange(offset.Z, -camera.Distance - 1.5f, -camera.Distance + 0.5f);
        Assert.InRange(offset.Y, camera.Height - 0.5f, camera.Height + 0.5f);
        Assert.InRange(MathF.Abs(offset.X), 0f, 0.2f);
        var toCar = Vector3.Normalize(car.Transform.Position - camera.Transform.Position);
        Assert.True(Vector3.Dot(camera.Transform.Forward, toCar) > 0.97f);
    }

    [Fact]
    public void ChaseCameraSwingsRoundBehindATurnedCarSmoothlyOrAtOnceWhenSnapped()
    {
        car.Rigidbody!.Teleport(car.Transform.Position, MathUtil.Euler(0f, 90f, 0f));
        host.Step(1);
        // The car has no throttle and stays where it is, so this point, worked out once, still
        // holds after the 90 frames below.
        var behind = car.Transform.Position - car.Transform.Forward * camera.Distance;
        Assert.True(Vector3.Distance(Flat(camera.Transform.Position), Flat(behind)) > 3f, "not there in one frame");
        host.Step(90);
        Assert.True(Vector3.Distance(Flat(camera.Transform.Position), Flat(behind)) < 0.3f);

        car.Rigidbody.Teleport(car.Transform.Position, MathUtil.Euler(0f, 270f, 0f));
        // No frame runs between Snap and the check, so Snap has to move the camera itself. From 90
        // to 270 degrees is a half turn, the longest way round.
        camera.Snap();
        behind = car.Transform.Position - car.Transform.Forward * camera.Distance;
        Assert.True(Vector3.Distance(Flat(camera.Transform.Position), Flat(behind)) < 0.05f);
    }

    [Fact]
    public void NextModeCyclesThroughTheViewsAndAttachedViewsSitOnTheirAnchors()
    {
        var seen = new List<VehicleCameraMode>();
        camera.ModeChanged += seen.Add;
        camera.NextMode();
        host.Step(1);
        Assert.Equal(VehicleCameraMode.Driver, camera.Mode);
        Assert.Equal(views.DriverView!.Position, camera.Transform.Position);
        Assert.True(Vector3.Dot(camera.Transform.Forward, car.Transform.Forward) > 0.999f);

        camera.NextMode();
        host.Step(1);
        Assert.Equal(car.Transform.Position, camera.Transform.Position); // no interior anchor: the car itself
        // No frame follows these two calls, yet their modes must be in the list: ModeChanged is
        // raised by the call, not by the next step.
        camera.NextMode();
        camera.NextMode();
        Assert.Equal(new[] { VehicleCameraMode.Driver, VehicleCameraMode.Interior, VehicleCameraMode.Hood, VehicleCameraMode.Chase }, seen);
    }

    [Fact]
    public void DraggingTurnsAnAttachedViewWithinItsLimitsAndItSwingsBackWhenLeftAlone()
    {
        camera.Mode = VehicleCameraMode.Hood;
        var view = camera.View(VehicleCameraMode.Hood);
        view.AngleLimit = new Vector2(30f, 60f);
        // The drag is far beyond both limits, so each axis stops at its own: sideways drag turns
        // ViewAngle.Y up to 60, and the downward one ViewAngle.X up to 30.
        camera.Look(new Vector2(10000f, -10000f));
        Assert.Equal(new Vector2(30f, 60f), view.ViewAngle);
        host.Step(30);
        // DeltaAngle gives the shortest signed difference, so a heading that wraps at 360 degrees
        // does no harm.
        Assert.InRange(MathUtil.DeltaAngle(car.Transform.EulerAngles.Y, camera.Transform.EulerAngles.Y), 55f, 61f);
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, camera.Transform.EulerAngles.Z), 2);

        car.Throttle = 0.5f;
        var mover = car.SceneObject.AddComponent<StepAction>();
        // The car is driving from here on, and the last check wants the camera exactly on its
        // anchor, so the camera is told of the car's movement through this hook.
        mover.Action = camera.OnCarMoved;
        // With the 0.5 s already stepped, this ends half a second short of SecondsToReset after
        // the drag, so the angle must be untouched. The next 3 s pass that time and leave 2.5 s
        // for the swing back.
        host.StepSeconds(view.SecondsToReset - 1f);
        Assert.Equal(new Vector2(30f, 60f), view.ViewAngle);
        host.StepSeconds(3f);
        Assert.True(view.ViewAngle.Length() < 1f, "swung back to " + view.ViewAngle);
        Assert.Equal(views.HoodView!.Position, camera.Transform.Position);
    }

    [Fact]
    public void InvertedLookTurnsTheOtherWay()
    {
        camera.Mode = VehicleCameraMode.Driver;
        camera.Look(new Vector2(50f, 0f));
        float normal = camera.View(VehicleCameraMode.Driver).ViewAngle.Y;
        camera.InvertLook = true;
        // The same drag again with the sign turned must cancel the first one, so the angle returns
        // to zero.
        camera.Look(new Vector2(50f, 0f));
        Assert.True(normal > 0f);
        Assert.Equal(0f, camera.View(VehicleCameraMode.Driver).ViewAngle.Y, 3);
    }

    [Fact]
    public void FieldOfViewWidensSmoothlyWithSpeedAndSettlesBackAtRest()
    {
        Assert.InRange(lens.FieldOfView, 60f, 60.2f);
        Assert.Equal(0f, camera.ShakeAmount);
        car.Throttle = 1f;
        float last = lens.FieldOfView, biggestStep = 0f;
        // The condition also serves as a probe run on every frame: it records the largest change
        // and fails at once if the view narrows. The limit of 60 * 40 frames is 40 s, and the
        // target of 30 m/s is 108 km/h.
        Assert.True(host.RunUntil(() =>
        {
            biggestStep = MathF.Max(biggestStep, MathF.Abs(lens.FieldOfView - last));
            Assert.True(lens.FieldOfView >= last - 1e-3f, "narrowed while speeding up");
            last = lens.FieldOfView;
            return car.ForwardSpeed > 30f;
        }, 60 * 40));
        Assert.InRange(lens.FieldOfView, 66f, 78f);
        // 0.3 degrees a frame is 18 degrees a second.
        Assert.True(biggestStep < 0.3f, "jumped " + biggestStep + " degrees in a frame");

        // The shake at speed stays a tremble: the camera still looks at the car.
        Assert.True(camera.ShakeAmount > 0f);
        // The camera aims at a point LookHeight above the car's origin, so the angle is measured
        // to that point.
        var toCar = Vector3.Normalize(car.Transform.Position + new Vector3(0f, camera.LookHeight, 0f) - camera.Transform.Position);
        Assert.InRange(MathUtil.Angle(camera.Transform.Forward, toCar), 0f, 1f);

        // Stopped dead (a crash, a reset): the view eases back instead of snapping.
        car.Throttle = 0f;
        car.ResetVehicle();
        host.Step(1);
        Assert.True(lens.FieldOfView > 64f, "snapped back to " + lens.FieldOfView);
        host.StepSeconds(2.5f);
        Assert.Equal(60f, lens.FieldOfView, 1);
        Assert.Equal(0f, camera.ShakeAmount);
    }

    [Fact]
    public void ReversingTurnsTheChaseCameraRoundAfterAMomentAndDrivingForwardTurnsItBack()
    {
        car.Throttle = -1f;
        host.StepSeconds(0.5f);
        // Half a second of reversing must not turn the view, or it would flip during short
        // manoeuvres.
        Assert.False(camera.IsLookingBack, "turned round for a short roll backwards");
        Assert.True(car.Transform.InverseTransformPoint(camera.Transform.Position).Z < 0f);

        Assert.True(TestCar.DriveUntil(host, () => camera.IsLookingBack, 3f));
        host.Step(1);
        Assert.True(camera.LookBackAngle < 170f, "swung round in one frame");
        host.StepSeconds(1.5f);
        var offset = car.Transform.InverseTransformPoint(camera.Transform.Position);
        Assert.True(offset.Z > camera.Distance - 1f, "not ahead of the nose: " + offset);
        Assert.True(Vector3.Dot(camera.Transform.Forward, -car.Transform.Forward) > 0.9f, "not looking the way the car goes");

        // Stopping in reverse keeps the view; the first push forwards turns it back.
        car.Throttle = 0f;
        car.Brake = 1f;
        host.StepSeconds(2f);
        Assert.True(camera.IsLookingBack);
        car.Brake = 0f;
        car.Throttle = 1f;
        // Unlike the turn to the rear, the turn back has no delay: one frame of forward throttle
        // clears IsLookingBack, and the camera then needs time to swing.
        host.Step(1);
        Assert.False(camera.IsLookingBack);
        host.StepSeconds(1.5f);
        offset = car.Transform.InverseTransformPoint(camera.Transform.Position);
        Assert.True(offset.Z < -camera.Distance + 1.5f, "not back behind the car: " + offset);
        Assert.True(Vector3.Dot(camera.Transform.Forward, car.Transform.Forward) > 0.9f);
    }

    [Fact]
    public void AWallBetweenTheCarAndItsChasePositionHoldsTheCameraInFrontOfIt()
    {
        const int wallLayer = 11;
        camera.ObstacleMask = LayerMask.Of(wallLayer);
        float wallZ = car.Transform.Position.Z - 3.5f;
        var wall = PhysicsScene.StaticBox(new Vector3(0f, 2f, wallZ), new Vector3(12f, 6f, 0.4f), "Wall", wallLayer);
        // The wall is 0.4 m thick, so its near face is 0.2 m in front of its middle: 3.3 m behind
        // the car. The car looks along +Z, so a camera on the car's side has the larger Z.
        float face = wallZ + 0.2f;
        // Checked from the first frame on, because pulling in must be immediate; an eased move
        // would show the inside of the wall.
        for (int i = 0; i < 60; i++)
        {
            host.Step(1);
            Assert.True(camera.Transform.Position.Z > face + 0.2f, "behind the wall at frame " + i + ": " + camera.Transform.Position);
            Assert.True(camera.IsPulledIn);
        }
        // Seen from the camera the car is in plain view: nothing of the wall between them.
        var look = car.Transform.Position + new Vector3(0f, camera.LookHeight, 0f);
        Assert.True(Vector3.Distance(camera.Transform.Position, look) > 2f);

        // A wall in a layer the camera ignores does not pull it in; once the wall is gone it eases back out.
        camera.ObstacleMask = LayerMask.Of(wallLayer + 1);
        host.Step(1);
        float afterOne = camera.Transform.Position.Z;
        Assert.True(afterOne > face, "jumped out in one frame");
        host.StepSeconds(2f);
        Assert.False(camera.IsPulledIn);
        Assert.True(camera.Transform.Position.Z < face - 1f);
        SceneObject.Destroy(wall.SceneObject);
    }

    /// <summary>
    /// Drops the height, as the chase camera sits above the car and just its place on the ground
    /// plane is compared.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
