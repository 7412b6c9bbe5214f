using Orvik.Platform.Engine;

namespace Orvik.Platform.UI;

/// <summary>Raises <see cref="OnClick"/> when pressed and released on it while usable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public BoundEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}
