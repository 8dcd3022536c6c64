using LiteNetLib;

namespace Tangloop.Engine.Net;

public sealed partial class NetDriver
{
    /// <summary>
    /// One socket of the driver: a LiteNetLib manager (its own receive and send threads) and the map from its peer
    /// ids to the driver's slots. Peer ids are per manager, so each socket keeps its own map.
    /// </summary>
    private sealed class Transport : SlotMap
    {
        public Transport(NetDriver driver, bool sharePort)
            : base(16)
        {
            var settings = driver.settings;
            manager = new NetManager(new Listener(driver, this), new AdmissionLayer(driver))
            {
                ChannelsCount = NetPipeline.CHANNEL_COUNT,
                UnsyncedEvents = false,
                AutoRecycle = true,
                IPv6Enabled = false,
                // On Linux this sets SO_REUSEPORT with SO_REUSEADDR: every socket bound so to the port gets a share of
                // the clients, each client always the same socket.
                ReuseAddress = sharePort,
                DisconnectTimeout = settings.disconnectTimeoutMs,
                PingInterval = settings.pingIntervalMs,
                UpdateTime = settings.updateTimeMs,
                MaxFragmentsCount = (ushort)Math.Clamp(settings.maxFragments, 1, ushort.MaxValue),
                MaxConnectAttempts = settings.maxConnectAttempts,
                PacketPoolSize = settings.packetPoolSize,
            };
        }

        public NetManager manager { get; }
    }
}
