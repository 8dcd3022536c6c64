namespace Tangloop.Engine.UI;

/// <summary>
/// A component that can hold the keyboard focus (an input field). A press gives the focus to the nearest
/// one under the finger and takes it from the previous holder; a press on anything else, or on nothing,
/// only takes it away.
/// </summary>
public interface IFocusHandler
{
    void OnFocusGained();

    void OnFocusLost();
}
