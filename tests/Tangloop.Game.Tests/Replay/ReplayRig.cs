using System.Numerics;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Replay;

namespace Tangloop.Game.Tests.Replay;

/// <summary>
/// A live round on the headless backend: a window-sized screen, the main camera, the round controller with
/// a recorder, and a scripted player whose finger goes through the screen and camera like a real one.
/// </summary>
internal sealed class ReplayRig : IDisposable
{
    private readonly HeadlessHarness h;
    private Action? inFrame;

    public ReplayRig(ulong randomSeed, int width = 540, int height = 960)
    {
        h = new HeadlessHarness(width: width, height: height);
        GameManager.SetInstance(null);
        h.world.CreateNode("Main Camera").AddComponent<Camera>();
        gc = RoundScene.Build(h.world, h.world.root);
        gc.random = new RoundRandom(randomSeed);
        gc.recorder = recorder;
        h.world.preUpdate.Add(() =>
        {
            var call = inFrame;
            inFrame = null;
            call?.Invoke();
        });
    }

    public GameController gc { get; }
    public RoundRecorder recorder { get; } = new();
    public World world => h.world;

    /// <summary>Real step of the coming frames (the fixed step by default).</summary>
    public float frameSeconds
    {
        get => h.frameSeconds;
        set => h.frameSeconds = value;
    }

    /// <summary>Starts a single-player round of an account as the play button does: the random state bound to the account and a nonce, the seed drawn from it.</summary>
    public void StartBound(string accountId, ulong nonce)
    {
        var tag = RoundRecord.AccountTag(accountId);
        var random = new RoundRandom(RoundRecord.BoundState(tag, nonce));
        var seed = random.Range(-10000f, 10000f);
        gc.SetRoundIdentity(tag, nonce, random.state);
        DuringNextFrame(() => gc.StartRound(seed, false, false));
    }

    /// <summary>Runs a call during the next frame's input handling, as a button click does.</summary>
    public void DuringNextFrame(Action call) => inFrame = call;

    /// <summary>Steps frames with the player's finger until the round ends or the frame budget is spent.</summary>
    public void Play(ScriptedPlayer player, int maxFrames, Func<int, float>? steps = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (steps != null)
            {
                h.frameSeconds = steps(i);
            }
            var finger = player.Next(gc);
            if (finger is { } p)
            {
                h.Down(h.ScreenOf(new Vector3(p, 0f)));
            }
            else
            {
                h.Up();
            }
            h.Step();
            if (gc.IsGameOver() && inFrame == null)
            {
                h.Up();
                h.Step();
                return;
            }
        }
    }

    /// <summary>Steps frames with no finger.</summary>
    public void Idle(int frames) => h.Step(frames);

    public void NotifyFocus(bool focus) => h.world.NotifyFocus(focus);

    public void Dispose()
    {
        h.Dispose();
        GameManager.SetInstance(null);
    }
}
