/*
 * Sends simulated mouse and touch input to buttons, panels and images on a headless 1280x720
 * screen and checks which control receives it. A test builds its controls on the fixture's Canvas,
 * steps Host, then feeds input through Player or Player.State and reads click counters or lists
 * filled by listeners. CentredButton puts its buttons at the same spot with the same size, so two
 * of them in one test overlap fully and the hit order decides who gets the click. xUnit creates a
 * new instance for each test case, so no world or count carries over.
 */
using System.Numerics;
using Orvik.Platform.UI;

namespace Orvik.Platform.Tests.UI;

public class PointerTests : UIFixture
{
    [Fact]
    public void AClickOnAButtonRaisesItsClickExactlyOnce()
    {
        var (_, clicks) = CentredButton(Canvas.Transform, "Play");
        Host.Step();

        Player.Click(Centre);
        Assert.Equal(1, clicks());

        Player.Step(5);
        // The button spans x 540 to 740 and y 330 to 390, so (100, 100) misses it. A late repeat
        // of the first click during the five steps would show in the count as well.
        Player.Click(new Vector2(100, 100));
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void APressAndReleaseBetweenTwoFramesIsStillOneClickOnTheButtonUnderIt()
    {
        var (button, clicks) = CentredButton(Canvas.Transform, "Play");
        Host.Step();

        // Press and release both arrive before the next frame, so no frame runs with the pointer
        // held. Reading just the held state once a frame would miss this click.
        Player.PointerDown(Centre);
        Player.PointerUp();
        Host.Step();
        Assert.Equal(1, clicks());
        Assert.False(button.IsPressed);

        Player.PointerDown(new Vector2(100, 100));
        Player.PointerUp();
        // Three frames give a click that was queued by mistake time to appear.
        Host.Step(3);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void PressingOnAButtonAndReleasingElsewhereIsNoClick()
    {
        var (button, clicks) = CentredButton(Canvas.Transform, "Play");
        Host.Step();
        Player.PointerDown(Centre);
        // Here the press gets a frame of its own, so IsPressed can be seen as true before the
        // pointer leaves the button.
        Host.Step();
        Assert.True(button.IsPressed);
        Player.PointerMove(new Vector2(100, 100));
        Host.Step();
        Player.PointerUp();
        Host.Step();
        Assert.Equal(0, clicks());
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// These strings are the keys of the switch in the test below. An entry without a matching case
    /// would leave the panel switched on, and it would then take the click.
    /// </summary>
    public static TheoryData<string> SwitchedOffOverlays => new() { "object hidden", "faded out and not interactable", "blocks no raycasts" };

    [Theory]
    [MemberData(nameof(SwitchedOffOverlays))]
    public void ASwitchedOffPanelSwallowsNoClicksAndItsButtonsStayQuiet(string how)
    {
        var (_, below) = CentredButton(Canvas.Transform, "Below");
        // The panel is made after the lower button and so lies over it. At 600x400 it covers the
        // whole 200x60 button.
        var panel = UIFactory.CreatePanel(Canvas.Transform, "Overlay", new Vector2(600, 400));
        var (_, onPanel) = CentredButton(panel.Transform, "OnPanel");
        var group = panel.SceneObject.GetComponent<CanvasGroup>()!;
        switch (how)
        {
            case "object hidden": panel.SceneObject.SetActive(false); break;
            case "faded out and not interactable": group.Alpha = 0f; group.Interactable = false; break;
            case "blocks no raycasts": group.BlocksRaycasts = false; break;
        }
        Host.Step();

        Player.Click(Centre);

        Assert.Equal(0, onPanel());
        Assert.Equal(1, below());
    }

    [Fact]
    public void AShownPanelTakesTheClickFromWhatIsBelowIt()
    {
        var (_, below) = CentredButton(Canvas.Transform, "Below");
        var panel = UIFactory.CreatePanel(Canvas.Transform, "Overlay", new Vector2(600, 400));
        var (_, onPanel) = CentredButton(panel.Transform, "OnPanel");
        Host.Step();

        Player.Click(Centre);
        // x is 840 here, past the button's edge at 740 but inside the panel's at 940. The count of
        // 1 shows that the background does not hand its click to the button on it.
        Player.Click(Centre + new Vector2(200, 0)); // on the panel's background, not its button

        Assert.Equal(1, onPanel());
        Assert.Equal(0, below());
    }

    [Fact]
    public void ADisabledButtonIsInTheWayButDoesNothing()
    {
        var (_, below) = CentredButton(Canvas.Transform, "Below");
        var (top, onTop) = CentredButton(Canvas.Transform, "Top");
        // Interactable stops the click but not the hit: the top button still covers the lower one,
        // so both counters stay at zero.
        top.Interactable = false;
        Host.Step();

        Player.Click(Centre);

        Assert.Equal(0, onTop());
        Assert.Equal(0, below());
        Assert.Equal(top.DisabledColor, top.TargetGraphic!.TintColor);
    }

    [Fact]
    public void NestedGroupsMultiplyTheirAlpha()
    {
        var outer = UIFactory.CreatePanel(Canvas.Transform, "Outer", new Vector2(400, 400));
        var inner = UIFactory.CreatePanel(outer.Transform, "Inner", new Vector2(200, 200));
        outer.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 0.5f;
        inner.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 0.4f;
        Host.Step();
        // A group's own alpha is multiplied by that of the groups around it: 0.5 for the outer
        // one, 0.5 x 0.4 = 0.2 for the inner one. The 4 compares to four decimals, as float
        // products need not be exact.
        Assert.Equal(0.5f, outer.GroupAlpha, 4);
        Assert.Equal(0.2f, inner.GroupAlpha, 4);
    }

    [Fact]
    public void TheCanvasWithTheHigherSortOrderIsHitFirstWhateverTheCreationOrder()
    {
        var front = UIFactory.CreateCanvas("Front", sortingOrder: 10);
        var (_, onFront) = CentredButton(front.Transform, "Front button");
        // The back button is made last, so if the newest button won, it would take the click.
        var (_, onBack) = CentredButton(Canvas.Transform, "Back button");
        Host.Step();

        Player.Click(Centre);

        Assert.Equal(1, onFront());
        Assert.Equal(0, onBack());
        var order = UI.DrawList.ToList();
        // A later place in the draw list means drawn on top, so drawing and hit testing must agree
        // on the order. IndexOf gives -1 for a missing image, so this also fails if the front
        // image is not in the list.
        Assert.True(order.IndexOf(front.SceneObject.GetComponentInChildren<Image>()!) > order.IndexOf(Canvas.SceneObject.GetComponentInChildren<Image>()!));
    }

    [Fact]
    public void ALabelOverAButtonPassesItsClickToTheButton()
    {
        var (button, clicks) = CentredButton(Canvas.Transform, "Play");
        // With raycasts on, the label itself is hit at the centre, and the click counts only if it
        // is passed up to the button.
        button.SceneObject.GetComponentInChildren<Text>()!.RaycastTarget = true;
        Host.Step();
        Player.Click(Centre);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void DragEventsArriveInOrderWithThePointerPositions()
    {
        var wheel = UIFactory.CreateImage(Canvas.Transform, "Wheel", Orvik.Platform.Engine.Color.White, Sprite.Circle);
        wheel.RectTransform.SizeDelta = new Vector2(300, 300);
        var trigger = wheel.SceneObject.AddComponent<EventTrigger>();
        // One list shared by the listeners keeps the order across event types, which separate
        // counters would lose.
        var seen = new List<string>();
        foreach (var type in new[] { EventTriggerType.PointerDown, EventTriggerType.BeginDrag, EventTriggerType.Drag, EventTriggerType.EndDrag, EventTriggerType.PointerUp, EventTriggerType.PointerClick })
            trigger.AddListener(type, e => seen.Add(type + "@" + e.Position.X));
        Host.Step();

        // 80 pixels in 4 moves makes 20 a move: 620, 640, 660, 680. The first move raises both
        // BeginDrag and Drag. The release is still over the wheel, so a click follows despite the
        // drag, and EndDrag comes last.
        Player.Drag(new Vector2(600, 360), new Vector2(680, 360), 4);

        Assert.Equal(new[]
        {
            "PointerDown@600", "BeginDrag@620", "Drag@620", "Drag@640", "Drag@660", "Drag@680",
            "PointerUp@680", "PointerClick@680", "EndDrag@680",
        }, seen);
    }

    [Fact]
    public void TwoFingersPressTwoControlsAtOnce()
    {
        var gas = UIFactory.CreateImage(Canvas.Transform, "Gas", Orvik.Platform.Engine.Color.White);
        // The square sits 20 in from the bottom right corner, so its middle is at (1280 - 20 - 50,
        // 20 + 50) = (1210, 70), where finger 5 presses.
        gas.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 20), new Vector2(100, 100));
        var brake = UIFactory.CreateImage(Canvas.Transform, "Brake", Orvik.Platform.Engine.Color.White);
        brake.RectTransform.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(20, 20), new Vector2(100, 100));
        var held = new HashSet<string>();
        foreach (var img in new[] { gas, brake })
        {
            var t = img.SceneObject.AddComponent<EventTrigger>();
            t.AddListener(EventTriggerType.PointerDown, _ => held.Add(img.Name));
            t.AddListener(EventTriggerType.PointerUp, _ => held.Remove(img.Name));
        }
        Host.Step();

        Player.State.SetScreenTouches(new[] { (5, new Vector2(1210, 70)), (6, new Vector2(70, 70)) });
        Host.Step();
        Assert.Equal(new[] { "Brake", "Gas" }, held.OrderBy(x => x));
        // A call gives the full set of fingers now down, so leaving out finger 5 lifts it, while
        // finger 6 keeps its id and goes on holding the brake.
        Player.State.SetScreenTouches(new[] { (6, new Vector2(70, 70)) });
        Host.Step();
        Assert.Equal(new[] { "Brake" }, held);
    }
}
