/*
 * Checks how the match server fills a quiet queue with practice players and when it must not.
 * Server builds a rig with a short wait and a seeded Random, Connect adds people, and the frame
 * lengths passed to the rig move the queue's countdown, so a wait costs no real seconds. The
 * server's own lists change inside a frame, while a client learns of the match later over the
 * socket, which is why client checks come after WaitFor. The last test needs no server and draws
 * skills from PracticeSeating directly.
 */
using Tangloop.Engine.Net;
using Tangloop.Game.Scripts.Multiplayer;
using Tangloop.Game.Tests.Multiplayer;

namespace Tangloop.Game.Tests.Practice;

/// <summary>The match server filling quiet queues with practice players, over real loopback UDP on a stepped clock.</summary>
public sealed class PracticeQueueTests
{
    /// <summary>
    /// With the defaults one person leaves four seats free, exactly as many as max allows, so the
    /// match fills to five. The seeded Random makes the practice players' draws repeat from run to
    /// run.
    /// </summary>
    private static ServerRig Server(int wait = 3, int max = 4, string mix = "1,2,1", int playersPerMatch = 5) => new(
        playersPerMatch: playersPerMatch,
        configure: s =>
        {
            s.practicePlayers = true;
            s.practiceWait = wait;
            s.practiceMaxPerMatch = max;
            s.practiceSkillMix = mix;
        },
        practiceRandom: new Random(5));

    [Fact]
    public void One_ready_person_gets_a_full_match_of_practice_players_after_the_wait()
    {
        using var rig = Server(wait: 3);
        var a = rig.Connect("anna");
        // An entry can sit in the queue before the person's data has arrived, so the count alone
        // is not enough: the frames counted below must start from a ready person.
        rig.FramesUntil(() => rig.server.queuePlayerDataList.Count == 1 && !rig.server.queuePlayerDataList[0].isEmpty);

        // The countdown starts from the wait, not from 31, and the match forms when it runs out (counted in server
        // frames, not in the time the game start takes to arrive).
        var frames = 0;
        while (rig.server.matchList.Count == 0 && frames < 100)
        {
            rig.Frame(0.25f);
            frames++;
        }
        // At a quarter second a frame this accepts 12 to 14 frames: never earlier than the wait of
        // 3, and at most two frames late.
        Assert.InRange(frames * 0.25f, 3f, 3.5f);
        rig.WaitFor(() => a.inMatch);
        // The last timer the person was sent lies within the wait, so the shortened countdown is
        // also what the client shows.
        Assert.InRange(a.queueUpdates[^1].timer, 0f, 3f);
        Assert.True(rig.harness.log.Contains("[MM] Seating 4 practice players"));
        Assert.True(rig.harness.log.Contains("[MM] Starting match with 5 players..."));

        // Five players: the person first, then four marked practice players with their own names and seeds.
        Assert.Equal(5, a.playerData.Count);
        Assert.Equal(ServerRig.Info("anna"), a.playerData[0]);
        // IsType only hands the bool through here. A record that does not parse becomes null and
        // then fails the checks below.
        var bots = a.playerData.Skip(1).Select(t => Assert.IsType<bool>(BrPlayer.TryParse(t, out var b)) ? b : null).ToList();
        Assert.All(bots, b => Assert.True(b!.practice));
        Assert.Equal(4, bots.Select(b => b!.name).Distinct().Count());
        Assert.All(Scripts.Multiplayer.Practice.PracticeNames.All, n => Assert.InRange(n.Length, 2, 5));
        Assert.Equal(4, bots.Select(b => b!.seed).Distinct().Count());
        Assert.All(bots, b => Assert.InRange(b!.skin, 0, Scene.Catalogue.SKIN_COUNT - 1));

        // Their states come every tick, in full while they play, as any player's: here every relay holds all four.
        Assert.Equal(1, rig.server.matchConnectionList.Count(c => c != NetConnection.Null));
        // States received up to here would add ticks to the groups below that the loop did not
        // drive.
        a.states.Clear();
        for (var f = 0; f < 30; f++)
        {
            a.SendState(new GameState { playerIndex = (byte)a.playerIndex });
            a.Flush();
            rig.Frame();
            rig.Settle(3);
        }
        // Of the 30 frames driven, 25 distinct ticks are enough, which leaves room for relays
        // still on their way.
        rig.WaitFor(() => a.states.Select(s => s.tick).Distinct().Count() >= 25);
        var ticks = a.states.GroupBy(s => s.tick).ToList();
        // Comparing the sorted indices with the exact list catches a missing practice player as
        // well as one sent twice in the same tick. Index 0 is the person and is left out.
        Assert.All(ticks, g => Assert.Equal(new byte[] { 1, 2, 3, 4 }, g.Where(s => s.playerIndex != 0).Select(s => s.playerIndex).Order()));
    }

    /// <summary>
    /// A connection that never sends its player data counts as queued but not as ready. Sixteen
    /// frames of half a second are 8 seconds, far beyond the wait of 1, yet the timer must still
    /// stand at its start value and nobody may be seated.
    /// </summary>
    [Fact]
    public void No_match_starts_without_a_ready_person()
    {
        using var rig = Server(wait: 1);
        var silent = rig.Connect("silent", sendInfo: false);
        rig.FramesUntil(() => silent.connected && rig.server.queueConnectionList.Count == 1);
        for (var f = 0; f < 16; f++)
        {
            rig.Frame(0.5f);
        }
        Assert.Empty(rig.server.matchList);
        Assert.False(rig.harness.log.Contains("practice players"));
        Assert.Equal(BrServerConnectionJob.QUEUE_TIMER_START, rig.server.queueTimerValue, 0.01f);
    }

    [Theory]
    [InlineData(2, 5, 2, 3)] // at most two practice players: a match of three
    [InlineData(4, 3, 2, 3)] // a smaller match takes fewer
    [InlineData(0, 5, 0, 0)] // none allowed: one person waits as without practice players
    public void The_fill_keeps_to_the_limits(int max, int playersPerMatch, int seated, int matchSize)
    {
        using var rig = Server(wait: 1, max: max, playersPerMatch: playersPerMatch);
        var a = rig.Connect("anna");
        rig.FramesUntil(() => !rig.server.queuePlayerDataList.FirstOrDefault().isEmpty);
        // Eight frames of half a second make 4 seconds: enough for the wait of 1, but far too
        // short for the ordinary countdown, so the case with no practice players must still be
        // waiting.
        for (var f = 0; f < 8; f++)
        {
            rig.Frame(0.5f);
        }
        Assert.Equal(matchSize == 0 ? 0 : 1, rig.server.matchList.Count);
        if (matchSize > 0)
        {
            rig.WaitFor(() => a.inMatch);
        }
        // Without a match the client has no player data at all, so the expected size 0 holds there
        // too. With playersPerMatch 3 and max 4 the free seats decide: 3 - 1 = 2 practice players.
        Assert.Equal(matchSize, a.playerData.Count);
        Assert.Equal(seated, a.playerData.Count(t => BrPlayer.TryParse(t, out var b) && b.practice));
    }

    /// <summary>
    /// Practice players take only the seats people leave: 5 - 2 = 3. Both clients must hold the
    /// same list in the same order, since a player's index is a position in it.
    /// </summary>
    [Fact]
    public void Two_people_share_a_filled_match()
    {
        using var rig = Server(wait: 2);
        var a = rig.Connect("anna");
        var b = rig.Connect("ben");
        rig.FramesUntil(() => rig.server.matchList.Count == 1, 40, 0.25f);
        rig.WaitFor(() => a.inMatch && b.inMatch);
        Assert.Equal(a.playerData, b.playerData);
        Assert.Equal(5, a.playerData.Count);
        Assert.Equal(3, a.playerData.Count(t => BrPlayer.TryParse(t, out var p) && p.practice));
    }

    [Fact]
    public void The_practice_players_leave_with_the_last_person()
    {
        using var rig = Server(wait: 1);
        var a = rig.Connect("anna");
        rig.FramesUntil(() => rig.server.matchList.Count == 1, 40, 0.5f);
        rig.WaitFor(() => a.inMatch);
        // One more frame with the person still connected shows that the server does not take a
        // match with practice players for an empty one.
        rig.Frame();
        Assert.Single(rig.server.matchList);
        Assert.NotNull(rig.server.matchList[0].practice);

        a.Disconnect();
        rig.FramesUntil(() => rig.server.matchList.Count == 0);
        Assert.True(rig.harness.log.Contains("[MM] Closing empty match..."));
        Assert.Empty(rig.server.matchConnectionList);
    }

    /// <summary>
    /// The mix holds the weights of beginner, regular and strong. With "1,2,1" and four seats the
    /// shares come out whole, 1, 2 and 1, so the seed may change the order but not the set. One
    /// seat under "1,0,1" can go to either end, so that row passes null and only rules out regular,
    /// whose weight is 0.
    /// </summary>
    [Theory]
    [InlineData("1,2,1", 4, "beginner,regular,regular,strong")]
    [InlineData("1,1,1", 3, "beginner,regular,strong")]
    [InlineData("0,0,1", 2, "strong,strong")]
    [InlineData("1,0,1", 1, null)]
    public void A_match_gets_a_spread_of_skills_by_the_mix(string mix, int count, string? expected)
    {
        for (var seed = 0; seed < 20; seed++)
        {
            var seating = new Scripts.Multiplayer.Practice.PracticeSeating(5, 4, Scripts.Multiplayer.Practice.PracticeSeating.ParseSkillMix(mix), new Random(seed));
            var skills = seating.DrawSkills(count);
            Assert.Equal(count, skills.Length);
            if (expected != null)
            {
                // Sorting by enum value removes the seed's influence on the order, leaving only
                // the counts to compare.
                Assert.Equal(expected, string.Join(",", skills.Order()));
            }
            else
            {
                Assert.DoesNotContain(Scripts.Multiplayer.Practice.PracticeSkill.regular, skills);
            }
        }
    }
}
