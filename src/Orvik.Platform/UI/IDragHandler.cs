/*
 * Implemented by components that follow a drag while it is under way.
 */
namespace Orvik.Platform.UI;

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
