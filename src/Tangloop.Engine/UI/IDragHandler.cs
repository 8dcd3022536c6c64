namespace Tangloop.Engine.UI;

/// <summary>
/// A component that can be dragged: the press that went down on it (or on a child) becomes a drag once the
/// finger has moved past the event system's threshold. A drag of a different component than the one that
/// was pressed cancels the press, so a button inside a scroll view does not click when the list is dragged.
/// </summary>
public interface IDragHandler
{
    /// <summary>False to start dragging on the first movement (a slider follows the finger at once).</summary>
    bool useDragThreshold => true;

    void OnBeginDrag(PointerEventData eventData);

    void OnDrag(PointerEventData eventData);

    void OnEndDrag(PointerEventData eventData);
}
