using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.UI;

/// <summary>
/// A warning pulse: its object swells and fades in a loop while enabled (the empty fuel gauge). Disabling restores
/// the opacity; whoever disables it puts the scale back.
/// </summary>
public class PulseAnimator : Behaviour
{
    public float period = 0.6f;
    public float scaleAmount = 0.25f;
    public float minAlpha = 0.25f;

    private CanvasGroup? group;
    private float phase;

    protected override void OnEnable()
    {
        group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        phase = 0f;
    }

    protected override void OnUpdate()
    {
        phase += Time.UnscaledDeltaTime / MathF.Max(period, 0.01f);
        float wave = 0.5f - 0.5f * MathF.Cos(phase * 2f * MathF.PI);
        Transform.LocalScale = new Vector3(1f + scaleAmount * wave);
        if (group != null) group.Alpha = 1f - (1f - minAlpha) * wave;
    }

    protected override void OnDisable()
    {
        if (group != null) group.Alpha = 1f;
    }
}
