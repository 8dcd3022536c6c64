using System.Globalization;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Properties;

/// <summary>A label that follows a value on the bus; for coins it shows the wallet with thousands grouping.</summary>
public sealed class DynamicText : Component, IListener
{
    public InfoType dataType = InfoType.Coins;
    public UiLabel? text;
    public GameManager? gm;

    /// <summary>A page is drawn in the frame that made it, before its first active call: show the value already.</summary>
    public override void OnCreated()
    {
        text ??= GetComponent<UiLabel>();
        gm = GameManager.GetInstance();
        if (gm.GetPlayer() != null)
        {
            Refresh();
        }
    }

    public override void OnFirstActive()
    {
        text ??= GetComponent<UiLabel>();
        gm = GameManager.GetInstance();
        gm.GetEventManager().AddListener(EventType.Coins, this);
        Refresh();
    }

    public void OnChanged(EventType type) => Refresh();

    /// <summary>Thousands grouping in the device's number format (1,234 in English).</summary>
    public static string FormatCoins(int coins) => coins.ToString("N0", CultureInfo.CurrentCulture);

    private void Refresh()
    {
        if (text == null || gm == null || isDestroyed)
        {
            return;
        }
        switch (dataType)
        {
            case InfoType.Coins:
                text.text = FormatCoins(gm.GetPlayer().GetCoins());
                break;
        }
    }
}
