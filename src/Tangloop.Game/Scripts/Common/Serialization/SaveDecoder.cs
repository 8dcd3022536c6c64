/*
 * Turns save-file bytes into a tree of save objects in one forward pass over an array. Decode
 * builds a one-shot reader whose cursor, nesting depth, type table and set of used reference
 * numbers are shared by its methods. For an object record, EnterRecord consumes the header, a Read
 * method loops on NextField and switches on the field name, and the end marker closes the record.
 * Each field's value must then be consumed exactly once, by a value method or by SkipNamed, or the
 * cursor leaves the entry boundaries. Malformed input throws SaveFormatException, so no partial
 * tree is returned.
 */
using System.Buffers.Binary;
using System.Text;
using Tangloop.Game.Scripts.Api;

namespace Tangloop.Game.Scripts.Common.Serialization;

/// <summary>
/// Reads a <see cref="SaveRoot"/> tree from the tagged entry format. The bytes may come from a damaged or
/// hostile file, so every count and length is checked against the bytes left before anything is allocated,
/// nesting is bounded by <see cref="MAX_DEPTH"/>, and every step consumes input, so a read always ends.
/// Fields the reader does not know are skipped; fields the file lacks keep their defaults.
/// </summary>
public sealed class SaveDecoder
{
    /// <summary>Our deepest record sits four levels down (root, account, board, entry); the slack is for skipped fields of newer builds.</summary>
    public const int MAX_DEPTH = 32;

    /// <summary>
    /// The caller's array is read in place, so it must not change while a decode runs.
    /// </summary>
    private readonly byte[] data;
    /// <summary>
    /// Exclusive limit of the range being decoded. Bounds are tested against this and not
    /// data.Length, so decoding a slice stops at its edge: offset 10 and count 50 give 60.
    /// </summary>
    private readonly int end;
    /// <summary>
    /// Maps the type numbers of this file to types, filled when a type is first named. Unknown
    /// names are stored as SaveType.Count so that later references to their number still resolve.
    /// </summary>
    private readonly Dictionary<int, SaveType> types = new();
    /// <summary>
    /// Reference numbers seen so far. Only their uniqueness is checked, not their order or gaps.
    /// </summary>
    private readonly HashSet<int> references = new();
    /// <summary>
    /// Index of the next unread byte. It is advanced only after a bounds check, so end - pos is
    /// never negative.
    /// </summary>
    private int pos;
    /// <summary>
    /// Number of records now open. EnterRecord raises it; NextField or ExpectRecordEnd lowers it.
    /// The two must balance, or sibling records would add up as if they were nested.
    /// </summary>
    private int depth;

    /// <summary>
    /// Needs a range that Decode has already checked, because offset + count is added here without
    /// an overflow test.
    /// </summary>
    private SaveDecoder(byte[] data, int offset, int count)
    {
        this.data = data;
        pos = offset;
        end = offset + count;
    }

    /// <summary>Decodes a whole file. Returns null when the file holds a null root; throws <see cref="SaveFormatException"/> when the bytes are not a save file.</summary>
    public static SaveRoot? Decode(byte[] data) => Decode(data, 0, data.Length);

    public static SaveRoot? Decode(byte[] data, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Subtracting count from the length avoids overflow in offset + count. With 100 bytes,
        // offset 90 and count 20, 90 > 80 is refused; a count above the length makes the right
        // side negative, which refuses every offset.
        if (offset < 0 || count < 0 || offset > data.Length - count)
        {
            throw new ArgumentOutOfRangeException(nameof(count));
        }
        return new SaveDecoder(data, offset, count).ReadFile();
    }

    /// <summary>
    /// The root has no field name, so only the two unnamed kinds may open a file. Empty input
    /// already fails in the first ReadByte.
    /// </summary>
    private SaveRoot? ReadFile()
    {
        SaveRoot? root;
        var kind = ReadByte();
        if (kind == EntryKind.UNNAMED_NULL)
        {
            root = null;
        }
        else if (kind == EntryKind.UNNAMED_RECORD)
        {
            EnterRecord(SaveType.Root, "root");
            root = ReadRoot();
        }
        else
        {
            throw Corrupt($"the file starts with entry kind {kind}");
        }
        // The root must fill the range exactly, and this holds for a null root too: the single
        // byte 46 is a complete file, but one more byte after it is refused.
        if (pos != end)
        {
            throw Corrupt($"{end - pos} bytes follow the root record");
        }
        return root;
    }

    /// <summary>
    /// Runs after EnterRecord has consumed the header and returns once NextField has consumed the
    /// end marker. Fields are matched by name, so their order is free, and a repeated field
    /// overwrites the earlier value.
    /// </summary>
    private SaveRoot ReadRoot()
    {
        var r = new SaveRoot();
        while (NextField(out var kind, out var name))
        {
            switch (name)
            {
                case nameof(SaveRoot.version): r.version = TextValue(kind, name); break;
                // BeginRecord has to run first because it consumes the type entry and reference
                // number in front of the fields. A null entry stores null, whereas a missing field
                // leaves the default alone.
                case nameof(SaveRoot.account): r.account = BeginRecord(kind, name, SaveType.Account) ? ReadAccount() : null; break;
                case nameof(SaveRoot.audioManager): r.audioManager = BeginRecord(kind, name, SaveType.AudioManager) ? ReadAudioManager() : null; break;
                case nameof(SaveRoot.inventory): r.inventory = BeginRecord(kind, name, SaveType.Inventory) ? ReadInventory() : null; break;
                case nameof(SaveRoot.player): r.player = BeginRecord(kind, name, SaveType.Player) ? ReadPlayer() : null; break;
                case nameof(SaveRoot.quests): r.quests = BeginRecord(kind, name, SaveType.Quests) ? ReadQuests() : null; break;
                case nameof(SaveRoot.versionManager): r.versionManager = BeginRecord(kind, name, SaveType.Version) ? ReadVersion() : null; break;
                default: SkipNamed(kind); break;
            }
        }
        return r;
    }

    private SaveAccount ReadAccount()
    {
        var a = new SaveAccount();
        while (NextField(out var kind, out var name))
        {
            switch (name)
            {
                case nameof(SaveAccount.age): a.age = Int32Value(kind, name); break;
                case nameof(SaveAccount.allTimeLeaderboard): a.allTimeLeaderboard = EntryListValue(kind, name); break;
                case nameof(SaveAccount.allTimeRank): a.allTimeRank = Int32Value(kind, name); break;
                case nameof(SaveAccount.highscore): a.highscore = Int32Value(kind, name); break;
                case nameof(SaveAccount.highscoreOffline): a.highscoreOffline = BeginRecord(kind, name, SaveType.UpdateHighscore) ? ReadHighscore() : null; break;
                case nameof(SaveAccount.id): a.id = TextValue(kind, name); break;
                case nameof(SaveAccount.name): a.name = TextValue(kind, name); break;
                case nameof(SaveAccount.redeemedCodes): a.redeemedCodes = TextListValue(kind, name); break;
                case nameof(SaveAccount.weeklyLeaderboard): a.weeklyLeaderboard = EntryListValue(kind, name); break;
                case nameof(SaveAccount.weeklyRank): a.weeklyRank = Int32Value(kind, name); break;
                // Stays the raw 64-bit number; no DateTime is built while decoding.
                case nameof(SaveAccount.weeklyReset): a.weeklyReset = Int64Value(kind, name); break;
                default: SkipNamed(kind); break;
            }
        }
        return a;
    }

    private UpdateHighscoreDTO ReadHighscore()
    {
        var h = new UpdateHighscoreDTO();
        while (NextField(out var kind, out var name))
        {
            switch (name)
            {
                case nameof(UpdateHighscoreDTO.id): h.id = TextValue(kind, name); break;
                case nameof(UpdateHighscoreDTO.time): h.time = Int32Value(kind, name); break;
                case nameof(UpdateHighscoreDTO.highscore): h.highscore = Int32Value(kind, name); break;
                case nameof(UpdateHighscoreDTO.highscoreTimestamp):
                    // Null is tested before Int64Value is called, since its kind check would
                    // reject a null entry.
                    h.highscoreTimestamp = kind == EntryKind.NAMED_NULL ? null : Int64Value(kind, name);
                    break;
                case nameof(UpdateHighscoreDTO.proof): h.proof = TextValue(kind, name); break;
                default: SkipNamed(kind); break;
            }
        }
        return h;
    }

    /// <summary>
    /// Reads one board row. EntryListValue has already consumed the element's kind byte and header.
    /// </summary>
    private LeaderboardEntryDTO ReadLeaderboardEntry()
    {
        var e = new LeaderboardEntryDTO();
        while (NextField(out var kind, out var name))
        {
            switch (name)
            {
                case nameof(LeaderboardEntryDTO.highscore): e.highscore = Int32Value(kind, name); break;
                case nameof(LeaderboardEntryDTO.name): e.name = TextValue(kind, name); break;
                case nameof(LeaderboardEntryDTO.pictureId): e.pictureId = Int32Value(kind, name); break;
                default: SkipNamed(kind); break;
            }
        }
        return e;
    }

    /// <summary>
    /// Neither flag has a null form, so a null entry for one of them fails in BoolValue.
    /// </summary>
    private SaveAudioManager ReadAudioManager()
    {
        var a = new SaveAudioManager();
        while (NextField(out var kind, out var name))
        {
            switch (name)
            {
                case nameof(SaveAudioManager.isMusicEnabled): a.isMusicEnabled = BoolValue(kind, name); break;
                case nameof(SaveAudioManager.isSFXEnabled): a.isSFXEnabled = BoolValue(kind, name); break;
                default: SkipNamed(kind); break;
            }
        }
        return a;
    }

    /// <summary>
    /// Equipped numbers and owned lists are loaded independently, without comparing one to the
    /// other.
    /// </summary>
    private SaveInventory ReadInventory()
    {
        var i = new SaveInventory();
        while (NextField(out var kind, out var name))
        {
            switch (name)
            {
                case nameof(SaveInventory.equippedBackground): i.equippedBackground = Int32Value(kind, name); break;
                case nameof(SaveInventory.equippedProfilePicture): i.equippedProfilePicture = Int32Value(kind, name); break;
                case nameof(SaveInventory.equippedSkin): i.equippedSkin = Int32Value(kind, name); break;
                case nameof(SaveInventory.ownedBackgrounds): i.ownedBackgrounds = Int32ListValue(kind, name); break;
                case nameof(SaveInventory.ownedProfilePictures): i.ownedProfilePictures = Int32ListValue(kind, name); break;
                case nameof(SaveInventory.ownedSkins): i.ownedSkins = Int32ListValue(kind, name); break;
                default: SkipNamed(kind); break;
            }
        }
        return i;
    }

    /// <summary>
    /// Follows the same cycle as the switch-based readers, with a plain test because one field is
    /// known.
    /// </summary>
    private SavePlayer ReadPlayer()
    {
        var p = new SavePlayer();
        while (NextField(out var kind, out var name))
        {
            if (name == nameof(SavePlayer.coins))
            {
                p.coins = Int32Value(kind, name);
            }
            else
            {
                SkipNamed(kind);
            }
        }
        return p;
    }

    private SaveQuests ReadQuests()
    {
        var q = new SaveQuests();
        while (NextField(out var kind, out var name))
        {
            switch (name)
            {
                case nameof(SaveQuests.adWatched): q.adWatched = BoolValue(kind, name); break;
                case nameof(SaveQuests.lastReset): q.lastReset = Int64Value(kind, name); break;
                case nameof(SaveQuests.playedGames): q.playedGames = Int32Value(kind, name); break;
                case nameof(SaveQuests.playedGamesTotal): q.playedGamesTotal = Int32Value(kind, name); break;
                case nameof(SaveQuests.questTypes): q.questTypes = Int32ListValue(kind, name); break;
                case nameof(SaveQuests.rewardCollected): q.rewardCollected = BoolValue(kind, name); break;
                case nameof(SaveQuests.roundPoints): q.roundPoints = Int32Value(kind, name); break;
                case nameof(SaveQuests.smashedMeatballs): q.smashedMeatballs = Int32Value(kind, name); break;
                case nameof(SaveQuests.totalPoints): q.totalPoints = Int32Value(kind, name); break;
                default: SkipNamed(kind); break;
            }
        }
        return q;
    }

    private SaveVersion ReadVersion()
    {
        var v = new SaveVersion();
        while (NextField(out var kind, out var name))
        {
            switch (name)
            {
                case nameof(SaveVersion.lastUsedVersion): v.lastUsedVersion = Int32Value(kind, name); break;
                case nameof(SaveVersion.minimumSupportedVersion): v.minimumSupportedVersion = Int32Value(kind, name); break;
                default: SkipNamed(kind); break;
            }
        }
        return v;
    }

    /// <summary>Reads the next field header of a record body; false (and the record closed) at its end.</summary>
    private bool NextField(out byte kind, out string name)
    {
        kind = ReadByte();
        switch (kind)
        {
            case EntryKind.RECORD_END:
                // Closes the record that EnterRecord opened, so the Read methods return without
                // touching the depth themselves.
                depth--;
                name = "";
                return false;
            case EntryKind.NAMED_RECORD:
            case EntryKind.NAMED_INT32:
            case EntryKind.NAMED_INT64:
            case EntryKind.NAMED_TEXT:
            case EntryKind.NAMED_BOOL:
            case EntryKind.NAMED_NULL:
                // The name precedes the value in all six kinds, so the cursor now rests on the
                // value: the number itself, the type entry of a record, or the next entry if the
                // field is null.
                name = ReadText();
                return true;
            default:
                throw Corrupt($"entry kind {kind} where a field belongs");
        }
    }

    /// <summary>
    /// The stored kind must match exactly; a null or 64-bit entry is refused, not converted.
    /// </summary>
    private int Int32Value(byte kind, string name)
    {
        Expect(kind, EntryKind.NAMED_INT32, name);
        return ReadInt32();
    }

    private long Int64Value(byte kind, string name)
    {
        Expect(kind, EntryKind.NAMED_INT64, name);
        return ReadInt64();
    }

    private bool BoolValue(byte kind, string name)
    {
        Expect(kind, EntryKind.NAMED_BOOL, name);
        // Only 0 and 1 are accepted, so a byte such as 2 is reported instead of being read as
        // true.
        return ReadByte() switch
        {
            0 => false,
            1 => true,
            var b => throw Corrupt($"field '{name}' holds truth value {b}"),
        };
    }

    /// <summary>
    /// Keeps null and empty apart: a null entry gives null, while a text entry with length 0 gives
    /// an empty string.
    /// </summary>
    private string? TextValue(byte kind, string name)
    {
        if (kind == EntryKind.NAMED_NULL)
        {
            return null;
        }
        Expect(kind, EntryKind.NAMED_TEXT, name);
        return ReadText();
    }

    /// <summary>True after opening a record of the expected type; false for a null field.</summary>
    private bool BeginRecord(byte kind, string name, SaveType expected)
    {
        // A null entry has no header, body or end marker, so callers must not go on to read a
        // record when this returns false.
        if (kind == EntryKind.NAMED_NULL)
        {
            return false;
        }
        Expect(kind, EntryKind.NAMED_RECORD, name);
        EnterRecord(expected, name);
        return true;
    }

    /// <summary>
    /// Expects the packed marker, a 32-bit count, the element size, the raw values and the record
    /// end. Three elements of 4 bytes take 12 bytes; a count of 0 gives an empty array, not null.
    /// </summary>
    private int[]? Int32ListValue(byte kind, string name)
    {
        if (!BeginRecord(kind, name, SaveType.Int32List))
        {
            return null;
        }
        ExpectByte(EntryKind.PACKED_LIST, name);
        var count = ReadInt32();
        var size = ReadInt32();
        if (size != EntryKind.PACKED_INT32_SIZE)
        {
            throw Corrupt($"list '{name}' has elements of {size} bytes");
        }
        // The product is widened to long because 1,073,741,824 elements of 4 bytes would wrap to 0
        // in 32 bits and pass the test.
        if (count < 0 || (long)count * size > end - pos)
        {
            throw Corrupt($"list '{name}' claims {count} elements");
        }
        var values = new int[count];
        for (var i = 0; i < count; i++)
        {
            values[i] = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + (i * size), size));
        }
        // The loop reads relative to a fixed cursor, so the cursor moves once, here. The product
        // fits an int because it was found to be no larger than the bytes left.
        pos += count * size;
        ExpectRecordEnd(name);
        return values;
    }

    /// <summary>Null elements carry nothing an owner could use (a code, a board row), so they are dropped.</summary>
    private string[]? TextListValue(byte kind, string name)
    {
        if (!BeginRecord(kind, name, SaveType.TextList))
        {
            return null;
        }
        var count = ListCount(name);
        var values = new string[count];
        var kept = 0;
        // Runs over the stored count and not over kept, because a null element occupies an entry
        // in the file as well.
        for (var i = 0; i < count; i++)
        {
            var element = ReadByte();
            if (element == EntryKind.UNNAMED_TEXT)
            {
                values[kept++] = ReadText();
            }
            else if (element != EntryKind.UNNAMED_NULL)
            {
                throw Corrupt($"entry kind {element} in text list '{name}'");
            }
        }
        ExpectByte(EntryKind.LIST_END, name);
        ExpectRecordEnd(name);
        // Slicing copies only the filled front of the array. Three elements with a null in the
        // middle leave kept at 2, and the unused third slot is cut off.
        return kept == count ? values : values[..kept];
    }

    /// <summary>
    /// Walks the list as TextListValue does, but its elements are whole records, so each passes
    /// through EnterRecord and is closed by the field loop of ReadLeaderboardEntry.
    /// </summary>
    private LeaderboardEntryDTO[]? EntryListValue(byte kind, string name)
    {
        if (!BeginRecord(kind, name, SaveType.LeaderboardEntryList))
        {
            return null;
        }
        var count = ListCount(name);
        var values = new LeaderboardEntryDTO[count];
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var element = ReadByte();
            if (element == EntryKind.UNNAMED_RECORD)
            {
                // Elements have no name of their own; the list's name is passed for use in error
                // messages.
                EnterRecord(SaveType.LeaderboardEntry, name);
                values[kept++] = ReadLeaderboardEntry();
            }
            else if (element != EntryKind.UNNAMED_NULL)
            {
                throw Corrupt($"entry kind {element} in record list '{name}'");
            }
        }
        ExpectByte(EntryKind.LIST_END, name);
        ExpectRecordEnd(name);
        return kept == count ? values : values[..kept];
    }

    /// <summary>Reads a list start; every element takes at least one byte, which bounds what the count may claim.</summary>
    private int ListCount(string name)
    {
        ExpectByte(EntryKind.LIST_START, name);
        // Tagged lists store a 64-bit count, unlike packed lists, which store 32 bits.
        var count = ReadInt64();
        if (count < 0 || count > end - pos)
        {
            throw Corrupt($"list '{name}' claims {count} elements");
        }
        // The cast loses nothing, as the count is no larger than the number of bytes left, which
        // is an int.
        return (int)count;
    }

    /// <summary>Skips the value of a field we do not know, whatever it holds.</summary>
    private void SkipNamed(byte kind)
    {
        // NextField has already consumed the kind and name, so just the value bytes are passed
        // over here.
        switch (kind)
        {
            case EntryKind.NAMED_INT32: Skip(4); break;
            case EntryKind.NAMED_INT64: Skip(8); break;
            case EntryKind.NAMED_BOOL: Skip(1); break;
            case EntryKind.NAMED_TEXT: SkipText(); break;
            case EntryKind.NAMED_NULL: break;
            case EntryKind.NAMED_RECORD:
                // The header is still parsed in full. A type may be named for the first time
                // inside a skipped record and later be used by number in a known one, so jumping
                // over it would break that lookup.
                EnterRecord(null, "skipped field");
                SkipRecordBody();
                break;
            default: throw Corrupt($"entry kind {kind} where a field belongs");
        }
    }

    /// <summary>
    /// Chooses the body's shape from its first byte, which is only peeked at because NextField and
    /// ListCount read it themselves. An empty record starts with its end marker and is closed by
    /// the field loop. The recursion through SkipNamed and SkipUnnamed is bounded by the depth test
    /// in EnterRecord.
    /// </summary>
    private void SkipRecordBody()
    {
        var next = PeekByte();
        if (next == EntryKind.PACKED_LIST)
        {
            // Consumes the marker that was peeked at; the tagged-list branch leaves this to
            // ListCount.
            pos++;
            var count = ReadInt32();
            var size = ReadInt32();
            // Any positive element size will do, because the elements are not interpreted: 5
            // elements of 8 bytes simply need 40 bytes left.
            if (count < 0 || size <= 0 || (long)count * size > end - pos)
            {
                throw Corrupt($"a skipped list claims {count} elements of {size} bytes");
            }
            pos += count * size;
            ExpectRecordEnd("skipped field");
        }
        else if (next == EntryKind.LIST_START)
        {
            var count = ListCount("skipped field");
            for (var i = 0; i < count; i++)
            {
                SkipUnnamed();
            }
            ExpectByte(EntryKind.LIST_END, "skipped field");
            ExpectRecordEnd("skipped field");
        }
        else
        {
            while (NextField(out var kind, out _))
            {
                SkipNamed(kind);
            }
        }
    }

    /// <summary>
    /// List elements carry no name, so after the kind byte comes the value at once. Null, text and
    /// record are the kinds accepted.
    /// </summary>
    private void SkipUnnamed()
    {
        var kind = ReadByte();
        switch (kind)
        {
            case EntryKind.UNNAMED_NULL: break;
            case EntryKind.UNNAMED_TEXT: SkipText(); break;
            case EntryKind.UNNAMED_RECORD:
                EnterRecord(null, "skipped element");
                SkipRecordBody();
                break;
            default: throw Corrupt($"entry kind {kind} in a skipped list");
        }
    }

    /// <summary>Reads the type entry and reference number after a record start; a null type accepts any.</summary>
    private void EnterRecord(SaveType? expected, string name)
    {
        // The depth is raised before the test, so the root counts as 1, the 32nd nested record
        // still passes and the 33rd throws.
        if (++depth > MAX_DEPTH)
        {
            throw Corrupt($"records nest deeper than {MAX_DEPTH}");
        }
        var type = ReadTypeEntry();
        // An unknown type name arrives as SaveType.Count, so it fails for a field with an expected
        // type but passes while skipping, where expected is null.
        if (expected is SaveType want && type != want)
        {
            throw Corrupt($"'{name}' holds a record of type {(type == SaveType.Count ? "unknown" : SaveTypeNames.Get(type))}");
        }
        // Add returns false for a number that is already in the set. Skipped records take part as
        // well.
        if (!references.Add(ReadInt32()))
        {
            throw Corrupt($"'{name}' reuses a reference number");
        }
    }

    /// <summary>Returns the type, or <see cref="SaveType.Count"/> for a name this build does not know.</summary>
    private SaveType ReadTypeEntry()
    {
        var kind = ReadByte();
        // Both type forms carry the number directly after the kind byte, so it is read before they
        // are told apart.
        var number = ReadInt32();
        if (kind == EntryKind.TYPE_NAME)
        {
            var text = ReadText();
            // An unknown name is not an error at this point; EnterRecord decides whether the field
            // can accept it.
            var type = SaveTypeNames.TryParse(text, out var known) ? known : SaveType.Count;
            if (!types.TryAdd(number, type))
            {
                throw Corrupt($"type number {number} is named twice");
            }
            return type;
        }
        if (kind == EntryKind.TYPE_NUMBER)
        {
            // A number is valid only after an earlier record in the same file has named it.
            return types.TryGetValue(number, out var type) ? type : throw Corrupt($"type number {number} was never named");
        }
        throw Corrupt($"entry kind {kind} where a type belongs");
    }

    /// <summary>
    /// A text is a flag byte, a 32-bit character count and the characters. The count is in UTF-16
    /// units, so a wide text of 3 takes 6 bytes and a narrow one takes 3.
    /// </summary>
    private string ReadText()
    {
        var flag = ReadByte();
        var count = ReadInt32();
        if (flag > EntryKind.TEXT_WIDE || count < 0)
        {
            throw Corrupt($"a text has flag {flag} and length {count}");
        }
        // Computed as long, since doubling a large count would overflow an int before the bounds
        // test.
        var bytes = (long)count * (flag == EntryKind.TEXT_WIDE ? 2 : 1);
        if (bytes > end - pos)
        {
            throw Corrupt($"a text of {count} characters runs past the end");
        }
        string text;
        if (flag == EntryKind.TEXT_WIDE)
        {
            // Fills the string directly from the bytes. Code units are copied without validation,
            // so an unpaired surrogate survives, and the state tuple lets the lambda be static.
            text = string.Create(count, (data, pos), static (chars, at) =>
            {
                for (var i = 0; i < chars.Length; i++)
                {
                    chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(at.data.AsSpan(at.pos + (i * 2), 2));
                }
            });
        }
        else
        {
            // Latin-1 maps each byte to the character with the same number, so count is also the
            // byte length.
            text = Encoding.Latin1.GetString(data, pos, count);
        }
        pos += (int)bytes;
        return text;
    }

    /// <summary>
    /// Makes the same header checks as ReadText without building a string, so a change to the text
    /// layout must be made in both. The bounds test is done by Skip.
    /// </summary>
    private void SkipText()
    {
        var flag = ReadByte();
        var count = ReadInt32();
        if (flag > EntryKind.TEXT_WIDE || count < 0)
        {
            throw Corrupt($"a text has flag {flag} and length {count}");
        }
        Skip((long)count * (flag == EntryKind.TEXT_WIDE ? 2 : 1));
    }

    private void Expect(byte kind, byte expected, string name)
    {
        if (kind != expected)
        {
            throw Corrupt($"field '{name}' holds entry kind {kind}, not {expected}");
        }
    }

    private void ExpectByte(byte expected, string name) => Expect(ReadByte(), expected, name);

    /// <summary>
    /// Closes list records, whose end marker does not pass through NextField, so the depth has to
    /// be lowered here.
    /// </summary>
    private void ExpectRecordEnd(string name)
    {
        ExpectByte(EntryKind.RECORD_END, name);
        depth--;
    }

    private byte PeekByte() => pos < end ? data[pos] : throw Corrupt("the file ends early");

    private byte ReadByte() => pos < end ? data[pos++] : throw Corrupt("the file ends early");

    /// <summary>
    /// Reads little-endian on every platform, matching what SaveEncoder writes.
    /// </summary>
    private int ReadInt32()
    {
        Need(4);
        var v = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos, 4));
        pos += 4;
        return v;
    }

    private long ReadInt64()
    {
        Need(8);
        var v = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(pos, 8));
        pos += 8;
        return v;
    }

    /// <summary>
    /// Takes a long so that a text size beyond int range reaches the bounds test intact; after it,
    /// the cast fits. Callers must pass a count that is not negative.
    /// </summary>
    private void Skip(long count)
    {
        Need(count);
        pos += (int)count;
    }

    /// <summary>
    /// Compares with the bytes left instead of adding count to the cursor, which keeps the test
    /// free of overflow.
    /// </summary>
    private void Need(long count)
    {
        if (count > end - pos)
        {
            throw Corrupt("the file ends early");
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write throw inside
    /// conditional and switch expressions. The position is where the cursor stands, often just past
    /// the offending bytes.
    /// </summary>
    private SaveFormatException Corrupt(string why) => new($"{why} (at byte {pos})");
}
