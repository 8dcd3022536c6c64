using Tangloop.Game.Scripts.Multiplayer;
using Tangloop.Game.Tests.MatchClient;
using Tangloop.Game.Tests.Multiplayer;

namespace Tangloop.Game.Tests.Practice;

/// <summary>A game alone on a match server with practice players on, over real loopback UDP, everything stepped frame by frame.</summary>
public sealed class PracticeMatchTests
{
    private static void Frame(ServerRig server, GameRig game)
    {
        server.Frame();
        game.Step();
        Thread.Sleep(1);
    }

    private static void Until(Func<bool> condition, ServerRig server, GameRig game, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Frame(server, game);
        }
        Assert.True(condition(), "condition not reached");
    }

    [Fact]
    public void One_person_and_four_practice_players_play_to_the_end_with_the_ranks_of_their_losses()
    {
        // Beginners only, so the whole match is over within a minute of round time.
        using var server = new ServerRig(configure: s =>
        {
            s.practicePlayers = true;
            s.practiceWait = 2;
            s.practiceSkillMix = "1,0,0";
        }, practiceRandom: new Random(9));
        using var game = new GameRig(configureClient: c =>
        {
            c.serverIp = "localhost";
            c.serverPort = (ushort)server.server.boundPort;
            c.driverSettings = ServerRig.fastTimeouts;
        }, name: "anna");
        game.OpenMultiplayer();
        Until(() => game.Client?.GetPlayerIndex() is not 255 and not null, server, game, 60 * 5);
        var recorder = game.Client!.gameRecorder!;
        var own = game.Client.GetPlayerIndex();
        var bots = server.server.matchList[0].practice!;
        Assert.Equal(0, own);
        Assert.Equal("anna", recorder.instances[0].scoreEntry!.playerName!.text);
        Assert.False(recorder.instances[0].scoreEntry!.isPractice);
        for (var k = 1; k < 5; k++)
        {
            Assert.Equal(bots[k]!.identity.name, recorder.instances[k].scoreEntry!.playerName!.text);
            Assert.True(recorder.instances[k].scoreEntry!.isPractice);
            Assert.Equal(bots[k]!.identity.seed, recorder.instances[k].spaghetti!.GetSeed());
        }

        // The person never touches the screen, so the first zone drops out of the view. The practice players
        // still playing a second either side of that bound the rank (the game sees the others a few ticks late).
        var stillIn = new Queue<int>();
        Until(() =>
        {
            stillIn.Enqueue(bots.Count(b => b != null && !b.isGameOver));
            if (stillIn.Count > 60)
            {
                stillIn.Dequeue();
            }
            return game.gc.IsGameOver();
        }, server, game, 60 * 40);
        var before = stillIn.Peek();
        for (var i = 0; i < 60; i++)
        {
            Frame(server, game);
        }
        var after = bots.Count(b => b != null && !b.isGameOver);
        var window = game.Find<GameOverOnlineWindow>()!;
        var rank = int.Parse(window.rankText!.text.TrimEnd('.'), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(rank, 1 + after, 1 + before);
        Assert.Equal("Against 4 practice players", window.opponentsText!.text);

        // The match runs on to its end: every practice player loses, the watcher sees each one out with the
        // server's score, and the match stays open for the person until they leave.
        Until(() => recorder.instances.All(p => p.isGameOver), server, game, 60 * 70);
        for (var k = 1; k < 5; k++)
        {
            Assert.Equal(bots[k]!.score.ToString(System.Globalization.CultureInfo.InvariantCulture), recorder.instances[k].scoreEntry!.playerScore!.text);
        }
        Assert.Single(server.server.matchList);

        // Leaving ends the practice players' match.
        window.OnClickHome();
        Until(() => server.server.matchList.Count == 0, server, game, 60 * 5);
    }
}
