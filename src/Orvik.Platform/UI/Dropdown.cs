/*
 * Keeps a chosen index into Options and builds its pop-up list from scratch on each opening. Show
 * creates a full-canvas blocker and, above it, a panel with one button per option; Hide destroys
 * both. The list field doubles as the open state, so it must be set and cleared together with the
 * panel. Choices made by the user and by code both go through Set, which clamps, refreshes the
 * caption and then notifies.
 */
using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.UI;

/// <summary>
/// A choice from a list. A click opens the list below it, drawn above everything else; picking an option
/// sets <see cref="Value"/> and closes it, and a click anywhere else just closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int value;
    private SceneObject? list;
    private SceneObject? blocker;

    public List<string> Options { get; } = new();

    public BoundEvent<int> OnValueChanged { get; } = new();

    /// <summary>The label that shows the chosen option.</summary>
    public Text? CaptionText { get; set; }

    public int FontSize { get; set; } = 20;

    public float ItemHeight { get; set; } = 40f;

    public bool IsExpanded => list != null;

    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>
    /// Clamps to the options present, so with three options 10 is stored as 2, and with none the
    /// value is 0. Listeners run last, when value and caption already agree, and only if the
    /// clamped value differs from the old one.
    /// </summary>
    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        bool changed = v != value;
        value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    /// <summary>
    /// Options is a plain list that reports no changes, so call this after editing it. An index
    /// left past a shortened list shows an empty caption.
    /// </summary>
    public void RefreshShownValue()
    {
        if (CaptionText != null) CaptionText.Value = value < Options.Count ? Options[value] : "";
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || Options.Count == 0) return;
        var rootCanvas = FindRootCanvas();

        if (rootCanvas != null)
        {
            var b = UIFactory.CreateRect(rootCanvas.Transform, "Blocker");
            b.Stretch();
            // One below the list's order of 30000, so the blocker covers other controls but not
            // the options. Its image is clear yet still catches the pointer.
            b.SceneObject.AddComponent<Canvas>(c => { c.OverrideSorting = true; c.SortingOrder = 29999; });
            b.SceneObject.AddComponent<Image>(i => i.Color = Color.Clear);
            b.SceneObject.AddComponent<Button>().OnClick.AddListener(Hide);
            blocker = b.SceneObject;
        }

        var panel = UIFactory.CreateImage(Transform, "Dropdown List", UIFactory.PanelColor, Sprite.Rounded(0.08f));
        var rt = panel.RectTransform;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(0, -2);
        // The extra 8 units leave 4 above the first item and 4 below the last: three items of 40
        // give 128, and the third spans 84 to 124 from the top.
        rt.SizeDelta = new Vector2(0, ItemHeight * Options.Count + 8);
        panel.SceneObject.AddComponent<Canvas>(c => { c.OverrideSorting = true; c.SortingOrder = 30000; });
        for (int i = 0; i < Options.Count; i++)
        {
            // Each listener needs its own copy, since the loop variable is shared and would equal
            // Options.Count by the time of a click.
            int index = i;
            var item = UIFactory.CreateButton(panel.Transform, "Item " + i + ": " + Options[i], Options[i],
                i == value ? UIFactory.ControlColor : Color.Clear, FontSize);
            var irt = item.SceneObject.GetComponent<RectTransform>()!;
            irt.AnchorMin = new Vector2(0, 1);
            irt.AnchorMax = new Vector2(1, 1);
            irt.Pivot = new Vector2(0.5f, 1);
            irt.AnchoredPosition = new Vector2(0, -4 - i * ItemHeight);
            irt.SizeDelta = new Vector2(-8, ItemHeight);
            item.HighlightedColor = new Color(1.4f, 1.4f, 1.6f);
            item.OnClick.AddListener(() =>
            {
                // Closing first means OnValueChanged listeners see the dropdown already collapsed
                // and may open it again.
                Hide();
                Value = index;
            });
        }
        list = panel.SceneObject;
    }

    public void Hide()
    {
        if (list != null) SceneObject.World.Destroy(list);
        if (blocker != null) SceneObject.World.Destroy(blocker);
        list = null;
        blocker = null;
    }

    /// <summary>
    /// Walks all the way up and keeps the last enabled canvas met, which is the outermost; null if
    /// there is none, and then no blocker is made.
    /// </summary>
    private Canvas? FindRootCanvas()
    {
        Canvas? found = null;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null && c.Enabled) found = c;
        }
        return found;
    }

    protected internal override void OnDisable()
    {
        // The blocker sits under the root canvas, not under this object, so it would stay behind
        // and keep catching clicks.
        Hide();
        base.OnDisable();
    }
}
