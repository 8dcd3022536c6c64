using Tangloop.Engine.Headless;
using Tangloop.Engine.Hosting;
using Tangloop.Engine.Platform;
using Tangloop.Engine.Raylib;
using Tangloop.Engine.Rendering;
using Tangloop.Game.Content;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Desktop;

/// <summary>The game's host: picks the window or headless backend, the data folder and the scene, and runs it.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        CultureFallback.Apply();
        var writeIcon = Array.IndexOf(args, "--write-icon");
        if (writeIcon >= 0 && writeIcon + 1 < args.Length)
        {
            // Used by publishing: the desktop entry's icon is painted by the game's own art code. No window, no game.
            return RaylibBackend.WritePng(AppIconArt.Paint(), Path.GetFullPath(args[writeIcon + 1])) ? 0 : 1;
        }
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
            GameAutomation.current = GameAutomation.Parse(options.extra);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        var sceneName = options.scene ?? Scenes.DEFAULT;
        var scene = Scenes.Get(sceneName);
        if (scene == null)
        {
            Console.Error.WriteLine($"Unknown scene '{sceneName}'. Scenes: {string.Join(", ", Scenes.names)}");
            return 2;
        }
        var dataDir = options.dataDir ?? DefaultDataDir();
        Directory.CreateDirectory(dataDir);
        // Methods this start compiles are written down; the next start compiles them on spare cores ahead of use.
        System.Runtime.ProfileOptimization.SetProfileRoot(dataDir);
        System.Runtime.ProfileOptimization.StartProfile("start-up.jitprofile");
        Task<Texture>? icon = null;
        ArtWarmUp? art = null;
        if (!options.headless)
        {
            // The window's icon and the first frame's art are painted on other cores while this thread opens the
            // window and builds the scene; the first frame then finds them ready. The rest waits for that frame.
            icon = Task.Run(AppIconArt.Paint);
            if (scene == MainScene.template)
            {
                art = ArtWarmUp.Start(Environment.ProcessorCount - 1, Path.Combine(dataDir, SaveManager.SAVE_FILE_NAME));
            }
        }
        using var log = new DevLog(Path.Combine(dataDir, "tangloop.log"));
        // From here on a signal quits the normal way (save, servers stopped) instead of ending the process.
        using var signals = new QuitSignals(log);
        if (CultureFallback.fellBack)
        {
            log.Info("Could not find the system's culture data (ICU); numbers are shown in the invariant format");
        }
        using var backend = CreateBackend(options, dataDir, log, icon);
        if (backend == null)
        {
            return 1;
        }
        GameSettings.current = GameSettings.Load(Path.Combine(dataDir, "settings.json"), options.extra);
        using var servers = EmbeddedServers.Start(GameSettings.current, dataDir, log);
        StartupTrace.Mark("servers");
        var host = new GameHost(backend, options, log);
        if (art != null)
        {
            host.firstFrameDrawn += art.PaintTheRest;
        }
        signals.Attach(host);
        GameAutomation.current.quit = host.RequestQuit;
        return host.Run(scene);
    }

    /// <summary>The per-user data folder: $XDG_DATA_HOME/Tangloop, else ~/.local/share/Tangloop.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Tangloop");
    }

    private static IBackend? CreateBackend(HostOptions options, string dataDir, ILog log, Task<Texture>? icon)
    {
        if (options.headless)
        {
            return new HeadlessBackend(new HeadlessPlatform(dataDir));
        }
        try
        {
            var window = new RaylibBackend(dataDir, log: log);
            window.SetIcon(icon?.GetAwaiter().GetResult() ?? AppIconArt.Paint());
            return window;
        }
        catch (InvalidOperationException e)
        {
            log.Error($"Could not open the window because {e.Message}; --headless runs without one");
            return null;
        }
    }
}
