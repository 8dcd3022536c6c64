using System.Net.Sockets;
using LiteNetLib;

namespace Tangloop.MatchLoad;

/// <summary>A player's LiteNetLib manager whose socket a load thread can wait on (see <see cref="Epoll"/>).</summary>
internal sealed class LoadSocketManager : NetManager
{
    public LoadSocketManager(INetEventListener listener)
        : base(listener)
    {
    }

    /// <summary>The bound IPv4 socket, null before the start.</summary>
    public Socket? socket => _udpSocketv4;
}
