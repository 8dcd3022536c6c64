/*
 * Runs the match client inside a whole game and checks the queue window, the log, the alerts and
 * the way back to the start page. Tests either use a SilentServer, which never answers, and write
 * queue or player data straight into the client, or a real ServerRig reached over loopback. The To
 * helper points the client at the chosen port, OpenMultiplayer then shows the queue and lets it
 * connect, and Until alternates server and game frames while datagrams are under way.
 */
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Multiplayer;
using Tangloop.Game.Scripts.Multiplayer.TestClient;
using Tangloop.Game.Tests.Multiplayer;

namespace Tangloop.Game.Tests.MatchClient;

/// <summary>The match client in a game of its own: connecting, the queue texts, being thrown out, the rank it hands on.</summary>
public sealed class BrClientTests
{
    /// <summary>
    /// Returns the setup that GameRig hands to its multiplayer page, so address, port and short
    /// time-outs are in place before the client connects.
    /// </summary>
    private static Action<BrClient> To(ushort port) => c =>
    {
        c.serverIp = "localhost";
        c.serverPort = port;
        c.driverSettings = ServerRig.fastTimeouts;
    };

    /// <summary>
    /// Frames of the server (and of the game) until the condition holds. The game's frames here take no time: its
    /// silence limit counts game time, while the loopback datagrams take as long as a busy machine makes them take.
    /// </summary>
    private static void Until(Func<bool> condition, ServerRig server, GameRig? game = null)
        => GameRig.UntilOverTheNetwork(condition, () =>
        {
            // Server and game take turns in one thread, and the short sleep leaves time for
            // datagrams to arrive. With no game given, just the server advances and there are no
            // frame lengths to set to zero.
            server.Frame();
            game?.Step();
            Thread.Sleep(2);
        }, game == null ? [] : [game]);

    [Fact]
    public void A_server_that_never_answers_leads_home_with_no_internet_after_five_seconds()
    {
        using var silent = new SilentServer();
        using var rig = new GameRig(configureClient: To(silent.port));
        rig.OpenMultiplayer();
        var client = rig.Client!;
        Assert.NotNull(client);
        Assert.True(rig.h.log.Contains("Connecting to matchmaking server..."));
        Assert.True(rig.h.log.Contains("Own data: {\"name\":\"player\",\"seed\":"));
        Assert.NotNull(rig.Find<QueueWindow>());
        Assert.Equal("1/20", rig.Find<QueueWindow>()!.status!.text);
        Assert.Equal("", rig.Find<QueueWindow>()!.timeLeft!.text);

        // At 60 frames a second, 290 frames are about 4.8 seconds and the next 15 pass the limit
        // at 300, so the two steps enclose the five seconds from both sides. The alert is looked
        // for a few frames later, once the start page is back.
        rig.Step(290);
        Assert.NotNull(rig.Find<QueueWindow>());
        rig.Step(15);
        Assert.True(client.isDestroyed);
        Assert.True(rig.OnStartPage);
        Assert.Null(rig.Client);
        Assert.True(rig.h.log.Contains("Disconnected from server"));
        rig.Step(15);
        Assert.Equal("No internet", rig.Find<Alert>()?.messageText?.text);
    }

    /// <summary>
    /// The countdown appears strictly below 30 and is cut, not rounded: 29.9 gives 29 and 0.2 gives
    /// 0, while exactly 30 still leaves the text empty.
    /// </summary>
    [Theory]
    [InlineData(30.4f, "")]
    [InlineData(30f, "")]
    [InlineData(29.9f, "Match starts in 29s")]
    [InlineData(0.2f, "Match starts in 0s")]
    public void The_queue_window_shows_waiting_of_needed_and_whole_seconds_below_thirty(float timer, string expected)
    {
        using var silent = new SilentServer();
        using var rig = new GameRig(configureClient: To(silent.port));
        rig.OpenMultiplayer();
        var client = rig.Client!;
        // The client's pending job is completed before the test writes into its data, so that the
        // two do not overlap. The next step then shows the written status in the window.
        client.jobHandle.Complete();
        client.queueStatus[0] = new QueueStatus(3, 5, timer);
        rig.Step();
        var window = rig.Find<QueueWindow>()!;
        Assert.Equal("3/5", window.status!.text);
        Assert.Equal(expected, window.timeLeft!.text);
    }

    [Fact]
    public void Without_debug_config_localhost_means_loopback_at_the_set_port()
    {
        using var server = new ServerRig();
        using var rig = new GameRig(configureClient: To((ushort)server.server.boundPort));
        rig.OpenMultiplayer();
        // This waits on the server's side, for the player record and not just the connection,
        // since the log line checked below needs that record to have arrived.
        Until(() => server.server.queuePlayerDataList.Count(d => !d.isEmpty) == 1, server, rig);
        Assert.True(rig.h.log.Contains("Connecting to matchmaking server done"));
        Assert.True(server.harness.log.Contains("[MM] Received player info: " + rig.Client!.ownData));
        // A lone player's queue updates reach the window (it shows "1/20" until the first one comes).
        Until(() => rig.Find<QueueWindow>()!.status!.text != "1/20", server, rig);
        Assert.Equal("1/5", rig.Find<QueueWindow>()!.status!.text);
    }

    /// <summary>
    /// Leaving has to be seen at both ends: the client is gone from the game at once, while the
    /// server learns of it over the network some frames later.
    /// </summary>
    [Fact]
    public void Leaving_the_queue_disconnects_and_the_server_empties_the_entry()
    {
        using var server = new ServerRig();
        using var rig = new GameRig(configureClient: To((ushort)server.server.boundPort));
        rig.OpenMultiplayer();
        Until(() => server.server.queueConnectionList.Count > 0, server, rig);
        Assert.Single(server.server.queueConnectionList);
        rig.Back();
        Assert.True(rig.OnStartPage);
        Assert.Null(rig.Client);
        // The game is left out here because its client no longer exists; the server alone has to
        // notice the disconnect and clear its list.
        Until(() => server.server.queueConnectionList.Count == 0, server);
        Assert.Empty(server.server.queueConnectionList);
        Assert.True(server.harness.log.Contains("[MM] Client disconnected"));
    }

    [Fact]
    public void A_player_without_a_server_account_names_itself_before_the_client_connects()
    {
        using var silent = new SilentServer();
        var save = GameRig.Named("bob");
        // Having a name but no server id is what brings up the name dialog and holds the client
        // back.
        save.account!.id = null;
        using var rig = new GameRig(save, To(silent.port));
        rig.OpenMultiplayer();
        var dialog = rig.Find<ProfileSettings>();
        Assert.NotNull(dialog);
        Assert.Null(rig.Client);

        // The leaderboard server is not reachable here: the refusal comes back as an alert and the dialog again.
        dialog!.inputField!.text = "alice";
        // The confirm handler is called directly and the wait below steps the harness itself, so
        // neither goes through the rig's Step, which would put this rig's game manager in place.
        rig.Use();
        dialog.OnClickConfirm();
        rig.h.StepUntil(() => rig.Find<ProfileSettings>() != null && rig.Find<Alert>() != null, 600);
        Assert.Null(rig.Client);
        Assert.NotNull(rig.Find<QueueWindow>());

        // The name it already has needs no server.
        var again = rig.Find<ProfileSettings>()!;
        again.inputField!.text = "bob";
        rig.Use();
        again.OnClickConfirm();
        rig.Step();
        Assert.NotNull(rig.Client);
        Assert.True(rig.h.log.Contains("Connecting to matchmaking server..."));
    }

    /// <summary>
    /// Two players can send identical texts, so the own position cannot be told from the text
    /// alone; the rule is that the last match wins. With the own text at 0 and 2, the index is 2.
    /// </summary>
    [Fact]
    public void The_own_position_is_the_last_game_start_text_equal_to_the_own_one()
    {
        using var silent = new SilentServer();
        using var rig = new GameRig(configureClient: To(silent.port));
        rig.OpenMultiplayer();
        var client = rig.Client!;
        client.jobHandle.Complete();
        // Filling playerData by hand stands for the server's game start; the next frame reads it,
        // closes the queue window and begins the round.
        client.playerData.AddRange([client.ownData, new BrPlayer("x", 1f, 0).ToJson(), client.ownData]);
        rig.Step();
        Assert.Equal(2, client.GetPlayerIndex());
        Assert.True(rig.h.log.Contains("Got assigned player index 2"));
        Assert.Null(rig.Find<QueueWindow>());
        Assert.False(rig.gc.IsGameOver());
    }

    /// <summary>
    /// A text that cannot be read is logged and passed over, but a list without the own text leaves
    /// the client no position, so it destroys itself and the game goes home with an alert.
    /// </summary>
    [Fact]
    public void A_game_start_without_the_own_text_ends_the_visit()
    {
        using var silent = new SilentServer();
        using var rig = new GameRig(configureClient: To(silent.port));
        rig.OpenMultiplayer();
        var client = rig.Client!;
        client.jobHandle.Complete();
        // The unreadable text is the second entry and the log calls it player data 2, whereas
        // GetPlayerIndex counts from zero.
        client.playerData.AddRange([new BrPlayer("x", 1f, 0).ToJson(), "not a player"]);
        rig.Step();
        Assert.True(client.isDestroyed);
        Assert.True(rig.h.log.Contains("Could not read player data 2 because it is not a player record"));
        Assert.True(rig.h.log.Contains("Could not find own player data in the match"));
        Assert.True(rig.OnStartPage);
        rig.Step(15);
        Assert.Equal("Match closed by server", rig.Find<Alert>()?.messageText?.text);
    }
}
