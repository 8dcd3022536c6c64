using System.Numerics;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Input;
using Tangloop.Engine.Platform;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Scripts.Multiplayer.Practice;

/// <summary>
/// One practice player's round: the game's own round controller, strand, zones, meatballs and loss rules in a
/// world of their own with the game's camera, stepped by the match server one tick at a time and fed touches in
/// screen points. Nothing of it is drawn; the world only exists so the round's objects run exactly as in a game.
/// </summary>
public sealed class PracticeRound
{
    /// <summary>The play area the round is laid out for (the game's 9:16 view), in screen points.</summary>
    public const int SCREEN_WIDTH = 540;
    public const int SCREEN_HEIGHT = 960;

    private readonly InputFrame input = new();
    private readonly World world;
    private readonly Camera camera;

    /// <param name="platform">A headless platform of <see cref="SCREEN_WIDTH"/> × <see cref="SCREEN_HEIGHT"/>; several rounds may share one.</param>
    /// <param name="log">Where the round's own log lines go (the server hands a silent one).</param>
    /// <param name="random">The round's random source: meatball places and kinds.</param>
    public PracticeRound(IPlatform platform, ILog log, Random random)
    {
        world = new World(platform, log);
        camera = world.CreateNode("Main Camera").AddComponent<Camera>();
        gc = RoundScene.Build(world, world.root);
        gc.random = random;
    }

    public GameController gc { get; }

    public SpaghettiController? strand => gc.GetSpaghetti();

    /// <summary>Starts a match round on the strand of this seed (with the match's four-second countdown).</summary>
    public void Start(float seed)
    {
        gc.NewGame(seed, true);
        world.Frame(input, 0.0);
    }

    /// <summary>Runs one frame of the round, with finger 0 held at <paramref name="screen"/> when <paramref name="touching"/> (else it is up).</summary>
    public void Step(float seconds, bool touching, Vector2 screen)
    {
        input.Clear();
        if (touching)
        {
            input.pointers.Add(new PointerSample(0, true, screen));
        }
        world.Frame(input, seconds);
    }

    /// <summary>Screen point (origin bottom-left, like the engine's touches) of a world position.</summary>
    public Vector2 ToScreen(Vector3 worldPoint)
    {
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The state the round's player sends this tick, as a game client would fill it.</summary>
    public GameState CaptureState() => GameRecorder.CaptureState(gc, world);

    /// <summary>Game time of the round's world (scaled by slow motion).</summary>
    public float timeScale => world.time.timeScale;

    /// <summary>Ends the round's world; its objects are gone afterwards.</summary>
    public void Dispose() => world.Quit();

    /// <summary>A platform for practice rounds (they never read or write a file).</summary>
    public static IPlatform CreatePlatform() => new HeadlessPlatform(Path.GetTempPath(), SCREEN_WIDTH, SCREEN_HEIGHT);
}
