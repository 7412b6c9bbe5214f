using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.UI;

/// <summary>One pointer (mouse or finger) as the UI sees it; handed to every pointer handler.</summary>
public sealed class PointerEventData
{
    public PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary>The finger id; the mouse is 0.</summary>
    public int PointerId { get; }

    /// <summary>Screen pixels from the bottom-left, y up.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The graphic under the pointer at this event.</summary>
    public Graphic? Target { get; internal set; }

    /// <summary>The object that took the press.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that takes drags of this press.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    public bool EligibleForClick { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
