using System.Numerics;

namespace Orvik.Protocol;

/// <summary>
/// The box a level's networked poses are quantised in. Both ends of a stream use the same level and so the
/// same box; positions outside it are clamped onto its faces.
/// </summary>
public sealed class NetBounds
{
    public const int HorizontalBits = 18;
    public const int VerticalBits = 15;

    public NetBounds(Vector3 min, Vector3 max)
    {
        if (!(max.X > min.X && max.Y > min.Y && max.Z > min.Z) || !float.IsFinite(min.Length()) || !float.IsFinite(max.Length()))
            throw new ArgumentException($"bounds {min} .. {max} are empty or not finite");
        Min = min;
        Max = max;
        X = Quantizer.Of(min.X, max.X, HorizontalBits);
        Y = Quantizer.Of(min.Y, max.Y, VerticalBits);
        Z = Quantizer.Of(min.Z, max.Z, HorizontalBits);
    }

    /// <summary>A level spanning ±<paramref name="halfX"/> by ±<paramref name="halfZ"/> metres around the origin.</summary>
    public static NetBounds Around(float halfX, float halfZ, float minY = -64f, float maxY = 192f) =>
        new(new Vector3(-halfX, minY, -halfZ), new Vector3(halfX, maxY, halfZ));

    /// <summary>What a level without bounds of its own uses: a 2.6 km square, still finer than a centimetre.</summary>
    public static NetBounds Default { get; } = Around(1300f, 1300f);

    public Vector3 Min { get; }

    public Vector3 Max { get; }

    public Quantizer X { get; }

    public Quantizer Y { get; }

    public Quantizer Z { get; }

    /// <summary>Largest step of the three axes, in metres.</summary>
    public float Resolution => MathF.Max(X.Resolution, MathF.Max(Y.Resolution, Z.Resolution));

    public override string ToString() => $"{Min} .. {Max} ({Resolution * 100f:F2} cm steps)";
}
