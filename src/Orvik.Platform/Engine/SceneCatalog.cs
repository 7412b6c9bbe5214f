/*
 * Holds each scene definition under both its build index and its name. Add is the only way in, so
 * the two maps stay in step, and All runs in ascending build index whatever the order of addition.
 */
namespace Orvik.Platform.Engine;

/// <summary>The scenes of the game by build index and by name.</summary>
public sealed class SceneCatalog
{
    private readonly SortedDictionary<int, SceneDefinition> byIndex = new();
    private readonly Dictionary<string, SceneDefinition> byName = new(StringComparer.Ordinal);

    public void Add(SceneDefinition scene)
    {
        // Both keys are checked before either map is written, so a rejected scene changes nothing.
        if (byIndex.ContainsKey(scene.BuildIndex) || byName.ContainsKey(scene.Name))
            throw new InvalidOperationException("Scene " + scene.Name + " (" + scene.BuildIndex + ") is already in the catalogue.");
        byIndex[scene.BuildIndex] = scene;
        byName[scene.Name] = scene;
    }

    public SceneDefinition? Get(int buildIndex) => byIndex.GetValueOrDefault(buildIndex);

    public SceneDefinition? Get(string name) => byName.GetValueOrDefault(name);

    public int Count => byIndex.Count;

    public IEnumerable<SceneDefinition> All => byIndex.Values;
}
