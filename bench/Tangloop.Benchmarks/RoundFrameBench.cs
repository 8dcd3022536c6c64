using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Input;
using Tangloop.Engine.Platform;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Benchmarks;

/// <summary>
/// One headless frame of a running round: the own strand scrolling under two moving fingers beside it,
/// four meatballs falling and two finger trails. Each invocation rewinds the round a little, so every
/// measured frame is an ordinary one (no spawn, cut or loss); the target is 0 bytes per frame, with the
/// round's recorder attached as well.
/// </summary>
[MemoryDiagnoser]
public class RoundFrameBench
{
    private const int FRAMES = 240;
    private const double FRAME_SECONDS = 1.0 / 60.0;

    private readonly InputFrame input = new();
    private readonly Meatball[] balls = new Meatball[4];
    private readonly Vector2[] fingerBase = new Vector2[2];
    private string dataDir = "";
    private DevLog log = null!;
    private World world = null!;
    private GameController gc = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "tangloop-bench-" + Guid.NewGuid().ToString("N"));
        log = new DevLog(toConsole: false, capture: true);
        world = new World(new HeadlessPlatform(dataDir), log);
        GameManager.SetInstance(null);
        var camera = world.CreateNode("Main Camera").AddComponent<Camera>();
        gc = RoundScene.Build(world, world.root);
        gc.NewGame(1234f, false);
        gc.showTutorial = false;
        float[] xs = [-1.6f, -1.1f, 1.1f, 1.6f];
        for (var i = 0; i < balls.Length; i++)
        {
            var ball = world.Instantiate(RoundScene.Meatball, gc.gameTransform!, new Vector3(xs[i], 4f, 0f)).GetComponent<Meatball>()!;
            ball.Init((byte)i);
            ball.type = MeatballType.normal;
            gc.meatballs.Add(ball);
            balls[i] = ball;
        }
        for (var i = 0; i < fingerBase.Length; i++)
        {
            var s = camera.WorldToScreenPoint(new Vector3(i == 0 ? -2.3f : 2.3f, -1f, 0f));
            fingerBase[i] = new Vector2(s.X, s.Y);
        }
        // Warm up: fingers down, markers created, lists and the record's buffer at their working sizes.
        Frame();
        RecordedFrame();
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Quit();
        log.Dispose();
        GameManager.SetInstance(null);
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(OperationsPerInvoke = FRAMES, Baseline = true)]
    public void Frame()
    {
        gc.recorder = null;
        Run();
    }

    /// <summary>The same frames while the round is recorded: the target is still 0 bytes per frame.</summary>
    [Benchmark(OperationsPerInvoke = FRAMES)]
    public void RecordedFrame()
    {
        gc.recorder = recorder;
        // The record starts again with each invocation, so its buffer stays at its working size.
        recorder.OnStart(gc, 1234f, false, false, false);
        Run();
    }

    private readonly Tangloop.Game.Scripts.Replay.RoundRecorder recorder = new();

    private void Run()
    {
        Rewind();
        for (var f = 0; f < FRAMES; f++)
        {
            input.Clear();
            var dy = 40f * MathF.Sin(f * 0.1f);
            input.pointers.Add(new PointerSample(0, true, fingerBase[0] + new Vector2(0f, dy)));
            input.pointers.Add(new PointerSample(1, true, fingerBase[1] - new Vector2(0f, dy)));
            world.Frame(input, FRAME_SECONDS);
        }
    }

    private void Rewind()
    {
        gc.roundTime = 5f;
        gc.nextMeatballTime = float.MaxValue;
        gc.GetSpaghetti()!.MoveSegments(0f, false, 0, Vector3.Zero, Vector3.Zero);
        for (var i = 0; i < balls.Length; i++)
        {
            var p = balls[i].node.localPosition;
            balls[i].node.localPosition = new Vector3(p.X, 4f, 0f);
        }
        if (gc.IsGameOver())
        {
            throw new InvalidOperationException("The benchmark round ended: " + string.Join(" | ", log.lines));
        }
    }
}
