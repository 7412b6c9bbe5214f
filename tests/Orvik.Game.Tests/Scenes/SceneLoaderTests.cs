/*
 * Checks how SceneLoader moves between scenes, with and without the preloader scene. The
 * constructor registers one scene per OrvikScene value and starts in MENU; only the PRELOADER
 * scene carries a SceneLoader component. A request made through the static LoadScene is kept in
 * SceneLoader.Storage until the component in the preloader picks it up, and the tests watch the
 * active scene's name frame by frame to see the path taken.
 */
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tests.Scenes;

public class SceneLoaderTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> activated = new();

    public SceneLoaderTests()
    {
        foreach (var s in Enum.GetValues<OrvikScene>())
        {
            // The enum value serves as the scene index and its name as the scene name, so tests
            // can compare Active with the enum's spelling.
            host.World.Scenes.Add(new SceneDefinition((int)s, s.ToString(), () =>
            {
                var root = new SceneObject(s.ToString());
                if (s == OrvikScene.PRELOADER) root.AddComponent<SceneLoader>();
            }));
        }
        SceneManager.LoadScene((int)OrvikScene.MENU);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private string Active => SceneManager.ActiveScene.Name;

    [Fact]
    public void PreloaderLoadsInTheBackgroundThenHandsOverToTheTarget()
    {
        SceneLoader.LoadScene(OrvikScene.LEVEL_1, usePreloader: true, async: false);
        Assert.True(SceneLoader.Storage.loadScene);
        Assert.Equal("MENU", Active); // the preloader itself loads in the background
        var seen = new List<string>();
        Assert.True(host.RunUntil(() =>
        {
            // Records a name only when it differs from the last one, so the list holds the order
            // of scenes and not the number of frames spent in each.
            if (seen.Count == 0 || seen[^1] != Active) seen.Add(Active);
            return Active == "LEVEL_1";
        }, 20));
        Assert.Equal(new[] { "MENU", "PRELOADER", "LEVEL_1" }, seen);
        Assert.False(SceneLoader.Storage.loadScene);
    }

    [Fact]
    public void PreloaderWithoutARequestStaysOnItsScreen()
    {
        SceneLoader.LoadScene(OrvikScene.LEVEL_1, true, false);
        host.RunUntil(() => Active == "LEVEL_1", 20);
        // The first trip has used up the stored request, so the preloader now finds nothing to
        // load and must still be active 30 steps later.
        SceneLoader.LoadScene(OrvikScene.PRELOADER, usePreloader: false, async: false);
        host.Step(30);
        Assert.Equal("PRELOADER", Active);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void WithoutThePreloaderTheTargetLoadsAtOnceOrInTheBackground(bool async, int framesUntilActive)
    {
        SceneLoader.LoadScene(OrvikScene.LEVEL_1, usePreloader: false, async);
        int frames = 0;
        while (Active != "LEVEL_1" && frames < 10)
        {
            host.Step();
            frames++;
        }
        // A direct load is active after one step and a background load after two. The cap of 10 in
        // the loop turns a load that never happens into a failure instead of a hang.
        Assert.Equal(framesUntilActive, frames);
        Assert.False(SceneLoader.Storage.loadScene);
    }
}
