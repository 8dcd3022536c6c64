using System.Globalization;
using Tangloop.Engine.Platform;

namespace Tangloop.Game.Scripts.Common;

/// <summary>
/// The daily quests: three kinds drawn at 08:00 UTC, always <see cref="QuestType.WATCH_AD"/> and two
/// others, with the counters they measure and one reward per set. The day only changes on a trusted
/// (internet) time, carried forward on the device clock by the measured offset, so turning the device
/// clock alone never draws a new set.
/// </summary>
public sealed class Quests
{
    public const int CONCURRENT_QUESTS = 3;
    public const int RESET_HOUR = 8;

    private const int GET_POINTS_GOAL = 1000;
    private const int GET_ROUND_POINTS_GOAL = 100;
    private const int PLAY_GAMES_GOAL = 10;
    private const int SMASH_MEATBALLS_GOAL = 50;
    private const int WATCH_AD_GOAL = 1;

    private readonly Player wallet;
    private readonly ILog log;
    private readonly TimeProvider clock;
    private readonly Random random;
    private readonly List<QuestType> pool = new(5);

    private bool adWatched;
    private TimeSpan deviceOffset;
    private DateTime lastReset;
    private DateTime? nextReset;
    private int playedGames;
    private int playedGamesTotal;
    private QuestType[] questTypes = [];
    private bool rewardCollected;
    private int roundPoints;
    private int smashedMeatballs;
    private int totalPoints;

    /// <param name="saveData">The saved state, or null to draw a fresh set now.</param>
    /// <param name="wallet">Where the reward is paid.</param>
    /// <param name="log">The developer log.</param>
    /// <param name="clock">The device clock; the system clock when null.</param>
    /// <param name="random">The draw's random source; a fresh unseeded one when null.</param>
    public Quests(SaveQuests? saveData, Player wallet, ILog log, TimeProvider? clock = null, Random? random = null)
    {
        this.wallet = wallet;
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
        this.random = random ?? new Random();

        if (saveData == null)
        {
            ResetQuests(DeviceUtcNow());
            return;
        }
        adWatched = saveData.adWatched;
        lastReset = SaveTime.FromBinary(saveData.lastReset);
        playedGames = saveData.playedGames;
        playedGamesTotal = saveData.playedGamesTotal;
        questTypes = saveData.questTypes == null ? [] : Array.ConvertAll(saveData.questTypes, static t => (QuestType)t);
        rewardCollected = saveData.rewardCollected;
        roundPoints = saveData.roundPoints;
        smashedMeatballs = saveData.smashedMeatballs;
        totalPoints = saveData.totalPoints;
    }

    public Quest[] GetQuests()
    {
        var quests = new Quest[questTypes.Length];
        for (var i = 0; i < questTypes.Length; i++)
        {
            var type = questTypes[i];
            quests[i] = new Quest(type, GetQuestName(type), GetQuestProgress(type), GetQuestGoal(type));
        }
        return quests;
    }

    public string GetQuestName(QuestType type)
    {
        var format = type switch
        {
            QuestType.GET_POINTS => "Get {0} points",
            QuestType.GET_ROUND_POINTS => "Get {0} points in one try",
            QuestType.PLAY_GAMES => "Play {0} games",
            QuestType.SMASH_MEATBALLS => "Smash {0} meatballs",
            QuestType.WATCH_AD => "Watch one ad",
            _ => null,
        };
        if (format == null)
        {
            log.Error($"Could not get quest '{(int)type}' name because it is not implemented");
            return "Missing quest name";
        }
        return string.Format(CultureInfo.InvariantCulture, format, GetQuestGoal(type));
    }

    public int GetQuestProgress(QuestType type)
    {
        switch (type)
        {
            case QuestType.GET_POINTS: return Math.Min(totalPoints, GET_POINTS_GOAL);
            case QuestType.GET_ROUND_POINTS: return Math.Min(roundPoints, GET_ROUND_POINTS_GOAL);
            case QuestType.PLAY_GAMES: return Math.Min(playedGames, PLAY_GAMES_GOAL);
            case QuestType.SMASH_MEATBALLS: return Math.Min(smashedMeatballs, SMASH_MEATBALLS_GOAL);
            case QuestType.WATCH_AD: return adWatched ? 1 : 0;
            default:
                log.Error($"Could not get quest '{(int)type}' progress because it is not implemented");
                return -1;
        }
    }

    public int GetQuestGoal(QuestType type)
    {
        switch (type)
        {
            case QuestType.GET_POINTS: return GET_POINTS_GOAL;
            case QuestType.GET_ROUND_POINTS: return GET_ROUND_POINTS_GOAL;
            case QuestType.PLAY_GAMES: return PLAY_GAMES_GOAL;
            case QuestType.SMASH_MEATBALLS: return SMASH_MEATBALLS_GOAL;
            case QuestType.WATCH_AD: return WATCH_AD_GOAL;
            default:
                log.Error($"Could not get quest '{(int)type}' goal because it is not implemented");
                return -1;
        }
    }

    /// <summary>
    /// True when today's reward is still unpaid and every current quest has reached its goal. An empty set,
    /// which only a damaged save can hold, has nothing done and pays nothing.
    /// </summary>
    public bool IsRewardAvailable()
    {
        if (rewardCollected || questTypes.Length == 0)
        {
            return false;
        }
        foreach (var type in questTypes)
        {
            if (GetQuestProgress(type) < GetQuestGoal(type))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Pays the amount (the plain or ad-doubled reward the screen chose) once per set.</summary>
    public void CollectReward(int amount)
    {
        if (!IsRewardAvailable())
        {
            return;
        }
        wallet.AddCoins(amount);
        rewardCollected = true;
    }

    public void OnPlayedGame(int score)
    {
        totalPoints += score;
        playedGames++;
        playedGamesTotal++;
        roundPoints = Math.Max(roundPoints, score);
    }

    public void OnSmashedMeatball() => smashedMeatballs++;

    public void OnWatchedAd() => adWatched = true;

    /// <summary>Judges the day by a trusted UTC time: draws a new set once an 08:00 UTC has passed since the last one, and measures the device offset.</summary>
    public void UpdateWithInternetTime(DateTime now)
    {
        now = AsUtc(now);
        // The day arithmetic below needs a day of room on both sides; only a broken time service gets here.
        if (now.Ticks < TimeSpan.TicksPerDay || DateTime.MaxValue.Ticks - now.Ticks < 2 * TimeSpan.TicksPerDay)
        {
            log.Error($"Could not update quest reset because the trusted time {now:O} is out of range");
            return;
        }

        var todaysReset = now.Date.AddHours(RESET_HOUR);
        var nextChange = now > todaysReset ? todaysReset.AddDays(1) : todaysReset;

        if (lastReset > now)
        {
            log.Error("Could not update quest reset, saved last reset is in the future");
            lastReset = now;
        }
        else if (lastReset < nextChange.AddDays(-1))
        {
            ResetQuests(now);
        }

        deviceOffset = DeviceUtcNow() - now;
        nextReset = nextChange + deviceOffset;
    }

    /// <summary>Re-judges the day with the device clock carried back to trusted time by the measured offset.</summary>
    public void TryResetQuests() => UpdateWithInternetTime(DeviceUtcNow() - deviceOffset);

    public DateTime GetLastReset() => lastReset;

    /// <summary>The next change on the device clock, or null until a trusted time was seen in this run.</summary>
    public DateTime? GetNextReset() => nextReset;

    public int GetPlayedGamesTotal() => playedGamesTotal;

    /// <summary>The device clock the quests judge by, in UTC (the quest screen counts down on it).</summary>
    public DateTime GetDeviceUtcNow() => DeviceUtcNow();

    /// <summary>Device clock minus trusted time as last measured; zero before the first trusted time.</summary>
    public TimeSpan GetDeviceOffset() => deviceOffset;

    public SaveQuests Save()
    {
        var types = new int[questTypes.Length];
        for (var i = 0; i < questTypes.Length; i++)
        {
            types[i] = (int)questTypes[i];
        }
        return new SaveQuests
        {
            adWatched = adWatched,
            lastReset = SaveTime.ToBinary(lastReset),
            playedGames = playedGames,
            playedGamesTotal = playedGamesTotal,
            questTypes = types,
            rewardCollected = rewardCollected,
            roundPoints = roundPoints,
            smashedMeatballs = smashedMeatballs,
            totalPoints = totalPoints,
        };
    }

    private void ResetQuests(DateTime now)
    {
        adWatched = false;
        rewardCollected = false;
        playedGames = 0;
        smashedMeatballs = 0;
        totalPoints = 0;
        roundPoints = 0;
        lastReset = now;

        pool.Clear();
        for (var t = QuestType.GET_POINTS; t <= QuestType.WATCH_AD; t++)
        {
            pool.Add(t);
        }
        var chosen = new QuestType[CONCURRENT_QUESTS];
        var hasWatchAd = false;
        for (var i = 0; i < CONCURRENT_QUESTS; i++)
        {
            var position = i == CONCURRENT_QUESTS - 1 && !hasWatchAd
                ? pool.IndexOf(QuestType.WATCH_AD)
                : random.Next(0, pool.Count);
            chosen[i] = pool[position];
            hasWatchAd |= chosen[i] == QuestType.WATCH_AD;
            pool.RemoveAt(position);
        }
        questTypes = chosen;
    }

    private DateTime DeviceUtcNow() => clock.GetUtcNow().UtcDateTime;

    private static DateTime AsUtc(DateTime time) => time.Kind switch
    {
        DateTimeKind.Utc => time,
        DateTimeKind.Local => time.ToUniversalTime(),
        _ => DateTime.SpecifyKind(time, DateTimeKind.Utc),
    };
}
