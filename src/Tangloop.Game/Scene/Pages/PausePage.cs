using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;

namespace Tangloop.Game.Scene.Pages;

/// <summary>
/// What a round shows while the window is not in front: the paused round's shade with a click-anywhere
/// resume, and the short note an online round gets instead, since the others keep playing.
/// </summary>
public static class PausePage
{
    public const string TITLE = "Paused";
    public const string HINT = "Click to play on";
    public const string ONLINE_NOTE = "Online matches don't pause: the others kept playing";

    /// <summary>The whole screen is the resume button; its shade takes every touch, so nothing beneath moves.</summary>
    public static Template Create() => new("PauseOverlay", root =>
    {
        root.AddComponent<RectTransform>().Stretch();
        UiKit.Image(root, UiArt.Shade, Color.White, raycast: true);
        root.AddComponent<Button>();
        var panel = UiKit.Rect(root, "Panel", UiKit.Center, Vector2.Zero, new Vector2(Theme.DIALOG_WIDTH, 560f));
        UiKit.Panel(panel);
        var badge = UiKit.Rect(panel, "Badge", UiKit.Top, new Vector2(0f, 10f), new Vector2(190f, 190f));
        UiKit.Image(badge, UiArt.RoundFace(Theme.Sauce, Theme.SauceDark, false), Color.White);
        UiKit.Icon(badge, "Icon", UiArt.IconPlay, UiKit.Center, new Vector2(6f, 8f), 110f, Theme.TextLight);
        UiKit.Label(panel, "Title", TITLE, Theme.TITLE, Theme.Sauce, UiKit.Top, new Vector2(0f, -250f), new Vector2(Theme.DIALOG_WIDTH - 120f, 110f), bold: true);
        UiKit.Label(panel, "Hint", HINT, Theme.BODY, Theme.TextDark, UiKit.Top, new Vector2(0f, -380f), new Vector2(Theme.DIALOG_WIDTH - 120f, 80f));
    });

    /// <summary>A banner at the top that lets every touch through; the round goes on under it.</summary>
    public static Template CreateOnlineNote() => new("OnlineNote", root =>
    {
        root.AddComponent<RectTransform>().Stretch();
        // Below the match scoreboard, which fills the top right.
        var pill = UiKit.Rect(root, "Note", UiKit.Top, new Vector2(0f, -600f), new Vector2(980f, 150f));
        UiKit.Image(pill, UiArt.Pill, Color.White, sliced: true);
        UiKit.Label(pill, "Text", ONLINE_NOTE, Theme.LABEL, Theme.TextLight, UiKit.Center, Vector2.Zero, new Vector2(900f, 120f), bold: true);
    });
}
