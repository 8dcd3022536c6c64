using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Scripts.Properties;

namespace Tangloop.Game.Scene.Pages;

/// <summary>A page with its title, its icon and a way back, for entries whose screen is not part of the scene.</summary>
public static class PlaceholderPage
{
    public static Template Create(string title, Texture icon, ScreenPages pages, Action<Node>? extra = null) => new(title.Replace(" ", "", StringComparison.Ordinal) + "Page", page =>
    {
        page.AddComponent<RectTransform>().Stretch();
        UiKit.TopBar(page, title, pages.start);
        var coins = UiKit.Counter(page, "Coins", UiArt.IconCoin, UiKit.TopRight, new Vector2(-Theme.MARGIN - 150f, -115f), new Vector2(300f, 106f));
        coins.node.AddComponent<DynamicText>();
        var card = UiKit.Rect(page, "Card", UiKit.Center, new Vector2(0f, 40f), new Vector2(760f, 760f));
        UiKit.Panel(card);
        UiKit.Image(UiKit.Rect(card, "Glow", UiKit.Center, new Vector2(0f, 40f), new Vector2(520f, 520f)), UiArt.Glow, Theme.Mustard.WithAlpha(0.45f));
        UiKit.Icon(card, "Icon", icon, UiKit.Center, new Vector2(0f, 40f), 340f, Theme.CrustDark);
        UiKit.Label(card, "Caption", title, Theme.HEADING, Theme.TextDark, UiKit.Bottom, new Vector2(0f, 110f), new Vector2(640f, 90f), bold: true);
        extra?.Invoke(page);
    });

    /// <summary>The shop's free-coins offer: a rewarded ad for coins, until the shop's showcase fills the page.</summary>
    public static void FreeCoins(Node page)
    {
        var button = UiKit.Button(page, "FreeCoins", UiKit.Green, "Free coins", UiArt.IconVideo, UiKit.Bottom, new Vector2(0f, 260f), new Vector2(620f, 150f));
        var reward = button.node.AddComponent<ShopRewardButton>();
        reward.actionButton = button;
        button.onClick.AddListener(reward.OnClick);
    }
}
