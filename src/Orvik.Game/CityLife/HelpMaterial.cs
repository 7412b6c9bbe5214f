/*
 * Runs a timer up to the duration and back down, writing the matching blend to the material each
 * frame, so a full pulse takes twice the duration.
 */
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.CityLife;

/// <summary>A highlight that pulses: the material's colour swings between two colours over <see cref="duration"/>.</summary>
public sealed class HelpMaterial : Behaviour
{
    public Material? material;
    public float duration = 5f;
    public Color minColor = new(0f, 0f, 0f, 1f);
    public Color maxColor = new(0.5f, 0.5f, 0.5f, 1f);
    public bool up = true;
    public float timer;

    protected override void OnEnable()
    {
        up = true;
        timer = 0f;
    }

    protected override void OnUpdate()
    {
        if (up)
        {
            timer += Time.DeltaTime;
            if (timer >= duration) up = false;
        }
        else
        {
            timer -= Time.DeltaTime;
            if (timer < 0f) up = true;
        }
        // The timer can overshoot either end by part of a frame, hence the clamp; a duration of
        // zero or less holds maxColor.
        float t = duration > 0f ? MathUtil.Clamp01(timer / duration) : 1f;
        material?.SetColor("_Color", Color.Lerp(minColor, maxColor, t));
    }

    /// <summary>
    /// Without this the material would keep its last blended colour.
    /// </summary>
    protected override void OnDisable() => material?.SetColor("_Color", minColor);
}
