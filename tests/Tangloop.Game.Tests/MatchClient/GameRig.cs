using Tangloop.Engine.Headless;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scene;
using Tangloop.Game.Scene.Pages;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Multiplayer;
using Tangloop.Game.Tests.Quests;
using Tangloop.Game.Tests.Screens;

namespace Tangloop.Game.Tests.MatchClient;

/// <summary>
/// One game as the main scene has it (camera, services, sound, round, screens with the multiplayer page) in its
/// own headless world. Several rigs live in one test: the game manager is one per process, so every step puts
/// this rig's manager in place first.
/// </summary>
internal sealed class GameRig : IDisposable
{
    private readonly GameManager manager;

    public GameRig(SaveRoot? save = null, Action<BrClient>? configureClient = null, string name = "player")
    {
        h = new HeadlessHarness();
        manager = new GameManager(h.platform.persistentDataPath, h.log, new ManualClock(ScreenRig.START), new Random(3));
        GameManager.SetInstance(manager);
        save ??= Named(name);
        new SaveManager(Path.Combine(h.platform.persistentDataPath, SaveManager.SAVE_FILE_NAME), null, h.log).WriteSaveData(save);
        pages = new ScreenPages();
        pages.multiplayer = MultiplayerPage.Create(pages, configureClient);
        h.Build(new Template("Game", root =>
        {
            var world = root.world;
            world.CreateNode("Main Camera", root).AddComponent<Camera>();
            var services = world.CreateNode("Services", root);
            services.AddComponent<Account>();
            var inventory = services.AddComponent<Tangloop.Game.Scripts.Common.Inventory>();
            Catalogue.Fill(inventory);
            services.AddComponent<AdManager>().appKey = "";
            AudioScene.Build(world, root);
            gc = RoundScene.Build(world, root);
            canvas = CanvasScene.Build(world, root, pages);
        }));
        Step();
    }

    public HeadlessHarness h { get; }
    public ScreenPages pages { get; }
    public World world => h.world;
    public GameController gc { get; private set; } = null!;
    public MainCanvas canvas { get; private set; } = null!;
    public GameManager gm => manager;

    /// <summary>A grown-up player with a server account, so the queue window connects at once.</summary>
    public static SaveRoot Named(string name, int playedGamesTotal = 0, int coins = 0) => new()
    {
        version = GameManager.CURRENT_SAVE_FILE_VERSION,
        account = new SaveAccount { age = 16, id = "id-" + name, name = name, redeemedCodes = [] },
        player = new SavePlayer { coins = coins },
        quests = new SaveQuests { playedGamesTotal = playedGamesTotal },
    };

    public void Use() => GameManager.SetInstance(manager);

    public void Step(int frames = 1)
    {
        Use();
        h.Step(frames);
    }

    public void Back()
    {
        Use();
        h.Step(1, f => f.backPressed = true);
    }

    public void OpenMultiplayer()
    {
        Use();
        Tangloop.Game.Scripts.Properties.SwitchToPage.SwitchTo(pages.multiplayer!);
        Step();
    }

    /// <summary>Clicks a button the way a finger does, through the event system.</summary>
    public void Click(Tangloop.Engine.UI.Button button)
    {
        Step();
        var rt = button.rectTransform!;
        var centre = rt.node.TransformPoint(rt.rect.center);
        h.Down(h.ScreenOf(new System.Numerics.Vector3(centre, 0f)));
        Step();
        h.Up();
        Step();
    }

    public T? Find<T>() where T : class => canvas.node.GetComponentInChildren<T>();

    /// <summary>
    /// Runs <paramref name="frame"/> until the condition holds, the games' frames taking no time meanwhile: a handshake
    /// or a queue message takes as long as a busy machine makes the datagrams take, while a game's silence limit
    /// counts game time. Only the hang guard bounds the wait.
    /// </summary>
    public static void UntilOverTheNetwork(Func<bool> condition, Action frame, params GameRig[] games)
    {
        var end = Environment.TickCount64 + Tangloop.Game.Tests.Multiplayer.ServerRig.HANG_GUARD_MS;
        var lengths = games.Select(g => g.h.frameSeconds).ToArray();
        foreach (var g in games)
        {
            g.h.frameSeconds = 0f;
        }
        try
        {
            while (!condition())
            {
                Assert.True(Environment.TickCount64 < end, "condition not reached");
                frame();
            }
        }
        finally
        {
            for (var i = 0; i < games.Length; i++)
            {
                games[i].h.frameSeconds = lengths[i];
            }
        }
    }

    public BrClient? Client => gc.GetSpectateTransform()!.GetComponentInChildren<BrClient>();

    public IReadOnlyList<Node> Screens => canvas.node.Children;

    public bool OnStartPage => Screens.Count > 0 && Screens[0].name == "StartPage";

    public void Dispose()
    {
        Use();
        h.Dispose();
        GameManager.SetInstance(null);
    }
}
