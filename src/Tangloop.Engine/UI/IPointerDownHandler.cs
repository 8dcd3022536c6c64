namespace Tangloop.Engine.UI;

/// <summary>A UI component told when a finger goes down on it (or on a child that does not handle it).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
