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

    /// <summary>
    /// One frame of the match in step over the network: the server's frame runs once the game's state of its last
    /// frame has reached it, and the game's frame once the server's relay of that frame has reached the game. So
    /// every tick carries the states of the frame before, however long a busy machine holds the datagrams, and
    /// what the game sees of the others (and when its loss counts at the server) is the same on every run.
    /// </summary>
    private static void InStep(ServerRig server, GameRig game)
    {
        var client = game.Client!;
        var atServer = server.server.matchConnectionList[client.GetPlayerIndex()];
        server.DeliverToServer(() => server.server.transport!.QueuedEvents(atServer) > 0);
        server.Frame();
        // The client's last frame work uses its driver until it completes; only then may the driver file events.
        client.jobHandle.Complete();
        var end = Environment.TickCount64 + ServerRig.HANG_GUARD_MS;
        while (true)
        {
            client.driver!.Update();
            if (client.driver.QueuedEvents(client.connections[0]) > 0)
            {
                break;
            }
            Assert.True(Environment.TickCount64 < end, "the server's relay did not reach the game");
            Thread.Sleep(1);
        }
        game.Step();
    }

    private static void InStepUntil(Func<bool> condition, ServerRig server, GameRig game, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            InStep(server, game);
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
        GameRig.UntilOverTheNetwork(() => game.Client?.GetPlayerIndex() is not 255 and not null, () => Frame(server, game), game);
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
        InStepUntil(() =>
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
            InStep(server, game);
        }
        var after = bots.Count(b => b != null && !b.isGameOver);
        var window = game.Find<GameOverOnlineWindow>()!;
        var rank = int.Parse(window.rankText!.text.TrimEnd('.'), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(rank, 1 + after, 1 + before);
        Assert.Equal("Against 4 practice players", window.opponentsText!.text);

        // The match runs on to its end: every practice player loses, the watcher sees each one out with the
        // server's score, and the match stays open for the person until they leave.
        InStepUntil(() => recorder.instances.All(p => p.isGameOver), server, game, 60 * 70);
        for (var k = 1; k < 5; k++)
        {
            Assert.Equal(bots[k]!.score.ToString(System.Globalization.CultureInfo.InvariantCulture), recorder.instances[k].scoreEntry!.playerScore!.text);
        }
        Assert.Single(server.server.matchList);

        // Leaving ends the practice players' match.
        window.OnClickHome();
        GameRig.UntilOverTheNetwork(() => server.server.matchList.Count == 0, () => Frame(server, game), game);
    }
}
