using System.Globalization;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Properties;

/// <summary>A label filled once when it first becomes active; for the highscore, the account's best as a plain number.</summary>
public sealed class StaticText : Component
{
    public StaticTextType textType = StaticTextType.Highscore;

    // A page is drawn in the frame that made it, before its first active call.
    public override void OnCreated() => Fill();

    public override void OnFirstActive() => Fill();

    private void Fill()
    {
        var label = GetComponent<UiLabel>();
        if (label == null)
        {
            return;
        }
        switch (textType)
        {
            case StaticTextType.Highscore:
                var account = GameManager.GetInstance().GetAccount();
                if (account != null)
                {
                    label.text = account.GetHighscore().ToString(CultureInfo.InvariantCulture);
                }
                break;
        }
    }
}
