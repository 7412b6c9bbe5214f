namespace Orvik.Platform.Storage;

/// <summary>
/// One stored value: its kind and its payload. A float is kept as its 32 bits, so every float
/// (NaN payloads and negative zero included) reads back bit for bit.
/// </summary>
internal readonly struct PrefValue : IEquatable<PrefValue>
{
    public PrefKind Kind { get; }

    /// <summary>The integer, or the bits of the float; 0 for a string.</summary>
    public int Bits { get; }

    /// <summary>The string; null for the numeric kinds.</summary>
    public string? Text { get; }

    private PrefValue(PrefKind kind, int bits, string? text)
    {
        Kind = kind;
        Bits = bits;
        Text = text;
    }

    public static PrefValue OfInt(int value) => new(PrefKind.Int, value, null);

    public static PrefValue OfFloat(float value) => new(PrefKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static PrefValue OfString(string value) => new(PrefKind.String, 0, value);

    public float AsFloat => BitConverter.Int32BitsToSingle(Bits);

    public bool Equals(PrefValue other) =>
        Kind == other.Kind && Bits == other.Bits && string.Equals(Text, other.Text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is PrefValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, Bits, Text);
}
