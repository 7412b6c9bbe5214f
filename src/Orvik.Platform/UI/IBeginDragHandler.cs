/*
 * Implemented by components that react when a drag starts.
 */
namespace Orvik.Platform.UI;

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
