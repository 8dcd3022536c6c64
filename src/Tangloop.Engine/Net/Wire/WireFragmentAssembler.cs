namespace Tangloop.Engine.Net.Wire;

/// <summary>
/// Puts fragmented payloads of a reliable ordered channel back together. The channel hands over the parts of one
/// payload in order (part 0 first), so each payload is appended part by part; a few payloads may be open at once
/// (parts of payloads sent from several threads interleave). A part that breaks the rules (no parts, too many,
/// index out of range or out of order, a total that changes) drops it, as does a payload beyond
/// <see cref="MAX_OPEN"/> open ones. <para>One owner thread.</para>
/// </summary>
public sealed class WireFragmentAssembler
{
    /// <summary>Payloads being put together at one time at most.</summary>
    public const int MAX_OPEN = 4;

    private readonly Assembly[] open = new Assembly[MAX_OPEN];
    private int maxFragments;

    public WireFragmentAssembler(int maxFragments)
    {
        this.maxFragments = maxFragments;
        for (var i = 0; i < open.Length; i++)
        {
            open[i] = new Assembly();
        }
    }

    /// <summary>Forgets every open payload (a new connection), keeping the buffers.</summary>
    public void Reset(int maxFragments)
    {
        this.maxFragments = maxFragments;
        foreach (var a in open)
        {
            a.total = 0;
        }
    }

    /// <summary>
    /// Takes one fragmented packet (its header checked by <see cref="WireHeader.Verify"/>); true and the whole payload
    /// (valid until the next call) when it was the last part.
    /// </summary>
    public bool Add(ReadOnlySpan<byte> packet, out ReadOnlySpan<byte> whole)
    {
        whole = default;
        var f = WireFragment.Read(packet);
        if (f.total == 0 || f.total > maxFragments || f.part >= f.total)
        {
            return false;
        }
        Assembly? a = null;
        foreach (var o in open)
        {
            if (o.total > 0 && o.id == f.id)
            {
                a = o;
                break;
            }
        }
        if (a == null)
        {
            foreach (var o in open)
            {
                if (o.total == 0)
                {
                    a = o;
                    break;
                }
            }
            if (a == null || f.part != 0)
            {
                return false;
            }
            a.id = f.id;
            a.total = f.total;
            a.received = 0;
            a.length = 0;
        }
        if (f.total != a.total || f.part != a.received)
        {
            a.total = 0;
            return false;
        }
        var bytes = packet[WireHeader.FRAGMENTED_SIZE..];
        if (a.length + bytes.Length > a.buffer.Length)
        {
            Array.Resize(ref a.buffer, Math.Max(Math.Max(a.buffer.Length * 2, 2048), a.length + bytes.Length));
        }
        bytes.CopyTo(a.buffer.AsSpan(a.length));
        a.length += bytes.Length;
        a.received++;
        if (a.received < a.total)
        {
            return false;
        }
        a.total = 0;
        whole = a.buffer.AsSpan(0, a.length);
        return true;
    }

    private sealed class Assembly
    {
        public byte[] buffer = [];
        public ushort id;
        public int total;
        public int received;
        public int length;
    }
}
