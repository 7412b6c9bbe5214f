/*
 * Reads the input state once a frame and turns a press into events: DOWN, then moves or zooms
 * while held, then a swipe and UP on release. isPressed and prevTouchPosition carry the gesture
 * from frame to frame, and each delta is measured against the previous frame. The detector enabled
 * last is the one found through instance.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.UI;

namespace Orvik;

/// <summary>
/// One screen-wide touch detector: turns the primary pointer into move, swipe, pinch-zoom and press/release
/// events for whoever listens (the map, the car's attached views). Optionally only inside <see cref="touchOverlay"/>.
/// Positions and deltas are screen pixels as the input reports them (from the bottom left, Y up).
/// </summary>
public sealed class GestureDetector : Behaviour
{
    public enum MouseEvent
    {
        UP = 0,
        DOWN = 1,
    }

    public delegate void SwipeDelegate(Vector2 delta);

    public delegate void MoveDelegate(Vector2 delta);

    public delegate void ZoomDelegate(float delta);

    public delegate void MouseDelegate(MouseEvent e, Vector2 position);

    // One per world: the detector enabled last.
    private sealed class Current : WorldSystem
    {
        public Current(World world) : base(world) { }

        public GestureDetector? Detector;
    }

    /// <summary>
    /// Null when there is no current world, or when the detector enabled last has been disabled.
    /// </summary>
    public static GestureDetector? instance => World.Current?.GetSystem<Current>().Detector;

    public static GestureDetector? Instance => instance;

    public event SwipeDelegate? onSwipe;
    public event MoveDelegate? onMove;
    public event ZoomDelegate? onZoom;
    public event MouseDelegate? onMouseEvent;

    public RectTransform? touchOverlay;
    public Canvas? canvas;
    public Vector2 prevTouchPosition;
    public bool isPressed;

    protected override void OnCreate()
    {
        canvas = GetComponent<Canvas>() ?? GetComponentInParent<Canvas>();
        if (canvas == null && touchOverlay != null)
            Log.Info("GestureDetector have to be a child of Canvas for access to extended touch functionality.");
    }

    protected override void OnEnable() => World.GetSystem<Current>().Detector = this;

    protected override void OnDisable()
    {
        isPressed = false;
        var current = World.GetSystem<Current>();
        // Clears the slot only if it still holds this detector: when B is enabled before A is
        // disabled, B stays.
        if (current.Detector == this) current.Detector = null;
    }

    protected override void OnUpdate()
    {
        var state = Input.State;
        var p = state.MousePosition;
        if (touchOverlay != null && canvas != null && !Inside(touchOverlay.ScreenRect, p))
        {
            // Leaving the overlay ends the press with no swipe or UP event; without an overlay or
            // a canvas the whole screen counts.
            isPressed = false;
            return;
        }
        if (state.GetMouseButtonDown(0) && !isPressed)
        {
            isPressed = true;
            prevTouchPosition = p;
            onMouseEvent?.Invoke(MouseEvent.DOWN, p);
        }
        if (!state.GetMouseButtonUp(0))
        {
            if (!isPressed) return;
            var touches = state.Touches;
            if (touches.Count == 2 && onZoom != null)
            {
                var a = touches[0];
                var b = touches[1];
                float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
                // Positive when the fingers close in, negative when they spread: going from 100 to
                // 120 pixels apart gives -20.
                onZoom(before - Vector2.Distance(a.Position, b.Position));
            }
            else onMove?.Invoke(p - prevTouchPosition);
            prevTouchPosition = p;
            return;
        }
        if (!isPressed) return;
        // Covers only the step since the last frame, not the whole drag: from X 300 to 312 gives
        // 12. isPressed is still true while these listeners run.
        onSwipe?.Invoke(p - prevTouchPosition);
        onMouseEvent?.Invoke(MouseEvent.UP, p);
        isPressed = false;
    }

    private static bool Inside(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
}
