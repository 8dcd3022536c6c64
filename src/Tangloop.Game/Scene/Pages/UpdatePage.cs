using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;

namespace Tangloop.Game.Scene.Pages;

/// <summary>Covers everything while this version of the game may no longer play; it swallows every touch.</summary>
public static class UpdatePage
{
    public static Template Create() => new("UpdatePage", root =>
    {
        root.AddComponent<RectTransform>().Stretch();
        UiKit.Image(root, UiArt.FallbackBackground, Color.White, raycast: true);
        var card = UiKit.Rect(root, "Card", UiKit.Center, new Vector2(0f, 40f), new Vector2(Theme.DIALOG_WIDTH, 800f));
        UiKit.Panel(card);
        UiKit.Icon(card, "Icon", UiArt.IconWarning, UiKit.Top, new Vector2(0f, -170f), 220f, Theme.Mustard);
        UiKit.Label(card, "Title", "Update required", Theme.TITLE, Theme.Sauce, UiKit.Top, new Vector2(0f, -360f), new Vector2(780f, 110f), bold: true);
        UiKit.Label(card, "Body", "This version of Tangloop is no longer supported. Please install the latest version to keep playing.",
            Theme.BODY, Theme.TextDark, UiKit.Center, new Vector2(0f, -130f), new Vector2(760f, 300f));
    });
}
