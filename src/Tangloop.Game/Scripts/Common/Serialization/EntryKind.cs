namespace Tangloop.Game.Scripts.Common.Serialization;

/// <summary>The opening byte of every entry of the save file's tagged format.</summary>
internal static class EntryKind
{
    public const byte NAMED_RECORD = 1;
    public const byte UNNAMED_RECORD = 2;
    public const byte RECORD_END = 5;
    public const byte LIST_START = 6;
    public const byte LIST_END = 7;
    public const byte PACKED_LIST = 8;
    public const byte NAMED_INT32 = 23;
    public const byte NAMED_INT64 = 27;
    public const byte NAMED_TEXT = 39;
    public const byte UNNAMED_TEXT = 40;
    public const byte NAMED_BOOL = 43;
    public const byte NAMED_NULL = 45;
    public const byte UNNAMED_NULL = 46;
    public const byte TYPE_NAME = 47;
    public const byte TYPE_NUMBER = 48;

    /// <summary>Text flag: one byte per character (read only; we always write two).</summary>
    public const byte TEXT_NARROW = 0;

    /// <summary>Text flag: UTF-16LE code units.</summary>
    public const byte TEXT_WIDE = 1;

    public const int PACKED_INT32_SIZE = 4;
}
