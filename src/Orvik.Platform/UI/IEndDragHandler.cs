namespace Orvik.Platform.UI;

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
