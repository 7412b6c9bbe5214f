using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Tests.Physics;
using Orvik.Platform.Vehicles;

namespace Orvik.Platform.Tests.Vehicles;

public class VehicleCameraTests : IDisposable
{
    private readonly HeadlessHost host = new(1f / 60f);
    private readonly VehiclePhysics car;
    private readonly VehicleViewConfig views;
    private readonly VehicleCamera camera;

    public VehicleCameraTests()
    {
        PhysicsScene.MeshGround(20, 20f);
        car = TestCar.Create(new Vector3(0f, 0.3f, -150f));
        views = car.SceneObject.AddComponent<VehicleViewConfig>();
        views.DriverView = Anchor("Driver", new Vector3(-0.4f, 1.1f, 0.2f));
        views.HoodView = Anchor("Hood", new Vector3(0f, 1.0f, 1.4f));
        camera = new SceneObject("Camera").AddComponent<VehicleCamera>();
        camera.SetTarget(car.Transform);
        host.Step(30);
    }

    public void Dispose() => host.Dispose();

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
        var behind = car.Transform.Position - car.Transform.Forward * camera.Distance;
        Assert.True(Vector3.Distance(Flat(camera.Transform.Position), Flat(behind)) > 3f, "not there in one frame");
        host.Step(90);
        Assert.True(Vector3.Distance(Flat(camera.Transform.Position), Flat(behind)) < 0.3f);

        car.Rigidbody.Teleport(car.Transform.Position, MathUtil.Euler(0f, 270f, 0f));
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
        camera.Look(new Vector2(10000f, -10000f));
        Assert.Equal(new Vector2(30f, 60f), view.ViewAngle);
        host.Step(30);
        Assert.InRange(MathUtil.DeltaAngle(car.Transform.EulerAngles.Y, camera.Transform.EulerAngles.Y), 55f, 61f);
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, camera.Transform.EulerAngles.Z), 2);

        car.Throttle = 0.5f;
        var mover = car.SceneObject.AddComponent<StepAction>();
        mover.Action = camera.OnCarMoved;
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
        camera.Look(new Vector2(50f, 0f));
        Assert.True(normal > 0f);
        Assert.Equal(0f, camera.View(VehicleCameraMode.Driver).ViewAngle.Y, 3);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
