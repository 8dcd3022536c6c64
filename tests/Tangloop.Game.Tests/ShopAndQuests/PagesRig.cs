using System.Numerics;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scene;
using Tangloop.Game.Scene.Pages;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Tests.Ads;
using Tangloop.Game.Tests.Quests;

namespace Tangloop.Game.Tests.ShopAndQuests;

/// <summary>
/// The main scene's screens with the shop and the daily quests pages wired in, headless on a stepped clock,
/// with an ad service the test drives by hand (initialised, so an ad request is answered by <see cref="WatchAd"/>
/// or <see cref="FailAd"/>).
/// </summary>
internal sealed class PagesRig : IDisposable
{
    public static readonly DateTime START = new(2026, 12, 23, 9, 0, 0, DateTimeKind.Utc);

    public PagesRig(SaveRoot save)
    {
        h = new HeadlessHarness();
        clock = new ManualClock(START);
        GameManager.SetInstance(new GameManager(h.platform.persistentDataPath, h.log, clock, new Random(3)));
        new SaveManager(Path.Combine(h.platform.persistentDataPath, SaveManager.SAVE_FILE_NAME), null, h.log).WriteSaveData(save);
        h.Build(new Template("Screens", root =>
        {
            var world = root.world;
            world.CreateNode("Main Camera", root).AddComponent<Camera>();
            var services = world.CreateNode("Services", root);
            services.AddComponent<Account>();
            inventory = services.AddComponent<Tangloop.Game.Scripts.Common.Inventory>();
            Catalogue.Fill(inventory);
            ads = services.AddComponent<AdManager>();
            ads.appKey = "tangl00p1";
            ads.sdk = sdk;
            RoundScene.Build(world, root);
            pages = new ScreenPages();
            pages.shop = ShopPage.Create(pages);
            pages.dailyQuests = DailyQuestsPage.Create(pages);
            canvas = CanvasScene.Build(world, root, pages);
        }));
        h.Step();
        sdk.CompleteInit();
    }

    public HeadlessHarness h { get; }
    public ManualClock clock { get; }
    public FakeAdSdk sdk { get; } = new();
    public World world => h.world;
    public GameManager gm => GameManager.GetInstance();
    public Tangloop.Game.Scripts.Common.Inventory inventory { get; private set; } = null!;
    public AdManager ads { get; private set; } = null!;
    public MainCanvas canvas { get; private set; } = null!;
    public ScreenPages pages { get; private set; } = null!;

    public int coins => gm.GetPlayer().GetCoins();

    /// <summary>A grown-up player (no age dialog) with coins, and optionally a quest state.</summary>
    public static SaveRoot Save(int coins = 0, SaveQuests? quests = null, SaveInventory? inventory = null) => new()
    {
        version = GameManager.CURRENT_SAVE_FILE_VERSION,
        account = new SaveAccount { age = 16, redeemedCodes = [] },
        player = new SavePlayer { coins = coins },
        quests = quests,
        inventory = inventory,
    };

    public Node Top => canvas.node.Children[^1];

    public T? Find<T>() where T : class => canvas.node.GetComponentInChildren<T>();

    /// <summary>Opens a page from the start page's tile of that name and lets it start.</summary>
    public void Open(string tile)
    {
        Click(canvas.node.Children[0].Find(tile)!.GetComponent<Button>()!);
        h.Step();
    }

    /// <summary>Screen point of the centre of a node's rectangle.</summary>
    public Vector2 ScreenOf(Node node)
    {
        var rt = node.GetComponent<RectTransform>()!;
        return h.ScreenOf(new Vector3(rt.node.TransformPoint(rt.rect.center), 0f));
    }

    /// <summary>Clicks a button the way a finger does: down and up over its centre, through the event system.</summary>
    public void Click(Button button)
    {
        h.Step();
        h.Down(ScreenOf(button.node));
        h.Step();
        h.Up();
        h.Step();
    }

    /// <summary>Serves the pending ad request to its end with the reward.</summary>
    public void WatchAd(string placement)
    {
        sdk.Ready();
        Assert.Equal(placement, sdk.shown[^1]);
        sdk.Reward(placement, 1);
        h.Step();
    }

    /// <summary>Fails the pending ad request as an empty ad network does, and closes the "No internet" alert it brings.</summary>
    public void FailAd()
    {
        sdk.LoadFail(509, "no fill");
        h.Step();
        var alert = Find<Alert>()!;
        Assert.Equal("No internet", alert.messageText!.text);
        Click(alert.okButton!);
    }

    public void Dispose()
    {
        h.Dispose();
        GameManager.SetInstance(null);
    }
}
