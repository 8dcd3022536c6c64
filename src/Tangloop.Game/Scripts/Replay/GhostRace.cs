using Tangloop.Engine.Scene;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Multiplayer;

namespace Tangloop.Game.Scripts.Replay;

/// <summary>
/// Races the player's best round as a ghost, or plays it back alone. The best record runs through a
/// <see cref="RoundRunner"/> at the pace it was played (its recorded real steps against the live ones, so a
/// round recorded at 60 Hz runs at normal speed on a 144 Hz screen too), and its state goes to a
/// <see cref="GameRecorder"/> as a match's remote player would: the ghost's strand, finger and meatballs are
/// the same translucent copies, and its score is a second scoreboard row beside the own one. Sits on the
/// round controller's node, beside <see cref="BestRound"/>.
/// </summary>
public sealed class GhostRace : Component
{
    /// <summary>The ghost's name on the scoreboard.</summary>
    public const string GHOST_NAME = "Your best";

    /// <summary>Real seconds a watched round stays on screen after it ended, before the start page returns.</summary>
    public const float WATCH_END_DELAY = 2f;

    private readonly RoundTouch[] touches = new RoundTouch[GameController.MAX_ROUND_TOUCHES];
    private readonly GameState[] states = new GameState[2];
    private GameController? gc;
    private BestRound? best;
    private RoundRunner? runner;
    private RoundFrameReader? reader;
    private GameRecorder? recorder;
    private Node? recorderNode;
    private Controller.SpaghettiController? ghostStrand;
    private byte ghostIndex;
    private int ghostSkin;
    private uint tick;
    private bool watching;
    private Node? watchPage;
    private float endedAt = -1f;
    private double liveClock;
    private double ghostClock;

    /// <summary>Most recorded frames run in one live frame, so a long live frame cannot stall the game.</summary>
    public const int MAX_FRAMES_PER_FRAME = 8;

    /// <summary>Whether a ghost is running (racing or watched).</summary>
    public bool isRunning => runner != null;

    /// <summary>Whether there is a best round to race or watch.</summary>
    public bool hasBest => best?.record != null;

    /// <summary>Recorded frames the ghost has run since it started.</summary>
    public int framesPlayed { get; private set; }

    /// <summary>The recorder drawing the ghost, while one runs (tests look at its copies).</summary>
    public GameRecorder? ghostRecorder => recorder;

    public override void OnCreated()
    {
        gc = GetComponent<GameController>();
        best = GetComponent<BestRound>();
    }

    /// <summary>Starts a single-player round with the best round racing beside it.</summary>
    public void Race()
    {
        if (gc == null)
        {
            return;
        }
        gc.NewGame();
        Begin(watch: false);
    }

    /// <summary>Plays the best round back alone while <paramref name="page"/> shows; a while after it ended, the start page returns.</summary>
    public void Watch(Node page)
    {
        watchPage = page;
        Begin(watch: true);
    }

    /// <summary>Stops the ghost and removes its copies and scoreboard rows.</summary>
    public void Stop()
    {
        if (recorder != null)
        {
            var players = recorder.GetInstances();
            for (var i = 0; i < players.Count; i++)
            {
                if (players[i].scoreEntry is { } row && !row.isDestroyed)
                {
                    world.Destroy(row.node);
                }
            }
        }
        runner?.Dispose();
        runner = null;
        reader = null;
        if (recorderNode != null && !recorderNode.isDestroyed)
        {
            world.Destroy(recorderNode);
        }
        recorderNode = null;
        recorder = null;
        endedAt = -1f;
    }

    private void Begin(bool watch)
    {
        Stop();
        var record = best?.record;
        var spectate = gc?.GetSpectateTransform();
        if (record == null || gc == null || spectate == null)
        {
            return;
        }
        watching = watch;
        var board = gc.GetMultiplayerScoreboard();
        for (var i = (board?.childCount ?? 0) - 1; i >= 0; i--)
        {
            world.Destroy(board!.GetChild(i));
        }
        runner = RoundRunner.For(record);
        reader = record.OpenFrames();
        recorderNode = world.CreateNode("Ghost", spectate);
        recorder = recorderNode.AddComponent<GameRecorder>();
        recorder.playerColors = MatchScene.PlayerColors;
        recorder.scoreboardEntry = MatchScene.ScoreboardRow;
        recorder.spaghettiController = RoundScene.Spaghetti;
        recorder.touchVisualizer = RoundScene.FingerVisualizer;
        recorder.meatballTemplate = RoundScene.Meatball;
        // The ghost's states are exact, one a frame: shown as they come.
        recorder.smoothRemoteStrands = false;
        var gm = GameManager.GetInstance();
        ghostSkin = gm.GetInventory()?.GetEquippedSkin()?.id ?? 0;
        var ghost = new BrPlayer(GHOST_NAME, record.seed, ghostSkin);
        if (watch)
        {
            // No own round: the ghost is the only player, and no index is the own one.
            ghostIndex = 0;
            recorder.Init([ghost], ownIndex: 1);
        }
        else
        {
            var name = gm.GetAccount()?.GetName();
            ghostIndex = 1;
            recorder.Init([new BrPlayer(string.IsNullOrWhiteSpace(name) ? "You" : name, 0f, ghostSkin), ghost], ownIndex: 0);
        }
        ghostStrand = null;
        tick = 0;
        liveClock = 0d;
        ghostClock = 0d;
        framesPlayed = 0;
    }

    public override void LateUpdate()
    {
        if (recorder == null || gc == null)
        {
            return;
        }
        if (recorderNode == null || recorderNode.isDestroyed)
        {
            // The round's elements were cleared (the game-over window went home).
            Stop();
            return;
        }
        if (watching && (watchPage == null || watchPage.isDestroyed))
        {
            Stop();
            return;
        }
        if (runner == null)
        {
            FinishWatch();
            return;
        }
        // The race holds while the own round is over (the game-over window shows) and goes on after a continue.
        if (!watching && gc.IsGameOver())
        {
            return;
        }

        var n = 0;
        liveClock += time.unscaledDeltaTime;
        var stepped = 0;
        // Recorded frames run until the ghost's real time catches up with the race's (a tiny margin keeps two
        // sums of the same step from counting as apart).
        while (ghostClock < liveClock - 1e-6 && stepped < MAX_FRAMES_PER_FRAME && reader!.TryNext(out var frame, touches, out var count))
        {
            runner.Step(frame, touches.AsSpan(0, count));
            ghostClock += frame.realStep;
            stepped++;
            framesPlayed++;
            FollowNewStrand();
        }
        // Between a loss and its continue the ghost sends nothing: it is not out yet.
        if (stepped > 0 && (!runner.isOver || reader!.remaining == 0))
        {
            states[n] = GameRecorder.CaptureState(runner.controller);
            states[n].playerIndex = ghostIndex;
            states[n].tick = ++tick;
            n++;
        }
        if (reader!.remaining == 0)
        {
            runner.Dispose();
            runner = null;
            endedAt = time.realtimeSinceStartup;
        }
        if (!watching)
        {
            var own = default(GameState);
            own.playerIndex = 0;
            own.tick = tick;
            own.SetScore(gc.GetScore());
            states[n++] = own;
        }
        recorder.ApplyStates(states.AsSpan(0, n));
    }

    // A continue gives the ghost's round a new strand with a seed of its own; its copy follows.
    private void FollowNewStrand()
    {
        var strand = runner!.controller.GetSpaghetti();
        if (strand == null || ReferenceEquals(strand, ghostStrand))
        {
            return;
        }
        var first = ghostStrand == null;
        ghostStrand = strand;
        if (first)
        {
            return;
        }
        var copy = recorder!.GetInstances()[ghostIndex].spaghetti;
        if (copy != null && !copy.isDestroyed)
        {
            copy.Init(strand.GetSeed(), GameManager.GetInstance().GetInventory()?.GetSkin(ghostSkin), true);
            copy.SetCinematicTint(MatchScene.PlayerColors[ghostIndex % MatchScene.PlayerColors.Length]);
        }
    }

    private void FinishWatch()
    {
        if (!watching || endedAt < 0f || time.realtimeSinceStartup - endedAt < WATCH_END_DELAY)
        {
            return;
        }
        endedAt = -1f;
        if (watchPage != null && !watchPage.isDestroyed)
        {
            GameManager.GetInstance().GetCanvas()?.ShowStartPage();
        }
    }
}
