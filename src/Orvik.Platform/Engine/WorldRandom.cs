namespace Orvik.Platform.Engine;

/// <summary>
/// The world's one source of chance. Seeded with a fixed value unless told otherwise, so two runs of the
/// same inputs play the same game.
/// </summary>
public sealed class WorldRandom : WorldSystem
{
    public const int DefaultSeed = 20240607;

    private Random random = new(DefaultSeed);
    private int seed = DefaultSeed;

    public WorldRandom(World world) : base(world) { }

    /// <summary>Setting it restarts the sequence.</summary>
    public int Seed
    {
        get => seed;
        set
        {
            seed = value;
            random = new Random(value);
        }
    }

    /// <summary>0 (inclusive) to <paramref name="maxExclusive"/>.</summary>
    public int Next(int maxExclusive) => random.Next(maxExclusive);

    public int Next(int minInclusive, int maxExclusive) => random.Next(minInclusive, maxExclusive);

    /// <summary>0 (inclusive) to 1 (exclusive).</summary>
    public double NextDouble() => random.NextDouble();

    /// <summary>A generator of its own, seeded from this one, for a part that draws many numbers.</summary>
    public Random Fork() => new(random.Next());
}
