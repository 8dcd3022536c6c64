namespace Tangloop.Engine.Net.Wire;

/// <summary>Where a server's datagrams go out: the batched socket, or a list in a test.</summary>
internal interface IWireDatagramSink
{
    /// <summary>Room for a datagram of up to <paramref name="maxLength"/> bytes to the address (network order) and port.</summary>
    Span<byte> Stage(uint address, ushort port, int maxLength);

    /// <summary>Completes the staged datagram with <paramref name="length"/> bytes.</summary>
    void Commit(int length);
}
