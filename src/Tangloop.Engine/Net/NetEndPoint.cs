using System.Net;

namespace Tangloop.Engine.Net;

/// <summary>Endpoints the driver binds to or connects to.</summary>
public static class NetEndPoint
{
    public static IPEndPoint AnyIpv4(ushort port) => new(IPAddress.Any, port);

    public static IPEndPoint LoopbackIpv4(ushort port) => new(IPAddress.Loopback, port);

    /// <summary>Reads a dotted IPv4 address; "localhost" is the loopback address.</summary>
    public static bool TryParseIpv4(string? text, ushort port, out IPEndPoint endPoint)
    {
        endPoint = LoopbackIpv4(port);
        if (string.Equals(text, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        if (text != null && IPAddress.TryParse(text, out var address) && address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
        {
            endPoint = new IPEndPoint(address, port);
            return true;
        }
        return false;
    }
}
