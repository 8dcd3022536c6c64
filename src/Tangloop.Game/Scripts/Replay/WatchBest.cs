using Tangloop.Engine.Scene;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Replay;

/// <summary>The watch page's part: the best round plays while the page shows and stops when it is left (back button or back key).</summary>
public sealed class WatchBest : Component
{
    public override void OnFirstActive() => Ghost()?.Watch(node);

    public override void OnDestroyed()
    {
        var ghost = Ghost();
        if (ghost != null && ghost.isRunning)
        {
            ghost.Stop();
        }
    }

    private static GhostRace? Ghost() => GameManager.GetInstance().GetGameController()?.GetComponent<GhostRace>();
}
