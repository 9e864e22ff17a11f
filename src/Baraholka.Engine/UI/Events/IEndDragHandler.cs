namespace Baraholka.Engine.UI;

/// Implemented by a component that reacts to the pointer; the event system calls it on the
/// nearest object, from the hit object up to the root, that has such a component.
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
