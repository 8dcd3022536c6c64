namespace Tangloop.Engine.UI;

/// <summary>
/// A clickable element: a finger that goes down and lifts over it, without dragging something else, runs
/// <see cref="onClick"/> — only while the button is interactable and enabled. It plays no sound itself; the
/// handlers do.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent onClick = new();

    /// <summary>The caption, when the button was built with one (<see cref="UiFactory.CreateButton"/>).</summary>
    public UiLabel? label;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            onClick.Invoke();
        }
    }
}
