/*
 * Feeds simulated pointer and touch input to the gesture detector, the orbit camera and a text
 * field, and checks the events and state that result. The detector tests share a rig that writes
 * each callback into one list of strings, so the order of events is checked along with their
 * values. Input takes effect on a step, which is why each change of pointer or touches is followed
 * by one.
 */
using System.Numerics;
using Orvik.Game.Cameras;
using Orvik.Game.UI;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.UI;

public class GesturesTests
{
    /// <summary>
    /// A canvas with a detector and a log of its events. With overlay false the detector gets a
    /// null touchOverlay and accepts presses without an area to limit them.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new(1f / 60f);
        public readonly InputSimulator Input;
        public readonly Orvik.GestureDetector Detector;
        public readonly List<string> Events = new();
        public readonly RectTransform? Area;

        public Rig(bool overlay)
        {
            Input = new InputSimulator(Host);
            var canvas = UIFactory.CreateCanvas();
            RectTransform? area = null;
            if (overlay)
            {
                area = UIFactory.CreateRect(canvas.Transform, "Area");
                area.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(100, -100), new Vector2(400, 300));
                area.Pivot = new Vector2(0f, 1f);
            }
            Area = area;
            Detector = canvas.SceneObject.AddComponent<Orvik.GestureDetector>(d => d.touchOverlay = area);
            // Moves and zooms of zero are left out, so frames in which nothing changes do not fill
            // the log.
            Detector.onMove += d => { if (d != Vector2.Zero) Events.Add("move " + d.X + "," + d.Y); };
            Detector.onSwipe += d => Events.Add("swipe " + d.X + "," + d.Y);
            Detector.onZoom += d => { if (d != 0f) Events.Add("zoom " + d); };
            Detector.onMouseEvent += (e, _) => Events.Add(e.ToString());
            // Lets the new components start before a test sends its first input.
            Host.Step(2);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void ADragIsAPressMovesAndASwipe()
    {
        using var rig = new Rig(overlay: false);
        Assert.Same(rig.Detector, Orvik.GestureDetector.Instance);
        rig.Input.PointerDown(new Vector2(300, 300));
        rig.Input.Step();
        rig.Input.PointerMove(new Vector2(310, 295));
        rig.Input.Step();
        rig.Input.PointerUp();
        rig.Input.Step();
        // The move is the difference between two frames: 310 - 300 = 10 and 295 - 300 = -5. The
        // swipe comes at release, before UP, and does not carry the whole drag, since it reads 0,0
        // here.
        Assert.Equal(new[] { "DOWN", "move 10,-5", "swipe 0,0", "UP" }, rig.Events);
    }

    [Fact]
    public void APressOutsideTheOverlayGivesNothingAndLeavingItEndsThePressSilently()
    {
        using var rig = new Rig(overlay: true);
        // Both points come from the area's actual screen rectangle, so the test holds whatever
        // scale the canvas applies.
        var r = rig.Area!.ScreenRect;
        var inside = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        var outside = new Vector2(r.XMax + 60f, inside.Y);
        // A press belongs to where it began: sliding into the area afterwards does not start a
        // gesture.
        rig.Input.PointerDown(outside);
        rig.Input.Step();
        rig.Input.PointerMove(inside);
        rig.Input.Step();
        rig.Input.PointerUp();
        rig.Input.Step();
        Assert.Empty(rig.Events);

        rig.Input.PointerDown(inside);
        rig.Input.Step();
        rig.Input.PointerMove(outside);
        rig.Input.Step();
        rig.Input.PointerUp();
        rig.Input.Step();
        // Leaving the area drops the press without a move, swipe or UP. A listener that waits for
        // UP to end something will not get it in this case.
        Assert.Equal(new[] { "DOWN" }, rig.Events);
        Assert.False(rig.Detector.isPressed);
    }

    [Fact]
    public void TwoFingersMovingApartByTenPixelsZoomByMinusTen()
    {
        using var rig = new Rig(overlay: false);
        rig.Input.PointerDown(new Vector2(300, 300));
        rig.Input.State.SetScreenTouches(new[] { (1, new Vector2(300, 300)), (2, new Vector2(400, 300)) });
        rig.Input.Step();
        // The gap grows from 400 - 300 = 100 to 405 - 295 = 110. Zoom is the old gap minus the new
        // one, so spreading the fingers gives -10.
        rig.Input.State.SetScreenTouches(new[] { (1, new Vector2(295, 300)), (2, new Vector2(405, 300)) });
        rig.Input.Step();
        Assert.Equal(new[] { "DOWN", "zoom -10" }, rig.Events);
    }

    /// <summary>
    /// One full turn is taken off or added before clamping: 370 becomes 10 and -400 becomes -40,
    /// both within range. 45 passes unchanged, and 100 needs no wrap but is cut to the maximum of
    /// 80.
    /// </summary>
    [Theory]
    [InlineData(370f, 10f, 80f, 10f)]
    [InlineData(45f, 10f, 80f, 45f)]
    [InlineData(-400f, -90f, 90f, -40f)]
    [InlineData(100f, 10f, 80f, 80f)]
    public void OrbitAnglesWrapOnceThenClamp(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, MouseOrbitImproved.ClampAngle(angle, min, max));

    [Fact]
    public void TheOrbitCameraCirclesItsTargetAndADragTakesOverForAWhile()
    {
        using var host = new HeadlessHost(1f / 60f);
        var input = new InputSimulator(host);
        var target = new SceneObject("Car");
        target.Transform.Position = new Vector3(5f, 0f, 5f);
        var orbit = new SceneObject("Cam").AddComponent<MouseOrbitImproved>(o =>
        {
            o.target = target.Transform;
            o.distance = 4f;
            o.delay = 1f;
        });
        host.Step(2);
        // Taken after the first steps, so that the following second of frames measures only the
        // camera's own turning.
        float x0 = orbit.x;
        host.Step(60);
        Assert.True(orbit.x > x0, "no slow turning");
        // The turning must keep the camera on its circle, at the configured distance of 4.
        Assert.Equal(4f, Vector3.Distance(orbit.Transform.Position, target.Transform.Position), 0.01f);
        input.PointerDown(new Vector2(300, 300));
        input.Step();
        input.PointerMove(new Vector2(340, 300));
        input.Step();
        Assert.True(orbit.isManualRotate);
        input.PointerUp();
        // Waits longer than the delay of 1 second, after which the camera leaves manual rotation
        // by itself.
        host.StepSeconds(1.2f);
        Assert.False(orbit.isManualRotate);
    }

    [Fact]
    public void ATextFieldReportsWhetherItIsLongEnough()
    {
        using var host = new HeadlessHost(1f / 60f);
        var canvas = UIFactory.CreateCanvas();
        var field = UIFactory.CreateInputField(canvas.Transform, "Name");
        var seen = new List<bool>();
        var watcher = field.SceneObject.AddComponent<InputFieldController>(c => c.minLength = 3);
        watcher.onLengthReached.AddListener(() => seen.Add(true));
        watcher.onLengthNotReached.AddListener(() => seen.Add(false));
        host.Step();
        // Each change of text reports, not just a crossing of the limit, so "a" and "ab" both give
        // false. The limit is inclusive: three letters satisfy a minLength of 3.
        foreach (var text in new[] { "a", "ab", "abc", "ab" }) field.Text = text;
        Assert.Equal(new[] { false, false, true, false }, seen);
    }
}
