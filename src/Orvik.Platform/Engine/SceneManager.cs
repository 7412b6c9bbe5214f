/*
 * Gives game code static access to scene loading by passing each call to World.Current, which is
 * looked up every time rather than cached; without a current world, each member throws
 * InvalidOperationException.
 */
namespace Orvik.Platform.Engine;

/// <summary>Scene loading for game code, forwarded to the running world.</summary>
public static class SceneManager
{
    private static World Running => World.Current ?? throw new InvalidOperationException("No world is running.");

    public static Scene ActiveScene => Running.ActiveScene;

    public static SceneCatalog Catalog => Running.Scenes;

    public static void LoadScene(int buildIndex) => Running.LoadScene(buildIndex);

    public static void LoadScene(string name) => Running.LoadScene(name);

    public static SceneLoadOperation? LoadSceneAsync(int buildIndex) => Running.LoadSceneAsync(buildIndex);

    public static SceneLoadOperation? LoadSceneAsync(string name) => Running.LoadSceneAsync(name);

    public static void KeepAcrossLoads(SceneObject obj) => Running.KeepAcrossLoads(obj);
}
