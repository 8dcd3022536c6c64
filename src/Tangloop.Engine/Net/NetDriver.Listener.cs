/*
 * Turns transport events into slot events of the driver. An incoming connection passes the checks
 * in OnConnectionRequest, is accepted and counted, and gets its slot only once OnPeerConnected
 * arrives. From then on, received data and the disconnect are filed on that slot, which is looked
 * up by transport and peer. Peers without a slot are ignored, except that their disconnect is
 * still uncounted.
 */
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
        private readonly Transport transport;

        public Listener(NetDriver driver, Transport transport)
        {
            this.driver = driver;
            this.transport = transport;
        }

        public void OnConnectionRequest(ConnectionRequest request)
        {
            var settings = driver.settings;
            if (!driver.listening)
            {
                driver.Refuse(request, "the server is not listening");
                return;
            }
            // The cheap limit checks come before the key is read, so a full server refuses with
            // that reason whether or not the key is right.
            if (driver.connectionCount >= settings.maxConnections)
            {
                driver.Refuse(request, FullReason(settings.maxConnections));
                return;
            }
            var address = request.RemoteEndPoint.Address;
            // A limit of 0 or less turns this check off; with a limit of 4, an address holding 4
            // connections is refused its fifth. AdmissionLayer tests the same limit on the receive
            // thread, but requests it let through may be handled only after others have been
            // counted.
            if (settings.maxConnectionsPerAddress > 0 && driver.ConnectionsFrom(address) >= settings.maxConnectionsPerAddress)
            {
                driver.Refuse(request, LimitReason(settings.maxConnectionsPerAddress));
                return;
            }
            // The key is a length-prefixed UTF-8 string; a request whose data holds none is refused with the same reason.
            if (!request.Data.TryGetString(out var key) || key != settings.connectionKey)
            {
                driver.Refuse(request, "its connection key is wrong");
                return;
            }
            var peer = request.Accept();
            // Accept gives null when no peer was made, and then there is nothing to count.
            // Counting here rather than in OnPeerConnected lets the next request in the same
            // Update see this one.
            if (peer != null)
            {
                driver.Count(peer);
            }
        }

        public void OnPeerConnected(NetPeer peer)
        {
            var slot = driver.SlotOf(transport, peer);
            // A slot that already exists means the driver made it before the connection was up, so
            // its owner only needs the Connect event. Without one, the peer came in through
            // OnConnectionRequest.
            if (slot != null)
            {
                slot.Enqueue(NetEventType.Connect, default, 0);
                return;
            }
            if (!driver.listening)
            {
                // Listening ended after the request was accepted. No slot is made, so the later
                // disconnect only uncounts the peer.
                peer.Disconnect();
                return;
            }
            driver.pendingAccept.Enqueue(driver.AddSlot(transport, peer, NetConnectionState.Connecting));
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
            // Must stay ahead of the slot check, because a peer is counted on acceptance and may
            // end before it has a slot.
            driver.Uncount(peer);
            var slot = driver.SlotOf(transport, peer);
            if (slot == null)
            {
                return;
            }
            slot.remoteClosed = true;
            slot.Enqueue(NetEventType.Disconnect, default, 0);
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            var slot = driver.SlotOf(transport, peer);
            if (slot == null)
            {
                return;
            }
            // The transport reuses the reader's bytes once this returns: keep a copy.
            var reliable = deliveryMethod is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered or DeliveryMethod.ReliableSequenced;
            // Sequenced and Unreliable deliveries are both filed under the unreliable pipeline.
            driver.FileData(slot, reader.GetRemainingBytesSpan(), reliable ? NetPipeline.RELIABLE : NetPipeline.UNRELIABLE);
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
