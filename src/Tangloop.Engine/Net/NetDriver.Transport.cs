using LiteNetLib;

namespace Tangloop.Engine.Net;

public sealed partial class NetDriver
{
    /// <summary>
    /// One socket of the driver: a LiteNetLib manager (its own receive and send threads) and the map from its peer
    /// ids to the driver's slots. Peer ids are per manager, so each socket keeps its own map.
    /// </summary>
    private sealed class Transport
    {
        private int[] slotByPeerId = new int[16];

        public Transport(NetDriver driver, bool sharePort)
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
            Array.Fill(slotByPeerId, -1);
        }

        public NetManager manager { get; }

        public int SlotIndex(int peerId) => peerId < slotByPeerId.Length ? slotByPeerId[peerId] : -1;

        public void SetSlot(int peerId, int slot)
        {
            if (peerId >= slotByPeerId.Length)
            {
                var old = slotByPeerId.Length;
                Array.Resize(ref slotByPeerId, Math.Max(old * 2, peerId + 1));
                Array.Fill(slotByPeerId, -1, old, slotByPeerId.Length - old);
            }
            slotByPeerId[peerId] = slot;
        }

        public void ClearSlot(int peerId, int slot)
        {
            if (peerId < slotByPeerId.Length && slotByPeerId[peerId] == slot)
            {
                slotByPeerId[peerId] = -1;
            }
        }
    }
}
