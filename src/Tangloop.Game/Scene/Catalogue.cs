using Tangloop.Game.Content;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scene;

/// <summary>
/// The shop's catalogue: every skin, background and profile picture with its id, name, cost and art, in
/// shop order. Ids are stored in save files and sent to other players, so an item keeps its id forever;
/// new items take new ids. Id 0 is each kind's default, and profile pictures 0 to 3 are the free set.
/// </summary>
public static class Catalogue
{
    /// <summary>Skins in the catalogue, ids 0 to SKIN_COUNT − 1 (the match server draws practice players' looks without painting any art).</summary>
    public const int SKIN_COUNT = 8;

    /// <summary>Profile pictures in the catalogue, ids 0 to PROFILE_PICTURE_COUNT − 1.</summary>
    public const int PROFILE_PICTURE_COUNT = 12;

    /// <summary>
    /// Gives an inventory component the whole catalogue; call before the scene's components are created. The
    /// items carry painters, not pictures: each image is painted when it is first shown (or ahead of time by
    /// <see cref="ArtWarmUp"/>), each piece once per process.
    /// </summary>
    public static void Fill(Inventory inventory)
    {
        inventory.skins = Skins();
        inventory.backgrounds = Backgrounds();
        inventory.profilePictures = ProfilePictures();
    }

    /// <summary>Every piece of catalogue art as a paint job, in shop order.</summary>
    public static IEnumerable<Action> PaintJobs()
    {
        for (var look = 0; look < SkinArt.COUNT; look++)
        {
            var l = look;
            yield return () => SkinArt.Start(l);
            yield return () => SkinArt.Middle(l);
            yield return () => SkinArt.Showcase(l);
        }
        for (var look = 0; look < BackgroundArt.COUNT; look++)
        {
            var l = look;
            yield return () => BackgroundArt.Background(l);
            yield return () => BackgroundArt.Showcase(l);
        }
        for (var look = 0; look < PictureArt.COUNT; look++)
        {
            var l = look;
            yield return () => PictureArt.Picture(l);
        }
    }

    public static DataSkin[] Skins() =>
    [
        Skin(0, "Classic Spaghetti", 0, SkinArt.CLASSIC),
        Skin(1, "Spinach", 150, SkinArt.SPINACH),
        Skin(2, "Tomato", 250, SkinArt.TOMATO),
        Skin(3, "Squid Ink", 400, SkinArt.SQUID_INK),
        Skin(4, "Beetroot", 500, SkinArt.BEETROOT),
        Skin(5, "Tricolore", 750, SkinArt.TRICOLORE),
        Skin(6, "Candy Cane", 1000, SkinArt.CANDY_CANE),
        Skin(7, "Golden Noodle", 2000, SkinArt.GOLDEN),
    ];

    public static DataBackground[] Backgrounds() =>
    [
        Background(0, "Cream Kitchen", 0, BackgroundArt.CREAM_KITCHEN),
        Background(1, "Gingham", 200, BackgroundArt.GINGHAM),
        Background(2, "Basil Garden", 300, BackgroundArt.BASIL_GARDEN),
        Background(3, "Midnight Trattoria", 500, BackgroundArt.MIDNIGHT_TRATTORIA),
        Background(4, "Tuscan Sunset", 750, BackgroundArt.TUSCAN_SUNSET),
        Background(5, "Parmesan Snow", 900, BackgroundArt.PARMESAN_SNOW),
        Background(6, "Deep Sea", 1200, BackgroundArt.DEEP_SEA),
    ];

    public static DataProfilePicture[] ProfilePictures() =>
    [
        Picture(0, "Meatball", 0, PictureArt.MEATBALL),
        Picture(1, "Noodle Nest", 0, PictureArt.NOODLE_NEST),
        Picture(2, "Tomato", 0, PictureArt.TOMATO),
        Picture(3, "Basil", 0, PictureArt.BASIL),
        Picture(4, "Chef Hat", 150, PictureArt.CHEF_HAT),
        Picture(5, "Mushroom", 200, PictureArt.MUSHROOM),
        Picture(6, "Cheese Wedge", 250, PictureArt.CHEESE),
        Picture(7, "Chili", 300, PictureArt.CHILI),
        Picture(8, "Garlic", 400, PictureArt.GARLIC),
        Picture(9, "Olives", 500, PictureArt.OLIVES),
        Picture(10, "Golden Fork", 800, PictureArt.GOLDEN_FORK),
        Picture(11, "Star Chef", 1200, PictureArt.STAR_CHEF),
    ];

    private static DataSkin Skin(int id, string name, int cost, int look) => new()
    {
        id = id,
        name = name,
        cost = cost,
        paintShowcase = () => SkinArt.Showcase(look),
        paintStart = () => SkinArt.Start(look),
        paintMiddle = () => SkinArt.Middle(look),
    };

    private static DataBackground Background(int id, string name, int cost, int look) => new()
    {
        id = id,
        name = name,
        cost = cost,
        paintShowcase = () => BackgroundArt.Showcase(look),
        paintBackground = () => BackgroundArt.Background(look),
    };

    private static DataProfilePicture Picture(int id, string name, int cost, int look) => new()
    {
        id = id,
        name = name,
        cost = cost,
        paintShowcase = () => PictureArt.Picture(look),
        paintPicture = () => PictureArt.Picture(look),
    };
}
