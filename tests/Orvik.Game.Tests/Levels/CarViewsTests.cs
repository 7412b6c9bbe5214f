using System.Numerics;
using Orvik.Game.Cameras;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Rendering;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Tests.Levels;

/// <summary>The car's views in the running level: dragging turns the driver's view within its limits, it swings back while driving, and the mirror mirrors.</summary>
public class CarViewsTests
{
    [Fact]
    public void DraggingTurnsTheDriversViewWithinItsLimitsAndItSwingsBackWhileDriving()
    {
        using var s = new LevelSession();
        s.Step(5);
        var camera = s.Game.cameraController!;
        camera.Mode = VehicleCameraMode.Driver;
        var view = camera.View(VehicleCameraMode.Driver);
        view.AngleLimit = new Vector2(30f, 60f);
        s.Step(2);
        // A long drag up and to the right, in the middle of the screen away from the buttons.
        var from = s.ScreenSize * 0.5f;
        s.Input.PointerDown(from);
        s.Step();
        for (int i = 1; i <= 40; i++)
        {
            s.Input.PointerMove(from + new Vector2(i * 30f, i * 15f));
            s.Step();
        }
        s.Input.PointerUp();
        s.Step();
        Assert.Equal(-30f, view.ViewAngle.X, 0.01f);
        Assert.Equal(60f, view.ViewAngle.Y, 0.01f);

        // Left alone while the car drives, the view comes back to straight ahead.
        s.Hold(Key.W, 5f);
        Assert.True(view.ViewAngle.Length() < 3f, "still turned: " + view.ViewAngle);
    }

    [Fact]
    public void TheMirrorShowsTheRoadBehindLeftToRightTurnedOver()
    {
        using var s = new LevelSession();
        s.Step(5);
        var mirror = s.Parts.Mirror!;
        Assert.True(mirror.IsShown);
        var cam = mirror.mirrorCamera!;
        Assert.NotNull(cam.TargetTexture);
        Assert.NotSame(cam, Camera.Main);
        var car = s.Game.car!;
        // A point behind the car and to its left is seen on the mirror's left, as in a real mirror.
        var behindLeft = car.TransformPoint(new Vector3(-3f, 1f, -20f));
        var p = cam.WorldToScreenPoint(behindLeft);
        Assert.True(p.Z > 0f, "the mirror does not look back");
        Assert.True(p.X < cam.PixelWidth * 0.5f, "not mirrored: " + p);
        Assert.Same(Camera.Main, StaticCamera.Camera);
    }
}
