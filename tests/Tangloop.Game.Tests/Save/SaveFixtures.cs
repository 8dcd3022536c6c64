/*
 * Supplies one profile in two shapes, as an object tree and as a byte array, built independently
 * so that encoder and decoder can each be tested against a known counterpart. The bytes come from
 * an EntryBytes builder that receives the entries in the order the encoder must follow, and both
 * shapes take their two dates from the shared static fields. A value changed in one shape must be
 * changed in the other, or the tests that compare them fail.
 */
using Tangloop.Game.Scripts.Api;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Tests.Save;

/// <summary>A profile with every record filled, and the bytes it must encode to, spelled out entry by entry.</summary>
internal static class SaveFixtures
{
    /// <summary>
    /// Has to be UTC: the byte form adds 1L &lt;&lt; 62 to the ticks, which is the mark of the UTC
    /// kind in .NET's binary date format. With another kind the two shapes would no longer agree.
    /// </summary>
    public static readonly DateTime WEEKLY_RESET = new(2026, 12, 28, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The odd second in 08:00:01 exposes a conversion that rounds to minutes or hours.
    /// </summary>
    public static readonly DateTime LAST_RESET = new(2026, 12, 23, 8, 0, 1, DateTimeKind.Utc);

    /// <summary>
    /// Returns a new tree on each call, so a test may change it before encoding without touching
    /// other tests. It holds cases the format tells apart: one leaderboard name is empty,
    /// weeklyLeaderboard is null, and the leaderboard has two elements of the same type.
    /// </summary>
    public static SaveRoot Full() => new()
    {
        version = "1.0",
        account = new SaveAccount
        {
            age = 30,
            allTimeLeaderboard =
            [
                new LeaderboardEntryDTO { highscore = 120, name = "Ann", pictureId = 4 },
                new LeaderboardEntryDTO { highscore = 50, name = "", pictureId = 0 },
            ],
            allTimeRank = 7,
            highscore = 120,
            highscoreOffline = new UpdateHighscoreDTO { id = "abc", time = 61, highscore = 120, highscoreTimestamp = 1766484000, proof = "ff" },
            id = "abc",
            name = "Ann",
            redeemedCodes = ["SPAGHETTI"],
            weeklyLeaderboard = null,
            weeklyRank = 3,
            weeklyReset = SaveTime.ToBinary(WEEKLY_RESET),
        },
        audioManager = new SaveAudioManager { isMusicEnabled = true, isSFXEnabled = false },
        inventory = new SaveInventory
        {
            equippedBackground = 2,
            equippedProfilePicture = 5,
            equippedSkin = 1,
            ownedBackgrounds = [0, 2],
            ownedProfilePictures = [0, 1, 2, 3, 5],
            ownedSkins = [0, 1],
        },
        player = new SavePlayer { coins = 250 },
        quests = new SaveQuests
        {
            adWatched = true,
            lastReset = SaveTime.ToBinary(LAST_RESET),
            playedGames = 4,
            playedGamesTotal = 40,
            questTypes = [1, 4, 2],
            rewardCollected = false,
            roundPoints = 150,
            smashedMeatballs = 12,
            totalPoints = 400,
        },
        versionManager = new SaveVersion { lastUsedVersion = 1, minimumSupportedVersion = 1 },
    };

    /// <summary>
    /// With narrowTexts the same entries carry their texts in the one-byte form, which only the
    /// decoder is tested with. Encoder output is compared with the default form.
    /// </summary>
    public static byte[] FullBytes(bool narrowTexts = false)
    {
        var e = new EntryBytes { narrowTexts = narrowTexts };
        // Types are numbered from 0 in order of first use and named once; later uses give the
        // number alone. LeaderboardEntryDTO is named as 3 for the first element and is just number
        // 3 for the second, and System.Int32[] is 8 for all four int lists. Reference numbers run
        // separately from 1, one for each record or list, up to 16 for versionManager. A record
        // inserted in the middle therefore shifts the reference numbers of all that follow.
        e.Root(1, t => t.TypeName(0, "Tangloop.SaveRoot"))
            .Str("version", "1.0")
            .Record("account", t => t.TypeName(1, "Tangloop.SaveAccount"), 2)
                .Int("age", 30)
                .Record("allTimeLeaderboard", t => t.TypeName(2, "Tangloop.LeaderboardEntryDTO[]"), 3)
                    .ListStart(2)
                    .Unnamed(t => t.TypeName(3, "Tangloop.LeaderboardEntryDTO"), 4)
                        .Int("highscore", 120).Str("name", "Ann").Int("pictureId", 4)
                    .End()
                    .Unnamed(t => t.TypeNumber(3), 5)
                        .Int("highscore", 50).Str("name", "").Int("pictureId", 0)
                    .End()
                    .ListEnd()
                .End()
                .Int("allTimeRank", 7)
                .Int("highscore", 120)
                .Record("highscoreOffline", t => t.TypeName(4, "Tangloop.UpdateHighscoreDTO"), 6)
                    .Str("id", "abc").Int("time", 61).Int("highscore", 120).Long("highscoreTimestamp", 1766484000).Str("proof", "ff")
                .End()
                .Str("id", "abc")
                .Str("name", "Ann")
                .Record("redeemedCodes", t => t.TypeName(5, "System.String[]"), 7)
                    .ListStart(1).UnnamedText("SPAGHETTI").ListEnd()
                .End()
                .Null("weeklyLeaderboard")
                .Int("weeklyRank", 3)
                .Long("weeklyReset", WEEKLY_RESET.Ticks + (1L << 62))
            .End()
            .Record("audioManager", t => t.TypeName(6, "Tangloop.SaveAudioManager"), 8)
                .Bool("isMusicEnabled", true).Bool("isSFXEnabled", false)
            .End()
            .Record("inventory", t => t.TypeName(7, "Tangloop.SaveInventory"), 9)
                .Int("equippedBackground", 2).Int("equippedProfilePicture", 5).Int("equippedSkin", 1)
                .Record("ownedBackgrounds", t => t.TypeName(8, "System.Int32[]"), 10).Packed(0, 2).End()
                .Record("ownedProfilePictures", t => t.TypeNumber(8), 11).Packed(0, 1, 2, 3, 5).End()
                .Record("ownedSkins", t => t.TypeNumber(8), 12).Packed(0, 1).End()
            .End()
            .Record("player", t => t.TypeName(9, "Tangloop.SavePlayer"), 13)
                .Int("coins", 250)
            .End()
            .Record("quests", t => t.TypeName(10, "Tangloop.SaveQuests"), 14)
                .Bool("adWatched", true)
                .Long("lastReset", LAST_RESET.Ticks + (1L << 62))
                .Int("playedGames", 4)
                .Int("playedGamesTotal", 40)
                .Record("questTypes", t => t.TypeNumber(8), 15).Packed(1, 4, 2).End()
                .Bool("rewardCollected", false)
                .Int("roundPoints", 150)
                .Int("smashedMeatballs", 12)
                .Int("totalPoints", 400)
            .End()
            .Record("versionManager", t => t.TypeName(11, "Tangloop.SaveVersion"), 16)
                .Int("lastUsedVersion", 1).Int("minimumSupportedVersion", 1)
            .End()
        .End();
        return e.ToArray();
    }
}
