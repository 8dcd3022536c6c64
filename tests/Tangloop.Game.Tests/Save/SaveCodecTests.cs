/*
 * Pins the save format from both sides: trees go through SaveEncoder and are compared with bytes
 * spelled out by hand, and hand-built bytes go through SaveDecoder and are compared field by
 * field. SaveFixtures supplies the full profile in both shapes, so encoder and decoder are held to
 * the same bytes and not merely to each other. The later tests feed damaged input, from crafted
 * cases through truncations and bit flips to seeded random files. There the rule is that decoding
 * ends in a tree, a null root or a SaveFormatException, and in no other exception.
 */
using Tangloop.Game.Scripts.Api;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Common.Serialization;

namespace Tangloop.Game.Tests.Save;

public sealed class SaveCodecTests
{
    /// <summary>
    /// Takes a new encoder for each call, so no instance state can carry over from one file to the
    /// next.
    /// </summary>
    private static byte[] Encode(SaveRoot root) => new SaveEncoder().Encode(root);

    [Fact]
    public void OwnedSkinsComeOutAsTheDocumentedBytes()
    {
        // ownedBackgrounds comes first and names the int list type, so ownedSkins can be checked
        // in its shorter form, where the type is only a number.
        var root = new SaveRoot
        {
            version = "1.0",
            inventory = new SaveInventory { ownedBackgrounds = [0], ownedSkins = [0, 3] },
        };
        var bytes = Encode(root);

        // Types so far: root 0, inventory 1, int list 2; records so far: root 1, inventory 2, ownedBackgrounds 3.
        var expected = new List<byte> { 0x01, 0x01, 0x0A, 0x00, 0x00, 0x00 };
        // Each character takes two bytes, low byte first. The name is ASCII, so the high byte is
        // 0, and the 0x0A above counts its 10 characters, not the 20 bytes they fill.
        foreach (var c in "ownedSkins")
        {
            expected.Add((byte)c);
            expected.Add(0x00);
        }
        // 0x30 introduces a type given by number, here 2. The 4 after it is the record's reference
        // number, one above the 3 of ownedBackgrounds.
        expected.AddRange([0x30, 0x02, 0x00, 0x00, 0x00, 0x04, 0x00, 0x00, 0x00]);
        // 0x08 opens a packed list: a count of 2, an element size of 4, then the values 0 and 3 as
        // little-endian ints. The final 0x05 closes the list's record.
        expected.AddRange([0x08, 0x02, 0x00, 0x00, 0x00, 0x04, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x03, 0x00, 0x00, 0x00, 0x05]);

        var at = bytes.AsSpan().IndexOf(expected.ToArray());
        // IndexOf gives -1 for no match, and 0 is ruled out as well because the root's header has
        // to precede the field.
        Assert.True(at > 0, "the ownedSkins field is not in the file as documented");
        // It closes the inventory: only the inventory's end, three null owners and the root's end follow.
        var tail = new EntryBytes().End().Null("player").Null("quests").Null("versionManager").End().ToArray();
        Assert.Equal(tail, bytes[(at + expected.Count)..]);
    }

    /// <summary>
    /// Compares whole files, so the order of fields, the numbering of types and references and the
    /// form of each entry are all fixed.
    /// </summary>
    [Fact]
    public void FullProfileEncodesToTheSpelledOutBytes()
    {
        Assert.Equal(SaveFixtures.FullBytes(), Encode(SaveFixtures.Full()));
    }

    /// <summary>
    /// Null and empty text differ on disk: a null field becomes a null entry under its own name,
    /// while "" stays a text entry. Ints left at 0 are written too, so no field is dropped for
    /// holding its default.
    /// </summary>
    [Fact]
    public void NullRecordsListsAndEmptyTextEncodeAsNamedNulls()
    {
        var root = new SaveRoot
        {
            version = "",
            account = new SaveAccount { name = "", weeklyReset = 5 },
        };
        var expected = new EntryBytes()
            .Root(1, t => t.TypeName(0, "Tangloop.SaveRoot"))
            .Str("version", "")
            .Record("account", t => t.TypeName(1, "Tangloop.SaveAccount"), 2)
                .Int("age", 0).Null("allTimeLeaderboard").Int("allTimeRank", 0).Int("highscore", 0)
                .Null("highscoreOffline").Null("id").Str("name", "").Null("redeemedCodes").Null("weeklyLeaderboard")
                .Int("weeklyRank", 0).Long("weeklyReset", 5)
            .End()
            .Null("audioManager").Null("inventory").Null("player").Null("quests").Null("versionManager")
            .End()
            .ToArray();
        var bytes = Encode(root);
        Assert.Equal(expected, bytes);

        // Reading back shows that the difference survives: name is "" again, while id comes back
        // as null.
        var back = SaveDecoder.Decode(bytes)!;
        Assert.Equal("", back.version);
        Assert.Equal("", back.account!.name);
        Assert.Null(back.account.id);
        Assert.Null(back.account.highscoreOffline);
        Assert.Null(back.account.redeemedCodes);
        Assert.Null(back.account.allTimeLeaderboard);
        Assert.Null(back.inventory);
        Assert.Null(back.versionManager);
    }

    [Fact]
    public void FullProfileReadsBackWithEveryField()
    {
        // Starts from the hand-built bytes and not from encoder output, so a mistake shared by
        // encoder and decoder cannot cancel out.
        var back = SaveDecoder.Decode(SaveFixtures.FullBytes())!;
        AssertFull(back);
    }

    /// <summary>
    /// Texts have two forms, with one or two bytes per character. The encoder is expected to write
    /// the two-byte form, but the decoder must accept both.
    /// </summary>
    [Fact]
    public void TextsWithOneByteCharactersReadTheSame()
    {
        var back = SaveDecoder.Decode(SaveFixtures.FullBytes(narrowTexts: true))!;
        AssertFull(back);
    }

    [Fact]
    public void RoundTripKeepsOddTextsAndExtremeValues()
    {
        var root = SaveFixtures.Full();
        root.account!.name = "Zoë 🍝 \uD800 ∑";
        root.account.redeemedCodes = ["", "A", new string('x', 3000)];
        root.account.highscoreOffline!.highscoreTimestamp = null;
        root.player!.coins = int.MinValue;
        root.quests!.totalPoints = int.MaxValue;
        root.account.weeklyReset = long.MinValue;
        // An empty list must come back empty; null is a separate state with its own entry in the
        // file.
        root.inventory!.ownedSkins = [];

        var bytes = Encode(root);
        var back = SaveDecoder.Decode(bytes)!;
        Assert.Equal(root.account.name, back.account!.name);
        Assert.Equal(root.account.redeemedCodes, back.account.redeemedCodes);
        Assert.Null(back.account.highscoreOffline!.highscoreTimestamp);
        Assert.Equal(int.MinValue, back.player!.coins);
        Assert.Equal(int.MaxValue, back.quests!.totalPoints);
        Assert.Equal(long.MinValue, back.account.weeklyReset);
        Assert.Empty(back.inventory!.ownedSkins!);
        // Encoding the result again covers the fields without an assertion of their own, since a
        // lost or altered value would change the bytes.
        Assert.Equal(bytes, Encode(back));
    }

    [Fact]
    public void UnknownFieldsAreSkippedAndMissingFieldsKeepDefaults()
    {
        // Skipping a field must consume all of its content and still register the type names
        // inside it. SaveFuture becomes type 1 within futureRecord and is then used twice by
        // number alone, and types 2 and 3 are named there as well, so player goes on with 4. The
        // packed list of longs announces 2 elements of 8 bytes, which means 16 bytes to pass over.
        var bytes = new EntryBytes()
            .Root(1, t => t.TypeName(0, "Tangloop.SaveRoot"))
            .Int("futureCounter", 9)
            .Record("futureRecord", t => t.TypeName(1, "Tangloop.SaveFuture"), 2)
                .Str("label", "x").Long("when", 3).Bool("flag", true).Null("gone")
                .Record("nested", t => t.TypeNumber(1), 3).Int("depth", 2).End()
                .Record("numbers", t => t.TypeName(2, "System.Int64[]"), 4).B(8).I32(2).I32(8).I64(1).I64(2).End()
                .Record("mixed", t => t.TypeName(3, "System.Object[]"), 5)
                    .ListStart(3).UnnamedText("a").UnnamedNull().Unnamed(t => t.TypeNumber(1), 6).End().ListEnd()
                .End()
            .End()
            .Record("player", t => t.TypeName(4, "Tangloop.SavePlayer"), 7)
                .Str("nickname", "ignored")
                .Int("coins", 77)
            .End()
            .Record("inventory", t => t.TypeName(5, "Tangloop.SaveInventory"), 8)
                .Int("equippedSkin", 3)
            .End()
            .End()
            .ToArray();

        var back = SaveDecoder.Decode(bytes)!;
        Assert.Equal(77, back.player!.coins);
        Assert.Equal(3, back.inventory!.equippedSkin);
        // The inventory is in the file but has no ownedSkins entry, so only that field keeps null;
        // account is missing as a whole.
        Assert.Null(back.inventory.ownedSkins);
        Assert.Null(back.version);
        Assert.Null(back.account);
    }

    /// <summary>
    /// The count in the file includes the nulls: three announced codes give two strings, and two
    /// leaderboard elements give one entry. An array can therefore be shorter than its count after
    /// reading.
    /// </summary>
    [Fact]
    public void NullElementsOfListsAreDropped()
    {
        var bytes = new EntryBytes()
            .Root(1, t => t.TypeName(0, "Tangloop.SaveRoot"))
            .Record("account", t => t.TypeName(1, "Tangloop.SaveAccount"), 2)
                .Record("redeemedCodes", t => t.TypeName(2, "System.String[]"), 3)
                    .ListStart(3).UnnamedText("A").UnnamedNull().UnnamedText("B").ListEnd()
                .End()
                .Record("weeklyLeaderboard", t => t.TypeName(3, "Tangloop.LeaderboardEntryDTO[]"), 4)
                    .ListStart(2).UnnamedNull().Unnamed(t => t.TypeName(4, "Tangloop.LeaderboardEntryDTO"), 5).Int("highscore", 8).End().ListEnd()
                .End()
            .End()
            .End()
            .ToArray();
        var back = SaveDecoder.Decode(bytes)!;
        Assert.Equal(["A", "B"], back.account!.redeemedCodes!);
        Assert.Equal(8, Assert.Single(back.account.weeklyLeaderboard!).highscore);
    }

    [Fact]
    public void NullRootDecodesToNull()
    {
        // The single byte 46 is a complete file whose root is null. That is valid input, so the
        // result is null and not an exception, and callers have to handle it.
        Assert.Null(SaveDecoder.Decode([46]));
    }

    /// <summary>
    /// The text of each case only serves the failure message. Huge counts need care in the decoder:
    /// 2^31-1 elements of 4 bytes wrap to -4 in int arithmetic and would slip past a plain length
    /// check. They must end in a SaveFormatException, not in an overflow or out-of-memory error.
    /// </summary>
    public static TheoryData<string, byte[]> Hostile()
    {
        // Opens the root with type number 0 and reference number 1 and leaves it open. Records
        // added by the cases go on from type 1 and reference 2, and the collision cases use 0 or 1
        // again on purpose.
        static EntryBytes Start() => new EntryBytes().Root(1, t => t.TypeName(0, "Tangloop.SaveRoot"));
        var deep = Start();
        // Each level takes the next free numbers: for i = 0 that is type 1 and reference 2. Five
        // extra levels exceed the bound whether or not the root itself counts.
        for (var i = 0; i < SaveDecoder.MAX_DEPTH + 5; i++)
        {
            deep.Record("n", t => t.TypeName(i + 1, "T" + i), i + 2);
        }
        return new TheoryData<string, byte[]>
        {
            { "empty file", [] },
            { "unknown first entry", [9, 1, 2, 3] },
            { "packed list claims 2^31-1 elements", Start().Record("inventory", t => t.TypeName(1, "Tangloop.SaveInventory"), 2).Record("ownedSkins", t => t.TypeName(2, "System.Int32[]"), 3).B(8).I32(int.MaxValue).I32(4).I32(1).End().End().End().ToArray() },
            { "packed list of 8-byte elements where ints belong", Start().Record("inventory", t => t.TypeName(1, "Tangloop.SaveInventory"), 2).Record("ownedSkins", t => t.TypeName(2, "System.Int32[]"), 3).B(8).I32(1).I32(8).I64(1).End().End().End().ToArray() },
            { "list claims 2^62 elements", Start().Record("account", t => t.TypeName(1, "Tangloop.SaveAccount"), 2).Record("redeemedCodes", t => t.TypeName(2, "System.String[]"), 3).ListStart(1L << 62).ListEnd().End().End().End().ToArray() },
            { "negative list count", Start().Record("account", t => t.TypeName(1, "Tangloop.SaveAccount"), 2).Record("redeemedCodes", t => t.TypeName(2, "System.String[]"), 3).ListStart(-1).ListEnd().End().End().End().ToArray() },
            { "text claims 2^30 characters", Start().B(39).Text("version").B(1).I32(1 << 30).End().ToArray() },
            { "negative text length", Start().B(39).Text("version").B(1).I32(-4).End().ToArray() },
            { "text flag 2", Start().B(39).Text("version").B(2).I32(0).End().ToArray() },
            { "nesting past the bound", deep.ToArray() },
            { "type number never named", Start().Record("player", t => t.TypeNumber(7), 2).End().End().ToArray() },
            { "type number named twice", Start().Record("player", t => t.TypeName(0, "Tangloop.SavePlayer"), 2).End().End().ToArray() },
            { "reference number reused", Start().Record("player", t => t.TypeName(1, "Tangloop.SavePlayer"), 1).End().End().ToArray() },
            { "known field of the wrong kind", Start().Str("player", "rich").End().ToArray() },
            { "known field holding a record of the wrong type", Start().Record("player", t => t.TypeName(1, "Tangloop.SaveQuests"), 2).End().End().ToArray() },
            { "truth value 2", Start().Record("audioManager", t => t.TypeName(1, "Tangloop.SaveAudioManager"), 2).B(43).Text("isSFXEnabled").B(2).End().End().ToArray() },
            { "bytes after the root", Start().End().B(0).ToArray() },
            { "root never closed", Start().Int("x", 1).ToArray() },
            { "unnamed entry among fields", Start().UnnamedText("x").End().ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void HostileBytesAreRejectedAsCorrupt(string why, byte[] bytes)
    {
        // Record.Exception returns null if nothing was thrown, which the message below reports as
        // "accepted".
        var e = Record.Exception(() => SaveDecoder.Decode(bytes));
        Assert.True(e is SaveFormatException, $"{why}: {e?.GetType().Name ?? "accepted"}");
    }

    /// <summary>
    /// The root's end is the last entry of the file, so each shorter prefix, down to length 0,
    /// lacks it and must fail. The length argument lets one array serve for all the prefixes.
    /// </summary>
    [Fact]
    public void EveryTruncationOfAValidFileIsRejected()
    {
        var bytes = SaveFixtures.FullBytes();
        for (var length = 0; length < bytes.Length; length++)
        {
            var e = Record.Exception(() => SaveDecoder.Decode(bytes, 0, length));
            Assert.True(e is SaveFormatException, $"length {length}: {e?.GetType().Name ?? "accepted"}");
        }
    }

    [Fact]
    public void EverySingleBitFlipGivesATreeOrAFormatError()
    {
        var bytes = SaveFixtures.FullBytes();
        var flipped = new byte[bytes.Length];
        var trees = 0;
        for (var bit = 0; bit < bytes.Length * 8; bit++)
        {
            // Starts from the intact file each time, so exactly one bit differs. Bit 13, for
            // example, is mask 0x20 in byte 1.
            bytes.CopyTo(flipped, 0);
            flipped[bit / 8] ^= (byte)(1 << (bit % 8));
            if (DecodesOrRejects(flipped, $"bit {bit}") != null)
            {
                trees++;
            }
        }
        // Flips inside values (coins, names) still give trees; flips in structure must not all be "fine".
        Assert.InRange(trees, 1, (bytes.Length * 8) - 1);
    }

    [Fact]
    public void SeededRandomFilesNeverThrowAnythingElse()
    {
        // The fixed seed lets a failing case be found again by its number.
        var random = new Random(1234);
        var valid = SaveFixtures.FullBytes();
        for (var i = 0; i < 3000; i++)
        {
            byte[] file;
            if (i % 2 == 0)
            {
                file = new byte[random.Next(0, 600)];
                random.NextBytes(file);
                // The length can be 0, so the first byte is set only where there is one.
                if (file.Length > 0 && i % 4 == 0)
                {
                    file[0] = 2;
                }
            }
            else
            {
                // A valid file with a random stretch overwritten reaches far deeper into the decoder.
                file = (byte[])valid.Clone();
                var at = random.Next(file.Length);
                // Overwrites one to eight bytes, cut short at the end of the file: from the last
                // position only one byte is left. The span is a view of the clone, so filling it
                // changes file and leaves valid intact.
                var span = file.AsSpan(at, Math.Min(random.Next(1, 9), file.Length - at));
                random.NextBytes(span);
            }
            DecodesOrRejects(file, $"case {i}");
        }
    }

    /// <summary>
    /// Returns the tree, or null both for a rejected file and for a null root, so the bit flip test
    /// counts neither as a tree. Any other exception, from decoding or from writing the tree again,
    /// fails the test under the name given in what.
    /// </summary>
    private static SaveRoot? DecodesOrRejects(byte[] file, string what)
    {
        try
        {
            var root = SaveDecoder.Decode(file);
            if (root != null)
            {
                // Whatever came out must be a tree the encoder can write again.
                new SaveEncoder().Encode(root);
            }
            return root;
        }
        catch (SaveFormatException)
        {
            return null;
        }
        catch (Exception e)
        {
            // Assert.Fail throws, so the return after it is not reached and only satisfies the
            // compiler.
            Assert.Fail($"{what}: {e}");
            return null;
        }
    }

    /// <summary>
    /// Spells the fixture's values out again, except for the two dates, instead of comparing with
    /// SaveFixtures.Full(). A value changed there has to follow here and in FullBytes.
    /// </summary>
    private static void AssertFull(SaveRoot back)
    {
        Assert.Equal("1.0", back.version);
        var a = back.account!;
        Assert.Equal(30, a.age);
        Assert.Equal(2, a.allTimeLeaderboard!.Length);
        Assert.Equal((120, "Ann", 4), (a.allTimeLeaderboard[0].highscore, a.allTimeLeaderboard[0].name, a.allTimeLeaderboard[0].pictureId));
        Assert.Equal((50, "", 0), (a.allTimeLeaderboard[1].highscore, a.allTimeLeaderboard[1].name, a.allTimeLeaderboard[1].pictureId));
        Assert.Equal(7, a.allTimeRank);
        Assert.Equal(120, a.highscore);
        var h = a.highscoreOffline!;
        // The cast gives both tuples the same type, since highscoreTimestamp is nullable.
        Assert.Equal(("abc", 61, 120, (long?)1766484000, "ff"), (h.id, h.time, h.highscore, h.highscoreTimestamp, h.proof));
        Assert.Equal("abc", a.id);
        Assert.Equal("Ann", a.name);
        Assert.Equal(["SPAGHETTI"], a.redeemedCodes!);
        Assert.Null(a.weeklyLeaderboard);
        Assert.Equal(3, a.weeklyRank);
        Assert.Equal(SaveFixtures.WEEKLY_RESET, SaveTime.FromBinary(a.weeklyReset));
        // DateTime equality compares ticks and ignores the kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Utc, SaveTime.FromBinary(a.weeklyReset).Kind);
        Assert.True(back.audioManager!.isMusicEnabled);
        Assert.False(back.audioManager.isSFXEnabled);
        var i = back.inventory!;
        Assert.Equal((2, 5, 1), (i.equippedBackground, i.equippedProfilePicture, i.equippedSkin));
        Assert.Equal([0, 2], i.ownedBackgrounds!);
        Assert.Equal([0, 1, 2, 3, 5], i.ownedProfilePictures!);
        Assert.Equal([0, 1], i.ownedSkins!);
        Assert.Equal(250, back.player!.coins);
        var q = back.quests!;
        Assert.True(q.adWatched);
        Assert.Equal(SaveFixtures.LAST_RESET, SaveTime.FromBinary(q.lastReset));
        Assert.Equal((4, 40, 150, 12, 400), (q.playedGames, q.playedGamesTotal, q.roundPoints, q.smashedMeatballs, q.totalPoints));
        // The values are not in sorted order, so this also shows that the order of a list is kept.
        Assert.Equal([1, 4, 2], q.questTypes!);
        Assert.False(q.rewardCollected);
        Assert.Equal((1, 1), (back.versionManager!.lastUsedVersion, back.versionManager.minimumSupportedVersion));
    }
}
