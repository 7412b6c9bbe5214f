using System.Collections;
using Orvik.Platform.Engine;

namespace Orvik.Game.Scenes;

/// <summary>
/// Every scene change goes through <see cref="LoadScene(int, bool, bool)"/>. With the preloader, the target is
/// handed over in <see cref="Storage"/> and the preloader scene's own SceneLoader loads it in the background.
/// </summary>
public class SceneLoader : Behaviour
{
    /// <summary>The hand-over record between a scene that asks for a load and the preloader.</summary>
    public sealed class StorageRecord
    {
        public int sceneIndex;
        public bool loadScene;
    }

    /// <summary>The current world's record.</summary>
    public static StorageRecord Storage => GameContext.Current.LoaderStorage;

    /// <summary>Replaces the world's record with a fresh one.</summary>
    public static void clear()
    {
        if (GameContext.Find is { } game) game.LoaderStorage = new StorageRecord();
    }

    public static void LoadScene(OrvikScene scene, bool usePreloader, bool async) => LoadScene((int)scene, usePreloader, async);

    public static void LoadScene(int scene, bool usePreloader, bool async)
    {
        if (usePreloader)
        {
            Storage.sceneIndex = scene;
            Storage.loadScene = true;
            SceneManager.LoadSceneAsync((int)OrvikScene.PRELOADER);
        }
        else if (async)
        {
            SceneManager.LoadSceneAsync(scene);
        }
        else
        {
            SceneManager.LoadScene(scene);
        }
    }

    private StorageRecord? kept;

    /// <summary>Progress of the load the preloader started, 0..1 (for the loading screen).</summary>
    public float Progress { get; private set; }

    protected override void OnStart()
    {
        kept = Storage;
        if (kept.loadScene) StartRoutine(LoadKept(kept.sceneIndex));
    }

    private IEnumerator LoadKept(int sceneIndex)
    {
        clear();
        var op = SceneManager.LoadSceneAsync(sceneIndex);
        if (op == null) yield break;
        while (!op.IsDone)
        {
            Progress = op.Progress;
            yield return null;
        }
        Progress = 1f;
    }
}
