using System.Numerics;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scene;
using Tangloop.Game.Scene.Pages;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Properties;
using Tangloop.Game.Tests.Quests;

namespace Tangloop.Game.Tests.LeaderboardAndSettings;

/// <summary>
/// The main scene's screens with the real leaderboard and settings pages, sound, account and inventory, in a
/// headless world on a stepped clock. The account talks to <c>apiUrl</c> (a port nobody listens on unless a
/// test gives its server's address). The canvas starts on the first <see cref="Start"/> frame.
/// </summary>
internal sealed class PagesRig : IDisposable
{
    public static readonly DateTime START = new(2026, 12, 23, 9, 0, 0, DateTimeKind.Utc);
    public const string NOWHERE = "http://127.0.0.1:9/Tangloop/api";

    /// <param name="save">The profile on disk at start; none is a first start.</param>
    /// <param name="apiUrl">The leaderboard address; <see cref="NOWHERE"/> when null.</param>
    /// <param name="focusTasks">Adds the background tasks, which ask for the version and the internet time at start.</param>
    public PagesRig(SaveRoot? save = null, string? apiUrl = null, bool focusTasks = false)
    {
        h = new HeadlessHarness();
        clock = new ManualClock(START);
        var gm = new GameManager(h.platform.persistentDataPath, h.log, clock, new Random(3))
        {
            leaderboardUrl = apiUrl ?? NOWHERE,
            leaderboardTimeoutSeconds = Api.LeaderboardFixture.PATIENCE_SECONDS,
        };
        GameManager.SetInstance(gm);
        if (save != null)
        {
            new SaveManager(gm.GetSavePath(), null, h.log).WriteSaveData(save);
        }
        pages = new ScreenPages();
        pages.leaderboard = LeaderboardPage.Create(pages);
        pages.settings = SettingsPage.Create(pages);
        h.Build(new Template("Screens", root =>
        {
            var world = root.world;
            world.CreateNode("Main Camera", root).AddComponent<Camera>();
            var services = world.CreateNode("Services", root);
            account = services.AddComponent<Account>();
            account.clock = clock;
            inventory = services.AddComponent<Tangloop.Game.Scripts.Common.Inventory>();
            Catalogue.Fill(inventory);
            services.AddComponent<AdManager>().appKey = "";
            if (focusTasks)
            {
                services.AddComponent<AppFocusesTasks>();
            }
            audio = AudioScene.Build(world, root).GetComponent<AudioManager>()!;
            RoundScene.Build(world, root);
            canvas = CanvasScene.Build(world, root, pages);
        }));
    }

    public HeadlessHarness h { get; }
    public ManualClock clock { get; }
    public ScreenPages pages { get; }
    public World world => h.world;
    public GameManager gm => GameManager.GetInstance();
    public Account account { get; private set; } = null!;
    public Tangloop.Game.Scripts.Common.Inventory inventory { get; private set; } = null!;
    public AudioManager audio { get; private set; } = null!;
    public MainCanvas canvas { get; private set; } = null!;

    /// <summary>A save whose player is 16 (no age dialog), optionally with a server account.</summary>
    public static SaveRoot Save(string? id = null, string name = "", int highscore = 0, int coins = 0) => new()
    {
        version = GameManager.CURRENT_SAVE_FILE_VERSION,
        account = new SaveAccount { age = 16, id = id, name = name, highscore = highscore, redeemedCodes = [], weeklyReset = SaveTime.ToBinary(START.AddDays(3)) },
        player = new SavePlayer { coins = coins },
    };

    public void Start() => h.Step();

    public IReadOnlyList<Node> Screens => canvas.node.Children;

    public Node Top => Screens[^1];

    public T? Find<T>() where T : class => canvas.node.GetComponentInChildren<T>();

    /// <summary>Switches to a page the way its start-page button does, and runs the page's first frame.</summary>
    public Node Open(Template page)
    {
        SwitchToPage.SwitchTo(page);
        h.Step();
        return Screens[0];
    }

    /// <summary>Clicks a button the way a finger does: down and up over its centre, through the event system.</summary>
    public void Click(Button button)
    {
        h.Step();
        var rt = button.rectTransform!;
        var centre = rt.node.TransformPoint(rt.rect.center);
        h.Down(h.ScreenOf(new Vector3(centre, 0f)));
        h.Step();
        h.Up();
        h.Step();
    }

    public static Button ButtonAt(Node node, string path) => node.Find(path)?.GetComponent<Button>() ?? throw new InvalidOperationException($"No button at '{path}' under '{node.name}'");

    /// <summary>Steps frames (and lets background requests finish) until the condition holds; fails only when it never does.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(Api.LeaderboardFixture.PATIENCE_SECONDS);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            h.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames of stepped real time until <paramref name="seconds"/> have passed.</summary>
    public void Wait(float seconds) => h.Step((int)MathF.Ceiling(seconds / h.frameSeconds));

    public void Dispose()
    {
        h.Dispose();
        GameManager.SetInstance(null);
    }
}
