using System.Buffers;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Tangloop.Engine.Net;

public sealed partial class NetDriver
{
    /// <summary>Receives the transport's events during <see cref="Update"/>, on the game thread.</summary>
    private sealed class Listener : INetEventListener
    {
        private readonly NetDriver driver;

        public Listener(NetDriver driver)
        {
            this.driver = driver;
        }

        public void OnConnectionRequest(ConnectionRequest request)
        {
            if (!driver.listening || driver.manager.ConnectedPeersCount >= driver.settings.maxConnections)
            {
                request.Reject();
                return;
            }
            request.AcceptIfKey(driver.settings.connectionKey);
        }

        public void OnPeerConnected(NetPeer peer)
        {
            var slot = driver.SlotOf(peer);
            if (slot != null)
            {
                slot.events.Enqueue(new QueuedEvent { type = NetEventType.Connect });
                return;
            }
            if (!driver.listening)
            {
                peer.Disconnect();
                return;
            }
            driver.pendingAccept.Enqueue(driver.AddSlot(peer, NetConnectionState.Connecting));
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
            var slot = driver.SlotOf(peer);
            if (slot == null)
            {
                return;
            }
            slot.remoteClosed = true;
            slot.events.Enqueue(new QueuedEvent { type = NetEventType.Disconnect });
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            var slot = driver.SlotOf(peer);
            if (slot == null)
            {
                return;
            }
            if (slot.events.Count >= driver.settings.maxQueuedEvents && !DropOldestPayload(slot))
            {
                return;
            }
            // The transport reuses the reader's bytes once this returns: keep a copy.
            var bytes = reader.GetRemainingBytesSpan();
            var data = ArrayPool<byte>.Shared.Rent(Math.Max(1, bytes.Length));
            bytes.CopyTo(data);
            var reliable = deliveryMethod is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered or DeliveryMethod.ReliableSequenced;
            slot.events.Enqueue(new QueuedEvent
            {
                type = NetEventType.Data,
                data = data,
                length = bytes.Length,
                channel = reliable ? NetPipeline.RELIABLE : NetPipeline.UNRELIABLE,
            });
        }

        private static bool DropOldestPayload(Slot slot)
        {
            if (slot.events.Peek().type != NetEventType.Data)
            {
                return false;
            }
            var old = slot.events.Dequeue();
            ArrayPool<byte>.Shared.Return(old.data!);
            return true;
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
        {
        }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
        }

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
        {
        }
    }
}
