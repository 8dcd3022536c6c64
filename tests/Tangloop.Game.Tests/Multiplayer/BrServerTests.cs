using Tangloop.Engine.Net;
using Tangloop.Game.Scripts.Multiplayer;
using Tangloop.Game.Scripts.Multiplayer.TestClient;

namespace Tangloop.Game.Tests.Multiplayer;

/// <summary>The match server over real loopback UDP, its clock stepped frame by frame.</summary>
public abstract class BrServerTests
{
    private readonly NetTransportKind transport;

    protected BrServerTests(NetTransportKind transport) => this.transport = transport;

    private static GameState State(int index, ushort score) => new() { playerIndex = (byte)index, score = score, totalScrolled = score * 0.5f };

    private static void FormMatch(ServerRig rig, params BrTestClient[] players)
    {
        // Short frames: the queue's 31 s countdown must not run out while a player's handshake is still on its way.
        rig.FramesUntil(() => players.All(p => p.inMatch));
        Assert.All(players, p => Assert.NotEqual(255, p.playerIndex));
    }

    [Fact]
    public void A_lone_ready_player_gets_a_queue_update_every_frame()
    {
        using var rig = new ServerRig(transport: transport);
        var a = rig.Connect("a");
        rig.FramesUntil(() => rig.server.queuePlayerDataList.Count == 1 && !rig.server.queuePlayerDataList[0].isEmpty);
        // The lines carry the server's second; the frames spent waiting for the handshake on a busy machine can
        // pass a whole second of server time, so only the message is checked.
        Assert.True(rig.harness.log.Contains("][MM] Client connected"), string.Join("\n", rig.harness.log.lines));
        Assert.True(rig.harness.log.Contains("][MM] Received player info: " + ServerRig.Info("a")), string.Join("\n", rig.harness.log.lines));
        Assert.True(rig.harness.log.Contains("[0] Listening on port 0..."));

        for (var f = 0; f < 5; f++)
        {
            var before = a.queueUpdates.Count;
            rig.Frame();
            rig.WaitFor(() => a.queueUpdates.Count > before);
            var u = a.queueUpdates[^1];
            Assert.Equal(1, u.waiting);
            Assert.Equal(5, u.needed);
            Assert.InRange(u.timer, 30.9f, 30.99999f);
        }
        Assert.False(a.inMatch);
    }

    [Fact]
    public void Two_ready_players_count_down_once_a_second_and_start_at_zero()
    {
        using var rig = new ServerRig(transport: transport);
        var a = rig.Connect("a");
        var b = rig.Connect("b");
        rig.FramesUntil(() => rig.server.queuePlayerDataList.Count(d => !d.isEmpty) == 2);
        rig.FramesUntil(() => rig.server.matchList.Count == 1, 200, 0.25f);
        rig.WaitFor(() => a.inMatch && b.inMatch);
        Assert.Equal(31f, rig.server.queueTimerValue);

        // One update per whole second, the timer counting down, none above 31. The updates held at 31 (about 30.98,
        // one per sixtieth-second frame) while only one player was ready come first on the ordered channel, however
        // late they land; the countdown is what follows them.
        var countdown = a.queueUpdates.SkipWhile(u => u.timer > 30.9f).ToList();
        var timers = countdown.Select(u => u.timer).ToList();
        Assert.InRange(timers.Count, 28, 32);
        for (var i = 1; i < timers.Count; i++)
        {
            Assert.Equal(Math.Floor(timers[i - 1]) - 1, Math.Floor(timers[i]));
        }
        Assert.All(countdown, u => Assert.Equal(2, u.waiting));
        Assert.Equal(a.playerData, b.playerData);
        Assert.Equal(2, a.playerData.Count);
        Assert.NotEqual(a.playerIndex, b.playerIndex);
        Assert.True(rig.harness.log.Contains("[MM] Starting match with 2 players..."));
        Assert.True(rig.harness.log.Contains("[MM] 0 players are in the queue"));
        Assert.Equal(5, rig.server.matchConnectionList.Count);
    }

    [Fact]
    public void Five_ready_players_start_at_once_and_a_sixth_waits_with_the_timer_held()
    {
        using var rig = new ServerRig(transport: transport);
        var five = Enumerable.Range(0, 5).Select(i => rig.Connect("p" + i)).ToArray();
        rig.FramesUntil(() => five.All(p => p.inMatch));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, five.Select(p => p.playerIndex).Order());
        Assert.All(five, p => Assert.Equal(five[0].playerData, p.playerData));
        Assert.Single(rig.server.matchList);

        var sixth = rig.Connect("p5");
        rig.FramesUntil(() => sixth.queueUpdates.Count > 3);
        Assert.False(sixth.inMatch);
        Assert.All(sixth.queueUpdates, u => Assert.InRange(u.timer, 30.9f, 31f));
        Assert.Equal(1, sixth.queueUpdates[^1].waiting);
    }

    [Fact]
    public void A_timed_out_queue_takes_only_ready_players_and_leaves_empty_slots()
    {
        // The idle member must outlast the 31 s countdown here; dropping silent members has its own test.
        using var rig = new ServerRig(transport: transport, queueInfoTimeout: 60);
        var a = rig.Connect("a");
        var b = rig.Connect("b");
        var idle = rig.Connect("idle", sendInfo: false);
        rig.FramesUntil(() => idle.connected && rig.server.queueConnectionList.Count == 3 && rig.server.queuePlayerDataList.Count(d => !d.isEmpty) == 2);
        rig.FramesUntil(() => rig.server.matchList.Count == 1, 200, 0.5f);
        rig.WaitFor(() => a.inMatch && b.inMatch);
        var slots = rig.server.matchConnectionList;
        Assert.Equal(5, slots.Count);
        Assert.Equal(2, slots.Count(c => c != NetConnection.Null));
        Assert.Equal(new[] { NetConnection.Null, NetConnection.Null, NetConnection.Null }, slots.Skip(2));
        Assert.Single(rig.server.queueConnectionList);
        rig.Settle(20);
        Assert.False(idle.inMatch);
    }

    [Fact]
    public void An_emptied_match_closes_and_the_later_match_keeps_its_slots()
    {
        using var rig = new ServerRig(transport: transport, playersPerMatch: 2);
        var a = rig.Connect("a");
        var b = rig.Connect("b");
        FormMatch(rig, a, b);
        var c = rig.Connect("c");
        var d = rig.Connect("d");
        FormMatch(rig, c, d);
        Assert.Equal(2, rig.server.matchList.Count);
        var second = rig.server.matchConnectionList.Skip(2).ToArray();

        a.Disconnect();
        b.Disconnect();
        rig.FramesUntil(() => rig.server.matchList.Count == 1);
        Assert.True(rig.harness.log.Contains("[MM] Closing empty match..."));
        Assert.True(rig.harness.log.Contains("[BR] Client disconnected"));
        Assert.Equal(second, rig.server.matchConnectionList);

        // The surviving match still relays between its players.
        c.SendState(State(c.playerIndex, 11));
        c.Flush();
        rig.FramesUntil(() => d.states.Any(s => s.score == 11));
    }

    [Fact]
    public void A_match_at_its_tick_limit_is_closed_and_its_players_disconnected()
    {
        using var rig = new ServerRig(transport: transport, playersPerMatch: 2, maxMatchTicks: 20);
        var a = rig.Connect("a");
        var b = rig.Connect("b");
        FormMatch(rig, a, b);
        rig.FramesUntil(() => rig.server.matchList.Count == 0, 200);
        rig.WaitFor(() => a.disconnected && b.disconnected);
        Assert.True(rig.harness.log.Contains("[MM] Closing max duration match..."));
        Assert.Empty(rig.server.matchList);
        Assert.Empty(rig.server.matchConnectionList);
    }

    [Fact]
    public void Relays_carry_the_newest_state_per_slot_and_drop_wrong_indices()
    {
        using var rig = new ServerRig(transport: transport, playersPerMatch: 3);
        var a = rig.Connect("a");
        var b = rig.Connect("b");
        var c = rig.Connect("c");
        FormMatch(rig, a, b, c);
        rig.Frame();
        rig.Settle();
        var tick = rig.server.matchList[0].tick;

        // No states: the tick still advances and nothing is sent.
        rig.Frame();
        rig.Settle(30);
        Assert.Equal(tick + 1, rig.server.matchList[0].tick);
        Assert.Empty(a.relayTicks);

        // a sends twice in one frame (one flush: one datagram); b claims c's index; c sends the game-over form. They
        // go again every frame, as a game sends, until a tick carries a's and c's (on a busy machine c's may land a
        // frame after a's).
        var all = new[] { a, b, c };
        bool Both(BrTestClient p) => p.states.GroupBy(s => s.tick).Any(g => g.Select(s => s.score).Order().SequenceEqual(new ushort[] { 2, 4 }));
        for (var end = Environment.TickCount64 + ServerRig.HANG_GUARD_MS; Environment.TickCount64 < end && !all.All(Both);)
        {
            a.SendState(State(a.playerIndex, 1));
            a.SendState(State(a.playerIndex, 2));
            b.SendState(State(c.playerIndex, 3));
            c.SendState(new GameState { playerIndex = (byte)c.playerIndex, isGameOver = true, score = 4 });
            a.Flush();
            b.Flush();
            c.Flush();
            rig.Settle(3);
            rig.Frame();
            rig.Settle(3);
        }
        foreach (var p in all)
        {
            Assert.True(Both(p));
            Assert.All(p.states, s => Assert.True(s.tick > tick + 1));
            // Of a's two in one frame only the newest goes out, and b's state under c's index never does.
            Assert.DoesNotContain(p.states.GroupBy(s => s.tick), g => g.Count(s => s.playerIndex == a.playerIndex) > 1);
            Assert.DoesNotContain(p.states, s => s.score == 3);
            Assert.Contains(p.states, s => s.playerIndex == c.playerIndex && s.isGameOver && s.totalScrolled == 0);
        }
    }

    [Fact]
    public void A_state_cut_after_its_index_is_dropped_and_the_match_still_relays()
    {
        using var rig = new ServerRig(transport: transport, playersPerMatch: 2);
        var a = rig.Connect("a");
        var b = rig.Connect("b");
        FormMatch(rig, a, b);
        var (first, second) = a.playerIndex < b.playerIndex ? (a, b) : (b, a);
        first.SendState(State(first.playerIndex, 7));
        second.SendRaw(new byte[] { (byte)MatchMessages.gameStateUpdate, (byte)second.playerIndex }, onReliable: false);
        first.Flush();
        second.Flush();
        // Frames until the relay comes, however long the datagrams take on a busy machine; the cut state, in
        // whichever frame it lands, makes no relay of its own.
        rig.FramesUntil(() => a.relayTicks.Count >= 1 && b.relayTicks.Count >= 1);
        rig.Frame();
        rig.Settle(20);
        Assert.All(new[] { a, b }, p => Assert.Equal(7, Assert.Single(p.states).score));
    }

    [Fact]
    public void Five_players_receive_each_others_states_every_tick()
    {
        using var rig = new ServerRig(transport: transport);
        var players = Enumerable.Range(0, 5).Select(i => rig.Connect("p" + i)).ToArray();
        FormMatch(rig, players);
        for (var round = 1; round <= 6; round++)
        {
            var expected = Enumerable.Range(0, 5).Select(i => (ushort)(round * 10 + i)).ToArray();
            foreach (var p in players)
            {
                p.states.Clear();
            }
            // Every player sends its state each frame, as the game does, until a tick carries all five (on a busy
            // machine a state may reach the server a frame late and go out with the next tick).
            bool AllInOneTick(BrTestClient p) => p.states.GroupBy(s => s.tick).Any(g => g.Select(s => s.score).Order().SequenceEqual(expected));
            for (var end = Environment.TickCount64 + ServerRig.HANG_GUARD_MS; Environment.TickCount64 < end && !players.All(AllInOneTick);)
            {
                foreach (var p in players)
                {
                    p.SendState(State(p.playerIndex, (ushort)(round * 10 + p.playerIndex)));
                    p.Flush();
                }
                rig.Settle(3);
                rig.Frame();
                rig.Settle(3);
            }
            Assert.All(players, p => Assert.True(AllInOneTick(p)));
        }
    }

    [Fact]
    public void Queue_disconnects_leave_the_queue_in_the_next_frame()
    {
        using var rig = new ServerRig(transport: transport);
        var a = rig.Connect("a");
        var b = rig.Connect("b");
        rig.FramesUntil(() => rig.server.queuePlayerDataList.Count(d => !d.isEmpty) == 2);
        a.Disconnect();
        rig.FramesUntil(() => rig.server.queueConnectionList.Count == 1);
        Assert.True(rig.harness.log.Contains("[MM] Client disconnected"));
        Assert.True(rig.harness.log.Contains("[MM] 1 players are in the queue"));
        rig.Frame();
        Assert.Equal(31f, rig.server.queueTimerValue);
        Assert.False(b.inMatch);
    }

    [Fact]
    public void Destroying_the_server_disconnects_everyone()
    {
        var rig = new ServerRig(transport: transport, playersPerMatch: 2);
        var a = rig.Connect("a");
        var b = rig.Connect("b");
        FormMatch(rig, a, b);
        var queued = rig.Connect("q");
        rig.FramesUntil(() => rig.server.queueConnectionList.Count == 1);
        rig.harness.world.Quit();
        rig.WaitFor(() => a.disconnected && b.disconnected && queued.disconnected);
        rig.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_loopback_only_server_leaves_the_port_free_on_other_addresses(bool loopbackOnly)
    {
        using var rig = new ServerRig(transport: transport, playersPerMatch: 2, loopbackOnly: loopbackOnly);
        // 127.0.0.2 is another local address: free for the taking only when the server holds 127.0.0.1 alone.
        using var other = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        var taken = false;
        try
        {
            other.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse("127.0.0.2"), rig.server.boundPort));
        }
        catch (System.Net.Sockets.SocketException)
        {
            taken = true;
        }
        Assert.Equal(!loopbackOnly, taken);

        var a = rig.Connect("a");
        var b = rig.Connect("b");
        FormMatch(rig, a, b);
    }

    [Fact]
    public void A_taken_port_is_logged_and_the_server_still_runs_its_frames()
    {
        using var first = new ServerRig(transport: transport);
        using var driver = new NetDriver();
        Assert.Equal(0, driver.Bind(NetEndPoint.AnyIpv4(0)));
        var harness = new Tangloop.Engine.Headless.HeadlessHarness();
        try
        {
            var settings = new MatchServerSettings { port = (ushort)driver.localPort, useDebugConfig = false, transport = transport };
            var root = harness.Build(Tangloop.Game.Scene.ServerScene.Create(settings));
            var server = root.Find("Server")!.GetComponent<BrServer>()!;
            harness.Step(3);
            server.CompleteFrameWork();
            Assert.True(harness.log.Contains($"[0] Could not bind to port {driver.localPort} because of error code "));
            Assert.Equal(0, server.boundPort);
            Assert.Equal(60, harness.world.time.targetFrameRate);
        }
        finally
        {
            harness.Dispose();
        }
    }

    [Fact]
    public void A_queue_holding_several_full_matches_forms_them_all_in_one_frame()
    {
        using var rig = new ServerRig(playersPerMatch: 2, transport: transport);
        var players = Enumerable.Range(0, 6).Select(i => rig.Connect("p" + i, sendInfo: false)).ToArray();
        rig.FramesUntil(() => rig.server.queueConnectionList.Count == 6 && players.All(p => p.connected));
        foreach (var p in players)
        {
            Assert.True(p.SendPlayerInfo(p.ownData));
            p.Flush();
        }
        // Every introduction waits at the server before the frame that reads them, and the next frame forms.
        rig.DeliverToServer(() => rig.server.queueConnectionList.All(c => rig.server.transport!.QueuedEvents(c) > 0));
        rig.Frame();
        Assert.Equal(6, rig.server.queuePlayerDataList.Count(d => !d.isEmpty));
        Assert.Empty(rig.server.matchList);
        rig.Frame();
        Assert.Equal(3, rig.server.matchList.Count);
        Assert.Empty(rig.server.queueConnectionList);
        rig.WaitFor(() => players.All(p => p.inMatch));
    }

    [Fact]
    public void Players_spread_over_sockets_sharing_the_port_still_play_matches_together()
    {
        using var rig = new ServerRig(transport: transport, configure: s => s.sockets = 4);
        Assert.Equal(4, rig.server.transport!.socketCount);
        Assert.Equal(transport, rig.server.transport.transport);
        var players = Enumerable.Range(0, 10).Select(i => rig.Connect("p" + i)).ToArray();
        rig.FramesUntil(() => players.All(p => p.inMatch));
        Assert.Equal(2, rig.server.matchList.Count);
        var used = Enumerable.Range(0, 4).Count(s => rig.server.transport.ConnectionsOnSocket(s) > 0);
        Assert.True(used > 1, "all ten players landed on one socket");
        Assert.Equal(10, Enumerable.Range(0, 4).Sum(s => rig.server.transport.ConnectionsOnSocket(s)));

        // Every player hears every other player of its match, whichever socket each one came in on.
        foreach (var p in players)
        {
            p.SendState(State(p.playerIndex, (ushort)(p.playerIndex + 1)));
            p.Flush();
        }
        // Each frame relays the states that have arrived by then, however many frames they take.
        rig.FramesUntil(() => players.All(p => p.states.Select(s => s.playerIndex).Distinct().Count() == 5));
    }
}

public sealed class BrServerTestsOnLiteNetLib : BrServerTests
{
    public BrServerTestsOnLiteNetLib()
        : base(NetTransportKind.LiteNetLib)
    {
    }
}

public sealed class BrServerTestsOnWire : BrServerTests
{
    public BrServerTestsOnWire()
        : base(NetTransportKind.Wire)
    {
    }
}
