using System.Collections;
using Orvik.Platform.Engine;

namespace Orvik.Game.CityLife;

/// <summary>A lamp with a bad contact: its child objects (the lights) flicker off and on, then burn for a while.</summary>
public sealed class BrokenLamp : Behaviour
{
    protected override void OnStart() => StartRoutine(Flicker());

    private IEnumerator Flicker()
    {
        var random = SceneObject.World.GetSystem<WorldRandom>();
        float Between(float a, float b) => a + (float)random.NextDouble() * (b - a);
        while (true)
        {
            SetLit(false);
            yield return new WaitSeconds(Between(0f, 0.2f));
            SetLit(true);
            yield return new WaitSeconds(Between(0f, 0.2f));
            SetLit(false);
            yield return new WaitSeconds(Between(0f, 0.2f));
            SetLit(true);
            yield return new WaitSeconds(Between(1f, 5f));
        }
    }

    /// <summary>Whether the lights are on now.</summary>
    public bool IsLit { get; private set; } = true;

    private void SetLit(bool on)
    {
        IsLit = on;
        foreach (var child in Transform.Children) child.SceneObject.SetActive(on);
    }
}
