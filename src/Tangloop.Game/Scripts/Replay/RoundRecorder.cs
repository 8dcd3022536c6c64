using System.Buffers.Binary;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Replay;

/// <summary>
/// Records the rounds of one round controller as they are played: the start (seed, bound random state,
/// tutorial), every frame's steps and touches, continues and focus changes. Frames are encoded straight into
/// a reused buffer, so a steady frame allocates nothing; each end of the round (a loss, also one that is
/// continued later) makes a finished <see cref="RoundRecord"/> of everything since the start.
/// </summary>
public sealed class RoundRecorder
{
    private byte[] frames = new byte[64 * 1024];
    private int length;
    private int frameCount;
    private bool recording;

    private string accountId = "";
    private ulong nonce;
    private ulong randomState;
    private float seed;
    private bool tutorial;
    private bool isMultiplayer;
    private bool beforeFirstFrame;

    private RoundContinue pendingContinue;
    private bool pendingBefore;
    private bool pendingFocus;
    private float lastReal;
    private float lastScale;
    private readonly RoundTouch[] last = new RoundTouch[GameController.MAX_ROUND_TOUCHES];
    private int lastCount;

    /// <summary>The record of the last round that ended, or null before one ended.</summary>
    public RoundRecord? lastRecord { get; private set; }

    /// <summary>Called with each finished record, right when the round ends (before the result is reported).</summary>
    public event Action<RoundRecord>? finished;

    /// <summary>Frames recorded in the current round so far.</summary>
    public int recordedFrames => frameCount;

    /// <summary>Bytes the current round's frames take so far.</summary>
    public int recordedBytes => length;

    internal void OnStart(GameController gc, float seed, bool isMultiplayer, bool tutorial, bool beforeFrame)
    {
        recording = true;
        length = 0;
        frameCount = 0;
        accountId = gc.roundAccount;
        nonce = gc.roundNonce;
        randomState = gc.random.state;
        this.seed = seed;
        this.tutorial = tutorial;
        this.isMultiplayer = isMultiplayer;
        beforeFirstFrame = beforeFrame;
        pendingContinue = RoundContinue.none;
        pendingFocus = false;
        lastReal = 1f / 60f;
        lastScale = 1f;
        lastCount = 0;
    }

    internal void OnContinue(bool free, bool beforeFrame)
    {
        if (!recording)
        {
            return;
        }
        pendingContinue = free ? RoundContinue.free : RoundContinue.paid;
        pendingBefore = beforeFrame;
    }

    internal void OnFocusRegained()
    {
        if (recording)
        {
            pendingFocus = true;
        }
    }

    internal void OnFrame(GameController gc, ReadOnlySpan<RoundTouch> touches)
    {
        if (!recording)
        {
            return;
        }
        // Worst case of one frame: flags, three raw floats with their escape, every touch at 15 bytes, a continue.
        Reserve(1 + 5 + 4 + 4 + 1 + (touches.Length * 15) + 1);
        var time = gc.world.time;
        var real = time.unscaledDeltaTime;
        var scaled = time.deltaTime;
        var scale = time.timeScale;
        var start = length++;
        byte flags = 0;
        var dst = frames.AsSpan();

        if (!RecordBytes.SameBits(real, lastReal))
        {
            flags |= RoundFrameReader.REAL;
            var ticks = RecordBytes.GridTicks(real);
            length += RecordBytes.WriteVarint(dst[length..], ticks);
            if (ticks == 0)
            {
                BinaryPrimitives.WriteSingleLittleEndian(dst[length..], real);
                length += 4;
            }
        }
        if (!RecordBytes.SameBits(scale, lastScale))
        {
            flags |= RoundFrameReader.SCALE;
            BinaryPrimitives.WriteSingleLittleEndian(dst[length..], scale);
            length += 4;
        }
        if (!RecordBytes.SameBits(scaled, RecordBytes.PredictScaled(real, scale)))
        {
            flags |= RoundFrameReader.SCALED;
            BinaryPrimitives.WriteSingleLittleEndian(dst[length..], scaled);
            length += 4;
        }
        if (touches.Length > 0)
        {
            flags |= RoundFrameReader.TOUCHES;
            length += RecordBytes.WriteVarint(dst[length..], (uint)touches.Length);
            for (var i = 0; i < touches.Length; i++)
            {
                var t = touches[i];
                var (px, py) = Previous(t.fingerId);
                var qx = (int)(t.position.X * RoundTouch.GRID);
                var qy = (int)(t.position.Y * RoundTouch.GRID);
                length += RecordBytes.WriteVarint(dst[length..], (RecordBytes.Zigzag(t.fingerId) << 3) | (uint)t.phase);
                length += RecordBytes.WriteVarint(dst[length..], RecordBytes.Zigzag(qx - px));
                length += RecordBytes.WriteVarint(dst[length..], RecordBytes.Zigzag(qy - py));
            }
        }
        if (pendingContinue != RoundContinue.none)
        {
            flags |= RoundFrameReader.CONTINUE;
            dst[length++] = (byte)((byte)pendingContinue | (pendingBefore ? 4 : 0));
            pendingContinue = RoundContinue.none;
        }
        if (pendingFocus)
        {
            flags |= RoundFrameReader.FOCUS;
            pendingFocus = false;
        }
        dst[start] = flags;
        lastReal = real;
        lastScale = scale;
        touches.CopyTo(last);
        lastCount = touches.Length;
        frameCount++;
    }

    internal void OnEnd(GameController gc)
    {
        if (!recording)
        {
            return;
        }
        var record = new RoundRecord
        {
            gameVersion = VersionManager.CURRENT_VERSION,
            accountId = accountId,
            nonce = nonce,
            randomState = randomState,
            seed = seed,
            tutorial = tutorial,
            isMultiplayer = isMultiplayer,
            beforeFirstFrame = beforeFirstFrame,
            score = gc.GetScore(),
            roundTime = gc.roundTime,
            duration = Engine.Mathematics.Mathf.RoundToInt(gc.roundTime),
            lossCause = gc.lossCause,
            continuesUsed = gc.GetContinuesUsed(),
            frameCount = frameCount,
        };
        record.SetFrames(frames.AsSpan(0, length));
        lastRecord = record;
        finished?.Invoke(record);
    }

    /// <summary>Stops recording until the next start (the round was left without an end).</summary>
    public void Cancel() => recording = false;

    private (int x, int y) Previous(int finger) => RecordBytes.GridOf(last.AsSpan(0, lastCount), finger);

    private void Reserve(int bytes)
    {
        if (length + bytes > frames.Length)
        {
            Array.Resize(ref frames, Math.Max(frames.Length * 2, length + bytes));
        }
    }
}
