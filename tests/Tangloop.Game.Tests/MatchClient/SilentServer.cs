using System.Net;
using System.Net.Sockets;

namespace Tangloop.Game.Tests.MatchClient;

/// <summary>A UDP port that takes every datagram and never answers: a server that is there but says nothing.</summary>
internal sealed class SilentServer : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);

    public SilentServer()
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = (ushort)((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public ushort port { get; }

    public void Dispose() => socket.Dispose();
}
