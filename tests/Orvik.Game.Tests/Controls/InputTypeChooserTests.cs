/*
 * Checks how the player's choice of touch controls is stored and turned into controls.
 * InputManager, the menu's chooser, paints the button that matches the layout stored under
 * INPUT_TYPE_TAG and stores a new layout on a click or a left/right choice. InputContainer later
 * reads the same preference and creates the matching template as its child. Both read it as they
 * are enabled, so the tests store the layout first and configure the objects while they are
 * inactive.
 */
using System.Numerics;
using Orvik.Game.Controls;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.Controls;

public class InputTypeChooserTests : IDisposable
{
    private readonly ControlsRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The colour that buttons outside the selection are expected to have; the selected one is
    /// white.
    /// </summary>
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The menu's chooser: a radio group of arrows, wheel and tilt buttons and a hidden left/right panel.</summary>
    private (InputManager Chooser, RadioGroup Group, Button[] Buttons, SceneObject Options) Chooser(bool enabled = true)
    {
        var row = UIFactory.CreateRect(rig.Canvas.Transform, "Types", new Vector2(600, 80));
        var buttons = new[] { "Arrows", "Wheel", "Tilt" }.Select((label, i) =>
        {
            var b = UIFactory.CreateButton(row.Transform, label, label);
            // Places the three buttons at x = -200, 0 and 200, so a click on one cannot hit its
            // neighbour.
            b.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-200 + 200 * i, 0);
            return b;
        }).ToArray();
        // Added once the buttons are children of the row; the tests then expect a count of 3.
        var group = row.SceneObject.AddComponent<RadioGroup>();
        var options = UIFactory.CreatePanel(rig.Canvas.Transform, "Options", new Vector2(300, 100)).SceneObject;
        options.SetActive(false);
        var obj = new SceneObject("Chooser");
        // The object stays inactive until the fields are set, so the chooser finds its group and
        // panel when it is first enabled.
        obj.SetActive(false);
        var chooser = obj.AddComponent<InputManager>(m =>
        {
            m.controlTypeRadioGroup = group;
            m.inputOptionsGraphic = options;
        });
        if (enabled) obj.SetActive(true);
        return (chooser, group, buttons, options);
    }

    /// <summary>The button painted in the selected colour, all others painted grey; null when nothing was painted.</summary>
    private static int? Painted(RadioGroup group)
    {
        var colours = group.radioButtons.Select(b => b.SceneObject.GetComponent<Image>()!.Color).ToArray();
        // IndexOf gives -1 when no button is white, which is reported as null instead of failing.
        int selected = Array.IndexOf(colours, Color.White);
        if (selected < 0) return null;
        // The selected index is left out, so a second white button fails here.
        Assert.All(colours.Where((_, i) => i != selected), c => Assert.Equal(Grey, c));
        return selected;
    }

    /// <summary>
    /// The button shown and the stored value are separate: 3 paints button 0 and 9 paints none, yet
    /// both must still be read back unchanged. Storing on opening would turn the left-hand 3 into
    /// the right-hand 0.
    /// </summary>
    [Theory]
    [InlineData(null, 2)] // nothing stored: tilt
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 0)] // left-hand arrows share the arrows button
    [InlineData(4, 1)] // left-hand wheel shares the wheel button
    [InlineData(9, null)]
    public void OpeningShowsTheStoredLayoutWithoutStoringAgain(int? stored, int? button)
    {
        if (stored is int s) Prefs.SetInt(InputManager.INPUT_TYPE_TAG, s);
        var (_, group, _, _) = Chooser();
        Assert.Equal(3, group.Count);
        Assert.Equal(button, Painted(group));
        Assert.Equal(stored ?? 2, InputManager.CurrentInputType);
    }

    [Fact]
    public void ClickingAButtonSelectsItAndStoresTheRightHandLayout()
    {
        // Starts from a left-hand layout to show that a click does not keep the hand: the wheel
        // button stores the right-hand wheel.
        Prefs.SetInt(InputManager.INPUT_TYPE_TAG, (int)InputType.ARROWS_LEFT);
        var (_, group, buttons, _) = Chooser();
        var heard = new List<int>();
        // Subscribed after the chooser has opened, so the list holds only what the click causes.
        group.onSelectedItemChanged += heard.Add;
        rig.Step();
        rig.Input.Click(ControlsRig.Centre(buttons[1]));
        Assert.Equal(new[] { 1 }, heard);
        Assert.Equal(1, Painted(group));
        Assert.Equal((int)InputType.VISUAL_WHEEL_RIGHT, InputManager.CurrentInputType);
        // The field stays at -1 even after a click, so take the choice from the event or the
        // stored preference.
        Assert.Equal(-1, group.selectedItem);
    }

    [Fact]
    public void SelectItemIgnoresIndexesOutsideTheButtons()
    {
        var (_, group, _, _) = Chooser();
        var heard = new List<int>();
        group.onSelectedItemChanged += heard.Add;
        // With three buttons the valid indexes are 0 to 2, so 3 and -1 are the nearest ones
        // outside.
        group.SelectItem(3);
        group.SelectItem(-1);
        Assert.Empty(heard);
        // Tilt, painted on opening because nothing is stored, must keep its colour.
        Assert.Equal(2, Painted(group));
    }

    /// <summary>
    /// The option changes only the hand and keeps the kind of control. Tilt has no hand, so LEFT
    /// leaves it alone, and choosing the hand already in use changes nothing.
    /// </summary>
    [Theory]
    [InlineData(InputType.ARROWS_RIGHT, InputTypeOption.LEFT, InputType.ARROWS_LEFT)]
    [InlineData(InputType.VISUAL_WHEEL_RIGHT, InputTypeOption.LEFT, InputType.VISUAL_WHEEL_LEFT)]
    [InlineData(InputType.ARROWS_LEFT, InputTypeOption.RIGHT, InputType.ARROWS_RIGHT)]
    [InlineData(InputType.VISUAL_WHEEL_LEFT, InputTypeOption.RIGHT, InputType.VISUAL_WHEEL_RIGHT)]
    [InlineData(InputType.ARROWS_LEFT, InputTypeOption.LEFT, InputType.ARROWS_LEFT)]
    [InlineData(InputType.ACCELEROMETER, InputTypeOption.LEFT, InputType.ACCELEROMETER)]
    public void HandOptionMovesArrowsOrWheelAndAlwaysClosesThePanel(InputType current, InputTypeOption option, InputType expected)
    {
        Prefs.SetInt(InputManager.INPUT_TYPE_TAG, (int)current);
        var (chooser, _, _, options) = Chooser();
        chooser.ShowControlTypeOptions();
        Assert.True(options.ActiveSelf);
        chooser.OnInputOptionChanged((int)option);
        Assert.Equal((int)expected, InputManager.CurrentInputType);
        Assert.False(options.ActiveSelf);
    }

    /// <summary>
    /// Wraps a factory that builds a named root at the given local position, so the created copy
    /// can be recognised by both.
    /// </summary>
    private static Template ControlTemplate(string name, InputType type, Vector3 localPosition) => new(name, () =>
    {
        var root = new SceneObject(name);
        root.Transform.LocalPosition = localPosition;
        root.AddComponent<VehicleMobileInput>(v => v.inputTupe = type);
        return root;
    });

    [Fact]
    public void ContainerCreatesTheLastTemplateOfTheStoredTypeAsAChildEachTimeItIsEnabled()
    {
        Prefs.SetInt(InputManager.INPUT_TYPE_TAG, (int)InputType.VISUAL_WHEEL_LEFT);
        var containerObj = new SceneObject("Container");
        // The offset exposes a parent change that keeps the world position: WheelB would then end
        // up at local (-95, 6, 0) instead of (5, 6, 0).
        containerObj.Transform.Position = new Vector3(100, 0, 0);
        containerObj.SetActive(false);
        var container = containerObj.AddComponent<InputContainer>(c =>
        {
            c.templates.Add(new InputContainer.TypedTemplate { type = InputType.VISUAL_WHEEL_LEFT, template = ControlTemplate("WheelA", InputType.VISUAL_WHEEL_LEFT, Vector3.Zero) });
            c.templates.Add(new InputContainer.TypedTemplate { type = InputType.ARROWS_LEFT, template = ControlTemplate("Arrows", InputType.ARROWS_LEFT, Vector3.Zero) });
            c.templates.Add(new InputContainer.TypedTemplate { type = InputType.VISUAL_WHEEL_LEFT, template = ControlTemplate("WheelB", InputType.VISUAL_WHEEL_LEFT, new Vector3(5, 6, 0)) });
        });
        var created = new List<VehicleMobileInput>();
        // Has to be attached before the container is enabled, since creation and event both happen
        // inside SetActive.
        container.onMobileInputCreated += created.Add;

        containerObj.SetActive(true);
        var input = Assert.Single(created);
        // WheelA and WheelB have the same type; the later entry in the list wins.
        Assert.Equal("WheelB", input.Name);
        Assert.Same(containerObj.Transform, input.Transform.Parent);
        Assert.Equal(new Vector3(5, 6, 0), input.Transform.LocalPosition);

        containerObj.SetActive(false);
        containerObj.SetActive(true);
        Assert.Equal(2, created.Count);
        // Disabling does not remove the earlier control, so the children add up with each
        // enabling.
        Assert.Equal(2, containerObj.Transform.ChildCount);
    }

    [Fact]
    public void ContainerWithoutATemplateForTheStoredTypeLogsAndCreatesNothing()
    {
        using var log = new CaptureSink();
        var containerObj = new SceneObject("Container");
        containerObj.SetActive(false);
        // Nothing is stored, so the layout falls back to tilt, and the only template here is for
        // arrows.
        var container = containerObj.AddComponent<InputContainer>(c =>
            c.templates.Add(new InputContainer.TypedTemplate { type = InputType.ARROWS_RIGHT, template = ControlTemplate("Arrows", InputType.ARROWS_RIGHT, Vector3.Zero) }));
        containerObj.SetActive(true);
        Assert.Equal(0, containerObj.Transform.ChildCount);
        var error = Assert.Single(log.Messages(LogLevel.Error));
        // The message must end with the name of the type that has no template.
        Assert.EndsWith("ACCELEROMETER", error);
        Assert.Null(container.LastCreated);
    }
}
