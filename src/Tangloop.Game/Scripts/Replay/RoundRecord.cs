using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Tangloop.Game.Scripts.Replay;

/// <summary>
/// A finished round record: who played, how the round started, how it ended, and the encoded frames (see
/// <c>docs/replays.md</c> for the byte layout). <see cref="TryRead"/> treats its input as hostile: lengths are
/// bounded, the whole frame stream is checked before a record is handed out, and nothing throws.
/// </summary>
public sealed class RoundRecord
{
    public const byte FORMAT_VERSION = 1;

    /// <summary>Largest payload a record may have after decompression (a four-hour round is well under it).</summary>
    public const int MAX_PAYLOAD = 4 * 1024 * 1024;

    /// <summary>Most frames a record may hold: over four hours at 60 frames per second.</summary>
    public const int MAX_FRAMES = 1_000_000;

    public const int MAX_ACCOUNT_BYTES = 64;

    private const byte ENCODING_RAW = 0;
    private const byte ENCODING_DEFLATE = 1;

    private static ReadOnlySpan<byte> Magic => "TGLR"u8;

    private byte[] frames = Array.Empty<byte>();

    /// <summary>The game version that played the round (its round rules).</summary>
    public int gameVersion;

    /// <summary>
    /// Whose round it is: <see cref="AccountTag"/> of the player's account id when the round started, empty
    /// without an account. Never the id itself, which works as the player's password.
    /// </summary>
    public string accountId = "";

    /// <summary>The round's own random number: with the account it fixes the random state (<see cref="BoundState"/>).</summary>
    public ulong nonce;

    /// <summary>The random source's state at the start, after the seed of a single-player round was drawn.</summary>
    public ulong randomState;

    public float seed;
    public bool tutorial;
    public bool isMultiplayer;

    /// <summary>The round was started between frames rather than during a frame's input handling.</summary>
    public bool beforeFirstFrame;

    public int score;

    /// <summary>The round time rounded to whole seconds, as the result reports it.</summary>
    public int duration;

    /// <summary>The exact round time at the end.</summary>
    public float roundTime;

    public RoundLoss lossCause;
    public int continuesUsed;
    public int frameCount;

    /// <summary>The encoded frames' size in bytes.</summary>
    public int framesLength => frames.Length;

    internal void SetFrames(ReadOnlySpan<byte> encoded) => frames = encoded.ToArray();

    /// <summary>A reader over the frames, from the first.</summary>
    public RoundFrameReader OpenFrames() => new(frames, 0, frames.Length, frameCount);

    /// <summary>
    /// The random state a round of this account and nonce starts from. A record moved to another account no
    /// longer replays: its strand and meatballs would come out differently.
    /// </summary>
    public static ulong BoundState(string accountId, ulong nonce)
    {
        Span<byte> input = stackalloc byte[MAX_ACCOUNT_BYTES * 4 + 8];
        var n = Encoding.UTF8.GetBytes(accountId.AsSpan(0, Math.Min(accountId.Length, MAX_ACCOUNT_BYTES)), input);
        BinaryPrimitives.WriteUInt64LittleEndian(input[n..], nonce);
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(input[..(n + 8)], hash);
        return BinaryPrimitives.ReadUInt64LittleEndian(hash);
    }

    /// <summary>The tag a record names its account by: SHA-256 of a fixed prefix and the id, as 64 hex digits; empty for no account.</summary>
    public static string AccountTag(string? accountId)
    {
        if (string.IsNullOrEmpty(accountId))
        {
            return "";
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("tangloop round of " + accountId)));
    }

    /// <summary>The record's bytes, deflated unless asked otherwise.</summary>
    public byte[] ToBytes(bool compress = true)
    {
        var payload = new MemoryStream(frames.Length + 64);
        Varint(payload, (uint)gameVersion);
        var account = Encoding.UTF8.GetBytes(accountId);
        Varint(payload, (uint)account.Length);
        payload.Write(account);
        Span<byte> tmp = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(tmp, nonce);
        payload.Write(tmp);
        BinaryPrimitives.WriteUInt64LittleEndian(tmp, randomState);
        payload.Write(tmp);
        BinaryPrimitives.WriteSingleLittleEndian(tmp, seed);
        payload.Write(tmp[..4]);
        payload.WriteByte((byte)((tutorial ? 1 : 0) | (isMultiplayer ? 2 : 0) | (beforeFirstFrame ? 4 : 0)));
        Varint(payload, (uint)score);
        Varint(payload, RecordBytes.Zigzag(duration));
        BinaryPrimitives.WriteSingleLittleEndian(tmp, roundTime);
        payload.Write(tmp[..4]);
        payload.WriteByte((byte)lossCause);
        Varint(payload, (uint)continuesUsed);
        Varint(payload, (uint)frameCount);
        payload.Write(frames);

        var output = new MemoryStream((int)payload.Length + 16);
        output.Write(Magic);
        output.WriteByte(FORMAT_VERSION);
        output.WriteByte(compress ? ENCODING_DEFLATE : ENCODING_RAW);
        Varint(output, (uint)payload.Length);
        payload.Position = 0;
        if (compress)
        {
            using var deflate = new DeflateStream(output, CompressionLevel.SmallestSize, leaveOpen: true);
            payload.CopyTo(deflate);
        }
        else
        {
            payload.CopyTo(output);
        }
        return output.ToArray();
    }

    private static void Varint(Stream s, uint v)
    {
        Span<byte> tmp = stackalloc byte[5];
        s.Write(tmp[..RecordBytes.WriteVarint(tmp, v)]);
    }

    /// <summary>
    /// Reads a record from untrusted bytes. False for anything that is not a whole, well-formed record of
    /// this format version: wrong magic or version, lengths past their bounds, a payload that inflates past
    /// its stated size, a malformed frame, or bytes left over.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out RoundRecord? record)
    {
        record = null;
        try
        {
            return TryReadCore(data, out record);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // The inflater's own complaints about a corrupt stream; every other check returns false itself.
            record = null;
            return false;
        }
    }

    private static bool TryReadCore(ReadOnlySpan<byte> data, out RoundRecord? record)
    {
        record = null;
        if (data.Length < Magic.Length + 3 || !data[..Magic.Length].SequenceEqual(Magic) || data[4] != FORMAT_VERSION)
        {
            return false;
        }
        var encoding = data[5];
        var pos = 6;
        if (!RecordBytes.TryReadVarint(data, ref pos, out var size) || size > MAX_PAYLOAD)
        {
            return false;
        }
        byte[] payload;
        if (encoding == ENCODING_RAW)
        {
            if (data.Length - pos != size)
            {
                return false;
            }
            payload = data[pos..].ToArray();
        }
        else if (encoding == ENCODING_DEFLATE)
        {
            if (!TryInflate(data[pos..], (int)size, out payload))
            {
                return false;
            }
        }
        else
        {
            return false;
        }
        return TryParse(payload, out record);
    }

    // Inflates at most the stated size, growing the buffer as the data really comes: a small hostile input
    // that claims a large size costs only what it inflates to.
    private static bool TryInflate(ReadOnlySpan<byte> compressed, int size, out byte[] payload)
    {
        payload = Array.Empty<byte>();
        using var input = new MemoryStream(compressed.ToArray(), writable: false);
        using var deflate = new DeflateStream(input, CompressionMode.Decompress);
        var buffer = new byte[Math.Min(size, 64 * 1024)];
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (filled == size)
                {
                    // Anything beyond the stated size makes the record invalid.
                    Span<byte> probe = stackalloc byte[1];
                    if (deflate.Read(probe) != 0)
                    {
                        return false;
                    }
                    break;
                }
                Array.Resize(ref buffer, Math.Min(size, buffer.Length * 2));
            }
            var n = deflate.Read(buffer, filled, buffer.Length - filled);
            if (n == 0)
            {
                break;
            }
            filled += n;
        }
        if (filled != size)
        {
            return false;
        }
        payload = buffer;
        return true;
    }

    private static bool TryParse(byte[] payload, out RoundRecord? record)
    {
        record = null;
        ReadOnlySpan<byte> src = payload;
        var pos = 0;
        if (!RecordBytes.TryReadVarint(src, ref pos, out var gameVersion) || gameVersion > int.MaxValue ||
            !RecordBytes.TryReadVarint(src, ref pos, out var accountLength) || accountLength > MAX_ACCOUNT_BYTES ||
            src.Length - pos < accountLength)
        {
            return false;
        }
        string account;
        try
        {
            account = new UTF8Encoding(false, true).GetString(src.Slice(pos, (int)accountLength));
        }
        catch (ArgumentException)
        {
            return false;
        }
        pos += (int)accountLength;
        if (!RecordBytes.TryReadUInt64(src, ref pos, out var nonce) ||
            !RecordBytes.TryReadUInt64(src, ref pos, out var state) ||
            !RecordBytes.TryReadFloat(src, ref pos, out var seed) ||
            !RecordBytes.TryReadByte(src, ref pos, out var startFlags) || (startFlags & ~7) != 0 ||
            !RecordBytes.TryReadVarint(src, ref pos, out var score) || score > int.MaxValue ||
            !RecordBytes.TryReadVarint(src, ref pos, out var duration) ||
            !RecordBytes.TryReadFloat(src, ref pos, out var roundTime) ||
            !RecordBytes.TryReadByte(src, ref pos, out var loss) || loss > (byte)RoundLoss.stopped ||
            !RecordBytes.TryReadVarint(src, ref pos, out var continues) || continues > 1000 ||
            !RecordBytes.TryReadVarint(src, ref pos, out var frameCount) || frameCount > MAX_FRAMES ||
            !float.IsFinite(seed) || !float.IsFinite(roundTime))
        {
            return false;
        }
        var candidate = new RoundRecord
        {
            gameVersion = (int)gameVersion,
            accountId = account,
            nonce = nonce,
            randomState = state,
            seed = seed,
            tutorial = (startFlags & 1) != 0,
            isMultiplayer = (startFlags & 2) != 0,
            beforeFirstFrame = (startFlags & 4) != 0,
            score = (int)score,
            duration = RecordBytes.Unzigzag(duration),
            roundTime = roundTime,
            lossCause = (RoundLoss)loss,
            continuesUsed = (int)continues,
            frameCount = (int)frameCount,
            frames = payload[pos..],
        };
        // Every frame must decode and the last one must end the payload.
        var reader = candidate.OpenFrames();
        Span<RoundTouch> touches = stackalloc RoundTouch[Common.GameController.MAX_ROUND_TOUCHES];
        while (reader.TryNext(out _, touches, out _))
        {
        }
        if (!reader.completed)
        {
            return false;
        }
        record = candidate;
        return true;
    }
}
