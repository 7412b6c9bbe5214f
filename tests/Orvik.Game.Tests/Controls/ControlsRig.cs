using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Physics;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Tests.Controls;

/// <summary>
/// A headless world for the controls: 60 frames a second (physics at its default 0.02 s), fresh in-memory
/// preferences, simulated input and a 1280 × 720 canvas at scale 1, so canvas units are screen pixels.
/// </summary>
internal sealed class ControlsRig : IDisposable
{
    public ControlsRig()
    {
        Host = new HeadlessHost(1f / 60f);
        Input = new InputSimulator(Host);
        Host.World.GetSystem<UISystem>().ScreenSizeOverride = new Vector2(1280, 720);
    }

    public HeadlessHost Host { get; }

    public InputSimulator Input { get; }

    private Canvas? canvas;

    public Canvas Canvas => canvas ??= UIFactory.CreateCanvas("HUD");

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>The screen point at the centre of a widget after the last layout.</summary>
    public static Vector2 Centre(Component widget) =>
        widget.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>A flat static box, its top at height 0.</summary>
    public static BoxCollider Ground(float size = 400f)
    {
        var obj = new SceneObject("Ground");
        obj.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return box;
    }

    /// <summary>A 1,200 kg front-driven hatch standing at the origin, facing +Z.</summary>
    public static VehiclePhysics Car(string name = "Car")
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(0f, 0.35f, 0f);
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

    public void Dispose()
    {
        Host.Dispose();
    }
}
