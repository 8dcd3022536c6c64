using System.Numerics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Scene.Pages;

/// <summary>The promotional code form (a field and a redeem button on a card) and its two result windows.</summary>
public static class PromoCodeForm
{
    /// <summary>
    /// Builds the form centred at <paramref name="position"/> below the top of <paramref name="page"/>, and the
    /// result windows as the page's last children so they cover it when shown.
    /// </summary>
    public static RedeemCode Build(Node page, Vector2 position, Vector2 size)
    {
        var card = UiKit.Rect(page, "PromoCode", UiKit.Top, position, size);
        UiKit.Panel(card);
        var form = card.AddComponent<RedeemCode>();
        UiKit.Label(card, "Caption", "Promo code", Theme.LABEL, Theme.TextMuted, UiKit.TopLeft, new Vector2(Theme.MARGIN + 200f, -70f), new Vector2(400f, 60f),
            TextAnchor.MiddleLeft, bold: true);
        var field = ProfileSettingsDialog.BuildField(card, new Vector2(-150f, -40f), new Vector2(560f, 130f));
        field.node.name = "CodeField";
        field.characterLimit = 32;
        if (field.placeholder is UiLabel hint)
        {
            hint.text = "Enter a code";
        }
        form.inputField = field;
        UiKit.Button(card, "Redeem", UiKit.Gold, "Redeem", null, UiKit.Center, new Vector2(290f, -40f), new Vector2(290f, 130f), form.OnClick);
        form.resultWindowFirst = ResultWindow(page, "ResultFirst", RedeemCode.CODE_FIRST_COINS);
        form.resultWindowSecond = ResultWindow(page, "ResultSecond", RedeemCode.CODE_SECOND_COINS);
        return form;
    }

    private static Node ResultWindow(Node page, string name, int coins)
    {
        var window = UiKit.Fill(page, name);
        var panel = UiKit.Dialog(window, "Code redeemed!", 640f, UiArt.IconCoin);
        UiKit.Label(panel, "Reward", "+" + coins.ToString(System.Globalization.CultureInfo.InvariantCulture) + " coins", Theme.TITLE, Theme.TextDark, UiKit.Center,
            new Vector2(0f, 10f), new Vector2(700f, 120f), bold: true);
        UiKit.Button(panel, "Ok", UiKit.Green, "OK", UiArt.IconCheck, UiKit.Bottom, new Vector2(0f, 120f), new Vector2(420f, Theme.BUTTON_HEIGHT), () =>
        {
            GameManager.GetInstance().GetAudioManager()?.ClickButton();
            window.SetActive(false);
        });
        window.SetActive(false);
        return window;
    }
}
