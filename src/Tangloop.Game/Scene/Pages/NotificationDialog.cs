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
        var panel = UiKit.Dialog(root, "Heads up!", 620f, UiArt.IconQuests);
        var notification = root.AddComponent<Notification>();
        notification.remainingText = UiKit.Label(panel, "Remaining", "", Theme.BODY, Theme.TextDark, UiKit.Center, new Vector2(0f, 10f), new Vector2(780f, 200f), bold: true);
        UiKit.Button(panel, "Ok", UiKit.Primary, "OK", null, UiKit.Bottom, new Vector2(0f, 120f), new Vector2(420f, Theme.BUTTON_HEIGHT), notification.OnClick);
    });
}
