using Orvik.Platform.Rendering;

namespace Orvik.Platform.UI;

/// <summary>A picture for an <see cref="Image"/>: part of a texture, or a shape drawn by the renderer.</summary>
public sealed class Sprite
{
    public Sprite(string name, SpriteShape shape)
    {
        Name = name;
        Shape = shape;
    }

    public string Name { get; set; }

    public SpriteShape Shape { get; }

    public Texture? Texture { get; init; }

    /// <summary>The used part of the texture in pixels (from its top-left); null for all of it.</summary>
    /// <summary>Settable, so a map can pan and zoom over one picture without a new sprite each frame.</summary>
    public Rect? TextureRect { get; set; }

    /// <summary>Corner radius as a fraction of the shorter side (rounded rectangles).</summary>
    public float CornerRadius { get; init; } = 0.25f;

    /// <summary>Ring width as a fraction of the radius.</summary>
    public float RingThickness { get; init; } = 0.2f;

    public static Sprite FromTexture(Texture texture, Rect? part = null) =>
        new(texture.Name, SpriteShape.Texture) { Texture = texture, TextureRect = part };

    public static readonly Sprite Circle = new("Circle", SpriteShape.Circle);

    public static Sprite Rounded(float cornerRadius) => new("Rounded", SpriteShape.RoundedRectangle) { CornerRadius = cornerRadius };

    public static Sprite Ring(float thickness) => new("Ring", SpriteShape.Ring) { RingThickness = thickness };
}
