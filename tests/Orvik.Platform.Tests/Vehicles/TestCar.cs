using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Vehicles;

namespace Orvik.Platform.Tests.Vehicles;

/// <summary>A 1,200 kg front-driven city hatch on ray-cast wheels, as the car templates build one.</summary>
internal static class TestCar
{
    public static VehiclePhysics Create(Vector3 position, float yawDegrees = 0f, string name = "Car")
    {
        var obj = new SceneObject(name);
        obj.Transform.SetPositionAndRotation(position, MathUtil.Euler(0f, yawDegrees, 0f));
        var body = new SceneObject("Body", obj.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0.85f, 0f);
        body.AddComponent<BoxCollider>().Size = new Vector3(1.7f, 1.0f, 4.0f);
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        rb.CenterOfMass = new Vector3(0f, 0.45f, 0.25f);
        var car = obj.AddComponent<VehiclePhysics>();
        car.AddFourWheels(2.5f, 1.5f, 0.30f, 0.32f, frontDriven: true, rearDriven: false);
        return car;
    }

    /// <summary>Runs physics steps (one per frame) until the condition holds; false after <paramref name="maxSeconds"/>.</summary>
    public static bool DriveUntil(HeadlessHost host, Func<bool> condition, float maxSeconds) =>
        host.RunUntil(condition, (int)MathF.Ceiling(maxSeconds / host.FrameSeconds));

    public static float Kmh(float metresPerSecond) => metresPerSecond * 3.6f;
}
