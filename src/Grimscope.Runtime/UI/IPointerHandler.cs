namespace Grimscope.Runtime.UI;

/// <summary>
/// A component that takes pointer events from the interface. A press goes to the handlers of the nearest
/// object, from the hit graphic up through its parents, that carries one; that object then gets the drags,
/// the release (wherever it happens) and, when the release is over it again, the click.
/// </summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerEventData e) { }
    void OnDrag(PointerEventData e) { }
    void OnPointerUp(PointerEventData e) { }
    void OnPointerClick(PointerEventData e) { }
}
