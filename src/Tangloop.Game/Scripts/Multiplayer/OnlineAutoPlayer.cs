using System.Globalization;
using System.Numerics;
using Tangloop.Engine.Input;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Scripts.Multiplayer.Practice;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>
/// Plays one online match without a person (<c>--auto-play online</c>): answers the age question, names the
/// account when it has no name, presses Online, and plays the round with the practice players' policy, whose
/// finger goes into the frame's input like a person's (<see cref="World.inputFeeds"/>), so the game's own touch,
/// round and match client paths run. When the own round is over and every other player is out too (or the
/// client left the match), it logs how the match went and asks the host to quit.
/// </summary>
public sealed class OnlineAutoPlayer : Component
{
    /// <summary>Frames given to the start page before the player acts (the profile loads in the first ones).</summary>
    public const int SETTLE_FRAMES = 30;

    /// <summary>Real seconds to wait before asking the server again for a name it refused or did not answer.</summary>
    public const float NAME_RETRY_SECONDS = 2f;

    public string playerName = "auto";
    public PracticeSkill skill = PracticeSkill.regular;
    public int seed;

    /// <summary>Ends the process the normal way (the host's quit); without one the game goes on after the match.</summary>
    public Action? quit;

    private PracticePolicy? policy;
    private Phase phase;
    private int frames;
    private float retryAt;
    private BrClient? client;
    private float matchStart;
    private int players;
    private string outcome = "";

    private enum Phase : byte
    {
        starting,
        naming,
        queueing,
        playing,
        done,
    }

    /// <summary>What the match came to, once it is over ("" before).</summary>
    public string GetOutcome() => outcome;

    public override void OnCreated()
    {
        world.inputFeeds.Add(Feed);
    }

    public override void OnDestroyed()
    {
        world.inputFeeds.Remove(Feed);
    }

    public override void Update()
    {
        var gm = GameManager.GetInstance();
        if (gm.GetCanvas() is not MainCanvas canvas)
        {
            return;
        }
        var now = time.realtimeSinceStartup;
        switch (phase)
        {
            case Phase.starting:
                if (++frames < SETTLE_FRAMES)
                {
                    return;
                }
                canvas.node.GetComponentInChildren<AgeSelection>()?.OnClick();
                phase = Phase.naming;
                break;

            case Phase.naming:
                if (now < retryAt)
                {
                    return;
                }
                if (gm.GetAccount().GetId() != null)
                {
                    PressOnline(canvas);
                    return;
                }
                // Asked once per attempt; the answer arrives in a later frame.
                retryAt = float.MaxValue;
                gm.GetAccount().SetName(playerName, () => retryAt = 0f, why =>
                {
                    world.log.Info($"Auto play: could not name the account '{playerName}' because {why}; trying again");
                    retryAt = time.realtimeSinceStartup + NAME_RETRY_SECONDS;
                });
                break;

            case Phase.queueing:
                client ??= gm.GetGameController().GetSpectateTransform()?.GetComponentInChildren<BrClient>();
                if (client == null)
                {
                    return;
                }
                if (client.isDestroyed)
                {
                    Finish($"left the queue: {client.kickReason ?? "the client ended"}");
                    return;
                }
                if (client.isInMatch && client.GetPlayerIndex() != BrClient.NO_PLAYER_INDEX)
                {
                    players = client.GetPlayerData().Count;
                    matchStart = now;
                    policy = new PracticePolicy(PracticeSkillProfile.Of(skill), seed == 0 ? new Random() : new Random(seed));
                    phase = Phase.playing;
                    world.log.Info($"Auto play: the match started with {players} players");
                }
                break;

            case Phase.playing:
                if (client == null || client.isDestroyed)
                {
                    Finish($"left the match after {now - matchStart:F1} s: {client?.kickReason ?? "the client ended"}");
                    return;
                }
                var recorder = client.gameRecorder;
                if (gm.GetGameController().IsGameOver() && recorder != null && recorder.GetOtherGameOverAmount() >= players - 1)
                {
                    recorder.LogMotion();
                    Finish(string.Format(CultureInfo.InvariantCulture, "the match played to the end after {0:F1} s: rank {1} of {2}, score {3}",
                        now - matchStart, recorder.GetRank(), players, gm.GetGameController().GetScore()));
                }
                break;

            case Phase.done:
                quit?.Invoke();
                break;
        }
    }

    private void PressOnline(MainCanvas canvas)
    {
        var online = canvas.node.Children.Count > 0 ? canvas.node.Children[0].Find("Multiplayer")?.GetComponent<Button>() : null;
        if (online == null)
        {
            // Not on the start page yet (a dialog or another page first): look again next frame.
            return;
        }
        world.log.Info("Auto play: pressing Online");
        online.onClick.Invoke();
        phase = Phase.queueing;
    }

    private void Finish(string what)
    {
        outcome = what;
        world.log.Info("Auto play: " + what);
        phase = Phase.done;
    }

    /// <summary>Runs before the world reads the frame's input: the policy's finger, on the screen, while the own round runs.</summary>
    private void Feed(InputFrame frame)
    {
        if (phase != Phase.playing || policy == null)
        {
            return;
        }
        var gc = GameManager.GetInstance().GetGameController();
        var camera = world.mainCamera;
        if (gc == null || camera == null || !policy.Decide(gc, time.timeScale, time.unscaledDeltaTime, out var finger))
        {
            return;
        }
        var screen = camera.WorldToScreenPoint(finger);
        frame.pointers.Add(new PointerSample(0, true, new Vector2(screen.X, screen.Y)));
    }
}
