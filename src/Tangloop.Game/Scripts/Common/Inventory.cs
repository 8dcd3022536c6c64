using Tangloop.Engine.Platform;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scripts.Api;

namespace Tangloop.Game.Scripts.Common;

/// <summary>
/// The item catalogue (scene data), the owned ids and the equipped item of each kind. Lookups of ids the
/// catalogue lacks fall back to the kind's default entry with an error line, so an old save naming a
/// removed item still loads.
/// </summary>
public sealed class Inventory : Component
{
    public const int DEFAULT_BACKGROUND = 0;
    public const int DEFAULT_PROFILE_PICTURE = 0;
    public const int DEFAULT_SKIN = 0;

    private static readonly int[] FRESH_PROFILE_PICTURES = [0, 1, 2, 3];

    /// <summary>Skin catalogue in shop order. Scene data.</summary>
    public DataSkin[] skins = [];

    /// <summary>Background catalogue in shop order. Scene data.</summary>
    public DataBackground[] backgrounds = [];

    /// <summary>Profile picture catalogue in shop order. Scene data.</summary>
    public DataProfilePicture[] profilePictures = [];

    private readonly List<int> ownedBackgrounds = new();
    private readonly List<int> ownedProfilePictures = new();
    private readonly List<int> ownedSkins = new();
    private readonly Dictionary<int, DataProfilePicture> pictureCache = new();
    private GameManager? gm;
    private ILog? log;
    private DataBackground? equippedBackground;
    private DataProfilePicture? equippedProfilePicture;
    private DataSkin? equippedSkin;

    public override void OnCreated()
    {
        log = world.log;
        pictureCache.Clear();
        foreach (var p in profilePictures)
        {
            // The first entry of an id wins, as in every other lookup.
            pictureCache.TryAdd(p.id, p);
        }
        gm = GameManager.GetInstance();
        gm.SetInventory(this);
    }

    public DataBackground? GetBackground(int id) => Find(backgrounds, id, "background");

    public DataProfilePicture? GetProfilePicture(int id) => Find(profilePictures, id, "profile picture");

    public DataSkin? GetSkin(int id) => Find(skins, id, "skin");

    public DataItem? GetItem(int id, ItemType type)
    {
        switch (type)
        {
            case ItemType.Background: return GetBackground(id);
            case ItemType.ProfilePicture: return GetProfilePicture(id);
            case ItemType.Skin: return GetSkin(id);
            default:
                Log().Error($"Could not get item of type '{(int)type}' because of missing implementation");
                return null;
        }
    }

    /// <summary>The kind's whole catalogue in shop order, or null for an unknown kind.</summary>
    public DataItem[]? GetItems(ItemType type)
    {
        switch (type)
        {
            case ItemType.Background: return backgrounds;
            case ItemType.ProfilePicture: return profilePictures;
            case ItemType.Skin: return skins;
            default:
                Log().Error($"Could not get items of type '{(int)type}' because of missing implementation");
                return null;
        }
    }

    public DataBackground? GetEquippedBackground() => equippedBackground;

    public DataProfilePicture? GetEquippedProfilePicture() => equippedProfilePicture;

    public DataSkin? GetEquippedSkin() => equippedSkin;

    public DataItem? GetEquippedItem(ItemType type)
    {
        switch (type)
        {
            case ItemType.Background: return equippedBackground;
            case ItemType.ProfilePicture: return equippedProfilePicture;
            case ItemType.Skin: return equippedSkin;
            default:
                Log().Error($"Could not get equipped item of type '{(int)type}' because of missing implementation");
                return null;
        }
    }

    public string GetItemTypeName(ItemType type)
    {
        switch (type)
        {
            case ItemType.Background: return "background";
            case ItemType.ProfilePicture: return "profile picture";
            case ItemType.Skin: return "skin";
            default:
                Log().Error($"Could not get name of item type '{(int)type}' because of missing implementation");
                return "item";
        }
    }

    /// <summary>The picture of any id, other players' included; no fall-back, since a wrong face is worse than none.</summary>
    public Texture? GetProfilePictureFast(int id)
    {
        if (pictureCache.TryGetValue(id, out var item))
        {
            return item.picture;
        }
        Log().Error($"Could not get profile picture with id '{id}' because it does not exist");
        return null;
    }

    public bool IsItemOwned(int id, ItemType type)
    {
        var owned = OwnedList(type);
        if (owned == null)
        {
            Log().Error($"Could not check whether item of type '{(int)type}' is owned because of missing implementation");
            return false;
        }
        return owned.Contains(id);
    }

    /// <summary>
    /// Buys with coins when the item is not owned and the balance covers its cost (an equal balance does).
    /// An id the catalogue lacks buys the kind's default entry. Never equips.
    /// </summary>
    public bool BuyItem(int id, ItemType type)
    {
        var owned = OwnedList(type);
        if (owned == null)
        {
            Log().Error($"Could not buy item of type '{(int)type}' because of missing implementation");
            return false;
        }
        if (owned.Contains(id))
        {
            return false;
        }
        var item = GetItem(id, type);
        var wallet = gm?.GetPlayer();
        if (item == null || wallet == null || wallet.GetCoins() < item.cost)
        {
            return false;
        }
        owned.Add(item.id);
        wallet.AddCoins(-item.cost);
        return true;
    }

    /// <summary>
    /// Equips without checking ownership (the shop offers only owned items) and announces
    /// <see cref="EventType.Equipment"/>. Once the player has a server account, a new profile picture is
    /// first sent to the server so other players see it: it takes effect only when the server accepted it,
    /// and a failure shows the request's error text and keeps the old picture.
    /// </summary>
    public void EquipItem(int id, ItemType type)
    {
        switch (type)
        {
            case ItemType.Skin:
                equippedSkin = GetSkin(id);
                break;
            case ItemType.Background:
                equippedBackground = GetBackground(id);
                break;
            case ItemType.ProfilePicture:
                var accountId = gm?.GetAccount()?.GetId();
                var api = gm?.GetServerApi();
                if (accountId != null && api != null)
                {
                    StartCoroutine(api.UpdateUser(new UpdateUserDTO(accountId, id), () =>
                    {
                        equippedProfilePicture = GetProfilePicture(id);
                        AnnounceEquipment();
                    }, message => gm?.GetCanvas()?.ShowAlert(message)));
                    return;
                }
                equippedProfilePicture = GetProfilePicture(id);
                break;
            default:
                Log().Error($"Could not equip item of type '{(int)type}' because of missing implementation");
                return;
        }
        AnnounceEquipment();
    }

    private void AnnounceEquipment() => gm?.GetEventManager()?.NotifyChanged(EventType.Equipment);

    public void Load(SaveInventory? saveData)
    {
        ownedBackgrounds.Clear();
        ownedProfilePictures.Clear();
        ownedSkins.Clear();
        if (saveData == null)
        {
            equippedBackground = GetBackground(DEFAULT_BACKGROUND);
            equippedProfilePicture = GetProfilePicture(DEFAULT_PROFILE_PICTURE);
            equippedSkin = GetSkin(DEFAULT_SKIN);
            ownedBackgrounds.Add(DEFAULT_BACKGROUND);
            ownedProfilePictures.AddRange(FRESH_PROFILE_PICTURES);
            ownedSkins.Add(DEFAULT_SKIN);
            return;
        }
        equippedBackground = GetBackground(saveData.equippedBackground);
        equippedProfilePicture = GetProfilePicture(saveData.equippedProfilePicture);
        equippedSkin = GetSkin(saveData.equippedSkin);
        if (saveData.ownedBackgrounds != null)
        {
            ownedBackgrounds.AddRange(saveData.ownedBackgrounds);
        }
        if (saveData.ownedProfilePictures != null)
        {
            ownedProfilePictures.AddRange(saveData.ownedProfilePictures);
        }
        if (saveData.ownedSkins != null)
        {
            ownedSkins.AddRange(saveData.ownedSkins);
        }
    }

    public SaveInventory Save() => new()
    {
        equippedBackground = equippedBackground?.id ?? DEFAULT_BACKGROUND,
        equippedProfilePicture = equippedProfilePicture?.id ?? DEFAULT_PROFILE_PICTURE,
        equippedSkin = equippedSkin?.id ?? DEFAULT_SKIN,
        ownedBackgrounds = ownedBackgrounds.ToArray(),
        ownedProfilePictures = ownedProfilePictures.ToArray(),
        ownedSkins = ownedSkins.ToArray(),
    };

    private List<int>? OwnedList(ItemType type) => type switch
    {
        ItemType.Background => ownedBackgrounds,
        ItemType.ProfilePicture => ownedProfilePictures,
        ItemType.Skin => ownedSkins,
        _ => null,
    };

    private T? Find<T>(T[] catalogue, int id, string kind) where T : DataItem
    {
        foreach (var item in catalogue)
        {
            if (item.id == id)
            {
                return item;
            }
        }
        Log().Error($"Could not get {kind} with id '{id}' because it does not exist");
        foreach (var item in catalogue)
        {
            if (item.id == 0)
            {
                return item;
            }
        }
        Log().Error($"Could not get default {kind} with id '0' because it does not exist");
        return null;
    }

    private ILog Log() => log ?? world.log;
}
