namespace Tangloop.Engine.UI;

/// <summary>Told when the finger that went down on this component lifts, wherever it lifts.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
