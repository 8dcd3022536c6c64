using System.Diagnostics;
using Tangloop.Engine.Input;
using Tangloop.Engine.Platform;
using Tangloop.Engine.Scene;
using Tangloop.Engine.Time;

namespace Tangloop.Engine.Hosting;

/// <summary>
/// Runs a world on a backend: paces frames at the target frame rate (or steps a fixed clock with
/// <c>--fast</c>), feeds scripted input, takes screenshots, forwards focus changes and runs the quit
/// notifications when the window closes, the script quits or <c>--frames</c> is reached.
/// </summary>
public sealed class GameHost
{
    private readonly IBackend backend;
    private readonly HostOptions options;
    private readonly InputFrame input = new();
    private readonly InputScript? script;
    private volatile bool quitRequested;
    private bool focus = true;
    private readonly Dictionary<long, string> shots = new();

    public GameHost(IBackend backend, HostOptions options, ILog log)
    {
        this.backend = backend;
        this.options = options;
        if (options.scriptPath != null)
        {
            script = InputScript.Parse(File.ReadAllText(options.scriptPath));
            script.hostCommand += OnScriptCommand;
        }
        // A script that waits for log lines sees everything the game logs.
        world = new World(backend.platform, script is { hasWaits: true } ? new ScriptLogWatch(log, script) : log);
        foreach (var (frame, path) in options.screenshots)
        {
            shots[frame] = path;
        }
        backend.Attach(world);
    }

    public World world { get; }

    /// <summary>Frames run so far.</summary>
    public long frame { get; private set; }

    /// <summary>Raised on the loop's thread once the first frame of a window host is drawn and presented.</summary>
    public event Action? firstFrameDrawn;

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public void RequestQuit() => quitRequested = true;

    /// <summary>Builds the scene and runs frames until quit; returns the process exit code.</summary>
    public int Run(Template scene)
    {
        world.Instantiate(scene);
        if (!options.headless)
        {
            StartupTrace.Mark("scene");
        }
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var carry = 0.0;
        var pacer = new FramePacer();
        while (!quitRequested && !backend.shouldClose && (options.frames < 0 || frame < options.frames))
        {
            var target = world.time.targetFrameRate > 0 ? world.time.targetFrameRate : 60;
            var step = 1.0 / target;
            double dt;
            if (options.fast)
            {
                dt = step;
            }
            else
            {
                // Pace to the target rate; sleep most of the gap and spin the rest for an even cadence. Headless (the
                // match server) keeps an absolute schedule, so an oversleep is made up and it ticks at its full rate;
                // a window paces from its last frame, as its input handling expects a gap between frames.
                var now = clock.Elapsed.TotalSeconds;
                var due = options.headless ? pacer.Next(now, step) : last + step;
                var wait = due - now;
                if (wait > 0.002)
                {
                    System.Threading.Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
                }
                while (clock.Elapsed.TotalSeconds < due)
                {
                    System.Threading.Thread.SpinWait(50);
                }
                now = clock.Elapsed.TotalSeconds;
                if (frame == 0 || options.fixedStep)
                {
                    dt = step;
                }
                else
                {
                    // Real steps come in whole ticks of the step grid, the remainder carried to the next frame:
                    // the clock stays true over time, and a round record stores a repeated step in one bit.
                    var elapsed = now - last + carry;
                    dt = Math.Round(elapsed * GameTime.STEP_GRID) / GameTime.STEP_GRID;
                    carry = elapsed - dt;
                }
                last = now;
            }
            RunFrame(dt);
        }
        world.Quit();
        return 0;
    }

    /// <summary>One frame: input, logic, drawing (with a screenshot when one is due).</summary>
    public void RunFrame(double dt)
    {
        input.Clear();
        backend.PollInput(input);
        script?.Apply(frame, input, backend.platform.screenWidth, backend.platform.screenHeight);
        if (backend.hasFocus != focus && script == null)
        {
            focus = backend.hasFocus;
            world.NotifyFocus(focus);
        }
        world.Frame(input, dt);
        if (frame == 0 && !options.headless)
        {
            StartupTrace.Mark("first update");
        }
        shots.TryGetValue(frame, out var shot);
        pendingShot ??= shot;
        if (backend.Render(world, pendingShot))
        {
            world.log.Info($"Screenshot of frame {frame} written to {pendingShot}");
        }
        pendingShot = null;
        if (frame == 0 && !options.headless)
        {
            StartupTrace.Mark("drawn");
            ReportFirstFrame();
            firstFrameDrawn?.Invoke();
        }
        frame++;
    }

    private string? pendingShot;

    private void ReportFirstFrame()
    {
        // How long a player looks at an empty (or black) window: from the process start to the first frame drawn.
        try
        {
            using var self = Process.GetCurrentProcess();
            var ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
            world.log.Info($"First frame drawn {ms:0} ms after the process started");
            world.log.Info($"Start-up (ms after the process started): {StartupTrace.Describe(self.StartTime, DateTime.Now)}");
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            // Some sandboxes hide the process start time; the report is only a diagnostic.
        }
    }

    private void OnScriptCommand(string[] command)
    {
        switch (command[0])
        {
            case "quit":
                quitRequested = true;
                break;
            case "screenshot":
                pendingShot = command[1];
                break;
            case "focus":
                focus = command[1] == "on";
                world.NotifyFocus(focus);
                break;
        }
    }
}
