/*
 * Drives input fields, sliders, toggles and dropdowns with simulated clicks, drags and typing,
 * then checks their values and the events they raise. Controls are built under the fixture's
 * canvas, and Host.Step must run before the first pointer action so that their rectangles are laid
 * out where the pointer will land. Positions are in screen units with y pointing up, and the
 * expected values follow from the sizes set in the test. Listeners collect the events in lists,
 * which shows their number and order as well as their content.
 */
using System.Numerics;
using Orvik.Platform.Input;
using Orvik.Platform.UI;

namespace Orvik.Platform.Tests.UI;

public class ControlTests : UIFixture
{
    /// <summary>
    /// A limit of 0 means no limit, as the tests that pass 0 show.
    /// </summary>
    private InputField Field(int limit)
    {
        var f = UIFactory.CreateInputField(Canvas.Transform, "Nickname", "Your name");
        f.CharacterLimit = limit;
        Host.Step();
        return f;
    }

    [Fact]
    public void AnInputFieldTakesTypingOnlyWhileFocusedAndKeepsToItsLimit()
    {
        var field = Field(5);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        Player.Type("ignored");
        Assert.Equal("", field.Text);

        Player.Click(Centre);
        Assert.True(field.IsFocused);
        Player.Type("abcdefgh");
        Assert.Equal("abcde", field.Text);
        Player.Type("\b");
        Assert.Equal("abcd", field.Text);
        // One place is free under the limit of 5, so only "x" is taken and the rest is dropped.
        Player.Type("xyz");
        Assert.Equal("abcdx", field.Text);
        Assert.Equal("abcdx", field.TextComponent!.Value);
        // There is one event per burst of typing, with the text after the limit was applied, and
        // none for the typing before the field had focus.
        Assert.Equal(new[] { "abcde", "abcd", "abcdx" }, changes);

        // The limit also holds for text set from code, and lowering it cuts the text already
        // there.
        field.Text = "0123456789";
        Assert.Equal("01234", field.Text);
        field.CharacterLimit = 3;
        Assert.Equal("012", field.Text);
    }

    [Fact]
    public void EnterEndsTheEditOnceAndAClickElsewhereEndsItToo()
    {
        var field = Field(0);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        Player.Click(Centre);
        // The newline ends the edit and gives up focus, so "more" goes nowhere.
        Player.Type("Ann\nmore");
        Assert.Equal("Ann", field.Text);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Ann" }, ended);

        Player.Click(Centre);
        Player.Type("a");
        // This point lies outside the field. The earlier text was kept on refocus and the new
        // letter went to its end, hence "Anna".
        Player.Click(new Vector2(50, 50));
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Ann", "Anna" }, ended);
        Assert.False(field.Placeholder!.Enabled);
    }

    [Fact]
    public void ANumberFieldRefusesOtherCharacters()
    {
        var field = Field(0);
        field.ContentType = InputContentType.IntegerNumber;
        Player.Click(Centre);
        Player.Type("-1a2-3");
        // The letter is refused, and so is the second minus, because a sign is accepted only in
        // front.
        Assert.Equal("-123", field.Text);
    }

    [Fact]
    public void DraggingASliderFollowsThePointerAndNotifies()
    {
        var slider = UIFactory.CreateSlider(Canvas.Transform, "Volume", 0f, 10f, 0f);
        slider.SceneObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(400, 40);
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        Host.Step();
        // The handle slides over the strip from x 440 to 840.
        Player.Drag(new Vector2(560, 360), new Vector2(920, 360), 3);

        Assert.Equal(10f, slider.Value);
        // The pointer passes x 560, 680, 800 and 920. Measured from 440 over a width of 400 and a
        // range of 10, that gives 3, 6 and 9; 920 lies beyond the strip and is held at 10.
        Assert.Equal(new[] { 3f, 6f, 9f, 10f }, values);
        Assert.Equal(1f, slider.FillRect!.AnchorMax.X);
        Assert.Equal(1f, slider.HandleRect!.AnchorMin.X);
    }

    [Fact]
    public void TogglesInAGroupExcludeEachOtherAndTheLastOneStaysOn()
    {
        var groupObj = UIFactory.CreateRect(Canvas.Transform, "Controls", new Vector2(300, 200));
        var group = groupObj.SceneObject.AddComponent<ToggleGroup>();
        var a = UIFactory.CreateToggle(groupObj.Transform, "Tilt", "Tilt", group, isOn: true);
        var b = UIFactory.CreateToggle(groupObj.Transform, "Wheel", "Wheel", group);
        // Moves the toggles 50 up and 50 down from the centre, so that the click below hits only
        // the second.
        a.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 50);
        b.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -50);
        Host.Step();

        Player.Click(Centre + new Vector2(0, -50));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.True(b.Graphic!.Enabled);
        Assert.False(a.Graphic!.Enabled);

        // Clicking the toggle that is already on must not switch it off, or the group would be
        // left with none chosen.
        Player.Click(Centre + new Vector2(0, -50));
        Assert.True(b.IsOn);
    }

    [Fact]
    public void ADropdownOpensAboveEverythingAndAPickSetsItsValue()
    {
        var dd = UIFactory.CreateDropdown(Canvas.Transform, "Quality", new[] { "Low", "Medium", "High" });
        var picked = new List<int>();
        dd.OnValueChanged.AddListener(picked.Add);
        // Something on a higher canvas where the list will open: the list must still win.
        var over = UIFactory.CreateCanvas("Over", sortingOrder: 100);
        // The cover is invisible but lies in the pointer's way. It spans y 130 to 330, so it
        // misses the opening click at 360 and covers the item clicked at 232.
        UIFactory.CreateImage(over.Transform, "Cover", Orvik.Platform.Engine.Color.Clear).RectTransform.Place(
            new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(240, 200));
        Host.Step();

        Player.Click(Centre);
        Assert.True(dd.IsExpanded);
        // The list hangs below the 44-high box; items are 40 high after a 4 unit margin: "High" is the third.
        Player.Click(new Vector2(640, 360 - 22 - 2 - 4 - 40 * 2 - 20));
        Assert.False(dd.IsExpanded);
        // Values are zero-based, so the third item is 2.
        Assert.Equal(2, dd.Value);
        Assert.Equal("High", dd.CaptionText!.Value);
        Assert.Equal(new[] { 2 }, picked);

        Player.Click(Centre);
        // A click away from the list closes it and keeps the earlier pick.
        Player.Click(new Vector2(100, 600));
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
    }
}
