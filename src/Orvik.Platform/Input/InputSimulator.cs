using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Input;

/// <summary>
/// Plays the player in headless tests: writes the raw input of a host's world and steps its frames.
/// Positions are in the engine's screen pixels (bottom-left origin, y up).
/// </summary>
public sealed class InputSimulator
{
    private readonly HeadlessHost host;

    public InputSimulator(HeadlessHost host)
    {
        this.host = host;
        State = host.World.GetSystem<InputSystem>().State;
    }

    public InputState State { get; }

    public void KeyDown(Key key) => State.SetKey(key, true);

    public void KeyUp(Key key) => State.SetKey(key, false);

    /// <summary>Presses for one frame and releases on the next.</summary>
    public void TapKey(Key key)
    {
        KeyDown(key);
        host.Step();
        KeyUp(key);
        host.Step();
    }

    public void PointerDown(Vector2 position)
    {
        State.SetMousePosition(position);
        State.SetMouseButton(0, true);
    }

    public void PointerMove(Vector2 position) => State.SetMousePosition(position);

    public void PointerUp() => State.SetMouseButton(0, false);

    /// <summary>Turns the mouse wheel; positive is away from the player.</summary>
    public void Scroll(float notches) => State.AddScroll(notches);

    /// <summary>Press in one frame, release in the next.</summary>
    public void Click(Vector2 position)
    {
        PointerDown(position);
        host.Step();
        PointerUp();
        host.Step();
    }

    public void Click(float x, float y) => Click(new Vector2(x, y));

    /// <summary>Press at <paramref name="from"/>, move in a straight line over <paramref name="frames"/> frames, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        PointerDown(from);
        host.Step();
        for (int i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)Math.Max(1, frames)));
            host.Step();
        }
        PointerUp();
        host.Step();
    }

    /// <summary>Types the characters in one frame ('\b' erases, '\n' submits).</summary>
    public void Type(string text)
    {
        State.AddText(text);
        host.Step();
    }

    public void Step(int frames = 1) => host.Step(frames);
}
