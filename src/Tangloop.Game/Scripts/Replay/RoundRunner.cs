using Tangloop.Engine.Input;
using Tangloop.Engine.Platform;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Replay;

/// <summary>
/// Runs one round of the game's own round code in a world of its own, with no window, sound, save file or
/// network: the round's scene (<see cref="RoundScene"/>) under a camera of half height 5, stepped frame by
/// frame with the steps, touches and continues the caller hands in. A record replayed through it ends with
/// the same score, round time and loss cause as the round that was recorded; the ghost, the server's
/// verification and practice players all run rounds this way.
/// </summary>
/// <remarks>
/// The runner's world and game manager are made current on the calling thread only while it steps, and the
/// caller's are put back afterwards, so a runner can step inside another world's frame. It is not thread-safe:
/// step one runner from one thread at a time.
/// </remarks>
public sealed class RoundRunner : IDisposable
{
    private readonly GameManager manager;
    private readonly InputFrame noInput = new();
    private readonly float seed;
    private readonly bool isMultiplayer;
    private readonly bool tutorial;
    private readonly bool startBeforeFirstFrame;
    private bool started;
    private bool startPending;
    private RoundContinue continuePending;
    private World? outerWorld;
    private GameManager? outerManager;

    /// <summary>A runner for a round that starts from <paramref name="seed"/> with the random source at <paramref name="randomState"/>.</summary>
    /// <param name="seed">The strand's seed.</param>
    /// <param name="randomState">The random source's state when the round starts (meatball places and kinds, continue seeds).</param>
    /// <param name="tutorial">Whether the round holds for the tutorial (single-player only).</param>
    /// <param name="isMultiplayer">A match round: four seconds of countdown first, no tutorial.</param>
    /// <param name="startBeforeFirstFrame">The round starts between frames (as a match client starts it) rather than during the first frame's input handling (as the play button does).</param>
    /// <param name="accountId">Whose round it is; only carried into records the runner's own recorder makes.</param>
    /// <param name="nonce">The round's own random number; only carried into records.</param>
    public RoundRunner(float seed, ulong randomState, bool tutorial = false, bool isMultiplayer = false,
        bool startBeforeFirstFrame = false, string accountId = "", ulong nonce = 0)
    {
        this.seed = seed;
        this.isMultiplayer = isMultiplayer;
        this.tutorial = tutorial;
        this.startBeforeFirstFrame = startBeforeFirstFrame;
        log = new QuietLog();
        Enter(null);
        try
        {
            world = new World(new NoPlatform(), log);
            manager = new GameManager("", log);
            GameManager.SetInstance(manager);
            world.CreateNode("Main Camera").AddComponent<Camera>();
            controller = RoundScene.Build(world, world.root);
            // Nobody sees a headless round: it keeps its rules and goes without what only draws (flashes, crumbs
            // and pops, the score label, power-up badges, the tutorial hint, scoreboard, countdowns and finger
            // markers); the controller takes a missing overlay or template as none. The corpus tests hold the
            // replays of such rounds against live rounds that drew everything.
            controller.effects?.node.SetActive(false);
            controller.effects = null;
            var hud = controller.overlayTransform;
            controller.overlayMultiplicator = null;
            controller.overlayShield = null;
            controller.overlaySlowMotion = null;
            controller.overlayTutorial = null;
            controller.overlayScoreboard = null;
            controller.overlayScore = null;
            controller.overlayTransform = null;
            controller.fingerVisualizer = null;
            if (hud != null)
            {
                world.Destroy(hud);
            }
            controller.SetRoundIdentity(accountId, nonce, randomState);
            world.preUpdate.Add(RunPendingCalls);
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>A runner set up to replay a record from its first frame.</summary>
    public static RoundRunner For(RoundRecord record) =>
        new(record.seed, record.randomState, record.tutorial, record.isMultiplayer, record.beforeFirstFrame, record.accountId, record.nonce);

    /// <summary>The round's controller in the runner's world (score, strand, meatballs, power-ups).</summary>
    public GameController controller { get; }

    /// <summary>The runner's own world.</summary>
    public World world { get; }

    /// <summary>Lines the round logged in the last frames (cuts, losses); cleared by the caller as it likes.</summary>
    public QuietLog log { get; }

    /// <summary>Frames stepped so far.</summary>
    public int frames { get; private set; }

    /// <summary>Whether the round has ended (and no continue followed yet).</summary>
    public bool isOver => started && controller.IsGameOver();

    public int score => controller.GetScore();

    /// <summary>The exact round time.</summary>
    public float roundTime => controller.roundTime;

    /// <summary>The round time rounded as a result reports it.</summary>
    public int duration => Engine.Mathematics.Mathf.RoundToInt(controller.roundTime);

    public RoundLoss lossCause => controller.lossCause;

    public int continuesUsed => controller.GetContinuesUsed();

    /// <summary>
    /// Runs one frame: the start (on the first frame), a continue or regained focus the frame carries, the
    /// time scale it found, then the round's frame with exactly the given steps and touches (world units).
    /// </summary>
    public void Step(in RoundFrame frame, ReadOnlySpan<RoundTouch> touches)
    {
        Enter(world);
        try
        {
            if (!started)
            {
                started = true;
                if (startBeforeFirstFrame)
                {
                    controller.StartRound(seed, isMultiplayer, tutorial);
                }
                else
                {
                    startPending = true;
                }
            }
            if (frame.continueKind != RoundContinue.none)
            {
                if (frame.beforeFrame)
                {
                    Continue(frame.continueKind);
                }
                else
                {
                    continuePending = frame.continueKind;
                }
            }
            if (frame.focusRegained)
            {
                controller.OnFocus(true);
            }
            if (!float.IsNaN(frame.timeScale))
            {
                world.time.timeScale = frame.timeScale;
            }
            controller.SetReplayTouches(touches);
            world.Frame(noInput, frame.realStep, frame.scaledStep);
            frames++;
        }
        finally
        {
            Exit();
        }
    }

    /// <summary>A frame of a given real step whose scaled step follows the round's own time scale (a live player, a practice player).</summary>
    public void Step(float realStep, ReadOnlySpan<RoundTouch> touches)
    {
        var frame = RoundFrame.Plain(realStep, RecordBytes.PredictScaled(realStep, world.time.timeScale));
        Step(frame, touches);
    }

    public void Dispose()
    {
        Enter(world);
        try
        {
            world.Quit();
        }
        finally
        {
            Exit();
        }
    }

    // Called by the world's input stage: the start and continues that the live game makes from a button.
    private void RunPendingCalls()
    {
        if (startPending)
        {
            startPending = false;
            controller.StartRound(seed, isMultiplayer, tutorial);
        }
        if (continuePending != RoundContinue.none)
        {
            var kind = continuePending;
            continuePending = RoundContinue.none;
            Continue(kind);
        }
    }

    private void Continue(RoundContinue kind)
    {
        if (kind == RoundContinue.free)
        {
            controller.ContinueGameWithExtraLife();
        }
        else
        {
            controller.ContinueGame();
        }
    }

    private void Enter(World? mine)
    {
        outerWorld = World.current;
        outerManager = GameManager.PeekInstance();
        mine?.MakeCurrent();
        if (mine != null)
        {
            GameManager.SetInstance(manager);
        }
    }

    private void Exit()
    {
        GameManager.SetInstance(outerManager);
        outerWorld?.MakeCurrent();
    }

    /// <summary>A platform with nothing behind it: a round needs none of its services.</summary>
    private sealed class NoPlatform : IPlatform
    {
        public string persistentDataPath => "";
        public int screenWidth => 540;
        public int screenHeight => 960;
        public RefreshRate refreshRate => new(60, 1);
        public string platformName => "Replay";

        public void OpenUrl(string url)
        {
        }
    }
}
