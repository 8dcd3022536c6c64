using Tangloop.Engine.Headless;
using Tangloop.Engine.Net;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Multiplayer;
using Tangloop.Game.Scripts.Multiplayer.TestClient;

namespace Tangloop.Game.Tests.Multiplayer;

/// <summary>A match server on a stepped clock and a free loopback port, with headless test clients around it.</summary>
internal sealed class ServerRig : IDisposable
{
    public static readonly NetDriverSettings fastTimeouts = new() { disconnectTimeoutMs = 2000, pingIntervalMs = 200, maxConnectAttempts = 4 };

    private readonly List<BrTestClient> clients = new();

    public ServerRig(int playersPerMatch = 5, uint maxMatchTicks = 100000, bool loopbackOnly = false,
        int maxConnectionsPerAddress = MatchServerSettings.DEFAULT_MAX_CONNECTIONS_PER_ADDRESS,
        float queueInfoTimeout = MatchServerSettings.DEFAULT_QUEUE_INFO_TIMEOUT, Action<MatchServerSettings>? configure = null,
        Random? practiceRandom = null, NetTransportKind transport = NetTransportKind.LiteNetLib)
    {
        harness = new HeadlessHarness();
        var settings = new MatchServerSettings
        {
            port = 0, useDebugConfig = false, playersPerMatch = playersPerMatch, maxMatchTicks = maxMatchTicks, loopbackOnly = loopbackOnly,
            maxConnectionsPerAddress = maxConnectionsPerAddress, queueInfoTimeout = queueInfoTimeout, transport = transport,
        };
        configure?.Invoke(settings);
        var root = harness.Build(ServerScene.Create(settings, fastTimeouts));
        server = root.Find("Server")!.GetComponent<BrServer>()!;
        server.practiceRandom = practiceRandom;
        harness.Step();
        server.CompleteFrameWork();
        Assert.NotEqual(0, server.boundPort);
    }

    public HeadlessHarness harness { get; }
    public BrServer server { get; }

    public static string Info(string name, float seed = 1.5f, int skin = 0) => new BrPlayer(name, seed, skin).ToJson();

    /// <summary>
    /// A client that connects and (unless told not to) introduces itself. Each speaks from its own loopback address
    /// (127.0.0.10, .11, …), as players on their own machines do, unless <paramref name="from"/> names one.
    /// </summary>
    public BrTestClient Connect(string name, bool sendInfo = true, System.Net.IPAddress? from = null, string? connectionKey = null)
    {
        var settings = fastTimeouts.Copy();
        settings.localAddress = from ?? new System.Net.IPAddress(new byte[] { 127, 0, 0, (byte)(10 + clients.Count) });
        if (connectionKey != null)
        {
            settings.connectionKey = connectionKey;
        }
        var c = new BrTestClient(Info(name), settings) { sendInfoOnConnect = sendInfo };
        clients.Add(c);
        c.Connect(NetEndPoint.LoopbackIpv4((ushort)server.boundPort));
        return c;
    }

    /// <summary>One server frame of the given length; its work is finished when this returns.</summary>
    public void Frame(float seconds = 1f / 60f)
    {
        harness.frameSeconds = seconds;
        harness.Step();
        server.CompleteFrameWork();
    }

    /// <summary>Lets loopback traffic land: polls every client for a few milliseconds.</summary>
    public void Settle(int ms = 15)
    {
        var end = Environment.TickCount64 + ms;
        do
        {
            foreach (var c in clients)
            {
                c.Poll();
            }
            Thread.Sleep(1);
        }
        while (Environment.TickCount64 < end);
    }

    /// <summary>
    /// Wall-clock bound of the waits below. Loopback datagrams take as long as a busy machine makes them take, so
    /// the waits are on conditions; this only stops a test that would otherwise hang.
    /// </summary>
    public const int HANG_GUARD_MS = 60_000;

    /// <summary>
    /// Runs frames (settling after each) until the condition holds. With <paramref name="maxFrames"/> the condition
    /// must hold within that many frames of server time, so pass it only for a condition the server decides on its
    /// own clock; without it, frames run for as long as the datagrams take (up to <see cref="HANG_GUARD_MS"/>).
    /// </summary>
    public void FramesUntil(Func<bool> condition, int? maxFrames = null, float seconds = 1f / 60f)
    {
        var end = Environment.TickCount64 + HANG_GUARD_MS;
        for (var i = 0; maxFrames == null ? Environment.TickCount64 < end : i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }
            Frame(seconds);
            Settle(3);
        }
        Assert.True(condition(), "condition not reached");
    }

    /// <summary>Polls clients (without server frames) until the condition holds.</summary>
    public void WaitFor(Func<bool> condition, int timeoutMs = HANG_GUARD_MS)
    {
        var end = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < end, "condition not reached");
            Settle(2);
        }
    }

    /// <summary>
    /// Without running a server frame, files what has reached the server's sockets until the condition holds, so a
    /// test can hand the server a whole frame's input before that frame however long the datagrams take.
    /// </summary>
    public void DeliverToServer(Func<bool> condition)
    {
        var end = Environment.TickCount64 + HANG_GUARD_MS;
        while (true)
        {
            server.transport!.Update();
            if (condition())
            {
                return;
            }
            Assert.True(Environment.TickCount64 < end, "the server did not receive it");
            Settle(1);
        }
    }

    /// <summary>Payloads (and other events) the server holds for a player of the first match, not yet taken by a frame.</summary>
    public int QueuedAtServer(BrTestClient player) => server.transport!.QueuedEvents(server.matchConnectionList[player.playerIndex]);

    public void Dispose()
    {
        harness.Dispose();
        foreach (var c in clients)
        {
            c.Dispose();
        }
    }
}
