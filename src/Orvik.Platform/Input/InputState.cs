using System.Numerics;
using System.Text;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Input;

/// <summary>
/// The input of one world. A source (the desktop backend, a script, a test) writes raw held states at
/// any time; <see cref="Latch"/> runs once at the start of every frame and turns them into what game code
/// reads for that frame: edges (down/up this frame), touches with phases, typed text and emulated tilt.
/// Screen positions are pixels from the bottom-left corner, y up.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Max(k => (int)k) + 1;
    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;
    private static readonly int AxisCount = Enum.GetValues<GamepadAxis>().Length;

    private const int MouseButtons = 3;
    private const int MouseFinger = 0;
    private const int MirrorFinger = 1;

    private readonly Buttons keys = new(KeyCount);
    private readonly Buttons mouse = new(MouseButtons);
    private Vector2 mouseRawPosition;
    private readonly Buttons pad = new(ButtonCount);
    private readonly float[] axisRaw = new float[AxisCount];
    private readonly float[] axis = new float[AxisCount];

    private readonly StringBuilder pendingText = new();
    private float pendingScroll;
    private List<(int Id, Vector2 Position)>? screenTouches;
    private Vector3? sensorAcceleration;
    private float tiltX;

    private readonly Dictionary<int, Vector2> lastTouch = new();
    private readonly List<Touch> touches = new();
    private readonly List<(int Id, Vector2 Position)> fingersNow = new();

    /// <summary>Radial deadzone of the sticks and threshold of the triggers.</summary>
    public float GamepadDeadzone { get; set; } = 0.15f;

    /// <summary>Holding this key while pressing the mouse adds a second finger mirrored through the screen centre (pinch and rotate on a desktop).</summary>
    public Key MirrorTouchModifier { get; set; } = Key.LeftControl;

    public TiltEmulation Tilt { get; } = new();

    /// <summary>Screen size used to mirror the second finger; hosts keep it current.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    // ---- what the frame sees

    public Vector2 MousePosition { get; private set; }

    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel notches this frame, positive away from the player.</summary>
    public float MouseScroll { get; private set; }

    /// <summary>Characters typed this frame; backspace is '\b', enter is '\n'.</summary>
    public string TypedText { get; private set; } = "";

    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Device acceleration in g: from the sensor if one reports, else emulated from keys or the left stick.</summary>
    public Vector3 Acceleration { get; private set; } = new(0f, -1f, 0f);

    public bool GamepadConnected { get; private set; }

    private bool gamepadRawConnected;

    public bool GetKey(Key key) => Valid(key) && keys.Held[(int)key];

    public bool GetKeyDown(Key key) => Valid(key) && keys.Down[(int)key];

    public bool GetKeyUp(Key key) => Valid(key) && keys.Up[(int)key];

    public bool AnyKey => keys.Held.Any(static k => k) || mouse.Held.Any(static b => b);

    public bool AnyKeyDown => keys.Down.Any(static k => k) || mouse.Down.Any(static b => b);

    public bool GetMouseButton(int button) => ValidMouse(button) && mouse.Held[button];

    public bool GetMouseButtonDown(int button) => ValidMouse(button) && mouse.Down[button];

    public bool GetMouseButtonUp(int button) => ValidMouse(button) && mouse.Up[button];

    public bool GetGamepadButton(GamepadButton b) => pad.Held[(int)b];

    public bool GetGamepadButtonDown(GamepadButton b) => pad.Down[(int)b];

    public bool GetGamepadButtonUp(GamepadButton b) => pad.Up[(int)b];

    /// <summary>Axis value after the deadzone, rescaled so that movement starts from 0 at its edge.</summary>
    public float GetGamepadAxis(GamepadAxis a) => axis[(int)a];

    // ---- written by a source

    public void SetKey(Key key, bool held)
    {
        if (Valid(key)) keys.Set((int)key, held);
    }

    public void SetMouseButton(int button, bool held)
    {
        if (ValidMouse(button)) mouse.Set(button, held);
    }

    public void SetMousePosition(Vector2 position) => mouseRawPosition = position;

    public void AddScroll(float notches) => pendingScroll += notches;

    public void AddText(string text) => pendingText.Append(text);

    public void SetGamepadConnected(bool connected) => gamepadRawConnected = connected;

    public void SetGamepadButton(GamepadButton b, bool held) => pad.Set((int)b, held);

    public void SetGamepadAxis(GamepadAxis a, float value) =>
        axisRaw[(int)a] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    /// <summary>Fingers reported by a real touch screen; null when there is none (the mouse then acts as finger 0).</summary>
    public void SetScreenTouches(IEnumerable<(int Id, Vector2 Position)>? fingers) => screenTouches = fingers?.ToList();

    /// <summary>A real motion sensor's reading in g; null to emulate tilt.</summary>
    public void SetSensorAcceleration(Vector3? g) => sensorAcceleration = g;

    /// <summary>Lets go of everything, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        keys.ReleaseAll();
        mouse.ReleaseAll();
        pad.ReleaseAll();
        Array.Clear(axisRaw);
        screenTouches = null;
    }

    // ---- the frame edge

    /// <summary>Turns the raw state into this frame's view. Called once per frame, before anything reads input.</summary>
    public void Latch(float deltaTime)
    {
        keys.Latch(live: true);
        mouse.Latch(live: true);
        GamepadConnected = gamepadRawConnected;
        pad.Latch(live: GamepadConnected);
        ApplyDeadzones();

        MouseDelta = mouseRawPosition - MousePosition;
        MousePosition = mouseRawPosition;
        MouseScroll = pendingScroll;
        pendingScroll = 0f;
        TypedText = pendingText.ToString();
        pendingText.Clear();

        BuildTouches();
        UpdateTilt(deltaTime);
    }

    /// <summary>
    /// Held states of one device with the presses and releases written since the last latch, so that a press and
    /// a release between two frames still give that frame both a down and an up.
    /// </summary>
    private sealed class Buttons
    {
        private readonly bool[] raw;
        private readonly bool[] pressed;
        private readonly bool[] released;

        public Buttons(int count)
        {
            raw = new bool[count];
            pressed = new bool[count];
            released = new bool[count];
            Held = new bool[count];
            Down = new bool[count];
            Up = new bool[count];
        }

        public bool[] Held { get; }

        public bool[] Down { get; }

        public bool[] Up { get; }

        public void Set(int i, bool value)
        {
            if (raw[i] == value) return;
            raw[i] = value;
            if (value) pressed[i] = true;
            else released[i] = true;
        }

        public void ReleaseAll()
        {
            for (int i = 0; i < raw.Length; i++) Set(i, false);
        }

        /// <summary>Not live (a gamepad that went away): everything reads as let go, the raw state is kept for when it comes back.</summary>
        public void Latch(bool live)
        {
            for (int i = 0; i < raw.Length; i++)
            {
                bool now = live && raw[i];
                Down[i] = (live && pressed[i]) || (now && !Held[i]);
                Up[i] = (live && released[i] && (Held[i] || pressed[i])) || (!now && Held[i]);
                Held[i] = now;
                pressed[i] = released[i] = false;
            }
        }
    }

    private void ApplyDeadzones()
    {
        float dz = Math.Clamp(GamepadDeadzone, 0f, 0.95f);
        if (!GamepadConnected)
        {
            Array.Clear(axis);
            return;
        }
        Stick(GamepadAxis.LeftX, GamepadAxis.LeftY, dz);
        Stick(GamepadAxis.RightX, GamepadAxis.RightY, dz);
        Trigger(GamepadAxis.LeftTrigger, dz);
        Trigger(GamepadAxis.RightTrigger, dz);
    }

    private void Stick(GamepadAxis ax, GamepadAxis ay, float dz)
    {
        var v = new Vector2(axisRaw[(int)ax], axisRaw[(int)ay]);
        float len = v.Length();
        if (len <= dz)
        {
            axis[(int)ax] = axis[(int)ay] = 0f;
            return;
        }
        float scaled = MathF.Min(1f, (len - dz) / (1f - dz));
        v = v / len * scaled;
        axis[(int)ax] = v.X;
        axis[(int)ay] = v.Y;
    }

    private void Trigger(GamepadAxis a, float dz)
    {
        float t = MathUtil.Clamp01(axisRaw[(int)a]);
        axis[(int)a] = t <= dz ? 0f : (t - dz) / (1f - dz);
    }

    private void BuildTouches()
    {
        var now = fingersNow;
        now.Clear();
        if (screenTouches != null) now.AddRange(screenTouches);
        else if (mouse.Held[0])
        {
            now.Add((MouseFinger, MousePosition));
            if (GetKey(MirrorTouchModifier)) now.Add((MirrorFinger, ScreenSize - MousePosition));
        }

        touches.Clear();
        foreach (var (id, pos) in now)
        {
            if (lastTouch.TryGetValue(id, out var before))
            {
                var delta = pos - before;
                touches.Add(new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else
            {
                touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            }
        }
        // A finger that left is reported once more, as ended, at its last place.
        foreach (var (id, pos) in lastTouch)
        {
            if (!HasFinger(now, id)) touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));
        }
        lastTouch.Clear();
        foreach (var (id, pos) in now) lastTouch[id] = pos;
    }

    private static bool HasFinger(List<(int Id, Vector2 Position)> fingers, int id)
    {
        foreach (var f in fingers)
        {
            if (f.Id == id) return true;
        }
        return false;
    }

    private bool AnyHeld(Key[] keys)
    {
        foreach (var k in keys)
        {
            if (GetKey(k)) return true;
        }
        return false;
    }

    private void UpdateTilt(float dt)
    {
        if (sensorAcceleration is Vector3 g)
        {
            Acceleration = g;
            return;
        }
        float target = 0f;
        if (Tilt.Enabled)
        {
            if (AnyHeld(Tilt.LeftKeys)) target -= 1f;
            if (AnyHeld(Tilt.RightKeys)) target += 1f;
            float stick = axis[(int)GamepadAxis.LeftX];
            if (stick != 0f) target = stick;
            target *= Tilt.MaxTilt;
        }
        tiltX = MathUtil.MoveTowards(tiltX, target, MathF.Max(0f, Tilt.Speed) * MathF.Max(0f, dt));
        // The phone is held upright in landscape: gravity mostly down its y axis, the lean moves it into x.
        float rest = MathF.Sqrt(MathF.Max(0f, 1f - tiltX * tiltX));
        Acceleration = new Vector3(tiltX, -rest, 0f);
    }

    private static bool Valid(Key key) => key > Key.None && (int)key < KeyCount;

    private static bool ValidMouse(int button) => button >= 0 && button < MouseButtons;
}
