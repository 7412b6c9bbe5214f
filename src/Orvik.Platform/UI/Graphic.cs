using Orvik.Platform.Engine;

namespace Orvik.Platform.UI;

/// <summary>Something a canvas draws in its rectangle. It may be a target the pointer lands on.</summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can land on it. Transparent graphics still catch the pointer.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => rect ??= SceneObject.GetOrAddComponent<RectTransform>();

    /// <summary>Colour multiplied in by a control's state (highlighted, pressed, disabled).</summary>
    public Color TintColor { get; internal set; } = Color.White;

    /// <summary>Opacity from the canvas groups above it, in the last layout.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>Whether the last layout drew it.</summary>
    public bool IsDrawn { get; internal set; }

    /// <summary>The canvas whose order it is drawn in (last layout).</summary>
    public Canvas? Canvas { get; internal set; }

    internal bool ReceivesPointer { get; set; }

    /// <summary>The colour to draw: own colour, tint and group opacity together.</summary>
    public Color DrawColor => new(Color.R * TintColor.R, Color.G * TintColor.G, Color.B * TintColor.B, Color.A * TintColor.A * GroupAlpha);

    protected internal override void OnCreate() => rect ??= SceneObject.GetOrAddComponent<RectTransform>();
}
