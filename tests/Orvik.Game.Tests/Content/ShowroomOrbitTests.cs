using System.Numerics;
using Orvik.Game.Cameras;
using Orvik.Game.Content.Cars;
using Orvik.Game.Content.Scenes;
using Orvik.Game.Scenes;
using Orvik.Game.Tests.Scenes;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tests.Content;

/// <summary>The menu's and the garage's car shown by the orbit camera: the mouse turns it, the wheel zooms, the UI keeps its drags.</summary>
public sealed class ShowroomOrbitTests : IDisposable
{
    private readonly GameScenesHost game = new();

    public ShowroomOrbitTests()
    {
        game.Host.World.Scenes.Add(GarageSceneBuilder.Definition());
        CarTemplates.RegisterAll();
    }

    public void Dispose() => game.Dispose();

    [Theory]
    // Scene, a button to press and drag from, and an empty spot over the room.
    [InlineData("Menu", "Play", 980f, 300f)]
    [InlineData("Garage", "Next", 520f, 300f)]
    public void DragTurnsWheelZoomsAndTheSlowTurnComesBack(string scene, string button, float emptyX, float emptyY)
    {
        game.Load(OrvikScene.MENU);
        game.Host.Step(2);
        if (scene == GarageSceneBuilder.SceneName)
        {
            game.Click("Garage");
            game.RunUntilActive(GarageSceneBuilder.SceneName, 600);
            game.Host.Step(2);
        }
        var orbit = game.Host.World.FindObjectOfType<MouseOrbitImproved>()!;
        var turntable = game.Host.World.FindObjectOfType<Turntable>()!.Transform.Position;
        Assert.Equal(turntable.X, orbit.target!.Position.X, 0.01f);
        Assert.Equal(turntable.Z, orbit.target.Position.Z, 0.01f);
        // The room's framing survives: the camera opens where the showroom put it, the car beside the UI.
        Assert.True(Vector3.Distance(new Vector3(0f, 1.9f, -7.6f), orbit.Transform.Position) < 0.3f, "camera at " + orbit.Transform.Position);

        var rect = game.Button(button).GetComponent<Orvik.Platform.UI.RectTransform>()!;
        var onButton = rect.ComputeScreenRect(game.Host.World.GetSystem<Orvik.Platform.UI.UISystem>().ScreenSize).Center;
        float x0 = orbit.x;
        // Released off the button, so nothing is pressed.
        game.Pointer.Drag(onButton, onButton + new Vector2(0f, 300f), 6);
        Assert.False(orbit.isManualRotate, "a drag from a button turned the camera");
        Assert.True(MathF.Abs(orbit.x - x0) < 1f);

        x0 = orbit.x;
        game.Pointer.Drag(new Vector2(emptyX, emptyY), new Vector2(emptyX + 60f, emptyY + 20f), 6);
        Assert.True(orbit.isManualRotate);
        Assert.InRange(orbit.x - x0, 8f, 40f);

        float d0 = orbit.distance;
        game.Pointer.Scroll(2f);
        game.Host.Step();
        Assert.True(orbit.distance < d0 - 0.5f, "the wheel did not bring the camera closer");

        game.Host.StepSeconds(orbit.delay + 0.5f);
        Assert.False(orbit.isManualRotate);
        x0 = orbit.x;
        game.Host.StepSeconds(1f);
        Assert.True(orbit.x > x0, "no slow turning once left alone");
    }
}
