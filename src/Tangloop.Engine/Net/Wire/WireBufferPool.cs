namespace Tangloop.Engine.Net.Wire;

/// <summary>
/// Datagram-sized buffers kept for reuse by one thread (the reliable windows and early arrivals of the peers that
/// thread owns), so a steady stream of reliable packets allocates nothing once the pool holds what is in flight.
/// Not thread-safe: one owner.
/// </summary>
public sealed class WireBufferPool
{
    /// <summary>Bytes of every pooled buffer: the largest datagram of the protocol.</summary>
    public const int BUFFER_SIZE = WireControl.MTU_MAX;

    private readonly Stack<byte[]> free = new();

    public byte[] Rent() => free.Count > 0 ? free.Pop() : new byte[BUFFER_SIZE];

    public void Return(byte[] buffer) => free.Push(buffer);

    /// <summary>Buffers waiting for reuse (for tests and diagnostics).</summary>
    public int freeCount => free.Count;
}
