using System.Buffers.Binary;

namespace Tangloop.Engine.Rendering.Fonts;

/// <summary>
/// What the text renderer needs to know about one TrueType / OpenType face before it rasterises anything:
/// which code points it has a glyph for (its character map), its em size and its line metrics. Faces inside
/// a collection (.ttc) are supported: <see cref="LoadStandalone"/> rebuilds the member as a plain font file,
/// because rasterisers that take "a font file" read only the first face.
/// Opening reads the table directory and the character map only, so asking a large CJK collection whether
/// it has a glyph is cheap.
/// </summary>
public sealed class FontFile
{
    private const uint TAG_TTCF = 0x74746366;

    private readonly byte[] cmap;
    private readonly CmapKind kind;
    private readonly int subtable;
    private readonly long faceOffset;

    private FontFile(string path, int index, long faceOffset, byte[] cmap, CmapKind kind, int subtable, int unitsPerEm, int ascender, int descender)
    {
        this.path = path;
        this.index = index;
        this.faceOffset = faceOffset;
        this.cmap = cmap;
        this.kind = kind;
        this.subtable = subtable;
        this.unitsPerEm = unitsPerEm;
        this.ascender = ascender;
        this.descender = descender;
    }

    public string path { get; }

    /// <summary>The face's index inside a collection (0 for a plain font file).</summary>
    public int index { get; }

    public int unitsPerEm { get; }

    /// <summary>Line ascent above the baseline, in font units (the horizontal header's value).</summary>
    public int ascender { get; }

    /// <summary>Line descent below the baseline, in font units; negative.</summary>
    public int descender { get; }

    /// <summary>Ascent plus descent as a fraction of the em: the line height a rasteriser scales to.</summary>
    public float lineHeightInEms => (ascender - descender) / (float)unitsPerEm;

    /// <summary>Opens face <paramref name="index"/> of a font file; null (with the reason) when it is not a usable outline font.</summary>
    public static FontFile? Open(string path, int index, out string? problem)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
            return Read(stream, path, index, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Whether the face maps <paramref name="codepoint"/> to a real glyph (not the missing-glyph box).</summary>
    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>The face's glyph index for a code point; 0 when it has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0)
        {
            return 0;
        }
        return kind == CmapKind.Segmented ? Format12(codepoint) : codepoint > 0xFFFF ? 0 : Format4(codepoint);
    }

    /// <summary>
    /// The whole face as a plain font file: the file's bytes for a single font, or for a collection member
    /// its tables copied behind a fresh table directory (table contents only use offsets relative to their
    /// own table, so they move unchanged).
    /// </summary>
    public byte[] LoadStandalone()
    {
        var data = File.ReadAllBytes(path);
        if (ReadU32(data, 0) != TAG_TTCF)
        {
            return data;
        }
        var face = (int)faceOffset;
        var numTables = ReadU16(data, face + 4);
        var header = 12 + (16 * numTables);
        var size = header;
        for (var t = 0; t < numTables; t++)
        {
            var length = (int)ReadU32(data, face + 12 + (16 * t) + 12);
            size += (length + 3) & ~3;
        }
        var output = new byte[size];
        Array.Copy(data, face, output, 0, 12);
        var at = header;
        for (var t = 0; t < numTables; t++)
        {
            var record = face + 12 + (16 * t);
            var offset = (int)ReadU32(data, record + 8);
            var length = (int)ReadU32(data, record + 12);
            Array.Copy(data, record, output, 12 + (16 * t), 8);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + (16 * t) + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + (16 * t) + 12), (uint)length);
            Array.Copy(data, offset, output, at, length);
            at += (length + 3) & ~3;
        }
        return output;
    }

    private static FontFile? Read(Stream stream, string path, int index, out string? problem)
    {
        problem = null;
        long face = 0;
        var head = ReadAt(stream, 0, 12);
        if (ReadU32(head, 0) == TAG_TTCF)
        {
            var count = ReadU32(head, 8);
            if (index < 0 || index >= count)
            {
                problem = $"the collection has no face {index}";
                return null;
            }
            face = ReadU32(ReadAt(stream, 12 + (4L * index), 4), 0);
            head = ReadAt(stream, face, 12);
        }
        else if (index != 0)
        {
            problem = $"the file has no face {index}";
            return null;
        }
        var version = ReadU32(head, 0);
        if (version is not (0x00010000u or 0x4F54544Fu or 0x74727565u))
        {
            problem = "it is not a TrueType or OpenType font";
            return null;
        }
        var numTables = ReadU16(head, 4);
        var directory = ReadAt(stream, face + 12, 16 * numTables);
        long headAt = -1, hheaAt = -1, cmapAt = -1;
        var cmapLength = 0;
        for (var t = 0; t < numTables; t++)
        {
            var tag = ReadU32(directory, 16 * t);
            var offset = ReadU32(directory, (16 * t) + 8);
            var length = ReadU32(directory, (16 * t) + 12);
            switch (tag)
            {
                case 0x68656164: headAt = offset; break; // head
                case 0x68686561: hheaAt = offset; break; // hhea
                case 0x636D6170: cmapAt = offset; cmapLength = (int)length; break; // cmap
            }
        }
        if (headAt < 0 || hheaAt < 0 || cmapAt < 0)
        {
            problem = "it lacks a head, hhea or cmap table";
            return null;
        }
        var unitsPerEm = ReadU16(ReadAt(stream, headAt + 18, 2), 0);
        var hhea = ReadAt(stream, hheaAt + 4, 4);
        var ascender = (short)ReadU16(hhea, 0);
        var descender = (short)ReadU16(hhea, 2);
        var cmap = ReadAt(stream, cmapAt, cmapLength);
        if (!PickSubtable(cmap, out var kind, out var subtable))
        {
            problem = "its character map has no Unicode table this reader knows";
            return null;
        }
        if (unitsPerEm == 0 || ascender <= descender)
        {
            problem = "its metrics are empty";
            return null;
        }
        return new FontFile(path, index, face, cmap, kind, subtable, unitsPerEm, ascender, descender);
    }

    /// <summary>Prefers a full-Unicode table (format 12) and falls back to the basic-plane one (format 4).</summary>
    private static bool PickSubtable(byte[] cmap, out CmapKind kind, out int offset)
    {
        kind = CmapKind.Segmented;
        offset = -1;
        var best = -1;
        var count = ReadU16(cmap, 2);
        for (var i = 0; i < count; i++)
        {
            var platform = ReadU16(cmap, 4 + (8 * i));
            var encoding = ReadU16(cmap, 4 + (8 * i) + 2);
            var at = (int)ReadU32(cmap, 4 + (8 * i) + 4);
            if (at + 2 > cmap.Length)
            {
                continue;
            }
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode)
            {
                continue;
            }
            var format = ReadU16(cmap, at);
            var rank = format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > best)
            {
                best = rank;
                offset = at;
                kind = format == 12 ? CmapKind.Segmented : CmapKind.Basic;
            }
        }
        return best > 0;
    }

    private int Format4(int c)
    {
        var t = subtable;
        var segCount = ReadU16(cmap, t + 6) / 2;
        var ends = t + 14;
        var starts = ends + (2 * segCount) + 2;
        var deltas = starts + (2 * segCount);
        var ranges = deltas + (2 * segCount);
        int lo = 0, hi = segCount - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (ReadU16(cmap, ends + (2 * mid)) < c)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        if (lo >= segCount)
        {
            return 0;
        }
        var start = ReadU16(cmap, starts + (2 * lo));
        if (c < start || c > ReadU16(cmap, ends + (2 * lo)))
        {
            return 0;
        }
        var delta = (short)ReadU16(cmap, deltas + (2 * lo));
        var rangeAt = ranges + (2 * lo);
        var range = ReadU16(cmap, rangeAt);
        if (range == 0)
        {
            return (c + delta) & 0xFFFF;
        }
        var at = rangeAt + range + (2 * (c - start));
        if (at + 2 > cmap.Length)
        {
            return 0;
        }
        var g = ReadU16(cmap, at);
        return g == 0 ? 0 : (g + delta) & 0xFFFF;
    }

    private int Format12(int c)
    {
        var t = subtable;
        var groups = (int)ReadU32(cmap, t + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var g = t + 16 + (12 * mid);
            var first = ReadU32(cmap, g);
            var last = ReadU32(cmap, g + 4);
            if (c < first)
            {
                hi = mid - 1;
            }
            else if (c > last)
            {
                lo = mid + 1;
            }
            else
            {
                return (int)(ReadU32(cmap, g + 8) + (uint)(c - first));
            }
        }
        return 0;
    }

    private static byte[] ReadAt(Stream stream, long offset, int length)
    {
        if (offset < 0 || length < 0 || offset + length > stream.Length)
        {
            throw new IOException("a table lies outside the file");
        }
        var buffer = new byte[length];
        stream.Position = offset;
        stream.ReadExactly(buffer);
        return buffer;
    }

    private static ushort ReadU16(byte[] data, int at) =>
        at >= 0 && at + 2 <= data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at)) : (ushort)0;

    private static uint ReadU32(byte[] data, int at) =>
        at >= 0 && at + 4 <= data.Length ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at)) : 0u;

    private enum CmapKind
    {
        Basic,
        Segmented,
    }
}
