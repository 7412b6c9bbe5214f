using Orvik.Platform.Engine;

namespace Orvik.Platform.UI;

/// <summary>
/// Base of the controls: whether it can be used, and the tint of its target graphic for the normal,
/// highlighted (pointer over it), pressed and disabled states. A control that cannot be used still
/// takes the pointer (it is there, greyed), but does nothing.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Graphic? targetGraphic;
    private bool targetLooked;
    private int pressCount;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the state; by default the first graphic on this object.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (targetGraphic == null && !targetLooked)
            {
                targetLooked = true;
                targetGraphic = SceneObject.GetComponent<Graphic>();
            }
            return targetGraphic;
        }
        set
        {
            targetGraphic = value;
            targetLooked = true;
        }
    }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f);

    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);

    public Color DisabledColor { get; set; } = new(0.75f, 0.75f, 0.75f, 0.5f);

    public bool IsPointerInside { get; private set; }

    public bool IsPressed => pressCount > 0;

    /// <summary>Usable: enabled, <see cref="Interactable"/>, and no canvas group above forbids it.</summary>
    public bool IsInteractable() =>
        Interactable && IsActiveAndEnabled && CanvasGroup.Evaluate(SceneObject).Interactable;

    /// <summary>The tint for the current state.</summary>
    public Color CurrentTint =>
        !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : IsPointerInside ? HighlightedColor : NormalColor;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        pressCount++;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => pressCount = Math.Max(0, pressCount - 1);

    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;

    /// <summary>Called when the UI's keyboard focus moves to this control.</summary>
    protected internal virtual void OnSelect()
    {
    }

    /// <summary>Called when the keyboard focus leaves this control.</summary>
    protected internal virtual void OnDeselect()
    {
    }

    protected internal override void OnDisable()
    {
        pressCount = 0;
        IsPointerInside = false;
        var ui = SceneObject.World.FindSystem<UISystem>();
        if (ui?.Selected == SceneObject) ui.SetSelected(null);
    }
}
