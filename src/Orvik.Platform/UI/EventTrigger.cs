using Orvik.Platform.Engine;

namespace Orvik.Platform.UI;

/// <summary>
/// Lists of listeners for the pointer events of its object (on-screen pedals, the steering wheel).
/// Like any drag handler it takes the drags that start on it.
/// </summary>
public sealed class EventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private readonly Dictionary<EventTriggerType, BoundEvent<PointerEventData>> entries = new();

    /// <summary>The listener list of one event type, created on first use.</summary>
    public BoundEvent<PointerEventData> For(EventTriggerType type)
    {
        if (!entries.TryGetValue(type, out var e)) entries[type] = e = new BoundEvent<PointerEventData>();
        return e;
    }

    public void AddListener(EventTriggerType type, Action<PointerEventData> listener) => For(type).AddListener(listener);

    public void RemoveListener(EventTriggerType type, Action<PointerEventData> listener) => For(type).RemoveListener(listener);

    private void Raise(EventTriggerType type, PointerEventData data)
    {
        if (entries.TryGetValue(type, out var e)) e.Invoke(data);
    }

    public void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);

    public void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);

    public void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);

    public void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);

    public void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);

    public void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);

    public void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);
}
