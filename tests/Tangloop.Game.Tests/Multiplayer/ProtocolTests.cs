/*
 * Pins the byte layout of the multiplayer messages and how readers treat damaged input. Most tests
 * build bytes with BrMessageWriter through the Write helper, compare them with literal arrays or
 * offsets, and often feed them back through BrClientReader or BrMessageReader. Others hand-write
 * bytes that a correct writer would not produce. Multi-byte numbers are little-endian, so 0x1234
 * appears as 0x34, 0x12. The log is captured because several readers report a bad message only
 * there and in their return value.
 */
using System.Buffers.Binary;
using Tangloop.Engine.Net;
using Tangloop.Engine.Platform;
using Tangloop.Game.Scripts.Multiplayer;

namespace Tangloop.Game.Tests.Multiplayer;

public sealed class ProtocolTests : IDisposable
{
    /// <summary>
    /// Queue messages count only when they arrive on this pipeline, so the tests pass it to
    /// ReadQueuePayload to be heard and NetPipeline.Null to be ignored.
    /// </summary>
    private static readonly NetPipeline reliable = new NetDriver().CreatePipeline(NetPipelineStage.Fragmentation, NetPipelineStage.ReliableSequenced);
    private readonly DevLog log = new(toConsole: false, capture: true);

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Runs the given writes on a fresh writer and returns a copy of the bytes, so one message
    /// cannot leak into the next.
    /// </summary>
    private static byte[] Write(Action<NetWriter> write)
    {
        var w = new NetWriter();
        write(w);
        return w.written.ToArray();
    }

    /// <summary>
    /// Nearly all values differ from their neighbours and from zero, so a swapped, skipped or
    /// shifted field shows up in the comparisons.
    /// </summary>
    private static GameState FullState() => new()
    {
        messageType = 1,
        playerIndex = 3,
        score = 0x1234,
        totalScrolled = 12.5f,
        isShieldVisible = true,
        lastBrokenSegment = 7,
        isSpinningClockwise = true,
        entrancePosX = 1f,
        entrancePosY = 2f,
        exitPosX = 3f,
        exitPosY = 4f,
        isTouching = true,
        touchPosX = -1.5f,
        touchPosY = 2.25f,
        meatball1Type = 1,
        meatball1Id = 9,
        meatball1PosX = 0.5f,
        meatball1PosY = 6f,
        meatball2Type = 3,
        meatball2Id = 10,
        meatball2PosX = -0.5f,
        meatball2PosY = 5f,
        meatball3Type = 6,
        meatball3Id = 11,
        meatball3PosX = 1.75f,
        meatball3PosY = -7f,
    };

    [Fact]
    public void Game_over_state_is_five_bytes()
    {
        var s = new GameState { playerIndex = 2, isGameOver = true, totalScrolled = 99f, isTouching = true };
        // The score keeps its low 16 bits: 70000 - 65536 = 4464, which is 0x1170 and goes out as
        // 0x70, 0x11. The scroll and touch values set above must not be written once the game is
        // over.
        s.SetScore(70_000);
        Assert.Equal(new byte[] { 1, 2, 1, 0x70, 0x11 }, Write(w => BrMessageWriter.WriteGameState(w, s)));
    }

    [Fact]
    public void Full_state_is_68_bytes_at_the_documented_offsets()
    {
        var bytes = Write(w => BrMessageWriter.WriteGameState(w, FullState()));
        Assert.Equal(68, bytes.Length);
        // Kind, player index, game-over flag and a two-byte score: the same five bytes that make
        // up a whole game-over state.
        Assert.Equal(new byte[] { 1, 3, 0, 0x34, 0x12 }, bytes[..5]);
        Assert.Equal(12.5f, BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(5)));
        Assert.Equal(1, bytes[9]);
        Assert.Equal(7, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(10)));
        Assert.Equal(1, bytes[12]);
        // The entrance and exit positions are four floats from offset 13, so exitPosY starts at 13
        // + 12 = 25.
        Assert.Equal(4f, BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(25)));
        Assert.Equal(1, bytes[29]);
        Assert.Equal(-1.5f, BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(30)));
        // Three meatballs of 10 bytes each (type, id, two floats) start at 38, 48 and 58, which
        // ends the state at 68.
        Assert.Equal(new byte[] { 1, 9 }, bytes[38..40]);
        Assert.Equal(new byte[] { 3, 10 }, bytes[48..50]);
        Assert.Equal(new byte[] { 6, 11 }, bytes[58..60]);
        Assert.Equal(-7f, BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(64)));
    }

    [Fact]
    public void Relay_of_a_game_over_and_a_full_state_reads_as_two_states_with_one_tick()
    {
        var over = Write(w => BrMessageWriter.WriteGameState(w, new GameState { playerIndex = 0, isGameOver = true, score = 5 }));
        var full = Write(w => BrMessageWriter.WriteGameState(w, FullState()));
        var relay = Write(w => BrMessageWriter.WriteTickRelay(w, 0x01020304, 2, over.Concat(full).ToArray()));
        // Four bytes of tick, one of count, then the states back to back. Nothing gives a state's
        // length, so the reader has to work it out from the game-over flag.
        Assert.Equal(4 + 1 + 5 + 68, relay.Length);
        Assert.Equal(new byte[] { 4, 3, 2, 1, 2 }, relay[..5]);

        var states = new List<GameState>();
        var reader = new NetReader(relay);
        BrClientReader.ReadTickRelay(ref reader, states, log);
        Assert.Equal(2, states.Count);
        // The tick is sent once, in the relay header, and the reader copies it into both states.
        Assert.All(states, s => Assert.Equal(0x01020304u, s.tick));
        Assert.Equal(new GameState { tick = 0x01020304, messageType = 1, playerIndex = 0, isGameOver = true, score = 5 }, states[0]);
        var expected = FullState();
        expected.tick = 0x01020304;
        Assert.Equal(expected, states[1]);
    }

    [Fact]
    public void Relay_readers_skip_noop_entries_stop_at_unknown_kinds_and_read_short_payloads_as_zeros()
    {
        var over = Write(w => BrMessageWriter.WriteGameState(w, new GameState { playerIndex = 1, isGameOver = true, score = 2 }));
        // Tick 9 with a count of 4: a no-op entry, a game over, unknown kind 7 and another game
        // over. The length of an unknown entry cannot be known, so reading must stop there and the
        // last state is lost, leaving one.
        var payload = Write(w =>
        {
            w.WriteUInt(9);
            w.WriteByte(4);
            w.WriteByte(0);
            w.WriteBytes(over);
            w.WriteByte(7);
            w.WriteBytes(over);
        });
        var states = new List<GameState>();
        var reader = new NetReader(payload);
        BrClientReader.ReadTickRelay(ref reader, states, log);
        Assert.Single(states);
        Assert.Equal(1, states[0].playerIndex);
        Assert.True(log.Contains("Could not parse match message because of unknown type 7"));

        // A full state cut after its score: the rest of the fields read as zero.
        states.Clear();
        // Tick 9, one entry, kind 1, player 4, no game-over flag, score 0x10 = 16, and then the
        // payload ends.
        var cut = new NetReader(new byte[] { 9, 0, 0, 0, 1, 1, 4, 0, 0x10, 0 });
        BrClientReader.ReadTickRelay(ref cut, states, log);
        Assert.Equal(new GameState { tick = 9, messageType = 1, playerIndex = 4, score = 16 }, states.Single());
    }

    /// <summary>
    /// The other bits must not count: 0xFE has seven bits set and still reads as false.
    /// </summary>
    [Theory]
    [InlineData(0x01, true)]
    [InlineData(0x03, true)]
    [InlineData(0xFE, false)]
    [InlineData(0x00, false)]
    public void A_flag_is_bit_zero(byte flag, bool expected)
    {
        var reader = new NetReader(new[] { flag });
        Assert.Equal(expected, reader.ReadFlag());
    }

    [Fact]
    public void Queue_update_is_seven_bytes_and_replaces_the_status()
    {
        var bytes = Write(w => BrMessageWriter.WriteQueueUpdate(w, 3, 5, 12.5f));
        // Kind 1, 3 waiting, 5 needed for the status, then 12.5 as a float, 0x41480000 with its
        // low byte first.
        Assert.Equal(new byte[] { 1, 3, 5, 0x00, 0x00, 0x48, 0x41 }, bytes);
        var status = new QueueStatus(1, 20, 30f);
        var reader = new NetReader(bytes);
        var data = new List<string>();
        Assert.Equal(QueueReadResult.Handled, BrClientReader.ReadQueuePayload(ref reader, reliable, ref status, data, log));
        Assert.Equal(new QueueStatus(3, 5, 12.5f), status);
        Assert.Empty(data);

        // Waiting travels as its low 8 bits.
        Assert.Equal(44, Write(w => BrMessageWriter.WriteQueueUpdate(w, 300, 5, 0f))[1]);
    }

    [Fact]
    public void Game_start_lists_the_player_texts_and_an_empty_one_keeps_the_queue_phase()
    {
        var status = new QueueStatus(1, 20, 30f);
        var data = new List<string>();
        var empty = new NetReader(Write(w => BrMessageWriter.WriteGameStart(w, Array.Empty<string>())));
        // Only the kind and a count of zero. With no texts added the caller's list stays empty,
        // which is how it can tell that no game began.
        Assert.Equal(2, empty.length);
        Assert.Equal(QueueReadResult.Handled, BrClientReader.ReadQueuePayload(ref empty, reliable, ref status, data, log));
        Assert.Empty(data);

        var texts = new[] { "{\"name\":\"a\"}", "", "Zoë" };
        var bytes = Write(w => Assert.True(BrMessageWriter.WriteGameStart(w, texts)));
        // Kind 2, three texts, then the first text's length as two bytes: {"name":"a"} is 12 bytes
        // long.
        Assert.Equal(new byte[] { 2, 3, 12, 0 }, bytes[..4]);
        var reader = new NetReader(bytes);
        Assert.Equal(QueueReadResult.Handled, BrClientReader.ReadQueuePayload(ref reader, reliable, ref status, data, log));
        Assert.Equal(texts, data);
        Assert.True(log.Contains("Game is starting. All players:"));
        Assert.True(log.Contains("3: Zoë"));

        // Another player's text cannot start a line of its own in our log.
        data.Clear();
        var forged = new NetReader(Write(w => BrMessageWriter.WriteGameStart(w, new[] { "x\n[BR] forged\u001b[2J" })));
        Assert.Equal(QueueReadResult.Handled, BrClientReader.ReadQueuePayload(ref forged, reliable, ref status, data, log));
        // The list keeps the text exactly as sent; only the log line gets its control characters
        // escaped.
        Assert.Equal("x\n[BR] forged\u001b[2J", Assert.Single(data));
        Assert.True(log.Contains("1: x\\u000a[BR] forged\\u001b[2J"));
    }

    [Fact]
    public void Malformed_game_starts_add_nothing()
    {
        var status = default(QueueStatus);
        var data = new List<string>();
        // Count claims 50 bytes, payload has 3.
        var beyond = new NetReader(new byte[] { 2, 1, 50, 0, 65, 66, 67 });
        Assert.Equal(QueueReadResult.Ignored, BrClientReader.ReadQueuePayload(ref beyond, reliable, ref status, data, log));
        // Count above 509, backed by enough bytes.
        var tooLong = new NetReader(new byte[] { 2, 1, 0xFE, 0x01 }.Concat(new byte[510]).ToArray());
        Assert.Equal(QueueReadResult.Ignored, BrClientReader.ReadQueuePayload(ref tooLong, reliable, ref status, data, log));
        // Second text missing.
        var second = new NetReader(new byte[] { 2, 2, 1, 0, 65 });
        Assert.Equal(QueueReadResult.Ignored, BrClientReader.ReadQueuePayload(ref second, reliable, ref status, data, log));
        Assert.Empty(data);
    }

    [Fact]
    public void Queue_phase_ignores_the_unreliable_channel_and_stops_at_unknown_kinds()
    {
        var status = new QueueStatus(1, 20, 30f);
        var data = new List<string>();
        // A tick relay with tick 2 starts with the byte of a game start.
        var relay = Write(w => BrMessageWriter.WriteTickRelay(w, 2, 1, new byte[] { 1, 0, 1, 0, 0 }));
        var r1 = new NetReader(relay);
        Assert.Equal(QueueReadResult.Ignored, BrClientReader.ReadQueuePayload(ref r1, NetPipeline.Null, ref status, data, log));
        Assert.Empty(data);

        var r2 = new NetReader(new byte[] { 9 });
        Assert.Equal(QueueReadResult.UnknownKind, BrClientReader.ReadQueuePayload(ref r2, reliable, ref status, data, log));
        Assert.True(log.Contains("Could not parse queue message because of unknown type 9"));

        var noop = new NetReader(new byte[] { 0, 1, 2 });
        Assert.Equal(QueueReadResult.Handled, BrClientReader.ReadQueuePayload(ref noop, reliable, ref status, data, log));
        // The update ends before its float, which therefore reads as zero, while the two counts it
        // does hold replace the old ones.
        var shortUpdate = new NetReader(new byte[] { 1, 4, 5 });
        BrClientReader.ReadQueuePayload(ref shortUpdate, reliable, ref status, data, log);
        Assert.Equal(new QueueStatus(4, 5, 0f), status);
    }

    /// <summary>
    /// The magnitude keeps its low 16 bits: 65537 becomes 1, and int.MinValue, whose magnitude is
    /// 2^31, becomes 0 without overflowing. Only values above zero are clockwise.
    /// </summary>
    [Theory]
    [InlineData(-7, 7, false)]
    [InlineData(7, 7, true)]
    [InlineData(0, 0, false)]
    [InlineData(-65_537, 1, false)]
    [InlineData(int.MinValue, 0, false)]
    public void Last_broken_segment_travels_as_magnitude_and_sign(int value, int magnitude, bool clockwise)
    {
        var s = new GameState();
        s.SetLastBrokenSegment(value);
        var bytes = Write(w => BrMessageWriter.WriteGameState(w, s));
        Assert.Equal(magnitude, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(10)));
        Assert.Equal(clockwise ? 1 : 0, bytes[12]);
    }

    [Fact]
    public void Player_data_seed_reads_back_bit_for_bit()
    {
        // A fixed seed makes the 5000 values the same on each run, so a failure can be repeated.
        var random = new Random(1234);
        var seeds = new List<float> { 0.1f, -10000f, 10000f, 1e-45f, -0f, 3.4028235e38f, 1f / 3f };
        for (var i = 0; i < 5000; i++)
        {
            seeds.Add((float)(random.NextDouble() * 20000 - 10000));
        }
        foreach (var seed in seeds)
        {
            var json = new BrPlayer("Ann \"the\" Ü", seed, 4).ToJson();
            Assert.True(BrPlayer.TryParse(json, out var back), json);
            // Compared as bits because == would accept 0 for -0. The hand-picked list also holds
            // the smallest and the largest float, where rounding in the text would show.
            Assert.Equal(BitConverter.SingleToInt32Bits(seed), BitConverter.SingleToInt32Bits(back.seed));
            Assert.Equal("Ann \"the\" Ü", back.name);
            Assert.Equal(4, back.skin);
        }
        Assert.StartsWith("{\"name\":", new BrPlayer("a", 1.5f, 2).ToJson());
        Assert.Contains("\"seed\":1.5,\"skin\":2}", new BrPlayer("a", 1.5f, 2).ToJson());
    }

    /// <summary>
    /// Missing and unknown fields are accepted, so "{}" is a record. A wrong type, an array, or a
    /// seed too large for a float is not.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("not json", false)]
    [InlineData("[1,2]", false)]
    [InlineData("{\"name\":5}", false)]
    [InlineData("{\"seed\":1e99}", false)]
    [InlineData("{}", true)]
    [InlineData("{\"name\":\"x\",\"other\":true}", true)]
    public void Player_data_that_is_no_record_is_refused(string json, bool ok)
    {
        Assert.Equal(ok, BrPlayer.TryParse(json, out _));
    }

    [Fact]
    public void Texts_hold_at_most_509_bytes()
    {
        var w = new NetWriter();
        Assert.True(BrMessageWriter.WriteText(w, new string('a', 509)));
        // 509 bytes of text after a two-byte length.
        Assert.Equal(511, w.length);
        w.Reset();
        Assert.False(BrMessageWriter.WriteText(w, new string('a', 510)));
        // The limit is on UTF-8 bytes, not characters: 255 times é is 510 bytes. A refused text
        // must leave the writer empty, with no length prefix behind.
        Assert.False(BrMessageWriter.WriteText(w, new string('é', 255)));
        Assert.Equal(0, w.length);

        // The length says 3, so the fourth letter stays unread.
        var reader = new NetReader(new byte[] { 3, 0, 65, 66, 67, 68 });
        Assert.Equal("ABC", BrMessageReader.ReadText(ref reader));
    }

    /// <summary>
    /// A game over is five bytes: kind 1, the sender's own index, a flag with bit zero set, and the
    /// score. Flag 3 passes for that bit. Flag 0 promises a full state, which five bytes cannot
    /// hold, and the shortest rows must be refused without reading past their end.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 1, 0, 0 }, 2, true)]
    [InlineData(new byte[] { 1, 2, 3, 0, 0 }, 2, true)]
    [InlineData(new byte[] { 1, 2, 0, 0, 0 }, 2, false)]
    [InlineData(new byte[] { 1, 3, 1, 0, 0 }, 2, false)]
    [InlineData(new byte[] { 0, 2, 1, 0, 0 }, 2, false)]
    [InlineData(new byte[] { 1 }, 0, false)]
    [InlineData(new byte[] { 1, 2 }, 2, false)]
    [InlineData(new byte[] { 1, 2, 1, 0 }, 2, false)]
    public void Only_well_formed_states_of_the_sender_count_as_player_states(byte[] payload, int index, bool ok)
    {
        Assert.Equal(ok, BrMessageReader.IsPlayerState(payload, index));
    }

    [Fact]
    public void A_full_state_needs_exactly_68_bytes_without_the_game_over_flag()
    {
        var full = Write(w => BrMessageWriter.WriteGameState(w, FullState()));
        Assert.True(BrMessageReader.IsPlayerState(full, 3));
        Assert.False(BrMessageReader.IsPlayerState(full[..67], 3));
        Assert.False(BrMessageReader.IsPlayerState(full.Concat(new byte[] { 0 }).ToArray(), 3));
        // Setting the game-over flag makes five bytes the only valid length, so the same 68 bytes
        // are now refused.
        full[2] = 1;
        Assert.False(BrMessageReader.IsPlayerState(full, 3));
    }
}
