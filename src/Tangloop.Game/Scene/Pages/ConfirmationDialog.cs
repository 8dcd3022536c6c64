using System.Numerics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scene.Pages;

/// <summary>The yes/no question.</summary>
public static class ConfirmationDialog
{
    public static Template Create() => new("Confirmation", root =>
    {
        root.AddComponent<RectTransform>().Stretch();
        var panel = UiKit.Dialog(root, "Are you sure?", 600f);
        var confirmation = root.AddComponent<Confirmation>();
        confirmation.questionText = UiKit.Label(panel, "Question", "", Theme.BODY, Theme.TextDark, UiKit.Center, new Vector2(0f, 30f), new Vector2(780f, 200f));
        UiKit.Button(panel, "No", UiKit.Neutral, "No", UiArt.IconClose, UiKit.Bottom, new Vector2(-200f, 120f), new Vector2(360f, Theme.BUTTON_HEIGHT), confirmation.OnClickAbort);
        UiKit.Button(panel, "Yes", UiKit.Green, "Yes", UiArt.IconCheck, UiKit.Bottom, new Vector2(200f, 120f), new Vector2(360f, Theme.BUTTON_HEIGHT), confirmation.OnClickConfirm);
    });
}
