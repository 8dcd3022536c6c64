/*
 * Measures both directions of the save format on one in-memory profile, reporting allocations
 * beside time. Setup builds the profile and encodes it once; after that the encoding benchmark
 * reads the object and the decoding benchmark reads the stored bytes, so neither depends on the
 * other having run. The encoder is a field shared by setup and benchmark, which keeps its
 * construction out of the measured time.
 */
using BenchmarkDotNet.Attributes;
using Tangloop.Game.Scripts.Api;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Common.Serialization;

namespace Tangloop.Benchmarks;

/// <summary>Encoding and decoding a full profile: both leaderboards of 25 rows, 50 redeemed codes, every record.</summary>
[MemoryDiagnoser]
public class SaveCodecBench
{
    private readonly SaveEncoder encoder = new();
    private SaveRoot profile = null!;
    private byte[] bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Scores fall by 37 per row: seed 1 runs from 4999 down to 5000 - 24 * 37 - 1 = 4111. The
        // seed also goes into the names, so the two boards share no player name.
        static LeaderboardEntryDTO[] Board(int seed)
        {
            var rows = new LeaderboardEntryDTO[25];
            for (var i = 0; i < rows.Length; i++)
            {
                rows[i] = new LeaderboardEntryDTO { highscore = 5000 - (i * 37) - seed, name = $"Player{seed}_{i:00}", pictureId = i % 12 };
            }
            return rows;
        }
        var codes = new string[50];
        for (var i = 0; i < codes.Length; i++)
        {
            codes[i] = $"PROMO-CODE-{i:000}";
        }
        profile = new SaveRoot
        {
            version = GameManager.CURRENT_SAVE_FILE_VERSION,
            account = new SaveAccount
            {
                age = 27,
                allTimeLeaderboard = Board(1),
                allTimeRank = 1234,
                highscore = 321,
                highscoreOffline = new UpdateHighscoreDTO { id = "3f2a9c", time = 95, highscore = 321, highscoreTimestamp = 1766480000, proof = new string('a', 128) },
                id = "3f2a9c",
                name = "Noodle Ninja",
                redeemedCodes = codes,
                weeklyLeaderboard = Board(2),
                weeklyRank = 56,
                weeklyReset = SaveTime.ToBinary(new DateTime(2026, 12, 28, 0, 0, 0, DateTimeKind.Utc)),
            },
            audioManager = new SaveAudioManager { isMusicEnabled = true, isSFXEnabled = true },
            inventory = new SaveInventory
            {
                equippedBackground = 3,
                equippedProfilePicture = 7,
                equippedSkin = 5,
                ownedBackgrounds = [0, 1, 3],
                ownedProfilePictures = [0, 1, 2, 3, 5, 7],
                ownedSkins = [0, 2, 5],
            },
            player = new SavePlayer { coins = 4321 },
            quests = new SaveQuests { lastReset = SaveTime.ToBinary(DateTime.UtcNow), questTypes = [0, 4, 3], playedGames = 4, playedGamesTotal = 210 },
            versionManager = new SaveVersion { lastUsedVersion = 1, minimumSupportedVersion = 1 },
        };
        bytes = encoder.Encode(profile);
    }

    /// <summary>
    /// Returns the length because a span cannot leave as a boxed or stored result, while a returned
    /// value still keeps the JIT from dropping the encoding as unused work.
    /// </summary>
    [Benchmark]
    public int Encode() => encoder.EncodeToSpan(profile).Length;

    [Benchmark]
    public SaveRoot? Decode() => SaveDecoder.Decode(bytes);
}
