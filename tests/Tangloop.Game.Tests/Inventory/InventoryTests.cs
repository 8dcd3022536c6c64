/*
 * Exercises the shop inventory against a small hand-made catalogue: buying, equipping, saving,
 * loading and the fallback to the default item. xUnit creates the class anew for each test, so the
 * constructor builds a fresh scene and profile, and `Dispose` tears them down. Two recorders write
 * coin and equipment events into one shared list, in the order they arrive. `Errors` reads the
 * harness log, and many tests compare it whole, so an additional message fails them as well.
 */
using Tangloop.Engine.Headless;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Common;
using Shop = Tangloop.Game.Scripts.Common.Inventory;

namespace Tangloop.Game.Tests.Inventory;

public sealed class InventoryTests : IDisposable
{
    private readonly HeadlessHarness harness = new();
    private readonly GameManager gm;
    private readonly Shop inventory;
    private readonly List<EventType> events = new();

    private sealed class Recorder(List<EventType> events) : IListener
    {
        public void OnChanged(EventType type) => events.Add(type);
    }

    /// <summary>
    /// The order matters. The static instance is set before the scene is built, since nothing here
    /// hands the shop to the manager. The catalogue is filled before InitializeGame, which needs it
    /// to resolve the equipped items. The listeners come last, so that nothing announced during
    /// start-up lands in the list.
    /// </summary>
    public InventoryTests()
    {
        gm = new GameManager(harness.platform.persistentDataPath, harness.log);
        GameManager.SetInstance(gm);
        var root = harness.Build(new Template("inventory", n =>
        {
            var inv = n.AddComponent<Shop>();
            inv.skins = [Skin(0, 0), Skin(1, 100), Skin(2, 300)];
            // Ids leave gaps on purpose: background 4 sits at index 1 and picture 7 at index 4, so
            // a lookup that confused id with index would fail.
            inv.backgrounds = [new DataBackground { id = 0, name = "Plain" }, new DataBackground { id = 4, name = "Dots", cost = 50 }];
            inv.profilePictures = [Picture(0), Picture(1), Picture(2), Picture(3), Picture(7, 80)];
        }));
        inventory = root.GetComponent<Shop>()!;
        gm.InitializeGame(null);
        gm.GetEventManager().AddListener(EventType.Coins, new Recorder(events));
        gm.GetEventManager().AddListener(EventType.Equipment, new Recorder(events));
    }

    public void Dispose()
    {
        // The static instance would otherwise still point at this test's manager after its harness
        // is gone.
        GameManager.SetInstance(null);
        harness.Dispose();
    }

    private static DataSkin Skin(int id, int cost) => new() { id = id, name = $"skin {id}", cost = cost };

    /// <summary>
    /// The texture is named after the id, so a test can tell which picture it was given: id 7 gives
    /// "p7".
    /// </summary>
    private static DataProfilePicture Picture(int id, int cost = 0) => new() { id = id, cost = cost, picture = new Texture(2, 2, $"p{id}") };

    /// <summary>
    /// Keeps the log lines that start with "E " and cuts off those two characters, leaving the bare
    /// message.
    /// </summary>
    private string[] Errors() => harness.log.lines.Where(l => l.StartsWith("E ", StringComparison.Ordinal)).Select(l => l[2..]).ToArray();

    [Fact]
    public void RegistersItselfAndAFreshProfileOwnsTheStartingSet()
    {
        Assert.Same(inventory, gm.GetInventory());
        Assert.Equal(0, inventory.GetEquippedSkin()!.id);
        Assert.Equal(0, inventory.GetEquippedBackground()!.id);
        Assert.Equal(0, inventory.GetEquippedProfilePicture()!.id);
        var saved = inventory.Save();
        Assert.Equal([0], saved.ownedBackgrounds!);
        Assert.Equal([0, 1, 2, 3], saved.ownedProfilePictures!);
        Assert.Equal([0], saved.ownedSkins!);
        Assert.Empty(Errors());
    }

    [Fact]
    public void BuyingWithTheExactBalanceLeavesZeroAndNeverEquips()
    {
        gm.GetPlayer().AddCoins(300);
        // Clears whatever adding the coins announced, so the list then holds only what BuyItem
        // causes.
        events.Clear();

        Assert.True(inventory.BuyItem(2, ItemType.Skin));

        Assert.Equal(0, gm.GetPlayer().GetCoins());
        Assert.True(inventory.IsItemOwned(2, ItemType.Skin));
        Assert.Equal(0, inventory.GetEquippedSkin()!.id);
        // A single coin event and no equipment event: the purchase pays and adds the item, but
        // leaves the equipped skin alone.
        Assert.Equal([EventType.Coins], events);
    }

    /// <summary>
    /// The first case is one coin short of the price of 100. The other two have money to spare, but
    /// skin 0 and picture 3 belong to the starting set and are refused as already owned.
    /// </summary>
    [Theory]
    [InlineData(1, ItemType.Skin, 99)]
    [InlineData(0, ItemType.Skin, 1000)]
    [InlineData(3, ItemType.ProfilePicture, 1000)]
    public void BuyingWhatIsOwnedOrTooDearTakesNothing(int id, ItemType type, int coins)
    {
        gm.GetPlayer().AddCoins(coins);
        events.Clear();
        Assert.False(inventory.BuyItem(id, type));
        Assert.Equal(coins, gm.GetPlayer().GetCoins());
        Assert.Empty(events);
    }

    /// <summary>
    /// Id 99 is not owned, so the purchase goes ahead, and the lookup then falls back to background
    /// 0. That one is free, so the 60 coins stay, and its id is added to the owned list a second
    /// time.
    /// </summary>
    [Fact]
    public void BuyingAMissingIdBuysTheDefaultItemAgain()
    {
        gm.GetPlayer().AddCoins(60);
        Assert.True(inventory.BuyItem(99, ItemType.Background));
        Assert.Equal([0, 0], inventory.Save().ownedBackgrounds!);
        Assert.Equal(60, gm.GetPlayer().GetCoins());
        Assert.Contains("Could not get background with id '99' because it does not exist", Errors());
    }

    [Fact]
    public void ASaveNamingARemovedItemLoadsTheDefault()
    {
        inventory.Load(new SaveInventory
        {
            equippedBackground = 4,
            equippedProfilePicture = 42,
            equippedSkin = 9,
            ownedBackgrounds = [0, 4],
            ownedProfilePictures = [0, 42],
            ownedSkins = [9, 0],
        });
        Assert.Equal(4, inventory.GetEquippedBackground()!.id);
        Assert.Equal(0, inventory.GetEquippedProfilePicture()!.id);
        Assert.Equal(0, inventory.GetEquippedSkin()!.id);
        // The owned lists are kept as saved, unknown ids included.
        Assert.Equal([9, 0], inventory.Save().ownedSkins!);
        // The comparison is exact and ordered: the picture is resolved before the skin. Background
        // 4 exists and logs nothing, and unknown ids in the owned lists cause no message of their
        // own.
        Assert.Equal(
            ["Could not get profile picture with id '42' because it does not exist", "Could not get skin with id '9' because it does not exist"],
            Errors());
    }

    [Fact]
    public void EquippingAnnouncesTheChangeForEveryKind()
    {
        // None of these three items belongs to the starting set and none was bought, so EquipItem
        // does not ask for ownership. There is no server account here either, so the picture
        // changes at once like the others.
        inventory.EquipItem(1, ItemType.Skin);
        inventory.EquipItem(4, ItemType.Background);
        inventory.EquipItem(7, ItemType.ProfilePicture);

        Assert.Equal((1, 4, 7), (inventory.GetEquippedSkin()!.id, inventory.GetEquippedBackground()!.id, inventory.GetEquippedProfilePicture()!.id));
        Assert.Equal([EventType.Equipment, EventType.Equipment, EventType.Equipment], events);
        var saved = inventory.Save();
        Assert.Equal((1, 4, 7), (saved.equippedSkin, saved.equippedBackground, saved.equippedProfilePicture));
    }

    [Fact]
    public void UnknownKindsLogAndDoNothing()
    {
        // C# lets any integer be cast to an enum, so this value reaches the fallback branch of
        // each method. The expected messages follow the order of the calls below, so a moved call
        // means a moved message.
        var odd = (ItemType)5;
        Assert.False(inventory.BuyItem(1, odd));
        Assert.False(inventory.IsItemOwned(1, odd));
        Assert.Null(inventory.GetItem(1, odd));
        Assert.Null(inventory.GetItems(odd));
        Assert.Null(inventory.GetEquippedItem(odd));
        Assert.Equal("item", inventory.GetItemTypeName(odd));
        inventory.EquipItem(1, odd);
        Assert.Empty(events);
        Assert.Equal(
            [
                "Could not buy item of type '5' because of missing implementation",
                "Could not check whether item of type '5' is owned because of missing implementation",
                "Could not get item of type '5' because of missing implementation",
                "Could not get items of type '5' because of missing implementation",
                "Could not get equipped item of type '5' because of missing implementation",
                "Could not get name of item type '5' because of missing implementation",
                "Could not equip item of type '5' because of missing implementation",
            ],
            Errors());
    }

    [Fact]
    public void ThePictureCacheKnowsOnlyCataloguePictures()
    {
        // This lookup returns the texture, not the item, and has no fallback: id 8 gives null and
        // one message, with no attempt at the default.
        Assert.Equal("p7", inventory.GetProfilePictureFast(7)!.name);
        Assert.Null(inventory.GetProfilePictureFast(8));
        Assert.Equal(["Could not get profile picture with id '8' because it does not exist"], Errors());
    }

    [Fact]
    public void ACatalogueWithoutItsDefaultGivesNone()
    {
        // Replacing the array after start-up takes effect at once. For id 5 the lookup tries 5,
        // then the default 0, logs both misses and returns null; id 3 is still found.
        inventory.skins = [Skin(3, 10)];
        Assert.Null(inventory.GetSkin(5));
        Assert.Equal(3, inventory.GetItem(3, ItemType.Skin)!.id);
        Assert.Equal(
            ["Could not get skin with id '5' because it does not exist", "Could not get default skin with id '0' because it does not exist"],
            Errors());
    }

    [Theory]
    [InlineData(ItemType.Background, "background")]
    [InlineData(ItemType.ProfilePicture, "profile picture")]
    [InlineData(ItemType.Skin, "skin")]
    public void KindNames(ItemType type, string name) => Assert.Equal(name, inventory.GetItemTypeName(type));
}
