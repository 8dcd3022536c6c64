using System.Globalization;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Properties;

/// <summary>A label filled once when it first becomes active; for the highscore, the account's best as a plain number.</summary>
public sealed class StaticText : Component
{
    public StaticTextType textType = StaticTextType.Highscore;

    public override void OnFirstActive()
    {
        var label = GetComponent<UiLabel>();
        if (label == null)
        {
            return;
        }
        switch (textType)
        {
            case StaticTextType.Highscore:
                label.text = GameManager.GetInstance().GetAccount().GetHighscore().ToString(CultureInfo.InvariantCulture);
                break;
        }
    }
}
