using System.Numerics;

namespace Orvik.Game.CityLife;

/// <summary>
/// A motion made in code: at each time it gives an offset from the rest pose (position, and Euler angles in
/// degrees). Looping clips repeat every <see cref="Length"/> seconds; others hold their last pose.
/// </summary>
public sealed class AnimationClip
{
    private readonly Func<float, (Vector3 Offset, Vector3 Euler)> sample;

    public AnimationClip(string name, float length, bool loop, Func<float, (Vector3 Offset, Vector3 Euler)> sample)
    {
        Name = name;
        Length = MathF.Max(1e-3f, length);
        Loop = loop;
        this.sample = sample;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    public (Vector3 Offset, Vector3 Euler) Sample(float time)
    {
        float t = Loop ? ((time % Length) + Length) % Length : Math.Clamp(time, 0f, Length);
        return sample(t);
    }

    public static AnimationClip Still(string name = "still") => new(name, 1f, true, _ => (Vector3.Zero, Vector3.Zero));

    /// <summary>Up and down by <paramref name="height"/> metres, once a <paramref name="period"/>.</summary>
    public static AnimationClip Bob(string name, float height, float period) =>
        new(name, period, true, t => (new Vector3(0f, height * 0.5f * (1f - MathF.Cos(t / period * MathF.Tau)), 0f), Vector3.Zero));

    /// <summary>Side to side about the vertical axis by <paramref name="degrees"/>, once a <paramref name="period"/>.</summary>
    public static AnimationClip Sway(string name, float degrees, float period) =>
        new(name, period, true, t => (Vector3.Zero, new Vector3(0f, degrees * MathF.Sin(t / period * MathF.Tau), 0f)));

    /// <summary>A full turn about the vertical axis every <paramref name="period"/>.</summary>
    public static AnimationClip Spin(string name, float period) =>
        new(name, period, true, t => (Vector3.Zero, new Vector3(0f, 360f * t / period, 0f)));
}
