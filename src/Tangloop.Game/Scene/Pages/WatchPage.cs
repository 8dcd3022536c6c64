using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Replay;

namespace Tangloop.Game.Scene.Pages;

/// <summary>
/// The best round played back over the whole play area: only the way back in the top bar, no title, so the
/// round's scoreboard row ("Your best" and its score) in the top corner stays clear.
/// </summary>
public static class WatchPage
{
    public static Template Create(ScreenPages pages) => new("WatchPage", page =>
    {
        page.AddComponent<RectTransform>().Stretch();
        UiKit.TopBar(page, "", pages.start);
        page.AddComponent<WatchBest>();
    });
}
