/*
 * Builds the dialog for changing the player's name. Create adds a ProfileSettings component, gives
 * it the input field and connects cancel and confirm to its handlers. BuildField assembles the
 * field from a background, a text label, a placeholder and a caret, and can be used with other
 * parents too.
 */
using System.Numerics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;
using Tangloop.Game.Scripts.Api;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scene.Pages;

/// <summary>The name dialog: a text field with the current name, cancel and confirm.</summary>
public static class ProfileSettingsDialog
{
    public static Template Create() => new("ProfileSettings", root =>
    {
        root.AddComponent<RectTransform>().Stretch();
        var panel = UiKit.Dialog(root, "Your name", 660f, UiArt.IconPeople);
        var settings = root.AddComponent<ProfileSettings>();
        UiKit.Label(panel, "Hint", "Shown on the leaderboard and to other players.", Theme.LABEL, Theme.TextMuted, UiKit.Top, new Vector2(0f, -270f),
            new Vector2(760f, 70f));
        settings.inputField = BuildField(panel, new Vector2(0f, -20f), new Vector2(740f, 130f));
        UiKit.Button(panel, "Cancel", UiKit.Neutral, "Cancel", null, UiKit.Bottom, new Vector2(-200f, 120f), new Vector2(360f, Theme.BUTTON_HEIGHT), settings.OnClickAbort);
        UiKit.Button(panel, "Confirm", UiKit.Green, "OK", UiArt.IconCheck, UiKit.Bottom, new Vector2(200f, 120f), new Vector2(360f, Theme.BUTTON_HEIGHT),
            settings.OnClickConfirm);
    });

    /// <summary>A themed text field: a light well with dark text and a muted placeholder.</summary>
    public static InputField BuildField(Node parent, Vector2 position, Vector2 size)
    {
        var n = UiKit.Rect(parent, "NameField", UiKit.Center, position, size);
        // The background takes raycasts so that a click anywhere in the well reaches the field,
        // not just one on the text.
        UiKit.Image(n, UiArt.ButtonFace(Tangloop.Engine.Mathematics.Color.FromHex(0xFFFFFF), Theme.Crust, true), Tangloop.Engine.Mathematics.Color.White,
            sliced: true, raycast: true);
        var text = UiKit.Label(n, "Text", "", Theme.BODY, Theme.TextDark, UiKit.Center, new Vector2(0f, 4f), size - new Vector2(60f, 30f), TextAnchor.MiddleLeft);
        // One line that shrinks for a long name, with the caret following the drawn size.
        text.wrap = false;
        // Same position and size as the text, 680 by 100 in the 740 by 130 field, so typed text
        // begins where the placeholder did.
        var placeholder = UiKit.Label(n, "Placeholder", "Enter a name", Theme.BODY, Theme.TextMuted.WithAlpha(0.6f), UiKit.Center, new Vector2(0f, 4f),
            size - new Vector2(60f, 30f), TextAnchor.MiddleLeft);
        placeholder.bestFit = false;
        // The caret is a child of the text node, so it is positioned in the text's own space. Its
        // width of 5 is repeated in field.caretWidth, and the two must be changed together.
        var caret = UiKit.Image(UiKit.Rect(text.node, "Caret", UiKit.Center, Vector2.Zero, new Vector2(5f, Theme.BODY)), UiArt.White, Theme.Sauce);
        var field = n.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = placeholder;
        field.caret = caret;
        field.caretWidth = 5f;
        // The limit comes from the server API's constant, so the field does not take a name longer
        // than that.
        field.characterLimit = ServerApi.MAX_NAME_LENGTH;
        return field;
    }
}
