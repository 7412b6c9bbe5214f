namespace Orvik.Platform.Engine;

/// <summary>A loaded (or loading) scene. Objects of a scene that is not loaded yet stay asleep.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex, bool loaded)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsLoaded = loaded;
    }

    public string Name { get; }

    /// <summary>Index in the scene catalogue; -1 for the persistent and template scenes.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    public override string ToString() => Name;
}
