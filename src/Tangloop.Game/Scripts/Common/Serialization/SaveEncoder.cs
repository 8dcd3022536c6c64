/*
 * Serialises a save tree in one depth-first pass into a growable array. EncodeToSpan resets the
 * per-call state and WriteRoot walks the children; each record is a RecordStart, its fields and an
 * end byte, and every write goes through Reserve, which grows the buffer and advances the length.
 * Because that state belongs to the instance, an encoder can serve only one call at a time. Field
 * names come from nameof, as in SaveDecoder, so renaming a member changes the file format and
 * makes older files' values for it be skipped.
 */
using System.Buffers.Binary;
using Tangloop.Game.Scripts.Api;

namespace Tangloop.Game.Scripts.Common.Serialization;

/// <summary>
/// Writes a <see cref="SaveRoot"/> tree in the tagged entry format. One encoder may be reused; its buffer
/// grows to the largest profile seen and stays.
/// </summary>
public sealed class SaveEncoder
{
    /// <summary>
    /// Indexed by SaveType; -1 means the type has not yet been named in the current output.
    /// </summary>
    private readonly int[] typeNumbers = new int[(int)SaveType.Count];
    /// <summary>
    /// Growth replaces this array, so a span taken earlier may point at the old one.
    /// </summary>
    private byte[] buffer;
    /// <summary>
    /// Bytes written by the current call; anything beyond may be left over from an earlier one.
    /// </summary>
    private int length;
    private int nextTypeNumber;
    /// <summary>
    /// Gives each record its own number, as the decoder refuses repeats.
    /// </summary>
    private int nextReference;

    /// <summary>
    /// Zero, negative or tiny capacities are raised to 64 bytes.
    /// </summary>
    public SaveEncoder(int initialCapacity = 4096)
    {
        buffer = new byte[Math.Max(64, initialCapacity)];
    }

    /// <summary>
    /// Copies the bytes out, so the result survives later calls on this encoder.
    /// </summary>
    public byte[] Encode(SaveRoot root) => EncodeToSpan(root).ToArray();

    /// <summary>Encodes into the reused buffer; the span is valid until the next call.</summary>
    public ReadOnlySpan<byte> EncodeToSpan(SaveRoot root)
    {
        length = 0;
        nextTypeNumber = 0;
        nextReference = 1;
        // Type numbers hold for one output only. Without this reset, a second call would refer to
        // types by number without naming them, and the decoder would reject the result.
        Array.Fill(typeNumbers, -1);
        WriteRoot(root);
        // Taken after the tree is written, because growth may have replaced the buffer on the way.
        return buffer.AsSpan(0, length);
    }

    /// <summary>
    /// The root itself must not be null; only its children have a null form here.
    /// </summary>
    private void WriteRoot(SaveRoot r)
    {
        RecordStart(null, SaveType.Root);
        NamedText(nameof(SaveRoot.version), r.version);
        Account(nameof(SaveRoot.account), r.account);
        AudioManager(nameof(SaveRoot.audioManager), r.audioManager);
        Inventory(nameof(SaveRoot.inventory), r.inventory);
        Player(nameof(SaveRoot.player), r.player);
        Quests(nameof(SaveRoot.quests), r.quests);
        Version(nameof(SaveRoot.versionManager), r.versionManager);
        Byte(EntryKind.RECORD_END);
    }

    /// <summary>
    /// A null object still writes a named null entry, so that the decoder sets the member to null
    /// instead of keeping its default. The other record writers do the same.
    /// </summary>
    private void Account(string field, SaveAccount? a)
    {
        if (a == null)
        {
            NamedNull(field);
            return;
        }
        RecordStart(field, SaveType.Account);
        NamedInt32(nameof(SaveAccount.age), a.age);
        EntryList(nameof(SaveAccount.allTimeLeaderboard), a.allTimeLeaderboard);
        NamedInt32(nameof(SaveAccount.allTimeRank), a.allTimeRank);
        NamedInt32(nameof(SaveAccount.highscore), a.highscore);
        Highscore(nameof(SaveAccount.highscoreOffline), a.highscoreOffline);
        NamedText(nameof(SaveAccount.id), a.id);
        NamedText(nameof(SaveAccount.name), a.name);
        TextList(nameof(SaveAccount.redeemedCodes), a.redeemedCodes);
        EntryList(nameof(SaveAccount.weeklyLeaderboard), a.weeklyLeaderboard);
        NamedInt32(nameof(SaveAccount.weeklyRank), a.weeklyRank);
        NamedInt64(nameof(SaveAccount.weeklyReset), a.weeklyReset);
        Byte(EntryKind.RECORD_END);
    }

    private void Highscore(string field, UpdateHighscoreDTO? h)
    {
        if (h == null)
        {
            NamedNull(field);
            return;
        }
        RecordStart(field, SaveType.UpdateHighscore);
        NamedText(nameof(UpdateHighscoreDTO.id), h.id);
        NamedInt32(nameof(UpdateHighscoreDTO.time), h.time);
        NamedInt32(nameof(UpdateHighscoreDTO.highscore), h.highscore);
        // The timestamp is optional, so its entry is either a 64-bit number or a null under the
        // same name.
        if (h.highscoreTimestamp is long stamp)
        {
            NamedInt64(nameof(UpdateHighscoreDTO.highscoreTimestamp), stamp);
        }
        else
        {
            NamedNull(nameof(UpdateHighscoreDTO.highscoreTimestamp));
        }
        NamedText(nameof(UpdateHighscoreDTO.proof), h.proof);
        Byte(EntryKind.RECORD_END);
    }

    private void AudioManager(string field, SaveAudioManager? a)
    {
        if (a == null)
        {
            NamedNull(field);
            return;
        }
        RecordStart(field, SaveType.AudioManager);
        NamedBool(nameof(SaveAudioManager.isMusicEnabled), a.isMusicEnabled);
        NamedBool(nameof(SaveAudioManager.isSFXEnabled), a.isSFXEnabled);
        Byte(EntryKind.RECORD_END);
    }

    /// <summary>
    /// The order of these fields is free, because the decoder matches them by name.
    /// </summary>
    private void Inventory(string field, SaveInventory? i)
    {
        if (i == null)
        {
            NamedNull(field);
            return;
        }
        RecordStart(field, SaveType.Inventory);
        NamedInt32(nameof(SaveInventory.equippedBackground), i.equippedBackground);
        NamedInt32(nameof(SaveInventory.equippedProfilePicture), i.equippedProfilePicture);
        NamedInt32(nameof(SaveInventory.equippedSkin), i.equippedSkin);
        Int32List(nameof(SaveInventory.ownedBackgrounds), i.ownedBackgrounds);
        Int32List(nameof(SaveInventory.ownedProfilePictures), i.ownedProfilePictures);
        Int32List(nameof(SaveInventory.ownedSkins), i.ownedSkins);
        Byte(EntryKind.RECORD_END);
    }

    private void Player(string field, SavePlayer? p)
    {
        if (p == null)
        {
            NamedNull(field);
            return;
        }
        RecordStart(field, SaveType.Player);
        NamedInt32(nameof(SavePlayer.coins), p.coins);
        Byte(EntryKind.RECORD_END);
    }

    private void Quests(string field, SaveQuests? q)
    {
        if (q == null)
        {
            NamedNull(field);
            return;
        }
        RecordStart(field, SaveType.Quests);
        NamedBool(nameof(SaveQuests.adWatched), q.adWatched);
        NamedInt64(nameof(SaveQuests.lastReset), q.lastReset);
        NamedInt32(nameof(SaveQuests.playedGames), q.playedGames);
        NamedInt32(nameof(SaveQuests.playedGamesTotal), q.playedGamesTotal);
        Int32List(nameof(SaveQuests.questTypes), q.questTypes);
        NamedBool(nameof(SaveQuests.rewardCollected), q.rewardCollected);
        NamedInt32(nameof(SaveQuests.roundPoints), q.roundPoints);
        NamedInt32(nameof(SaveQuests.smashedMeatballs), q.smashedMeatballs);
        NamedInt32(nameof(SaveQuests.totalPoints), q.totalPoints);
        Byte(EntryKind.RECORD_END);
    }

    private void Version(string field, SaveVersion? v)
    {
        if (v == null)
        {
            NamedNull(field);
            return;
        }
        RecordStart(field, SaveType.Version);
        NamedInt32(nameof(SaveVersion.lastUsedVersion), v.lastUsedVersion);
        NamedInt32(nameof(SaveVersion.minimumSupportedVersion), v.minimumSupportedVersion);
        Byte(EntryKind.RECORD_END);
    }

    /// <summary>
    /// Writes the values as one raw block after the count and element size: three values give 3, 4
    /// and then 12 bytes. An empty array writes a count of 0 and stays distinct from null.
    /// </summary>
    private void Int32List(string field, int[]? values)
    {
        if (values == null)
        {
            NamedNull(field);
            return;
        }
        RecordStart(field, SaveType.Int32List);
        Byte(EntryKind.PACKED_LIST);
        Int32(values.Length);
        Int32(EntryKind.PACKED_INT32_SIZE);
        // The span is filled before anything else is written, since another Reserve could replace
        // the buffer underneath it.
        var span = Reserve(values.Length * EntryKind.PACKED_INT32_SIZE);
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span.Slice(i * EntryKind.PACKED_INT32_SIZE), values[i]);
        }
        Byte(EntryKind.RECORD_END);
    }

    /// <summary>
    /// Null elements are written as entries because the count includes them; the decoder drops them
    /// when reading back.
    /// </summary>
    private void TextList(string field, string?[]? values)
    {
        if (values == null)
        {
            NamedNull(field);
            return;
        }
        RecordStart(field, SaveType.TextList);
        Byte(EntryKind.LIST_START);
        Int64(values.Length);
        foreach (var value in values)
        {
            if (value == null)
            {
                Byte(EntryKind.UNNAMED_NULL);
            }
            else
            {
                Byte(EntryKind.UNNAMED_TEXT);
                Text(value);
            }
        }
        Byte(EntryKind.LIST_END);
        Byte(EntryKind.RECORD_END);
    }

    /// <summary>
    /// Rows are unnamed records. The first one in the output spells out the type name, and later
    /// ones need just 5 bytes for the type: the kind and its number.
    /// </summary>
    private void EntryList(string field, LeaderboardEntryDTO?[]? entries)
    {
        if (entries == null)
        {
            NamedNull(field);
            return;
        }
        RecordStart(field, SaveType.LeaderboardEntryList);
        Byte(EntryKind.LIST_START);
        Int64(entries.Length);
        foreach (var e in entries)
        {
            if (e == null)
            {
                Byte(EntryKind.UNNAMED_NULL);
                continue;
            }
            RecordStart(null, SaveType.LeaderboardEntry);
            NamedInt32(nameof(LeaderboardEntryDTO.highscore), e.highscore);
            NamedText(nameof(LeaderboardEntryDTO.name), e.name);
            NamedInt32(nameof(LeaderboardEntryDTO.pictureId), e.pictureId);
            Byte(EntryKind.RECORD_END);
        }
        Byte(EntryKind.LIST_END);
        Byte(EntryKind.RECORD_END);
    }

    /// <summary>
    /// Writes the start byte, optional name, type entry and reference number in the order
    /// EnterRecord reads them. The caller must finish the record with RECORD_END.
    /// </summary>
    private void RecordStart(string? field, SaveType type)
    {
        if (field == null)
        {
            Byte(EntryKind.UNNAMED_RECORD);
        }
        else
        {
            Byte(EntryKind.NAMED_RECORD);
            Text(field);
        }
        var number = typeNumbers[(int)type];
        if (number < 0)
        {
            // Numbers follow first use. With an account and a filled all-time board, the root gets
            // 0, the account 1, the board list 2 and its rows 3; the weekly board then reuses 2
            // and 3.
            number = nextTypeNumber++;
            typeNumbers[(int)type] = number;
            Byte(EntryKind.TYPE_NAME);
            Int32(number);
            Text(SaveTypeNames.Get(type));
        }
        else
        {
            Byte(EntryKind.TYPE_NUMBER);
            Int32(number);
        }
        Int32(nextReference++);
    }

    private void NamedInt32(string field, int value)
    {
        Byte(EntryKind.NAMED_INT32);
        Text(field);
        Int32(value);
    }

    private void NamedInt64(string field, long value)
    {
        Byte(EntryKind.NAMED_INT64);
        Text(field);
        Int64(value);
    }

    /// <summary>
    /// Writes 1 or 0, the only two values the decoder accepts.
    /// </summary>
    private void NamedBool(string field, bool value)
    {
        Byte(EntryKind.NAMED_BOOL);
        Text(field);
        Byte(value ? (byte)1 : (byte)0);
    }

    /// <summary>
    /// Null becomes a null entry, while an empty string becomes a text of length 0, so the two stay
    /// distinct.
    /// </summary>
    private void NamedText(string field, string? value)
    {
        if (value == null)
        {
            NamedNull(field);
            return;
        }
        Byte(EntryKind.NAMED_TEXT);
        Text(field);
        Text(value);
    }

    /// <summary>
    /// The entry ends after the name; no value bytes follow.
    /// </summary>
    private void NamedNull(string field)
    {
        Byte(EntryKind.NAMED_NULL);
        Text(field);
    }

    /// <summary>Always the wide form: UTF-16LE code units, copied as they are so no character is ever replaced.</summary>
    private void Text(string value)
    {
        Byte(EntryKind.TEXT_WIDE);
        Int32(value.Length);
        // Each character takes two bytes, so "AB" occupies 9 in all: the flag, a 4-byte count of 2
        // and 4 bytes of characters.
        var span = Reserve(value.Length * 2);
        for (var i = 0; i < value.Length; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(span.Slice(i * 2), value[i]);
        }
    }

    private void Byte(byte value) => Reserve(1)[0] = value;

    private void Int32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    private void Int64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);

    /// <summary>
    /// Hands out the next count bytes and advances the length at once. The caller must fill all of
    /// them, because a reused buffer may hold old data, and must do so before the next Reserve.
    /// </summary>
    private Span<byte> Reserve(int count)
    {
        if (length + count > buffer.Length)
        {
            // Doubling keeps repeated growth rare, and the second term covers a single large
            // request: with 64 bytes, 60 used and 100 wanted, the new size is 160, not 128. Resize
            // carries over the bytes already written.
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + count));
        }
        var span = buffer.AsSpan(length, count);
        length += count;
        return span;
    }
}
