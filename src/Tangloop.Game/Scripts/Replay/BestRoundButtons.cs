using Tangloop.Engine.Scene;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Replay;

/// <summary>
/// The start page's two ways to the best round: race it as a ghost beside a new round, or watch it. Both
/// show only once a best round has been recorded.
/// </summary>
public sealed class BestRoundButtons : Component
{
    /// <summary>The start page, removed when the race starts.</summary>
    public Node? menu;

    /// <summary>The buttons' row, hidden while there is no best round.</summary>
    public Node? row;

    /// <summary>The page the watched round plays under.</summary>
    public Template? watchPage;

    public override void OnFirstActive() => row?.SetActive(Ghost()?.hasBest == true);

    public void OnClickRace()
    {
        var gm = GameManager.GetInstance();
        gm.GetAudioManager()?.ClickButton();
        if (menu != null)
        {
            world.Destroy(menu);
        }
        Ghost()?.Race();
    }

    public void OnClickWatch()
    {
        GameManager.GetInstance().GetAudioManager()?.ClickButton();
        if (watchPage != null)
        {
            Properties.SwitchToPage.SwitchTo(watchPage);
        }
    }

    private static GhostRace? Ghost() => GameManager.GetInstance().GetGameController()?.GetComponent<GhostRace>();
}
