namespace Orvik.Protocol;

/// <summary>A closed range [min, max] cut into <see cref="Steps"/> equal steps, sent as a code of <see cref="Bits"/> bits.</summary>
public readonly record struct Quantizer(float Min, float Max, int Bits, uint Steps)
{
    /// <summary>The whole code space of <paramref name="bits"/> bits.</summary>
    public static Quantizer Of(float min, float max, int bits) => new(min, max, bits, BitPacker.Mask(bits));

    /// <summary>±<paramref name="limit"/> with an even number of steps, so that 0 is sent exactly (a released pedal, a car at rest).</summary>
    public static Quantizer Symmetric(float limit, int bits) => new(-limit, limit, bits, BitPacker.Mask(bits) - 1);

    /// <summary>Size of one step; a value inside the range is off by at most half of it.</summary>
    public float Resolution => (Max - Min) / Steps;

    /// <summary>Code of <paramref name="value"/>; a value outside the range (or NaN) is clamped and reported.</summary>
    public uint Encode(float value, out bool clamped)
    {
        clamped = !(value >= Min && value <= Max);
        if (float.IsNaN(value)) value = 0f;
        var t = (Math.Clamp(value, Min, Max) - Min) / (Max - Min);
        return Math.Min((uint)MathF.Round(t * Steps), Steps);
    }

    /// <summary>The value of <paramref name="code"/>; a code past the last step (only a forged one) is clamped and reported.</summary>
    public float Decode(uint code, out bool clamped)
    {
        clamped = code > Steps;
        return Min + Math.Min(code, Steps) * (Max - Min) / Steps;
    }
}
