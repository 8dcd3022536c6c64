using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;

namespace Tangloop.Game.Scripts.Common;

/// <summary>A message with an OK button; every alert is its own copy and closes on its own button.</summary>
public sealed class Alert : Component
{
    public UiLabel? messageText;
    public Button? okButton;

    public void Init(string message)
    {
        if (messageText != null)
        {
            messageText.text = message;
        }
    }

    public void OnClick()
    {
        GameManager.GetInstance().GetAudioManager()?.ClickButton();
        world.Destroy(node);
    }
}
