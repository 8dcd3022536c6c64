/*
 * Each method appends one tag byte and its fields to a shared list and returns the builder, so a
 * test writes a file as one chain of calls. Root, Record and Unnamed take a callback that writes
 * the type between the tag and the reference number. The caller keeps the order, closing records
 * with End and lists with ListEnd.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tangloop.Game.Tests.Save;

/// <summary>Spells out save-file bytes entry by entry, independently of the game's encoder.</summary>
internal sealed class EntryBytes
{
    private readonly List<byte> bytes = new();

    public bool narrowTexts { get; init; }

    public byte[] ToArray() => bytes.ToArray();

    public EntryBytes B(params byte[] values)
    {
        bytes.AddRange(values);
        return this;
    }

    public EntryBytes I32(int v)
    {
        Span<byte> s = stackalloc byte[4];
        // The byte order is fixed here, so the result doesn't depend on the machine.
        BinaryPrimitives.WriteInt32LittleEndian(s, v);
        bytes.AddRange(s.ToArray());
        return this;
    }

    public EntryBytes I64(long v)
    {
        Span<byte> s = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(s, v);
        bytes.AddRange(s.ToArray());
        return this;
    }

    public EntryBytes Text(string s)
    {
        // Both forms store the length in characters, not bytes. "Ab" takes 2 bytes after the
        // length in the narrow form and 4 in the wide one; narrow text must fit Latin-1.
        if (narrowTexts)
        {
            B(0).I32(s.Length);
            bytes.AddRange(Encoding.Latin1.GetBytes(s));
        }
        else
        {
            B(1).I32(s.Length);
            bytes.AddRange(Encoding.Unicode.GetBytes(s));
        }
        return this;
    }

    /// <summary>Type entry: the name on first use, the number alone later.</summary>
    public EntryBytes TypeName(int number, string name) => B(47).I32(number).Text(name);

    public EntryBytes TypeNumber(int number) => B(48).I32(number);

    public EntryBytes Root(int reference, Action<EntryBytes> type) { B(2); type(this); return I32(reference); }

    public EntryBytes Record(string field, Action<EntryBytes> type, int reference) { B(1).Text(field); type(this); return I32(reference); }

    public EntryBytes Unnamed(Action<EntryBytes> type, int reference) { B(2); type(this); return I32(reference); }

    public EntryBytes End() => B(5);

    public EntryBytes Int(string field, int v) => B(23).Text(field).I32(v);

    public EntryBytes Long(string field, long v) => B(27).Text(field).I64(v);

    public EntryBytes Str(string field, string v) => B(39).Text(field).Text(v);

    public EntryBytes Bool(string field, bool v) => B(43).Text(field).B(v ? (byte)1 : (byte)0);

    public EntryBytes Null(string field) => B(45).Text(field);

    public EntryBytes Packed(params int[] values)
    {
        // Count and element size come first, then the bare values without tags: one value takes 13
        // bytes in all.
        B(8).I32(values.Length).I32(4);
        foreach (var v in values)
        {
            I32(v);
        }
        return this;
    }

    /// <summary>
    /// The count takes eight bytes, unlike the four-byte lengths of texts and packed arrays.
    /// </summary>
    public EntryBytes ListStart(long count) => B(6).I64(count);

    public EntryBytes ListEnd() => B(7);

    /// <summary>
    /// An unnamed entry has the tag of its named form plus one: 39 and 40 here, 45 and 46 for null.
    /// </summary>
    public EntryBytes UnnamedText(string v) => B(40).Text(v);

    public EntryBytes UnnamedNull() => B(46);
}
