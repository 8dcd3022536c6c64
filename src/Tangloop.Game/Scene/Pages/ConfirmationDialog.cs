/*
 * Builds the yes/no dialog around a Confirmation component, which holds the question label and
 * receives the answer through OnClickAbort or OnClickConfirm.
 */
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
        // The question is the dialog's heading.
        var panel = UiKit.Dialog(root, "", 560f);
        var confirmation = root.AddComponent<Confirmation>();
        confirmation.questionText = UiKit.Label(panel, "Question", "", Theme.HEADING, Theme.Sauce, UiKit.Center, new Vector2(0f, 70f), new Vector2(780f, 220f),
            bold: true);
        // The buttons sit 200 units either side of the centre and are 360 wide, so they span 20 to
        // 380 on each side, with 40 units between them.
        UiKit.Button(panel, "No", UiKit.Neutral, "No", UiArt.IconClose, UiKit.Bottom, new Vector2(-200f, 120f), new Vector2(360f, Theme.BUTTON_HEIGHT), confirmation.OnClickAbort);
        UiKit.Button(panel, "Yes", UiKit.Green, "Yes", UiArt.IconCheck, UiKit.Bottom, new Vector2(200f, 120f), new Vector2(360f, Theme.BUTTON_HEIGHT), confirmation.OnClickConfirm);
    });
}
