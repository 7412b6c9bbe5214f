namespace Orvik.Platform.Engine;

/// <summary>
/// Runs a world without a window on a fixed clock: each frame advances real and game time by exactly the
/// frame length, unthrottled. Tests, tools and benchmarks drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(float frameSeconds = 1f / 60f)
    {
        FrameSeconds = frameSeconds;
        World = new World();
    }

    public World World { get; }

    public float FrameSeconds { get; set; }

    /// <summary>Called every frame where a desktop host would draw.</summary>
    public Action? Draw { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.RunFrame(FrameSeconds, Draw);
    }

    public void Step(int frames, float frameSeconds)
    {
        for (int i = 0; i < frames; i++) World.RunFrame(frameSeconds, Draw);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds; false if it still does not after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.RunFrame(FrameSeconds, Draw);
        }
        return condition();
    }

    /// <summary>Loads a scene and runs the frame that activates it.</summary>
    public void LoadScene(int buildIndex)
    {
        World.LoadScene(buildIndex);
        Step();
    }

    public void Dispose() => World.Dispose();
}
