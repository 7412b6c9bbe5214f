/*
 * Holds an on/off state that clicks, code and the group all change through Set, which applies the
 * group's rule, shows or hides the check graphic and then raises the event. Joining a group while
 * on switches that group's other toggles off.
 */
using Orvik.Platform.Engine;

namespace Orvik.Platform.UI;

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> one of several choices.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool state;
    private ToggleGroup? group;

    public BoundEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (state) group?.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => state;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (value == state) return;
        // The last toggle on in a group that must keep one stays on.
        if (!value && group != null && !group.AllowSwitchOff && group.Toggles.Contains(this) &&
            !group.Toggles.Any(t => t != this && t.state)) return;
        state = value;
        // The state is already true here, so the others, switched off through their own Set, find
        // another toggle on and are allowed to go off. Their events fire before this one's, even
        // when this change is silent.
        if (value) group?.NotifyOn(this);
        ShowState();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowState()
    {
        if (Graphic != null) Graphic.Enabled = state;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsOn = !state;
    }

    protected internal override void OnEnable()
    {
        // Registering again adds no second entry, as the group checks for duplicates.
        group?.Register(this);
        ShowState();
    }

    protected internal override void OnDestroy() => group?.Unregister(this);
}
