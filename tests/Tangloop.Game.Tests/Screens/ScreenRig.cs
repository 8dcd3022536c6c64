using System.Numerics;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Common.Ads;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Tests.Quests;

namespace Tangloop.Game.Tests.Screens;

/// <summary>
/// The screens as the main scene has them (camera, account, inventory, ad manager, round controller, the
/// three canvases) in a headless world on a stepped clock. A save file can be prepared with the game's own
/// writer before the canvas starts; the canvas starts on the first <see cref="Start"/> frame.
/// </summary>
internal sealed class ScreenRig : IDisposable
{
    public static readonly DateTime START = new(2026, 12, 23, 9, 0, 0, DateTimeKind.Utc);

    public ScreenRig(SaveRoot? save = null, bool withAds = true)
    {
        h = new HeadlessHarness();
        clock = new ManualClock(START);
        GameManager.SetInstance(new GameManager(h.platform.persistentDataPath, h.log, clock, new Random(3)));
        if (save != null)
        {
            new SaveManager(Path.Combine(h.platform.persistentDataPath, SaveManager.SAVE_FILE_NAME), null, h.log).WriteSaveData(save);
        }
        h.Build(new Template("Screens", root =>
        {
            var world = root.world;
            world.CreateNode("Main Camera", root).AddComponent<Camera>();
            var services = world.CreateNode("Services", root);
            account = services.AddComponent<Account>();
            inventory = services.AddComponent<Tangloop.Game.Scripts.Common.Inventory>();
            Catalogue.Fill(inventory);
            ads = services.AddComponent<AdManager>();
            ads.appKey = withAds ? "tangl00p1" : "";
            gc = RoundScene.Build(world, root);
            canvas = CanvasScene.Build(world, root);
        }));
        // The services register themselves once the scene's components exist.
        sdk = world.GetService<IAdSdk>() as DesktopAdSdk;
        if (sdk != null)
        {
            sdk.clock = clock;
        }
    }

    public HeadlessHarness h { get; }
    public ManualClock clock { get; }
    public World world => h.world;
    public GameManager gm => GameManager.GetInstance();
    public Account account { get; private set; } = null!;
    public Tangloop.Game.Scripts.Common.Inventory inventory { get; private set; } = null!;
    public AdManager ads { get; private set; } = null!;
    public GameController gc { get; private set; } = null!;
    public MainCanvas canvas { get; private set; } = null!;
    public DesktopAdSdk? sdk { get; private set; }

    /// <summary>A save whose player is 16, so no age dialog opens.</summary>
    public static SaveRoot Grown(int coins = 0, int highscore = 0) => new()
    {
        version = GameManager.CURRENT_SAVE_FILE_VERSION,
        account = new SaveAccount { age = 16, highscore = highscore, redeemedCodes = [] },
        player = new SavePlayer { coins = coins },
    };

    public void Start() => h.Step();

    /// <summary>The children of the screen root, oldest first.</summary>
    public IReadOnlyList<Node> Screens => canvas.node.Children;

    public Node Top => Screens[^1];

    public T? Find<T>() where T : class => canvas.node.GetComponentInChildren<T>();

    /// <summary>Clicks a button the way a finger does: down and up over its centre, through the event system.</summary>
    public void Click(Button button)
    {
        // A screen opened in this frame is laid out at its end.
        h.Step();
        var rt = button.rectTransform!;
        var centre = rt.node.TransformPoint(rt.rect.center);
        var screen = h.ScreenOf(new Vector3(centre, 0f));
        h.Down(screen);
        h.Step();
        h.Up();
        h.Step();
    }

    /// <summary>The button at a path below a node (e.g. "Panel/Ok").</summary>
    public static Button ButtonAt(Node node, string path) => node.Find(path)?.GetComponent<Button>() ?? throw new InvalidOperationException($"No button at '{path}' under '{node.name}'");

    /// <summary>Steps frames of scaled-and-real time until <paramref name="seconds"/> have passed.</summary>
    public void Wait(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / h.frameSeconds);
        h.Step(frames);
    }

    public void Dispose()
    {
        h.Dispose();
        GameManager.SetInstance(null);
    }
}
