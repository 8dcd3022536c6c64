/*
 * Builds the alert dialog, giving its Alert component the message label and OK button to control,
 * with clicks going to the component's OnClick.
 */
using System.Numerics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scene.Pages;

/// <summary>The alert: a message and an OK button.</summary>
public static class AlertDialog
{
    public static Template Create() => new("Alert", root =>
    {
        root.AddComponent<RectTransform>().Stretch();
        var panel = UiKit.Dialog(root, "Notice", 620f, UiArt.IconWarning);
        var alert = root.AddComponent<Alert>();
        // Left empty here; the text has to be set through messageText on the created copy.
        alert.messageText = UiKit.Label(panel, "Message", "", Theme.BODY, Theme.TextDark, UiKit.Center, new Vector2(0f, 10f), new Vector2(780f, 220f));
        alert.okButton = UiKit.Button(panel, "Ok", UiKit.Primary, "OK", null, UiKit.Bottom, new Vector2(0f, 120f), new Vector2(420f, Theme.BUTTON_HEIGHT), alert.OnClick);
    });
}
