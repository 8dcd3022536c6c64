namespace Tangloop.Engine.Net.Wire;

/// <summary>Where a server's datagrams go out: the batched socket, or a list in a test.</summary>
internal interface IWireDatagramSink
{
    /// <summary>Room for a datagram of up to <paramref name="maxLength"/> bytes to the address (network order) and port.</summary>
    Span<byte> Stage(uint address, ushort port, int maxLength);

    /// <summary>Completes the staged datagram with <paramref name="length"/> bytes.</summary>
    void Commit(int length);

    /// <summary>
    /// Called between peers during a long service round: a socket sends what is staged so far and takes what has
    /// arrived meanwhile, so the states of this tick are not left waiting behind the whole send burst.
    /// </summary>
    void Breathe();
}
