/*
 * Drives a NetDriver server and client through connecting, sending, disconnecting, time-outs and
 * refused handshakes. Nothing moves by itself here: Pump updates both ends in turn until a
 * condition holds, and Connect, Send and Receive are built on it or feed it. The constructor
 * leaves the server bound and listening, but a test must call Connect before it has handles to
 * send on. Tests that need other settings or more peers create their own drivers and pass them to
 * the static overloads or run their own update loop.
 */
using System.Net;
using System.Net.Sockets;
using Tangloop.Engine.Net;

namespace Tangloop.Engine.Tests.Net;

/// <summary>
/// The UDP driver over real loopback sockets, its server end on each transport (see the subclasses at the end);
/// the clients are always LiteNetLib.
/// </summary>
public abstract class NetDriverLoopbackTests : IDisposable
{
    private readonly NetTransportKind kind;
    private readonly NetDriver server;
    private readonly NetDriver client;
    private readonly NetPipeline serverReliable;
    private readonly NetPipeline clientReliable;
    /// <summary>
    /// Known only after Bind, and used by tests that connect further clients or try to bind the
    /// same port.
    /// </summary>
    private readonly ushort port;

    protected NetDriverLoopbackTests(NetTransportKind kind)
    {
        // Must be set before OnTransport is called below, which reads it.
        this.kind = kind;
        // The default time-out: a pause of this process (a collection, a busy machine) must not drop a connection.
        var settings = new NetDriverSettings { pingIntervalMs = 100 };
        server = new NetDriver(OnTransport(settings));
        Assert.Equal(kind, server.transport);
        client = new NetDriver(settings);
        // Both ends build the same stages in the same order, so what one sends through its
        // pipeline the other can take in and report as reliable.
        serverReliable = server.CreatePipeline(NetPipelineStage.Fragmentation, NetPipelineStage.ReliableSequenced);
        clientReliable = client.CreatePipeline(NetPipelineStage.Fragmentation, NetPipelineStage.ReliableSequenced);
        // Port 0 lets the system pick a free one, so test runs side by side do not collide. The
        // calls return 0 on success, and Listen needs the Bind before it.
        Assert.Equal(0, server.Bind(NetEndPoint.AnyIpv4(0)));
        Assert.Equal(0, server.Listen());
        port = (ushort)server.localPort;
    }

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A copy of server settings on the transport under test.</summary>
    private NetDriverSettings OnTransport(NetDriverSettings settings)
    {
        var copy = settings.Copy();
        copy.transport = kind;
        return copy;
    }

    /// <summary>
    /// Wall-clock bound of every wait on the network here. Loopback datagrams take as long as a busy machine makes
    /// them take, so the waits are on conditions; this only stops a test that would otherwise hang.
    /// </summary>
    private const int HANG_GUARD_MS = 60_000;

    /// <summary>Updates both ends until the condition holds.</summary>
    private void Pump(Func<bool> until) => Pump(server, client, until);

    /// <summary>
    /// Tests the condition before the first update, so events already queued are enough. The
    /// conditions passed in pop events and accept connections, so they run once per round and must
    /// keep what they find in captured variables.
    /// </summary>
    private static void Pump(NetDriver server, NetDriver client, Func<bool> until)
    {
        var deadline = Environment.TickCount64 + HANG_GUARD_MS;
        while (!until())
        {
            Assert.True(Environment.TickCount64 < deadline, "timed out waiting on the network");
            server.Update();
            client.Update();
            Thread.Sleep(2);
        }
    }

    private (NetConnection atServer, NetConnection atClient) Connect() => Connect(server, client);

    /// <summary>
    /// Each end learns of the connection in its own way, the server through Accept and the client
    /// through a Connect event, and either may come first. Returns once both have happened.
    /// </summary>
    private static (NetConnection atServer, NetConnection atClient) Connect(NetDriver server, NetDriver client)
    {
        var atClient = client.Connect(NetEndPoint.LoopbackIpv4((ushort)server.localPort));
        Assert.True(atClient.IsCreated);
        var atServer = NetConnection.Null;
        var connected = false;
        Pump(server, client, () =>
        {
            // Once a handle is held, Accept is not called again, as its empty answer would
            // overwrite the handle.
            if (!atServer.IsCreated)
            {
                atServer = server.Accept();
            }
            // Popping stops at the Connect event, so anything queued after it is left for the
            // test.
            if (!connected)
            {
                connected = client.PopEventForConnection(atClient, out _) == NetEventType.Connect;
            }
            return connected && atServer.IsCreated;
        });
        Assert.Equal(NetConnectionState.Connected, client.GetConnectionState(atClient));
        // One client must give exactly one connection to accept.
        Assert.Equal(NetConnection.Null, server.Accept());
        return (atServer, atClient);
    }

    /// <summary>
    /// Only queues the payload: BeginSend gives 0 on success and EndSend the number of payload
    /// bytes. It goes out with a later Flush or Update, so callers follow up with one of these.
    /// </summary>
    private static void Send(NetDriver driver, NetPipeline pipeline, NetConnection c, ReadOnlySpan<byte> payload)
    {
        Assert.Equal(0, driver.BeginSend(pipeline, c, out var w));
        w.WriteBytes(payload);
        Assert.Equal(payload.Length, driver.EndSend(w));
    }

    /// <summary>
    /// Waits for the next payload on a connection of the shared server or client. Other events are
    /// skipped, except Disconnect, which fails the test at once instead of waiting for the hang
    /// guard.
    /// </summary>
    private byte[] Receive(NetDriver driver, NetConnection c, out NetPipeline pipeline)
    {
        byte[]? got = null;
        var p = NetPipeline.Null;
        Pump(() =>
        {
            var e = driver.PopEventForConnection(c, out var reader, out p);
            Assert.NotEqual(NetEventType.Disconnect, e);
            if (e == NetEventType.Data)
            {
                // Copied out at once, since the bytes may not outlive the next update. The
                // condition is then true and no further event is popped, so p still belongs to
                // this payload.
                got = reader.payload.ToArray();
            }
            return got != null;
        });
        pipeline = p;
        return got!;
    }

    [Fact]
    public void Data_travels_both_ways_on_both_pipelines_and_a_10_KB_reliable_message_arrives_whole()
    {
        var (s, c) = Connect();
        Send(client, NetPipeline.Null, c, new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, Receive(server, s, out var p1));
        Assert.False(p1.isReliable);

        // 10,240 bytes do not fit in one datagram, so the message must be split and put together
        // again. The fixed seed keeps the bytes the same in each run.
        var big = new byte[10 * 1024];
        new Random(7).NextBytes(big);
        Send(server, serverReliable, s, big);
        // Sent right behind the large message, this must not overtake it while the pieces are
        // still arriving.
        Send(server, serverReliable, s, new byte[] { 42 });
        Assert.Equal(big, Receive(client, c, out var p2));
        Assert.True(p2.isReliable);
        Assert.Equal(new byte[] { 42 }, Receive(client, c, out _));

        // Too long for one unreliable datagram: refused, not thrown.
        Assert.Equal(0, client.BeginSend(c, out var w));
        w.WriteBytes(new byte[4000]);
        // The refusal comes from EndSend, because the length is not known until the payload has
        // been written.
        Assert.Equal(NetDriver.ERROR_SEND_FAILED, client.EndSend(w));
    }

    [Fact]
    public void Payloads_queued_in_one_update_keep_their_own_bytes()
    {
        var (s, c) = Connect();
        for (byte i = 0; i < 10; i++)
        {
            // The bytes depend on i, so a payload overwritten by a neighbour shows up: 4 gives 4,
            // 12, 251 and 5 gives 5, 15, 250.
            Send(client, clientReliable, c, new[] { i, (byte)(i * 3), (byte)(255 - i) });
        }
        client.Flush();
        // Let everything arrive first, so several datagrams pass through the transport's reused buffers before one is read.
        Thread.Sleep(100);
        var got = new List<byte[]>();
        Pump(() =>
        {
            while (server.PopEventForConnection(s, out var r) == NetEventType.Data)
            {
                got.Add(r.payload.ToArray());
            }
            return got.Count == 10;
        });
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(new[] { (byte)i, (byte)(i * 3), (byte)(255 - i) }, got[i]);
        }
    }

    [Fact]
    public void A_flooding_peer_is_held_to_its_newest_events_until_they_are_taken()
    {
        var (s, c) = Connect();
        const int SENT = 1000;
        // Each payload carries its own number, which later shows which ones were kept. Flushing
        // after every 100 spreads the flood over several sends.
        for (var i = 0; i < SENT; i++)
        {
            Assert.Equal(0, client.BeginSend(c, out var w));
            w.WriteInt(i);
            client.EndSend(w);
            if (i % 100 == 99)
            {
                client.Flush();
            }
        }
        client.Flush();
        // Nothing is taken meanwhile, so however the datagrams spread over the updates, the connection may hold
        // only the newest of them: every one that arrived is either held or counted as dropped.
        var limit = new NetDriverSettings().maxQueuedEvents;
        // The sum reaches 1000 only when each payload has been either queued or dropped, so the
        // checks below see the final state.
        Pump(() => server.droppedPayloads + server.QueuedEvents(s) == SENT);
        Assert.Equal(limit, server.QueuedEvents(s));
        var got = new List<int>();
        while (server.PopEventForConnection(s, out var r) == NetEventType.Data)
        {
            got.Add(r.ReadInt());
        }
        // The oldest make way for the newest, with the order kept: for a limit of L, the numbers
        // from 1000 - L to 999 remain.
        Assert.Equal(Enumerable.Range(SENT - limit, limit), got);
        Assert.Equal(SENT - limit, server.droppedPayloads);
    }

    [Fact]
    public void Disconnect_reaches_the_other_end_and_closes_both_handles()
    {
        var (s, c) = Connect();
        // The closing end is done at once: its handle is invalid from here on and it gets no
        // Disconnect event of its own.
        Assert.Equal(0, client.Disconnect(c));
        Assert.Equal(NetDriver.ERROR_INVALID_CONNECTION, client.BeginSend(c, out _));
        Assert.Equal(NetEventType.Empty, client.PopEventForConnection(c, out _));
        // The other end learns of it only through the network, so both must be updated until its
        // event arrives.
        Pump(() => server.PopEventForConnection(s, out _) == NetEventType.Disconnect);
        Assert.Equal(NetConnectionState.Disconnected, server.GetConnectionState(s));
        // The Disconnect event is delivered once, and closing the dead handle again gives an error
        // code, not an exception.
        Assert.Equal(NetEventType.Empty, server.PopEventForConnection(s, out _));
        Assert.NotEqual(0, server.Disconnect(s));

        // A new connection may reuse the slot but never equals the old handle.
        var (s2, _) = Connect();
        // Otherwise code still holding the old handle would act on the new peer's connection.
        Assert.NotEqual(s, s2);
    }

    [Fact]
    public void A_silent_peer_times_out_and_an_unreachable_server_fails_to_connect()
    {
        // A short time-out of their own, so the wait for it stays short.
        var quick = new NetDriverSettings { disconnectTimeoutMs = 600, pingIntervalMs = 100 };
        // These locals hide the fields of the same names, so the static Connect and Pump are
        // called with the drivers passed in.
        using var server = new NetDriver(OnTransport(quick));
        using var client = new NetDriver(quick);
        Assert.Equal(0, server.Bind(NetEndPoint.AnyIpv4(0)));
        Assert.Equal(0, server.Listen());
        var (s, _) = Connect(server, client);
        // The client goes without a word, so only the server's silence limit can end the connection. How long that
        // takes by the wall clock is not asserted: on a busy machine the client's last packet may already lie most of
        // the limit back when it stops.
        client.StopWithoutNotice();
        // Checked before the next server update: the server has had no sign yet that its peer is
        // gone.
        Assert.Equal(NetConnectionState.Connected, server.GetConnectionState(s));
        // Pump goes on updating the stopped client too, which must not bring it back to life.
        Pump(server, client, () => server.PopEventForConnection(s, out _) == NetEventType.Disconnect);
        Assert.Equal(NetConnectionState.Disconnected, server.GetConnectionState(s));

        // With no server to update, this driver gets its own loop. Giving up after the attempts is
        // reported as a Disconnect event on the handle that Connect returned.
        using var lonely = new NetDriver(new NetDriverSettings { disconnectTimeoutMs = 500, maxConnectAttempts = 2 });
        var nowhere = lonely.Connect(NetEndPoint.LoopbackIpv4((ushort)FreeUdpPort()));
        var failed = false;
        var deadline = Environment.TickCount64 + HANG_GUARD_MS;
        while (!failed)
        {
            Assert.True(Environment.TickCount64 < deadline);
            lonely.Update();
            failed = lonely.PopEventForConnection(nowhere, out _) == NetEventType.Disconnect;
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Binding_a_taken_port_returns_an_error_code_and_listen_needs_a_bind()
    {
        using var other = new NetDriver(OnTransport(new NetDriverSettings()));
        // The fixture's server has held this port since the constructor. The socket error comes
        // back as a number, and the failed Bind leaves the driver unbound, hence the result of
        // Listen below.
        Assert.Equal((int)SocketError.AddressAlreadyInUse, other.Bind(NetEndPoint.AnyIpv4(port)));
        Assert.Equal(NetDriver.ERROR_NOT_BOUND, other.Listen());
        // Fragmentation is not accepted as the only stage; the fixture's pipelines pair it with
        // ReliableSequenced.
        Assert.Throws<ArgumentException>(() => other.CreatePipeline(NetPipelineStage.Fragmentation));
    }

    [Fact]
    public void Several_threads_send_at_once_through_the_concurrent_view()
    {
        var conns = new List<(NetConnection s, NetConnection c)>();
        var clients = new List<NetDriver>();
        for (var i = 0; i < 4; i++)
        {
            var d = new NetDriver();
            clients.Add(d);
            var cc = d.Connect(NetEndPoint.LoopbackIpv4(port));
            var sc = NetConnection.Null;
            // Clients connect one at a time, so the handle accepted here belongs to this one, and
            // both lists share the index i. Pump does not know the extra driver, so the condition
            // updates it. The client's Connect event is left in its queue.
            Pump(() =>
            {
                d.Update();
                if (!sc.IsCreated)
                {
                    sc = server.Accept();
                }
                return sc.IsCreated;
            });
            conns.Add((sc, cc));
        }
        try
        {
            var view = server.ToConcurrent();
            // Each thread writes to its own connection, so the order within a connection is fixed
            // even though the threads overlap. A payload is two 4-byte integers, hence the 8.
            Parallel.For(0, 4, i =>
            {
                for (var k = 0; k < 50; k++)
                {
                    Assert.Equal(0, view.BeginSend(serverReliable, conns[i].s, out var w));
                    w.WriteInt(i);
                    w.WriteInt(k);
                    Assert.Equal(8, view.EndSend(w));
                }
            });
            server.Flush();
            for (var i = 0; i < 4; i++)
            {
                var d = clients[i];
                var next = 0;
                // Client 2 must read 2, 0, then 2, 1, up to 2, 49: the first number shows that no
                // payload went to the wrong connection, the second that none is lost, doubled or
                // out of order. Events other than data, such as the Connect left from before, are
                // passed over.
                Pump(() =>
                {
                    d.Update();
                    NetEventType e;
                    while ((e = d.PopEventForConnection(conns[i].c, out var r)) != NetEventType.Empty)
                    {
                        if (e == NetEventType.Data)
                        {
                            Assert.Equal(i, r.ReadInt());
                            Assert.Equal(next++, r.ReadInt());
                        }
                    }
                    return next == 50;
                });
            }
        }
        finally
        {
            foreach (var d in clients)
            {
                d.Dispose();
            }
        }
    }

    /// <summary>
    /// The socket is closed again on return, so the port has no listener and a connection attempt
    /// there goes unanswered.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Goes through four steps on one driver: the address limit and the key check, the refusal
    /// lines, a freed place, and a flood. The steps build on each other, since the accepted list
    /// and the refusal counter carry over.
    /// </summary>
    [Fact]
    public void Handshakes_past_the_per_address_limit_or_with_a_wrong_key_are_refused_and_logged_within_bounds()
    {
        using var limited = new NetDriver(OnTransport(new NetDriverSettings { maxConnectionsPerAddress = 2, disconnectTimeoutMs = 600, pingIntervalMs = 100 }));
        Assert.Equal(0, limited.Bind(NetEndPoint.LoopbackIpv4(0)));
        limited.Listen();
        long now = 0;
        // The driver's clock stands still until the test moves it, so the refusals up to that
        // point fall into the same second of the log limit, however long the machine takes. The
        // hang guards use the real clock.
        limited.clockMs = () => now;
        var from = System.Net.IPAddress.Parse("127.0.0.77");
        var clients = new List<NetDriver>();
        // Without a key the client keeps the default one, which the server also expects. Each
        // client is put in the list, so that PumpAll updates it and the finally block disposes it.
        NetDriver Client(string? key = null, System.Net.IPAddress? address = null)
        {
            var s = new NetDriverSettings { localAddress = address ?? from, maxConnectAttempts = 4 };
            if (key != null)
            {
                s.connectionKey = key;
            }
            var d = new NetDriver(s);
            clients.Add(d);
            return d;
        }
        try
        {
            var accepted = new List<NetConnection>();
            var ends = new List<(NetDriver driver, NetConnection c)>();
            // Three clients from one address compete for two places, so one is refused; which one
            // is left open.
            for (var i = 0; i < 3; i++)
            {
                var d = Client();
                ends.Add((d, d.Connect(NetEndPoint.LoopbackIpv4((ushort)limited.localPort))));
            }
            // Comes from another address, so its refusal can only be due to the key and not to the
            // address limit.
            var wrongKey = Client("Someone/2", System.Net.IPAddress.Parse("127.0.0.78"));
            var wrong = wrongKey.Connect(NetEndPoint.LoopbackIpv4((ushort)limited.localPort));
            // One round for the server and for all clients created so far. Accepted handles are
            // collected and never removed, so the list counts acceptances, not open connections.
            void PumpAll()
            {
                limited.Update();
                NetConnection c;
                while ((c = limited.Accept()) != NetConnection.Null)
                {
                    accepted.Add(c);
                }
                foreach (var d in clients)
                {
                    d.Update();
                }
                Thread.Sleep(2);
            }
            var deadline = Environment.TickCount64 + HANG_GUARD_MS;
            while (limited.refusedHandshakes < 2 || accepted.Count < 2)
            {
                Assert.True(Environment.TickCount64 < deadline, "handshakes not settled");
                PumpAll();
            }
            Assert.Equal(2, accepted.Count);
            Assert.Equal(2, limited.ConnectionsFrom(from));
            // Taking the lines also empties the queue, so these do not turn up again among the
            // flood's.
            var lines = new List<string>();
            while (limited.TryTakeRefusal(out var line))
            {
                lines.Add(line);
            }
            Assert.Contains(lines, l => l.StartsWith("a connection from 127.0.0.77:", StringComparison.Ordinal)
                && l.EndsWith(" because its address already holds 2 connections (the limit per address)", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("a connection from 127.0.0.78:", StringComparison.Ordinal) && l.EndsWith(" because its connection key is wrong", StringComparison.Ordinal));
            Assert.Equal(NetEventType.Disconnect, WaitForEvent(wrongKey, wrong));

            // A connection that goes frees its place for the next one from that address.
            Assert.Equal(0, limited.Disconnect(accepted[0]));
            deadline = Environment.TickCount64 + HANG_GUARD_MS;
            // The place is freed in the course of later updates, not by Disconnect itself, so the
            // count is waited for.
            while (limited.ConnectionsFrom(from) != 1)
            {
                Assert.True(Environment.TickCount64 < deadline, "the closed connection still counts");
                PumpAll();
            }
            var again = Client();
            again.Connect(NetEndPoint.LoopbackIpv4((ushort)limited.localPort));
            deadline = Environment.TickCount64 + HANG_GUARD_MS;
            // The closed connection is still in the list, so the third entry is the new client.
            while (accepted.Count < 3)
            {
                Assert.True(Environment.TickCount64 < deadline, "the freed place was not given again");
                PumpAll();
            }

            // A flood of refusals: 20 lines within one second, then one line for the rest.
            var refusedBefore = limited.refusedHandshakes;
            // 30 refusals are more than the 20 lines allowed, so some must end up in the summary.
            for (var i = 0; i < 30; i++)
            {
                Client("Flood/0", System.Net.IPAddress.Parse("127.0.0.79")).Connect(NetEndPoint.LoopbackIpv4((ushort)limited.localPort));
            }
            deadline = Environment.TickCount64 + HANG_GUARD_MS;
            while (limited.refusedHandshakes < refusedBefore + 30)
            {
                Assert.True(Environment.TickCount64 < deadline, "flood not refused");
                PumpAll();
            }
            // Moving the clock on by a full second ends the one being counted, which lets the
            // summary line out.
            now += 1000;
            lines.Clear();
            while (limited.TryTakeRefusal(out var line))
            {
                lines.Add(line);
            }
            // An upper bound, not an exact count: 20 single lines and the summary make 21, and
            // refusals from earlier in the test fell into the same second.
            Assert.True(lines.Count <= NetDriver.REFUSALS_LOGGED_PER_SECOND + 1, $"{lines.Count} lines");
            Assert.Matches(@"^\d+ more connections in the last second \(not logged one by one\)$", lines[^1]);
        }
        finally
        {
            foreach (var d in clients)
            {
                d.Dispose();
            }
        }
    }

    /// <summary>
    /// Updates only this driver and returns its first event of whatever kind, so it suits cases
    /// where the other end has nothing left to do.
    /// </summary>
    private static NetEventType WaitForEvent(NetDriver driver, NetConnection c)
    {
        var deadline = Environment.TickCount64 + HANG_GUARD_MS;
        while (true)
        {
            driver.Update();
            var e = driver.PopEventForConnection(c, out _);
            if (e != NetEventType.Empty)
            {
                return e;
            }
            Assert.True(Environment.TickCount64 < deadline, "no event");
            Thread.Sleep(2);
        }
    }
}

/// <summary>
/// The tests are inherited from the abstract base, which cannot run by itself. xUnit creates a new
/// instance for each test, so each gets fresh drivers and a fresh port.
/// </summary>
public sealed class NetDriverLoopbackTestsOnLiteNetLib : NetDriverLoopbackTests
{
    public NetDriverLoopbackTestsOnLiteNetLib()
        : base(NetTransportKind.LiteNetLib)
    {
    }
}

/// <summary>
/// Runs the same tests with the server end on Wire, so both transports are held to the same
/// behaviour towards LiteNetLib clients.
/// </summary>
public sealed class NetDriverLoopbackTestsOnWire : NetDriverLoopbackTests
{
    public NetDriverLoopbackTestsOnWire()
        : base(NetTransportKind.Wire)
    {
    }
}
