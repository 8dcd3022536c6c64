/*
 * Checks the daily quest set: when a new one is drawn, which quests it holds, how progress is
 * counted and capped, and when the reward is paid. FromSave gives a set with known progress, while
 * a null save makes the constructor draw one. Time enters in two ways, through the ManualClock
 * standing for the device and through UpdateWithInternetTime with a trusted time, and the
 * difference between them becomes the device offset. ScriptedRandom replaces chance where the
 * exact picks matter.
 */
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Tests.Save;
using QuestState = Tangloop.Game.Scripts.Common.Quests;

namespace Tangloop.Game.Tests.Quests;

public sealed class QuestsTests
{
    /// <summary>
    /// Midnight UTC, the base for the times below. The set changes at 08:00 UTC, so AddHours(8) is
    /// the boundary of this day.
    /// </summary>
    private static readonly DateTime DAY = new(2026, 12, 23, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// xUnit builds a new instance of the class per test, so the logged errors and the wallet's
    /// coins start afresh in each one.
    /// </summary>
    private readonly TestLog log = new();
    private readonly Player wallet = new(null, new EventManager());

    /// <summary>Returns the scripted pool positions in turn.</summary>
    private sealed class ScriptedRandom(params int[] positions) : Random
    {
        private int next;

        public List<int> ranges { get; } = new();

        /// <summary>
        /// Records the upper bound, which shows how many kinds were still in the pool, and ignores
        /// the lower one. One draw more than was scripted runs off the array and throws, so a
        /// surplus draw cannot go unnoticed.
        /// </summary>
        public override int Next(int minValue, int maxValue)
        {
            ranges.Add(maxValue);
            return positions[next++];
        }
    }

    /// <summary>
    /// Starts with 3 games played in this set and 20 in total, two different numbers, so a test can
    /// tell the counter that a reset clears from the one that survives it. The saved set leaves out
    /// GET_ROUND_POINTS and SMASH_MEATBALLS.
    /// </summary>
    private QuestState FromSave(DateTime lastReset, ManualClock clock, int playedGames = 3)
    {
        var save = new SaveQuests
        {
            lastReset = SaveTime.ToBinary(lastReset),
            playedGames = playedGames,
            playedGamesTotal = 20,
            questTypes = [(int)QuestType.PLAY_GAMES, (int)QuestType.GET_POINTS, (int)QuestType.WATCH_AD],
        };
        return new QuestState(save, wallet, log, clock, new Random(5));
    }

    /// <summary>
    /// Columns are the reason, the last draw, the trusted time, whether a new set is due and the
    /// next change. The boundary is the first 08:00 strictly after the draw, and it must be passed,
    /// not just reached. Drawn yesterday at 09:00, the set is kept at 07:00 today and replaced at
    /// 09:00. Drawn at 08:00 sharp, it lasts until after 08:00 the next day.
    /// </summary>
    public static TheoryData<string, DateTime, DateTime, bool, DateTime> Boundaries() => new()
    {
        { "just before the boundary", DAY.AddHours(7).AddMinutes(59), DAY.AddHours(8), false, DAY.AddHours(8) },
        { "one second after it", DAY.AddHours(7).AddMinutes(59), DAY.AddHours(8).AddSeconds(1), true, DAY.AddDays(1).AddHours(8) },
        { "yesterday 09:00 seen at 07:00", DAY.AddHours(-15), DAY.AddHours(7), false, DAY.AddHours(8) },
        { "yesterday 09:00 seen at 09:00", DAY.AddHours(-15), DAY.AddHours(9), true, DAY.AddDays(1).AddHours(8) },
        { "a week ago", DAY.AddDays(-7), DAY.AddHours(3), true, DAY.AddHours(8) },
        { "drawn at 08:00:00 sharp, seen a day later at 08:00:00", DAY.AddHours(8), DAY.AddDays(1).AddHours(8), false, DAY.AddDays(1).AddHours(8) },
    };

    [Theory]
    [MemberData(nameof(Boundaries))]
    public void TheSetChangesAtTheFirstEightOClockAfterItWasDrawn(string why, DateTime lastReset, DateTime trusted, bool resets, DateTime nextChange)
    {
        // Device and trusted time agree here, so the offset is zero and the next change needs no
        // shift.
        var clock = new ManualClock(trusted);
        var quests = FromSave(lastReset, clock);

        quests.UpdateWithInternetTime(trusted);

        // A draw stamps the last reset with the trusted time, and no row starts with the two
        // equal, so equality means that a draw took place.
        Assert.True(resets == (quests.GetLastReset() == trusted), why);
        Assert.Equal(resets ? 0 : 3, quests.Save().playedGames);
        Assert.Equal(20, quests.GetPlayedGamesTotal());
        Assert.Equal(nextChange, quests.GetNextReset());
        Assert.Empty(log.errors);
    }

    [Fact]
    public void TheDeviceOffsetCarriesTheNextResetOntoTheDeviceClock()
    {
        // Trusted time is 07:00 while the device shows 09:00, so the offset is device minus
        // trusted, plus 2 hours. The boundary at 08:00 therefore falls at 10:00 on the device.
        // Before any trusted time is known there is no next reset to show.
        var trusted = DAY.AddHours(7);
        var clock = new ManualClock(trusted.AddHours(2));
        var quests = FromSave(DAY.AddHours(-15), clock);

        Assert.Null(quests.GetNextReset());
        quests.UpdateWithInternetTime(trusted);

        Assert.Equal(TimeSpan.FromHours(2), quests.GetDeviceOffset());
        Assert.Equal(DAY.AddHours(10), quests.GetNextReset());

        // The countdown ran out on the device clock: judged again on trusted time, 08:00:01, so it resets.
        clock.now = DAY.AddHours(10).AddSeconds(1);
        quests.TryResetQuests();
        Assert.Equal(DAY.AddHours(8).AddSeconds(1), quests.GetLastReset());
        Assert.Equal(0, quests.Save().playedGames);
    }

    /// <summary>
    /// With no trusted time received, a jump of thirty days on the device leaves the last reset as
    /// saved and the next reset null.
    /// </summary>
    [Fact]
    public void TurningTheDeviceClockAloneNeverDrawsANewSet()
    {
        var clock = new ManualClock(DAY.AddHours(7));
        var quests = FromSave(DAY.AddHours(7), clock);
        clock.now = DAY.AddDays(30);
        Assert.Equal(DAY.AddHours(7), quests.GetLastReset());
        Assert.Null(quests.GetNextReset());
    }

    /// <summary>
    /// A last reset three days ahead would hold back new sets until the calendar caught up. It is
    /// pulled back to the trusted time and logged, and the 3 played games show that the set itself
    /// was kept.
    /// </summary>
    [Fact]
    public void ALastResetInTheFutureIsCorrectedWithoutANewSet()
    {
        var clock = new ManualClock(DAY.AddHours(12));
        var quests = FromSave(DAY.AddDays(3), clock);

        quests.UpdateWithInternetTime(DAY.AddHours(12));

        Assert.Equal(["Could not update quest reset, saved last reset is in the future"], log.errors);
        Assert.Equal(DAY.AddHours(12), quests.GetLastReset());
        Assert.Equal(3, quests.Save().playedGames);
    }

    /// <summary>
    /// A day cannot be added to the largest DateTime or taken from the smallest without an
    /// exception. Both are turned down with one error each, and the next reset stays null as if no
    /// trusted time had come.
    /// </summary>
    [Fact]
    public void ATrustedTimeAtTheEdgeOfTheCalendarIsRefusedNotThrown()
    {
        var clock = new ManualClock(DAY);
        var quests = FromSave(DAY, clock);
        quests.UpdateWithInternetTime(DateTime.MaxValue);
        quests.UpdateWithInternetTime(DateTime.MinValue);
        Assert.Equal(2, log.errors.Count);
        Assert.Null(quests.GetNextReset());
    }

    /// <summary>
    /// Without a save the first set is drawn at once and stamped with the device clock, as no
    /// trusted time exists yet. The next reset stays null until one arrives.
    /// </summary>
    [Fact]
    public void AFreshProfileDrawsAtItsFirstStart()
    {
        var clock = new ManualClock(DAY.AddHours(13));
        var quests = new QuestState(null, wallet, log, clock, new Random(1));
        Assert.Equal(DAY.AddHours(13), quests.GetLastReset());
        Assert.Equal(0, quests.GetPlayedGamesTotal());
        Assert.Equal(3, quests.GetQuests().Length);
        Assert.Null(quests.GetNextReset());
    }

    [Fact]
    public void WatchAdIsTakenWhenTheFirstTwoPicksMissedIt()
    {
        // Position 0 of five gives GET_POINTS and position 0 of the remaining four
        // GET_ROUND_POINTS. WATCH_AD then takes the last place without a draw, hence only two
        // recorded ranges.
        var random = new ScriptedRandom(0, 0);
        var quests = new QuestState(null, wallet, log, new ManualClock(DAY), random);
        Assert.Equal([QuestType.GET_POINTS, QuestType.GET_ROUND_POINTS, QuestType.WATCH_AD], Array.ConvertAll(quests.GetQuests(), q => q.type));
        Assert.Equal([5, 4], random.ranges);

        // Position 4 of five is WATCH_AD itself, so the third place is drawn like the others:
        // position 1 of four, then position 0 of three.
        var early = new QuestState(null, wallet, log, new ManualClock(DAY), new ScriptedRandom(4, 1, 0));
        Assert.Equal([QuestType.WATCH_AD, QuestType.GET_ROUND_POINTS, QuestType.GET_POINTS], Array.ConvertAll(early.GetQuests(), q => q.type));
    }

    [Fact]
    public void EverySeededSetHoldsWatchAdAndTwoOtherDistinctKinds()
    {
        // One generator runs through the 500 draws, so the sets vary, yet the fixed seed gives the
        // same sequence on each run.
        var random = new Random(42);
        var seen = new HashSet<QuestType>();
        for (var i = 0; i < 500; i++)
        {
            var types = Array.ConvertAll(new QuestState(null, wallet, log, new ManualClock(DAY), random).GetQuests(), q => q.type);
            Assert.Equal(3, types.Distinct().Count());
            Assert.Contains(QuestType.WATCH_AD, types);
            seen.UnionWith(types);
        }
        // All five kinds turn up over the run, so none is shut out of the pool.
        Assert.Equal(5, seen.Count);
    }

    /// <summary>
    /// The one-try quest keeps the best single game, 150, not the sum of 170 or the latest 20. The
    /// cap of 100 applies when progress is read, while the save keeps the full 150. Progress can be
    /// asked for although the saved set does not hold this quest.
    /// </summary>
    [Fact]
    public void AHundredFiftyPointGameCompletesTheOneTryQuestAtItsGoal()
    {
        var quests = FromSave(DAY, new ManualClock(DAY));
        quests.OnPlayedGame(150);
        quests.OnPlayedGame(20);
        Assert.Equal(100, quests.GetQuestProgress(QuestType.GET_ROUND_POINTS));
        Assert.Equal(100, quests.GetQuestGoal(QuestType.GET_ROUND_POINTS));
        Assert.Equal(170, quests.Save().totalPoints);
        Assert.Equal(150, quests.Save().roundPoints);
        Assert.Equal(22, quests.GetPlayedGamesTotal());
    }

    [Fact]
    public void TheRewardIsPaidOncePerSet()
    {
        var clock = new ManualClock(DAY.AddHours(9));
        // Nine games leave the set one game, 1000 points and one ad short of its goals. Collecting
        // too early must pay nothing.
        var quests = FromSave(DAY.AddHours(9), clock, playedGames: 9);
        Assert.False(quests.IsRewardAvailable());
        quests.CollectReward(100);
        Assert.Equal(0, wallet.GetCoins());

        // A single game supplies both the tenth game and the 1000 points, so only the ad is left.
        quests.OnPlayedGame(1000);
        quests.OnWatchedAd();
        Assert.True(quests.IsRewardAvailable());
        quests.CollectReward(200);
        // The second call finds the reward already collected, so the wallet holds 200, not 400.
        quests.CollectReward(200);
        Assert.Equal(200, wallet.GetCoins());
        Assert.False(quests.IsRewardAvailable());

        // The next day at 09:00 lies past the boundary, so a new set is drawn. That clears the
        // collected mark, but the progress too, so the reward has to be earned again.
        quests.UpdateWithInternetTime(DAY.AddDays(1).AddHours(9));
        Assert.False(quests.IsRewardAvailable());
        Assert.False(quests.Save().rewardCollected);
    }

    /// <summary>
    /// The value 9 is no defined quest type and stands for an unknown one in a save: name, goal and
    /// progress then give a fallback and log an error instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(QuestType.GET_POINTS, "Get 1000 points", 1000)]
    [InlineData(QuestType.GET_ROUND_POINTS, "Get 100 points in one try", 100)]
    [InlineData(QuestType.PLAY_GAMES, "Play 10 games", 10)]
    [InlineData(QuestType.SMASH_MEATBALLS, "Smash 50 meatballs", 50)]
    [InlineData(QuestType.WATCH_AD, "Watch one ad", 1)]
    [InlineData((QuestType)9, "Missing quest name", -1)]
    public void NamesAndGoals(QuestType type, string name, int goal)
    {
        var quests = FromSave(DAY, new ManualClock(DAY));
        Assert.Equal(name, quests.GetQuestName(type));
        Assert.Equal(goal, quests.GetQuestGoal(type));
        if ((int)type == 9)
        {
            // The log is compared as a list, so the calls must stay in the order name, goal,
            // progress.
            Assert.Equal(-1, quests.GetQuestProgress(type));
            Assert.Equal(
                ["Could not get quest '9' name because it is not implemented", "Could not get quest '9' goal because it is not implemented", "Could not get quest '9' progress because it is not implemented"],
                log.errors);
        }
    }

    /// <summary>
    /// Sixty rounds overshoot the goals: 60 meatballs read as 50, 3 + 60 games as 10, and 60 × 40 =
    /// 2400 points as 1000. No ad was watched, so that quest stays at 0.
    /// </summary>
    [Fact]
    public void CountersAreCappedAtTheirGoals()
    {
        var quests = FromSave(DAY, new ManualClock(DAY));
        for (var i = 0; i < 60; i++)
        {
            quests.OnSmashedMeatball();
            quests.OnPlayedGame(40);
        }
        Assert.Equal(50, quests.GetQuestProgress(QuestType.SMASH_MEATBALLS));
        Assert.Equal(10, quests.GetQuestProgress(QuestType.PLAY_GAMES));
        Assert.Equal(1000, quests.GetQuestProgress(QuestType.GET_POINTS));
        Assert.Equal(0, quests.GetQuestProgress(QuestType.WATCH_AD));
    }

    [Fact]
    public void SaveAndLoadKeepEverySavedField()
    {
        var clock = new ManualClock(DAY.AddHours(10));
        var quests = new QuestState(null, wallet, log, clock, new Random(3));
        quests.OnPlayedGame(33);
        quests.OnSmashedMeatball();
        quests.OnWatchedAd();
        var saved = quests.Save();

        // The different seed matters: if loading drew a new set instead of using the saved types,
        // the comparison below would be likely to fail.
        var back = new QuestState(saved, wallet, log, clock, new Random(99));

        Assert.Equal(DAY.AddHours(10), back.GetLastReset());
        Assert.Equal(Array.ConvertAll(quests.GetQuests(), q => (q.type, q.progress)), Array.ConvertAll(back.GetQuests(), q => (q.type, q.progress)));
        Assert.Equal(1, back.GetPlayedGamesTotal());
        // The offset and the next reset depend on a trusted time and are not restored, so they
        // start at zero and null after loading.
        Assert.Equal(TimeSpan.Zero, back.GetDeviceOffset());
        Assert.Null(back.GetNextReset());
    }
}
