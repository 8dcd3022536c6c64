using Tangloop.Engine.Input;

namespace Tangloop.Game.Scripts.Replay;

/// <summary>
/// Reads a record's frames one at a time without allocating: the ghost takes one per live frame, the
/// verifier runs them all. Every read is bounded by the payload; a malformed frame ends the stream with
/// <see cref="failed"/> set instead of throwing.
/// </summary>
public sealed class RoundFrameReader
{
    // Frame flag bits, in the order their data follows the flag byte.
    internal const byte REAL = 1;
    internal const byte SCALED = 2;
    internal const byte SCALE = 4;
    internal const byte TOUCHES = 8;
    internal const byte CONTINUE = 16;
    internal const byte FOCUS = 32;
    internal const byte KNOWN = REAL | SCALED | SCALE | TOUCHES | CONTINUE | FOCUS;

    private readonly byte[] payload;
    private readonly int end;
    private readonly int frameCount;
    private int pos;
    private int index;
    private float lastReal;
    private float lastScale;
    private readonly RoundTouch[] last = new RoundTouch[Common.GameController.MAX_ROUND_TOUCHES];
    private int lastCount;

    internal RoundFrameReader(byte[] payload, int start, int end, int frameCount)
    {
        this.payload = payload;
        this.end = end;
        this.frameCount = frameCount;
        pos = start;
        lastReal = 1f / 60f;
        lastScale = 1f;
    }

    /// <summary>Frames read so far.</summary>
    public int framesRead => index;

    /// <summary>Frames left to read.</summary>
    public int remaining => frameCount - index;

    /// <summary>The stream held a malformed frame (only possible for a record that was not validated).</summary>
    public bool failed { get; private set; }

    /// <summary>Whether every frame was read and the payload ended exactly after the last one.</summary>
    public bool completed => !failed && index == frameCount && pos == end;

    /// <summary>
    /// Reads the next frame and its touches (into <paramref name="touches"/>, which holds
    /// <see cref="Common.GameController.MAX_ROUND_TOUCHES"/>). False at the end or on a malformed frame.
    /// </summary>
    public bool TryNext(out RoundFrame frame, Span<RoundTouch> touches, out int touchCount)
    {
        frame = default;
        touchCount = 0;
        if (failed || index >= frameCount)
        {
            return false;
        }
        if (!TryDecode(out frame, touches, out touchCount))
        {
            failed = true;
            return false;
        }
        index++;
        return true;
    }

    private bool TryDecode(out RoundFrame frame, Span<RoundTouch> touches, out int touchCount)
    {
        frame = default;
        touchCount = 0;
        ReadOnlySpan<byte> src = payload.AsSpan(0, end);
        if (!RecordBytes.TryReadByte(src, ref pos, out var flags) || (flags & ~KNOWN) != 0)
        {
            return false;
        }
        var real = lastReal;
        if ((flags & REAL) != 0)
        {
            if (!RecordBytes.TryReadVarint(src, ref pos, out var ticks))
            {
                return false;
            }
            if (ticks == 0)
            {
                if (!RecordBytes.TryReadFloat(src, ref pos, out real))
                {
                    return false;
                }
            }
            else
            {
                if (ticks > 60 * Engine.Time.GameTime.STEP_GRID)
                {
                    return false;
                }
                real = (float)(ticks / (double)Engine.Time.GameTime.STEP_GRID);
            }
        }
        var scale = lastScale;
        if ((flags & SCALE) != 0 && !RecordBytes.TryReadFloat(src, ref pos, out scale))
        {
            return false;
        }
        float scaled;
        if ((flags & SCALED) != 0)
        {
            if (!RecordBytes.TryReadFloat(src, ref pos, out scaled))
            {
                return false;
            }
        }
        else
        {
            scaled = RecordBytes.PredictScaled(real, scale);
        }
        // Steps and scales a running clock can produce: finite, not negative, at most a minute.
        if (!(real >= 0f && real <= 60f) || !(scaled >= 0f && scaled <= 60f) || !(scale >= 0f && scale <= 100f))
        {
            return false;
        }

        var count = 0;
        if ((flags & TOUCHES) != 0)
        {
            if (!RecordBytes.TryReadVarint(src, ref pos, out var n) || n == 0 || n > last.Length || n > touches.Length)
            {
                return false;
            }
            count = (int)n;
            for (var i = 0; i < count; i++)
            {
                if (!RecordBytes.TryReadVarint(src, ref pos, out var head) ||
                    !RecordBytes.TryReadVarint(src, ref pos, out var dx) ||
                    !RecordBytes.TryReadVarint(src, ref pos, out var dy))
                {
                    return false;
                }
                var phase = head & 7;
                if (phase > (uint)TouchPhase.Canceled)
                {
                    return false;
                }
                var finger = RecordBytes.Unzigzag(head >> 3);
                var (px, py) = Previous(finger);
                var qx = (long)px + RecordBytes.Unzigzag(dx);
                var qy = (long)py + RecordBytes.Unzigzag(dy);
                var limit = (long)(RoundTouch.LIMIT * RoundTouch.GRID);
                if (qx < -limit || qx > limit || qy < -limit || qy > limit)
                {
                    return false;
                }
                touches[i] = new RoundTouch(finger, (TouchPhase)phase, new System.Numerics.Vector2(qx / RoundTouch.GRID, qy / RoundTouch.GRID));
            }
        }

        var kind = RoundContinue.none;
        var beforeFrame = false;
        if ((flags & CONTINUE) != 0)
        {
            if (!RecordBytes.TryReadByte(src, ref pos, out var c) || (c & ~7) != 0 || (c & 3) is 0 or 3)
            {
                return false;
            }
            kind = (RoundContinue)(c & 3);
            beforeFrame = (c & 4) != 0;
        }

        lastReal = real;
        lastScale = scale;
        touches[..count].CopyTo(last);
        lastCount = count;
        touchCount = count;
        frame = new RoundFrame
        {
            realStep = real,
            scaledStep = scaled,
            timeScale = scale,
            continueKind = kind,
            beforeFrame = beforeFrame,
            focusRegained = (flags & FOCUS) != 0,
        };
        return true;
    }

    private (int x, int y) Previous(int finger) => RecordBytes.GridOf(last.AsSpan(0, lastCount), finger);
}
