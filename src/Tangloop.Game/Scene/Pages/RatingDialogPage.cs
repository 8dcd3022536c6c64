/*
 * Builds a five-star dialog in which each star is a button that passes its value, 1 to 5, to the
 * RatingDialog component on the root. That component also receives the filled and empty sprites,
 * the star images in left-to-right order and the submit button, so it can repaint the row and
 * control submission.
 */
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;
using Tangloop.Game.Scripts.Controller.Review;

namespace Tangloop.Game.Scene.Pages;

/// <summary>The desktop review service's own star-rating dialog.</summary>
public static class RatingDialogPage
{
    public static Template Create() => new("RatingDialog", root =>
    {
        root.AddComponent<RectTransform>().Stretch();
        var dialog = root.AddComponent<RatingDialog>();
        dialog.starOn = UiArt.IconStar;
        dialog.starOff = UiArt.IconStarEmpty;
        var panel = UiKit.Dialog(root, "Rate Tangloop", 640f);
        var stars = new UiImage[5];
        for (var i = 0; i < 5; i++)
        {
            // Index 2 is the middle star: the offsets run -300, -150, 0, 150, 300, which leaves 10
            // units between stars 140 wide.
            var n = UiKit.Rect(panel, "Star" + (i + 1), UiKit.Center, new Vector2((i - 2) * 150f, 40f), new Vector2(140f, 140f));
            stars[i] = UiKit.Image(n, UiArt.IconStarEmpty, Color.White, raycast: true);
            var b = n.AddComponent<Button>();
            b.pressedColor = new Color(0.85f, 0.85f, 0.85f, 1f);
            // Needs its own variable in each pass, since the lambda captures variables: capturing
            // i would make every star report 5.
            var value = i + 1;
            b.onClick.AddListener(() => dialog.OnClickStar(value));
        }
        dialog.starImages = stars;
        UiKit.Label(panel, "Hint", "Tap a star", Theme.CAPTION, Theme.TextMuted, UiKit.Center, new Vector2(0f, -70f), new Vector2(600f, 50f));
        UiKit.Button(panel, "Later", UiKit.Neutral, "Not now", null, UiKit.Bottom, new Vector2(-200f, 110f), new Vector2(360f, Theme.BUTTON_HEIGHT), dialog.OnClickLater);
        dialog.submit = UiKit.Button(panel, "Submit", UiKit.Primary, "Submit", null, UiKit.Bottom, new Vector2(200f, 110f), new Vector2(360f, Theme.BUTTON_HEIGHT),
            dialog.OnClickSubmit);
    });
}
