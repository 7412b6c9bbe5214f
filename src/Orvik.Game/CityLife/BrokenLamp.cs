using Orvik.Platform.Engine;

namespace Orvik.Game.CityLife;

/// <summary>
/// A lamp with a bad contact: its child objects (the lights) go off, on, off, on in quick random steps of up to
/// 0.2 s, then burn for 1 to 5 s, and again. Counted down in game time each frame, so the flicker costs no garbage.
/// </summary>
public sealed class BrokenLamp : Behaviour
{
    private int step;
    private float wait;
    private WorldRandom? random;

    /// <summary>Whether the lights are on now.</summary>
    public bool IsLit { get; private set; } = true;

    protected override void OnStart()
    {
        random = SceneObject.World.GetSystem<WorldRandom>();
        step = 0;
        Advance();
    }

    protected override void OnUpdate()
    {
        wait -= Time.DeltaTime;
        while (wait <= 0f) Advance();
    }

    /// <summary>Steps 0 to 3 of the loop: off, on, off (short waits), on (the long one).</summary>
    private void Advance()
    {
        SetLit(step % 2 == 1);
        wait += step == 3 ? Between(1f, 5f) : Between(0f, 0.2f);
        // A zero wait must still give the frame a chance to show the step.
        if (wait <= 0f) wait = 1e-4f;
        step = (step + 1) % 4;
    }

    private float Between(float a, float b) => a + (float)(random?.NextDouble() ?? 0.5) * (b - a);

    private void SetLit(bool on)
    {
        IsLit = on;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetActive(on);
    }
}
