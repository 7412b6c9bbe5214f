namespace Orvik.Platform.Engine;

/// <summary>A scene of the catalogue: its build index, name and the code that builds it.</summary>
public sealed class SceneDefinition
{
    private readonly Func<IEnumerable<float>> build;

    /// <summary>A scene built in one go.</summary>
    public SceneDefinition(int buildIndex, string name, Action build)
        : this(buildIndex, name, () => Once(build))
    {
    }

    /// <summary>A scene built in steps; each yielded value is the fraction done (0..1), so a background load can show progress.</summary>
    public SceneDefinition(int buildIndex, string name, Func<IEnumerable<float>> buildSteps)
    {
        BuildIndex = buildIndex;
        Name = name;
        build = buildSteps;
    }

    public int BuildIndex { get; }

    public string Name { get; }

    internal IEnumerable<float> Build() => build();

    private static IEnumerable<float> Once(Action build)
    {
        build();
        yield return 1f;
    }
}
