namespace Tangloop.Engine.Net.Wire;

/// <summary>Takes the packets a connection sends (to merge them into datagrams, or to look at them in a test).</summary>
public interface IWirePacketSink
{
    void Packet(ReadOnlySpan<byte> packet);
}
