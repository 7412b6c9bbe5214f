using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.UI;
using Orvik.Tests.Shared;

namespace Orvik.Platform.Tests.UI;

/// <summary>
/// A headless world with one 1280x720 canvas and a simulated player. An unexpected warning or error of the world
/// fails the test when it ends.
/// </summary>
public abstract class UIFixture : IDisposable
{
    protected readonly HeadlessHost Host = new();
    protected readonly InputSimulator Player;
    protected readonly UISystem UI;
    protected readonly Canvas Canvas;

    protected readonly TestLog Log;

    protected UIFixture()
    {
        Log = new TestLog(Host.World);
        UI = Host.World.GetSystem<UISystem>();
        UI.ScreenSizeOverride = new Vector2(1280, 720);
        Player = new InputSimulator(Host);
        Player.State.ScreenSize = new Vector2(1280, 720);
        Canvas = UIFactory.CreateCanvas("Canvas");
    }

    protected static readonly Vector2 Centre = new(640, 360);

    /// <summary>A button of 200x60 centred on the screen, counting its clicks.</summary>
    protected (Button Button, Func<int> Clicks) CentredButton(Transform parent, string name)
    {
        var b = UIFactory.CreateButton(parent, name, name);
        b.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        return (b, () => clicks);
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
    }
}
