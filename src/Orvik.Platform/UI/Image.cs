using Orvik.Platform.Engine;

namespace Orvik.Platform.UI;

/// <summary>A coloured rectangle, shape or picture; filled images show only part of it.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    /// <summary>Null draws a solid rectangle in <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 fills from the left or bottom, 1 from the right or top.</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : MathUtil.Clamp01(value);
    }

    /// <summary>Keep a textured picture's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}
