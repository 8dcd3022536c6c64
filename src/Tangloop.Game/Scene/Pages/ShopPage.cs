using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;
using Tangloop.Game.Scripts.Properties;

namespace Tangloop.Game.Scene.Pages;

/// <summary>The shop page.</summary>
public static class ShopPage
{
    public static Template Create(ScreenPages pages) => new("ShopPage", page =>
    {
        page.AddComponent<RectTransform>().Stretch();
        UiKit.TopBar(page, "Shop", pages.start);
        PlaceholderPage.FreeCoins(page);
    });
}
