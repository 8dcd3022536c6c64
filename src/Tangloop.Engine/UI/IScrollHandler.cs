namespace Tangloop.Engine.UI;

/// <summary>Told when the mouse wheel turns while the pointer is over this component.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
