/*
 * Builds the rating invitation as a root carrying InAppRating and a "Window" child holding
 * everything visible. The component is given that child as its window, and its OnClose and
 * OnReview methods handle the two buttons.
 */
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Scene.Pages;

/// <summary>The invitation to rate the game, opened inside the game-over window after the tenth game.</summary>
public static class ReviewPrompt
{
    public static Template Create() => new("InAppRating", root =>
    {
        root.AddComponent<RectTransform>().Stretch();
        var rating = root.AddComponent<InAppRating>();
        var window = UiKit.Fill(root, "Window");
        rating.window = window;
        var panel = UiKit.Dialog(window, "Enjoying Tangloop?", 700f);
        // These stars are decoration: Icon creates images that take no touches and no Button is
        // added. They stand 120 apart, from -240 to 240, so only the buttons below respond.
        for (var i = 0; i < 5; i++)
        {
            UiKit.Icon(panel, "Star" + i, UiArt.IconStar, UiKit.Top, new Vector2((i - 2) * 120f, -250f), 110f, Color.White);
        }
        UiKit.Label(panel, "Body", "A quick rating helps other players find the game.", Theme.BODY, Theme.TextDark, UiKit.Center, new Vector2(0f, -40f),
            new Vector2(760f, 140f));
        UiKit.Button(panel, "Close", UiKit.Neutral, "Not now", null, UiKit.Bottom, new Vector2(-200f, 120f), new Vector2(360f, Theme.BUTTON_HEIGHT), rating.OnClose);
        UiKit.Button(panel, "Review", UiKit.Primary, "Rate", UiArt.IconStar, UiKit.Bottom, new Vector2(200f, 120f), new Vector2(360f, Theme.BUTTON_HEIGHT), rating.OnReview);
    });
}
