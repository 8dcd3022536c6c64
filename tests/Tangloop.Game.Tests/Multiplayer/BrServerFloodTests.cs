/*
 * Steps a match server frame by frame over loopback until its clients or lists reach the expected
 * state. The abstract base holds the facts, and each sealed subclass passes one transport kind to
 * its constructor, so xUnit runs the whole set once per transport. Handshakes take an unknown
 * number of frames, so the facts wait on conditions instead of counting frames. Results are read
 * from what the clients received, from the server's lists and counts, and from its log text.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using Tangloop.Engine.Net;
using Tangloop.Game.Scripts.Multiplayer;

namespace Tangloop.Game.Tests.Multiplayer;

/// <summary>What a flood of connections may cost the match server, and the transport binding a foreign client needs.</summary>
public abstract class BrServerFloodTests
{
    private readonly NetTransportKind transport;

    protected BrServerFloodTests(NetTransportKind transport) => this.transport = transport;

    [Fact]
    public void Silent_members_hear_nothing_and_are_dropped_after_the_time_out()
    {
        using var rig = new ServerRig(transport: transport, queueInfoTimeout: 5);
        var ready = rig.Connect("ready");
        var silent = rig.Connect("silent", sendInfo: false);
        // Starts the measured stretch only with both members queued and one introduced; at 0.5 s a
        // frame, the 5 s time-out then takes about ten frames.
        rig.FramesUntil(() => silent.connected && rig.server.queueConnectionList.Count == 2 && rig.server.queuePlayerDataList.Count(d => !d.isEmpty) == 1);

        // Half-second frames: the lone ready member gets an update every frame, the silent one none, until it is dropped.
        rig.FramesUntil(() => rig.server.queueConnectionList.Count == 1, 40, 0.5f);
        rig.WaitFor(() => silent.disconnected);
        Assert.Empty(silent.queueUpdates);
        Assert.NotEmpty(ready.queueUpdates);
        Assert.False(ready.disconnected);
        Assert.Single(rig.server.queueConnectionList);
        Assert.True(rig.harness.log.Contains("[MM] Dropped 1 clients that sent no player info within 5 s"));
    }

    [Fact]
    public void An_address_past_its_limit_is_refused_with_a_logged_reason_and_others_still_play()
    {
        // Two players fill a match, so the crowd's pair leaves the queue but keeps its
        // connections, which still count towards the limit of 2.
        using var rig = new ServerRig(transport: transport, playersPerMatch: 2, maxConnectionsPerAddress: 2);
        var crowd = IPAddress.Parse("127.0.0.60");
        var first = rig.Connect("c1", from: crowd);
        var second = rig.Connect("c2", from: crowd);
        rig.FramesUntil(() => first.inMatch && second.inMatch);
        // The third request is dropped unanswered, so its client gives up only after its connect attempts.
        var third = rig.Connect("c3", from: crowd);
        // This client is not given the crowd's address, so it is refused for its key and not for
        // the limit.
        var wrongKey = rig.Connect("k", connectionKey: "Tangloop/0");
        rig.FramesUntil(() => third.disconnected && wrongKey.disconnected);
        Assert.False(third.connected);
        Assert.True(rig.harness.log.Contains("[MM] Could not accept a connection from 127.0.0.60:"));
        Assert.True(rig.harness.log.Contains(" because its address already holds 2 connections (the limit per address)"));
        Assert.True(rig.harness.log.Contains(" because its connection key is wrong"));
        Assert.Equal(2, rig.server.transport!.ConnectionsFrom(crowd));

        var a = rig.Connect("a");
        var b = rig.Connect("b");
        rig.FramesUntil(() => a.inMatch && b.inMatch);
    }

    /// <summary>
    /// A client built from docs/match-server.md alone, on LiteNetLib directly: two channels, the connection key,
    /// the player info on channel 1 reliable-ordered, the queue update back on channel 1.
    /// </summary>
    [Fact]
    public void A_client_that_follows_the_documented_binding_is_queued_and_hears_updates()
    {
        using var rig = new ServerRig(transport: transport);
        var listener = new EventBasedNetListener();
        byte[]? queueUpdate = null;
        // Starts outside the two valid channels, 0 and 1, so the later check for 1 passes only if
        // a packet set it.
        byte channel = 255;
        var info = Encoding.UTF8.GetBytes(ServerRig.Info("foreign"));
        listener.PeerConnectedEvent += peer =>
        {
            // The prefix counts UTF-8 bytes, not characters, low byte first: 300 bytes would give
            // 44, 1.
            var payload = new byte[2 + info.Length];
            BinaryPrimitives.WriteUInt16LittleEndian(payload, (ushort)info.Length);
            info.CopyTo(payload, 2);
            peer.Send(payload, 1, DeliveryMethod.ReliableOrdered);
        };
        listener.NetworkReceiveEvent += (_, reader, ch, _) =>
        {
            queueUpdate ??= reader.GetRemainingBytes();
            channel = ch;
        };
        // LiteNetLib opens one channel by default; sending on channel 1 needs a count of 2.
        var manager = new NetManager(listener) { ChannelsCount = 2, IPv6Enabled = false };
        try
        {
            Assert.True(manager.Start(IPAddress.Parse("127.0.0.61"), IPAddress.IPv6Any, 0));
            manager.Connect(new IPEndPoint(IPAddress.Loopback, rig.server.boundPort), "Tangloop/1");
            rig.FramesUntil(() =>
            {
                // Runs the listener's callbacks on this thread, so the captured locals need no
                // lock.
                manager.PollEvents();
                return queueUpdate != null;
            });
        }
        finally
        {
            manager.Stop();
        }
        Assert.Equal(1, channel);
        // One byte each for type, waiting and needed players leaves four, which stay unchecked
        // here.
        Assert.Equal(7, queueUpdate!.Length);
        Assert.Equal((byte)QueueMessages.queueUpdate, queueUpdate[0]);
        Assert.Equal(1, queueUpdate[1]);
        Assert.Equal(5, queueUpdate[2]);
        Assert.True(rig.harness.log.Contains("[MM] Received player info: " + ServerRig.Info("foreign")));
    }
}

public sealed class BrServerFloodTestsOnLiteNetLib : BrServerFloodTests
{
    public BrServerFloodTestsOnLiteNetLib()
        : base(NetTransportKind.LiteNetLib)
    {
    }
}

/// <summary>
/// The documented client uses LiteNetLib here too, so this transport must understand that library's
/// packets.
/// </summary>
public sealed class BrServerFloodTestsOnWire : BrServerFloodTests
{
    public BrServerFloodTestsOnWire()
        : base(NetTransportKind.Wire)
    {
    }
}
