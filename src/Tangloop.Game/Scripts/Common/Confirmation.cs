using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;

namespace Tangloop.Game.Scripts.Common;

/// <summary>A yes/no question; the stored action runs only on confirm, and only once, because the dialog closes right after.</summary>
public sealed class Confirmation : Component
{
    public UiLabel? questionText;
    public Action? confirmAction;

    public void Init(string question, Action? onConfirm)
    {
        confirmAction = onConfirm;
        if (questionText != null)
        {
            questionText.text = question;
        }
    }

    public void OnClickAbort()
    {
        GameManager.GetInstance().GetAudioManager()?.ClickButton();
        world.Destroy(node);
    }

    public void OnClickConfirm()
    {
        GameManager.GetInstance().GetAudioManager()?.ClickButton();
        if (isDestroyed)
        {
            return;
        }
        var action = confirmAction;
        confirmAction = null;
        world.Destroy(node);
        action?.Invoke();
    }
}
