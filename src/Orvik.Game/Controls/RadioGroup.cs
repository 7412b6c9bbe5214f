using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Controls;

/// <summary>
/// Makes the children of its object a one-of-many choice: each child becomes a <see cref="RadioButton"/> whose
/// click selects it; the selected one is painted <see cref="selectedColor"/>, the others <see cref="defaultColor"/>.
/// </summary>
public sealed class RadioGroup : Behaviour
{
    public delegate void SelectedItemChangedDelegate(int index);

    public Color defaultColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Color selectedColor = new(1f, 1f, 1f, 1f);

    /// <summary>Selected when the group is created, if valid. Clicks do not update it.</summary>
    public int selectedItem = -1;

    /// <summary>Raised after every selection, with the index.</summary>
    public event SelectedItemChangedDelegate? onSelectedItemChanged;

    public RadioButton[] radioButtons = Array.Empty<RadioButton>();

    public int Count => radioButtons.Length;

    protected override void OnCreate()
    {
        var children = Transform.Children.ToArray();
        var buttons = new List<RadioButton>(children.Length);
        for (int i = 0; i < children.Length; i++)
        {
            var obj = children[i].SceneObject;
            var radio = obj.GetComponent<RadioButton>() ?? obj.AddComponent<RadioButton>();
            buttons.Add(radio);
            int index = i;
            obj.GetComponent<Button>()?.OnClick.AddListener(() => Select(index));
        }
        radioButtons = buttons.ToArray();
        if (selectedItem >= 0 && selectedItem < Count) Select(selectedItem);
    }

    /// <summary>Selects a button by index; out-of-range indexes are ignored.</summary>
    public void SelectItem(int index)
    {
        if (index < 0 || index >= Count) return;
        Select(index);
    }

    private void Select(int index)
    {
        foreach (var b in radioButtons) b.Paint(defaultColor);
        radioButtons[index].Paint(selectedColor);
        var handlers = onSelectedItemChanged;
        if (handlers == null) return;
        foreach (SelectedItemChangedDelegate h in handlers.GetInvocationList())
        {
            try { h(index); }
            catch (Exception e) { Log.Error(Name + " : selection listener failed: " + e); }
        }
    }

    /// <summary>One choice of a <see cref="RadioGroup"/>: its object's button and image.</summary>
    public sealed class RadioButton : Behaviour
    {
        private bool found;

        public Button? button;
        public Image? image;

        protected override void OnStart() => Find();

        /// <summary>Paints the image; a button without one is left as it is.</summary>
        public void Paint(Color color)
        {
            Find();
            if (image != null && !image.IsDestroyed) image.Color = color;
        }

        // The group paints before the buttons' first frame, so the parts are found on first use.
        private void Find()
        {
            if (found) return;
            found = true;
            button ??= GetComponent<Button>();
            image ??= GetComponent<Image>();
        }
    }
}
