using System.Net;
using LiteNetLib.Layers;

namespace Tangloop.Engine.Net;

public sealed partial class NetDriver
{
    /// <summary>
    /// Sees every datagram on the transport's receive thread before the transport parses it, and drops the connect
    /// requests of an address that already holds its limit of connections. Refusing them later, as connection-request
    /// events on the game thread, costs an object, an event and a reply each: a flood of them from one address
    /// (10,000 a second) took the tick to 150 ms and memory to 400 MB. A dropped request gets no reply, so the flood
    /// gains nothing from it either; the refusal is counted and logged like the others.
    /// </summary>
    private sealed class AdmissionLayer : PacketLayerBase
    {
        // The transport's packet kind sits in the low five bits of a datagram's first byte; 6 is a connect request.
        private const int KIND_MASK = 0x1F;
        private const int CONNECT_REQUEST = 6;

        private readonly NetDriver driver;

        public AdmissionLayer(NetDriver driver)
            : base(0)
        {
            this.driver = driver;
        }

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            if (length == 0 || (data[0] & KIND_MASK) != CONNECT_REQUEST)
            {
                return;
            }
            var limit = driver.settings.maxConnectionsPerAddress;
            if (limit > 0 && driver.connectionsByAddress.TryGetValue(endPoint.Address, out var held) && held >= limit)
            {
                length = 0;
                driver.NoteRefusal(endPoint, LimitReason(limit));
            }
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
        }
    }

    // The reasons are asked for on every refused request of a flood: made once per limit, not per datagram.
    private static string LimitReason(int limit)
    {
        var cached = limitReason;
        if (cached.limit != limit)
        {
            cached = limitReason = new CachedReason(limit, $"its address already holds {limit} connections (the limit per address)");
        }
        return cached.text;
    }

    private static string FullReason(int limit)
    {
        var cached = fullReason;
        if (cached.limit != limit)
        {
            cached = fullReason = new CachedReason(limit, $"the server is full ({limit} connections)");
        }
        return cached.text;
    }

    private static CachedReason limitReason = new(-1, "");
    private static CachedReason fullReason = new(-1, "");

    private sealed record CachedReason(int limit, string text);
}
