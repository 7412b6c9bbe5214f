namespace Orvik.Game.Content.Sounds;

/// <summary>A seeded xorshift generator: the same seed gives the same sound on every machine and run.</summary>
internal struct SynthRandom
{
    private ulong state;

    public SynthRandom(ulong seed) => state = seed * 0x9E3779B97F4A7C15UL | 1UL;

    public ulong NextBits()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (NextBits() >> 40) / (float)(1 << 24);

    /// <summary>Uniform in [-1, 1).</summary>
    public float Signed() => Unit() * 2f - 1f;

    public float Range(float min, float max) => min + (max - min) * Unit();
}
