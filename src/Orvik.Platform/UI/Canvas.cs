using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.UI;

/// <summary>
/// The root of a screen overlay. Its children are laid out in canvas units on a screen-sized rectangle
/// scaled from the reference resolution. Canvases with a higher <see cref="SortingOrder"/> draw on top and
/// are hit first. A canvas inside another one is part of it unless it sets <see cref="OverrideSorting"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    private UISystem? system;

    internal int Sequence { get; private set; }

    public int SortingOrder { get; set; }

    /// <summary>For a nested canvas: sort by its own <see cref="SortingOrder"/> (pop-up lists, tooltips).</summary>
    public bool OverrideSorting { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 matches the screen's width, 1 its height, values between blend them logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>Pixels per canvas unit in the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    public float ComputeScaleFactor(Vector2 screenSize) =>
        ComputeScaleFactor(screenSize, ScaleMode, ReferenceResolution, MatchWidthOrHeight, ConstantScaleFactor);

    public static float ComputeScaleFactor(Vector2 screen, CanvasScaleMode mode, Vector2 reference, float match, float constant)
    {
        if (mode == CanvasScaleMode.ConstantPixelSize) return constant > 0f ? constant : 1f;
        if (reference.X <= 0f || reference.Y <= 0f || screen.X <= 0f || screen.Y <= 0f) return 1f;
        float logW = MathF.Log2(screen.X / reference.X);
        float logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, MathUtil.LerpUnclamped(logW, logH, MathUtil.Clamp01(match)));
    }

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return false;
            }
            return true;
        }
    }

    protected internal override void OnEnable()
    {
        system = SceneObject.World.GetSystem<UISystem>();
        Sequence = system.NextCanvasSequence();
        system.Register(this);
        SceneObject.GetOrAddComponent<RectTransform>();
    }

    protected internal override void OnDisable()
    {
        system?.Unregister(this);
        system = null;
    }
}
