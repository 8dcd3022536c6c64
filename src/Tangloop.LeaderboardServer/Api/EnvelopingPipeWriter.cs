using System.Buffers;
using System.Globalization;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json;

namespace Tangloop.LeaderboardServer.Api;

/// <summary>
/// The output of one connection, which gives Kestrel's own error replies the reply envelope. Kestrel answers
/// requests it cannot parse (a request line or headers over the limits, a malformed line, a request that
/// arrives too slowly) before any of the server's code runs, with an empty body; those replies are told
/// apart by what no reply of the server has: an error status, <c>Content-Length: 0</c>, no content type, and
/// the connection closed after it.
/// Only a reply that starts with an error status line at the start of a flush is held back until its flush
/// and looked at; every other byte goes straight through.
/// </summary>
internal sealed class EnvelopingPipeWriter : PipeWriter
{
    private static readonly byte[] STATUS_PREFIX = "HTTP/1."u8.ToArray();
    private static readonly byte[] HEAD_END = "\r\n\r\n"u8.ToArray();
    private static readonly byte[] EMPTY_LENGTH = "\r\nContent-Length: 0\r\n"u8.ToArray();
    private static readonly byte[] CONTENT_TYPE = "\r\nContent-Type:"u8.ToArray();
    private static readonly byte[] CLOSE = "\r\nConnection: close\r\n"u8.ToArray();

    private readonly PipeWriter inner;
    private Memory<byte> lastMemory;
    private bool atFlushStart = true;
    private ArrayBufferWriter<byte>? held;

    public EnvelopingPipeWriter(PipeWriter inner)
    {
        this.inner = inner;
    }

    public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;

    public override long UnflushedBytes => inner.UnflushedBytes + (held?.WrittenCount ?? 0);

    public override Memory<byte> GetMemory(int sizeHint = 0) => lastMemory = inner.GetMemory(sizeHint);

    public override Span<byte> GetSpan(int sizeHint = 0) => GetMemory(sizeHint).Span;

    public override void Advance(int bytes)
    {
        var written = lastMemory.Span[..bytes];
        // Kestrel writes on into the rest of a buffer after advancing part of it.
        var rest = lastMemory[bytes..];
        if (atFlushStart)
        {
            atFlushStart = false;
            // Too short to tell yet, or an error status line: keep it until the flush shows the whole reply.
            if (written.Length < 12 || (written.StartsWith(STATUS_PREFIX) && written[9] is (byte)'4' or (byte)'5'))
            {
                held = new ArrayBufferWriter<byte>(256);
            }
        }
        if (held is null)
        {
            inner.Advance(bytes);
        }
        else
        {
            // Not advanced: the next buffer handed out starts at the same place, and the bytes live on here.
            held.Write(written);
        }
        lastMemory = rest;
    }

    public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
    {
        Release();
        atFlushStart = true;
        return inner.FlushAsync(cancellationToken);
    }

    public override void CancelPendingFlush() => inner.CancelPendingFlush();

    public override void Complete(Exception? exception = null)
    {
        Release();
        inner.Complete(exception);
    }

    public override ValueTask CompleteAsync(Exception? exception = null)
    {
        Release();
        return inner.CompleteAsync(exception);
    }

    /// <summary>Kestrel's own reply with the envelope as its body, or null for any other bytes.</summary>
    internal static byte[]? Envelope(ReadOnlySpan<byte> reply)
    {
        var headEnd = reply.IndexOf(HEAD_END);
        if (headEnd < 0 || headEnd + HEAD_END.Length != reply.Length || reply.Length < 12 || !reply.StartsWith(STATUS_PREFIX)
            || !int.TryParse(reply.Slice(9, 3), NumberStyles.None, CultureInfo.InvariantCulture, out var status) || status < 400)
        {
            return null;
        }
        var head = reply[..(headEnd + 2)];
        var emptyLength = head.IndexOf(EMPTY_LENGTH);
        // Kestrel ends the connection after its own refusals, so a body added there can never be taken for
        // the start of a next reply, not even after a HEAD request.
        if (emptyLength < 0 || head.IndexOf(CONTENT_TYPE) >= 0 || head.IndexOf(CLOSE) < 0)
        {
            return null;
        }
        var body = JsonSerializer.SerializeToUtf8Bytes(new ApiResponse<object>(false, null, ApiErrors.OfStatus(status)));
        var headers = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\n"));
        var enveloped = new byte[reply.Length - EMPTY_LENGTH.Length + headers.Length + body.Length];
        var at = 0;
        Append(enveloped, ref at, head[..emptyLength]);
        Append(enveloped, ref at, headers);
        Append(enveloped, ref at, reply[(emptyLength + EMPTY_LENGTH.Length)..]);
        Append(enveloped, ref at, body);
        return enveloped;
    }

    private static void Append(byte[] into, ref int at, ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(into.AsSpan(at));
        at += bytes.Length;
    }

    private void Release()
    {
        if (held is null)
        {
            return;
        }
        var bytes = held.WrittenSpan;
        inner.Write(Envelope(bytes) ?? bytes);
        held = null;
    }
}
