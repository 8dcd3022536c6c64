using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Properties;

namespace Tangloop.Game.Scripts.Common;

/// <summary>
/// The name dialog. It can hold item choosers that listen to <see cref="EventType.Equipment"/> as ordinary
/// listeners, so closing it without a page switch empties that list (the screen root's permanent
/// listener stays).
/// </summary>
public sealed class ProfileSettings : Component
{
    public InputField? inputField;
    public Action<string>? confirmAction;
    public bool isHomeElseCancel;

    public void Init(bool isHomeElseCancel, Action<string>? onConfirm)
    {
        this.isHomeElseCancel = isHomeElseCancel;
        confirmAction = onConfirm;
        if (inputField != null)
        {
            inputField.text = GameManager.GetInstance().GetAccount().GetName() ?? "";
            // The player came here to type: the field has the keyboard at once.
            inputField.ActivateInputField();
        }
    }

    public void OnClickAbort()
    {
        var gm = GameManager.GetInstance();
        gm.GetAudioManager()?.ClickButton();
        if (isHomeElseCancel)
        {
            SwitchToPage.SwitchTo(((MainCanvas)gm.GetCanvas()).GetStartPage());
            return;
        }
        gm.GetEventManager().ClearListeners(EventType.Equipment);
        world.Destroy(node);
    }

    public void OnClickConfirm()
    {
        var gm = GameManager.GetInstance();
        gm.GetAudioManager()?.ClickButton();
        if (isDestroyed)
        {
            return;
        }
        // Refused here with the server's own reason, the dialog stays open for the player to mend the name.
        if (NameRules.Check(inputField?.text ?? "", out var entered) is { } refused)
        {
            (gm.GetCanvas() as MainCanvas)?.ShowAlert(refused);
            return;
        }
        gm.GetEventManager().ClearListeners(EventType.Equipment);
        var action = confirmAction;
        confirmAction = null;
        world.Destroy(node);
        action?.Invoke(entered);
    }
}
