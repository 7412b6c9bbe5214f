/*
 * Implemented by components that react to the pointer leaving them.
 */
namespace Orvik.Platform.UI;

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
