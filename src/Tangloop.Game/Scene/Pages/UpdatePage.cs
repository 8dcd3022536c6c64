/*
 * Builds the blocking notice as a template: a stretched backdrop, a card with icon, title and
 * text, and a button whose click goes to a link component on the root. The link gets its address
 * before the button is made, because that address also decides whether the button shows.
 */
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Properties;

namespace Tangloop.Game.Scene.Pages;

/// <summary>Covers everything while this version of the game may no longer play; it swallows every touch but its one button to the download page.</summary>
public static class UpdatePage
{
    public static Template Create() => new("UpdatePage", root =>
    {
        root.AddComponent<RectTransform>().Stretch();
        UiKit.Image(root, UiArt.FallbackBackground, Color.White, raycast: true);
        var card = UiKit.Rect(root, "Card", UiKit.Center, new Vector2(0f, 40f), new Vector2(Theme.DIALOG_WIDTH, 1000f));
        UiKit.Panel(card);
        UiKit.Icon(card, "Icon", UiArt.IconWarning, UiKit.Top, new Vector2(0f, -170f), 220f, Theme.Mustard);
        UiKit.Label(card, "Title", "Update required", Theme.TITLE, Theme.Sauce, UiKit.Top, new Vector2(0f, -360f), new Vector2(780f, 110f), bold: true);
        UiKit.Label(card, "Body", "This version of Tangloop is no longer supported. Please install the latest version to keep playing.",
            Theme.BODY, Theme.TextDark, UiKit.Center, new Vector2(0f, -60f), new Vector2(760f, 300f));
        var link = root.AddComponent<WebsiteLink>();
        // Read once while the page is built, so a later change of the setting does not reach this
        // link.
        link.url = GameSettings.current.DownloadPage();
        var download = UiKit.Button(card, "Download", UiKit.Green, "Get the new version", UiArt.IconPlay, UiKit.Bottom, new Vector2(0f, 120f),
            new Vector2(640f, Theme.BUTTON_HEIGHT), link.OnClick);
        // With an empty address the button is hidden and the card keeps only its message.
        download.node.SetActive(link.url.Length > 0);
    });
}
