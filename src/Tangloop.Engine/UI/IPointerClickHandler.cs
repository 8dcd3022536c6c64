namespace Tangloop.Engine.UI;

/// <summary>Told when a finger went down and lifted over this component without becoming someone else's drag.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
