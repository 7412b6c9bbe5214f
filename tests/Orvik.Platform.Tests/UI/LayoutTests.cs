using System.Numerics;
using Orvik.Platform.UI;

namespace Orvik.Platform.Tests.UI;

public class LayoutTests : UIFixture
{
    public static TheoryData<string, float, float, Rect> Placements => new()
    {
        // Pinned to the top-right corner, 20 left and 10 down from it, 200x50.
        { "corner", 1280, 720, new Rect(1060, 660, 200, 50) },
        { "corner", 1920, 1080, new Rect(1590, 990, 300, 75) },
        // A strip along the bottom edge, 20 in from each side, 10 up, 100 high.
        { "strip", 1280, 720, new Rect(20, 10, 1240, 100) },
        { "strip", 1920, 1080, new Rect(30, 15, 1860, 150) },
        // The left half of a 400x300 centred parent.
        { "half", 1280, 720, new Rect(440, 210, 200, 300) },
        { "half", 1920, 1080, new Rect(660, 315, 300, 450) },
        // The same half scaled by 0.5 about its own centre.
        { "scaled", 1280, 720, new Rect(490, 285, 100, 150) },
    };

    private RectTransform Build(string which)
    {
        var rt = UIFactory.CreateRect(Canvas.Transform, which);
        switch (which)
        {
            case "corner":
                rt.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -10), new Vector2(200, 50));
                break;
            case "strip":
                rt.AnchorMin = new Vector2(0, 0);
                rt.AnchorMax = new Vector2(1, 0);
                rt.Pivot = new Vector2(0.5f, 0);
                rt.AnchoredPosition = new Vector2(0, 10);
                rt.SizeDelta = new Vector2(-40, 100);
                break;
            default:
                var parent = UIFactory.CreateRect(Canvas.Transform, "Parent", new Vector2(400, 300));
                rt.Transform.SetParent(parent.Transform, false);
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = new Vector2(0.5f, 1);
                rt.SizeDelta = Vector2.Zero;
                if (which == "scaled") rt.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
                break;
        }
        return rt;
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPlaceTheRectangleOnEachScreen(string which, float width, float height, Rect expected)
    {
        var rt = Build(which);
        var screen = new Vector2(width, height);

        AssertRect(expected, rt.ComputeScreenRect(screen));

        // The layout pass of the UI system agrees with the direct computation.
        UI.ScreenSizeOverride = screen;
        Host.Step();
        AssertRect(expected, rt.ScreenRect);
    }

    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(1280, 1440, 0f, 1f)]      // matching width ignores the taller screen
    [InlineData(1280, 1440, 1f, 2f)]      // matching height follows it
    [InlineData(2560, 720, 0.5f, 1.41421f)] // a blend is the geometric mean
    public void TheCanvasScalesTheReferenceResolutionToTheScreen(float w, float h, float match, float expected)
    {
        Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, Canvas.ComputeScaleFactor(new Vector2(w, h)), 4);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f &&
                    MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            "expected " + expected + ", got " + actual);
    }
}
