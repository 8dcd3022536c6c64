namespace Tangloop.Engine.Net.Wire;

/// <summary>
/// Puts fragmented payloads of a reliable ordered channel back together. The channel hands over the fragments of
/// one payload in order (fragment 0 first), so each payload is appended one fragment at a time; a few payloads may
/// be open at once (fragments of payloads sent from several threads interleave). A fragment that breaks the rules
/// (no fragments, too many, index out of range or out of order, a total that changes) drops its payload, as does a
/// payload beyond <see cref="MAX_OPEN"/> open ones. <para>One owner thread.</para>
/// </summary>
public sealed class WireFragmentAssembler
{
    /// <summary>Payloads being put together at one time at most.</summary>
    public const int MAX_OPEN = 4;

    /// <summary>
    /// Bytes of assembly room kept between payloads. One payload may take up to the fragment limit's worth (hundreds
    /// of kilobytes); a room grown past this is let go once its payload is done or dropped, so a peer that sent one
    /// large payload, or many peers that did, do not keep that much each for good.
    /// </summary>
    public const int KEEP_BYTES = 16 * 1024;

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

    /// <summary>Payloads begun and not yet whole or dropped.</summary>
    public int openCount
    {
        get
        {
            var n = 0;
            foreach (var a in open)
            {
                n += a.total > 0 ? 1 : 0;
            }
            return n;
        }
    }

    /// <summary>Bytes of assembly room held now, open or kept (for tests and diagnostics).</summary>
    public int heldBytes
    {
        get
        {
            var n = 0;
            foreach (var a in open)
            {
                n += a.buffer.Length;
            }
            return n;
        }
    }

    /// <summary>Forgets every open payload (a new connection, or the end of one).</summary>
    public void Reset(int maxFragments)
    {
        this.maxFragments = maxFragments;
        foreach (var a in open)
        {
            a.Close();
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
            a.Close();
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
        // The span keeps the buffer alive for the caller even when the assembly lets go of it.
        whole = a.buffer.AsSpan(0, a.length);
        a.Close();
        return true;
    }

    private sealed class Assembly
    {
        public byte[] buffer = [];
        public ushort id;
        public int total;
        public int received;
        public int length;

        public void Close()
        {
            total = 0;
            if (buffer.Length > KEEP_BYTES)
            {
                buffer = [];
            }
        }
    }
}
