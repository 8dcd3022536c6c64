/*
 * Builds a small dialog that tells the player how much time remains. The Notification component
 * supplies the fixed lines above and below, receives the middle label to fill in, and handles the
 * OK button.
 */
using System.Numerics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Scene.Pages;

/// <summary>The remaining-time notice.</summary>
public static class NotificationDialog
{
    public static Template Create() => new("Notification", root =>
    {
        root.AddComponent<RectTransform>().Stretch();
        var panel = UiKit.Dialog(root, "Heads up!", 700f, UiArt.IconQuests);
        var notification = root.AddComponent<Notification>();
        // The server sends only hours: the lines around them say whose notice it is and what the time is for.
        UiKit.Label(panel, "From", Notification.FROM, Theme.LABEL, Theme.TextMuted, UiKit.Center, new Vector2(0f, 90f), new Vector2(800f, 70f));
        // Empty until the component writes the time; the fixed lines sit 90 above and 85 below it,
        // so the text should stay on one line.
        notification.remainingText = UiKit.Label(panel, "Remaining", "", Theme.BODY, Theme.TextDark, UiKit.Center, new Vector2(0f, 0f), new Vector2(780f, 100f), bold: true);
        UiKit.Label(panel, "Until", Notification.UNTIL, Theme.LABEL, Theme.TextMuted, UiKit.Center, new Vector2(0f, -85f), new Vector2(800f, 70f));
        UiKit.Button(panel, "Ok", UiKit.Primary, "OK", null, UiKit.Bottom, new Vector2(0f, 120f), new Vector2(420f, Theme.BUTTON_HEIGHT), notification.OnClick);
    });
}
