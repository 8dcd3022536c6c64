using System.Numerics;
using Tangloop.Engine.Input;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Replay;

namespace Tangloop.Game.Scripts.Multiplayer.Practice;

/// <summary>
/// One practice player's round: the game's own round code in a <see cref="RoundRunner"/> (a world of its own, no
/// window, sound or network), started as a match round and stepped by the match server one tick at a time with the
/// one finger the policy moves. It turns "finger down here / up" into the touches with phases the round reads.
/// </summary>
public sealed class PracticeRound : IDisposable
{
    private readonly RoundRunner runner;
    private readonly RoundTouch[] touch = new RoundTouch[1];
    private bool fingerDown;
    private Vector2 lastFinger;

    /// <param name="seed">The strand's seed (the one in the player's data).</param>
    /// <param name="randomState">The round's random source: meatball places and kinds.</param>
    public PracticeRound(float seed, ulong randomState)
    {
        runner = new RoundRunner(seed, randomState, tutorial: false, isMultiplayer: true, startBeforeFirstFrame: true);
        // Nobody sees a practice player's screen, and a server runs a thousand of them: the round keeps its rules
        // and loses what only draws (score label, power-up badges, tutorial, scoreboard, countdown, finger
        // markers). The controller takes a missing overlay or template as none.
        var gc = runner.controller;
        var hud = gc.overlayTransform;
        gc.overlayMultiplicator = null;
        gc.overlayShield = null;
        gc.overlaySlowMotion = null;
        gc.overlayTutorial = null;
        gc.overlayScoreboard = null;
        gc.overlayScore = null;
        gc.overlayTransform = null;
        gc.fingerVisualizer = null;
        if (hud != null)
        {
            runner.world.Destroy(hud);
        }
    }

    public GameController gc => runner.controller;

    public Controller.SpaghettiController? strand => runner.controller.GetSpaghetti();

    /// <summary>The round's time scale (slow motion slows its game time, and with it the strand and the meatballs).</summary>
    public float timeScale => runner.world.time.timeScale;

    /// <summary>Components alive in the round's world (it changes when a piece of the round is made or destroyed).</summary>
    public int componentCount => runner.world.componentCount;

    /// <summary>How the round ended, once it has.</summary>
    public RoundLoss lossCause => runner.lossCause;

    /// <summary>Starts the match round (its four-second countdown first) with a frame of no length.</summary>
    public void Start() => runner.Step(0f, ReadOnlySpan<RoundTouch>.Empty);

    /// <summary>Runs one frame, with finger 0 at <paramref name="finger"/> (world units) when <paramref name="touching"/>, else lifted.</summary>
    public void Step(float seconds, bool touching, Vector2 finger)
    {
        var count = 0;
        if (touching)
        {
            finger = new Vector2(RoundTouch.Snap(finger.X), RoundTouch.Snap(finger.Y));
            var phase = !fingerDown ? TouchPhase.Began : finger == lastFinger ? TouchPhase.Stationary : TouchPhase.Moved;
            touch[0] = new RoundTouch(0, phase, finger);
            count = 1;
            lastFinger = finger;
        }
        else if (fingerDown)
        {
            // A lifted finger is seen once more, where it was, as ended.
            touch[0] = new RoundTouch(0, TouchPhase.Ended, lastFinger);
            count = 1;
        }
        fingerDown = touching;
        runner.Step(seconds, touch.AsSpan(0, count));
    }

    /// <summary>The state the round's player sends this tick, as a game client fills it.</summary>
    public GameState CaptureState() => GameRecorder.CaptureState(runner.controller);

    public void Dispose() => runner.Dispose();
}
