/*
 * Simulated pointer input is sent into a small 3D scene to check which presses count as a tap on
 * an interactive object. The constructor builds the scene once per test case, and both interactive
 * objects add their name to a shared list when used. A test presses, moves and releases with a
 * frame stepped between, then compares the list. Taps, drags, covering panels and trigger volumes
 * are told apart only by what ends up there.
 */
using System.Numerics;
using Orvik.Game.CityLife;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.CityLife;

public class WorldTapTests : IDisposable
{
    private readonly HeadlessHost host = new(1f / 60f);
    private readonly InputSimulator input;
    /// <summary>
    /// Shared by the listeners on the screen and the handle. An entry is an interaction that went
    /// through, so an empty list means the press was rejected.
    /// </summary>
    private readonly List<string> interactions = new();

    // The camera at the origin looks along +Z at a tall screen 10 m off; a trigger volume stands in between, a small
    // interface panel covers part of the screen's picture, and to the right hangs a handle that is a trigger itself.
    public WorldTapTests()
    {
        input = new InputSimulator(host);
        var canvas = UIFactory.CreateCanvas();
        canvas.SceneObject.AddComponent<Orvik.GestureDetector>();
        // The panel covers x 560..640 and y 400..480, so the tap at (600, 440) hits it while the
        // one at (640, 360) stays clear.
        UIFactory.CreateImage(canvas.Transform, "Panel", Color.Black).RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(560, 400), new Vector2(80, 80));

        var eye = new SceneObject("Eye");
        eye.AddComponent<Camera>(c => c.FieldOfView = 60f);
        eye.AddComponent<InteractiveObjectsActivator>(a => a.rayWidth = 50f);

        var screen = new SceneObject("Screen");
        screen.Transform.Position = new Vector3(0f, 0f, 10f);
        screen.AddComponent<BoxCollider>(b => b.Size = new Vector3(4f, 8f, 0.2f));
        screen.AddComponent<InteractiveObject>().interaction.AddListener(() => interactions.Add("screen"));

        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0f, 0f, 5f);
        zone.AddComponent<BoxCollider>(b =>
        {
            // Wide enough to fill the camera's view at this depth, so rays to the screen and the
            // handle both have to pass through it.
            b.Size = new Vector3(20f, 20f, 1f);
            b.IsTrigger = true;
        });

        var handle = new SceneObject("Handle");
        // At depth 8 one unit is about 78 pixels, so 3.33 units right of centre lands near pixel
        // 640 + 260 = 900, where the handle is tapped.
        handle.Transform.Position = new Vector3(3.33f, 0f, 8f);
        handle.AddComponent<BoxCollider>(b =>
        {
            b.Size = new Vector3(0.6f, 0.6f, 0.6f);
            // A trigger like the zone, but with an interactive object on it, so ignoring triggers
            // altogether would lose the handle.
            b.IsTrigger = true;
        });
        handle.AddComponent<InteractiveObject>().interaction.AddListener(() => interactions.Add("handle"));
        host.Step(2);
    }

    public void Dispose() => host.Dispose();

    [Theory]
    // Screen pixels from the bottom left; the screen's picture spans about x 515..765, y 110..610.
    [InlineData("a tap on the screen, through the volume", 640f, 360f, 0f, "screen")]
    [InlineData("a tap that wobbles a few pixels", 640f, 360f, 6f, "screen")]
    [InlineData("a tap on the handle, a trigger", 900f, 360f, 0f, "handle")]
    [InlineData("a drag over the screen", 600f, 360f, 80f, "")]
    [InlineData("a tap on the panel over the screen", 600f, 440f, 0f, "")]
    [InlineData("a tap beside everything", 1100f, 360f, 0f, "")]
    [InlineData("a tap over the driving controls", 640f, 150f, 0f, "")]
    public void OnlyATapOnAnInteractiveObjectInteracts(string _, float x, float y, float moveBy, string expected)
    {
        input.PointerDown(new Vector2(x, y));
        input.Step();
        for (int i = 1; i <= 4; i++)
        {
            // The movement is spread over four frames: a moveBy of 80 goes 20, 40, 60, 80. That
            // drag ends at x 680, still on the screen's picture, so only the distance moved can
            // rule it out.
            input.PointerMove(new Vector2(x + moveBy * i / 4f, y));
            input.Step();
        }
        input.PointerUp();
        input.Step(2);
        // Joining the entries also catches a double interaction, which would read "screen screen".
        Assert.Equal(expected, string.Join(' ', interactions));
    }

    [Fact]
    public void APressThatWandersOffAndComesBackIsStillADrag()
    {
        input.PointerDown(new Vector2(640, 360));
        input.Step();
        // 60 pixels away and back leaves no distance between press and release, so the furthest
        // point reached has to count.
        input.PointerMove(new Vector2(700, 360));
        input.Step();
        input.PointerMove(new Vector2(640, 360));
        input.Step();
        input.PointerUp();
        input.Step(2);
        Assert.Empty(interactions);

        // A clean click afterwards must work, which shows that the rejected drag leaves no state
        // behind.
        input.Click(new Vector2(640, 360));
        input.Step(2);
        Assert.Equal(new[] { "screen" }, interactions);
    }
}
