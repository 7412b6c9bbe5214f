namespace Orvik.Game.CityLife;

/// <summary>Values keyed over a parameter, blended linearly between neighbours and held flat past the ends.</summary>
public sealed class FloatCurve
{
    private readonly (float Time, float Value)[] keys;

    public FloatCurve(params (float Time, float Value)[] keys) => this.keys = keys.OrderBy(k => k.Time).ToArray();

    public float Evaluate(float t)
    {
        if (keys.Length == 0) return 0f;
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var (t0, v0) = keys[i - 1];
            var (t1, v1) = keys[i];
            return t1 > t0 ? v0 + (v1 - v0) * (t - t0) / (t1 - t0) : v1;
        }
        return keys[^1].Value;
    }
}
