using System.Net;
using System.Net.Sockets;

namespace Tangloop.Game.Tests.Multiplayer;

/// <summary>A TCP port free on loopback a moment ago, for the server's HTTP listeners.</summary>
internal static class TcpPorts
{
    public static int Free()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
