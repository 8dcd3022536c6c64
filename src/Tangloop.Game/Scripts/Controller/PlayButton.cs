using Tangloop.Engine.Scene;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Controller;

/// <summary>The start page's play button: removes the menu and starts a single-player round.</summary>
public sealed class PlayButton : Component
{
    public Node? menu;

    public void OnClick()
    {
        var gm = GameManager.GetInstance();
        gm.GetAudioManager()?.ClickButton();
        if (menu != null)
        {
            world.Destroy(menu);
        }
        ((GameController)gm.GetGameController()).NewGame();
    }
}
