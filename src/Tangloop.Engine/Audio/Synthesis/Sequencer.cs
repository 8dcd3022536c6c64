/*
 * Turns note data into stereo audio, one frame at a time. The constructor flattens the notes of
 * all tracks into arrays sorted by time and gives each track its own range of voices. For each
 * frame, Render glides rate and bend, wraps or ends the song, has Trigger start the due notes,
 * sums RenderVoice over the active voices, then adds echo, gain and DC blocking. Song position,
 * voices, echo lines and filter memories carry over from block to block, so calls must follow one
 * another on one thread, with Reset before a replay.
 */
namespace Tangloop.Engine.Audio.Synthesis;

/// <summary>
/// Renders a <see cref="Sequence"/> like a tape that can also be pitch-shifted: the playback rate moves
/// through sequence time (tempo) and scales every frequency; the pitch bend scales the frequencies only.
/// Both glide over about 20 ms and every oscillator keeps its phase, so changing them every block is
/// seamless. Everything is allocated in the constructor; rendering allocates nothing.
/// </summary>
public sealed class Sequencer : IAudioGenerator
{
    private const float TAU = MathF.PI * 2f;
    /// <summary>
    /// About ln 100: exp(−4.6) is 0.01, so an envelope using it falls to 1% of its span after
    /// exactly its nominal time.
    /// </summary>
    private const float DECAY_TO_ONE_PERCENT = 4.6f;
    private const double MAX_ECHO_SECONDS = 2.0;

    /// <summary>
    /// The event arrays share one index and are sorted by time; the cursor relies on that order to
    /// stop at the first note not yet due. Times and lengths are seconds at rate 1.
    /// </summary>
    private readonly double[] eventTime;
    private readonly int[] eventTrack;
    private readonly float[] eventFrequency;
    private readonly float[] eventLength;
    private readonly float[] eventVelocity;
    private readonly Instrument[] instruments;
    private readonly float[] panLeft;
    private readonly float[] panRight;
    /// <summary>
    /// Each track owns the voices from poolStart up to poolStart + poolSize, so a busy track can
    /// only take over its own notes. Polyphonies of 4 and 1 give starts 0 and 4 and five voices in
    /// all.
    /// </summary>
    private readonly int[] poolStart;
    private readonly int[] poolSize;
    private readonly Voice[] voices;
    private readonly double length;
    private readonly float gain;
    private readonly float echoFeedback;
    private readonly double echoSeconds;
    private readonly float[] echoLeft;
    private readonly float[] echoRight;

    private double songTime;
    private int cursor;
    private float rate = 1f;
    private float bend = 1f;
    /// <summary>
    /// False until the first block after a Reset, which then takes its target rate and bend at once
    /// instead of gliding from the previous play's values.
    /// </summary>
    private bool primed;
    private int preparedRate;
    private float glide;
    private int echoLength;
    private int echoPosition;
    private float dcInLeft;
    private float dcOutLeft;
    private float dcInRight;
    private float dcOutRight;

    public Sequencer(Sequence sequence)
    {
        length = sequence.lengthSeconds;
        gain = sequence.gain;
        echoFeedback = Math.Clamp(sequence.echoFeedback, 0f, 0.9f);
        echoSeconds = Math.Clamp(sequence.echoSteps * sequence.secondsPerStep, 0.0, MAX_ECHO_SECONDS);
        var trackCount = sequence.tracks.Count;
        instruments = new Instrument[trackCount];
        panLeft = new float[trackCount];
        panRight = new float[trackCount];
        poolStart = new int[trackCount];
        poolSize = new int[trackCount];
        var voiceCount = 0;
        var noteCount = 0;
        for (var t = 0; t < trackCount; t++)
        {
            var ins = sequence.tracks[t].instrument;
            // Kept by reference: envelope, filter and level settings are read again for every
            // sample, while pan and polyphony are fixed here.
            instruments[t] = ins;
            // Maps pan −1 to 1 onto 0 to a quarter turn: full left gives gains of 1.41 and 0.
            var angle = (Math.Clamp(ins.pan, -1f, 1f) + 1f) * MathF.PI / 4f;
            // Equal-power pan, scaled so the centre keeps unit gain on each side.
            panLeft[t] = MathF.Cos(angle) * MathF.Sqrt(2f);
            panRight[t] = MathF.Sin(angle) * MathF.Sqrt(2f);
            poolStart[t] = voiceCount;
            poolSize[t] = Math.Max(1, ins.polyphony);
            voiceCount += poolSize[t];
            noteCount += sequence.tracks[t].notes.Count;
        }
        voices = new Voice[voiceCount];

        var order = new List<(double time, int track, SequenceNote note)>(noteCount);
        for (var t = 0; t < trackCount; t++)
        {
            foreach (var n in sequence.tracks[t].notes)
            {
                // Song time wraps or ends at the length, so a note starting there or later would
                // never come due. A note that starts inside may still ring past the loop point,
                // since wrapping leaves the voices alone.
                if (n.step >= 0 && n.step < sequence.lengthSteps)
                {
                    order.Add((n.step * sequence.secondsPerStep, t, n));
                }
            }
        }
        // Stable by time, then track, so rendering is the same on every run.
        order.Sort(static (a, b) => a.time != b.time ? a.time.CompareTo(b.time) : a.track.CompareTo(b.track));
        eventTime = new double[order.Count];
        eventTrack = new int[order.Count];
        eventFrequency = new float[order.Count];
        eventLength = new float[order.Count];
        eventVelocity = new float[order.Count];
        for (var i = 0; i < order.Count; i++)
        {
            var (time, track, note) = order[i];
            eventTime[i] = time;
            eventTrack[i] = track;
            eventFrequency[i] = KeyFrequency(note.key);
            eventLength[i] = (float)(Math.Max(0f, note.length) * sequence.secondsPerStep);
            eventVelocity[i] = Math.Clamp(note.velocity, 0f, 1f);
        }
        // Room for the echo up to 96 kHz; above that it is shortened to fit rather than reallocated.
        var capacity = (int)Math.Ceiling(echoSeconds * 96000) + 1;
        echoLeft = new float[capacity];
        echoRight = new float[capacity];
    }

    /// <summary>Seconds of one pass at playback rate 1.</summary>
    public double lengthSeconds => length;

    /// <summary>Where the sequence stands, in seconds of one pass.</summary>
    public double position => songTime;

    /// <summary>Frequency in Hz of a MIDI key (69 = A 440).</summary>
    public static float KeyFrequency(int key) => 440f * MathF.Pow(2f, (key - 69) / 12f);

    /// <summary>
    /// Leaves rate and bend alone, because clearing primed makes the next block overwrite them. The
    /// echo lines must be emptied or the last play's repeats would sound in the new one.
    /// </summary>
    public void Reset()
    {
        songTime = 0;
        cursor = 0;
        primed = false;
        for (var i = 0; i < voices.Length; i++)
        {
            voices[i] = default;
        }
        Array.Clear(echoLeft);
        Array.Clear(echoRight);
        echoPosition = 0;
        dcInLeft = dcOutLeft = dcInRight = dcOutRight = 0f;
    }

    public int Render(Span<float> output, int sampleRate, float rate, float pitchBend, bool loop)
    {
        Prepare(sampleRate);
        var targetRate = float.IsFinite(rate) ? Math.Clamp(rate, 0f, 16f) : 1f;
        var targetBend = float.IsFinite(pitchBend) ? Math.Clamp(pitchBend, 0.125f, 8f) : 1f;
        if (!primed)
        {
            primed = true;
            this.rate = targetRate;
            bend = targetBend;
        }
        var frames = output.Length / 2;
        var invRate = 1f / sampleRate;
        var dcPole = 1f - 130f * invRate;
        for (var i = 0; i < frames; i++)
        {
            // Each frame covers a fixed share of the remaining distance, so a jump in the target
            // becomes an exponential approach, about 63% done after 20 ms.
            this.rate += (targetRate - this.rate) * glide;
            bend += (targetBend - bend) * glide;
            if (songTime >= length)
            {
                if (!loop)
                {
                    // The song ends exactly at its length, whatever notes or echoes still ring.
                    // Song time stays there, so further calls without looping return 0 until
                    // Reset.
                    output[(i * 2)..].Clear();
                    return i;
                }
                // Subtracting keeps the overshoot, so the loop does not drift by a fraction of a
                // frame per pass.
                songTime -= length;
                cursor = 0;
            }
            // A loop, not a single test, because the notes of a chord fall due in the same frame.
            // The lateness becomes the note's starting age, which keeps its envelope on exact
            // sequence time.
            while (cursor < eventTime.Length && eventTime[cursor] <= songTime)
            {
                Trigger(cursor, songTime - eventTime[cursor]);
                cursor++;
            }

            var step = this.rate * invRate;
            // Rate 2 with bend 0.5 gives 1: double tempo at the written pitch.
            var frequencyScale = this.rate * bend;
            float left = 0f, right = 0f, sendLeft = 0f, sendRight = 0f;
            for (var v = 0; v < voices.Length; v++)
            {
                ref var voice = ref voices[v];
                if (!voice.active)
                {
                    continue;
                }
                var s = RenderVoice(ref voice, frequencyScale, invRate, sampleRate);
                voice.age += step;
                var t = voice.track;
                var l = s * panLeft[t];
                var r = s * panRight[t];
                left += l;
                right += r;
                var send = instruments[t].echoSend;
                if (send > 0f)
                {
                    sendLeft += l * send;
                    sendRight += r * send;
                }
            }

            if (echoLength > 0)
            {
                // Ping-pong: each side's echo feeds the other, so repeats alternate across the stereo field.
                var eL = echoLeft[echoPosition];
                var eR = echoRight[echoPosition];
                left += eL;
                right += eR;
                // The slot is read before it is overwritten, which makes the delay echoLength
                // frames. With feedback 0.3, a hit sent on the left returns left at full send
                // level, then right at 0.3, then left at 0.09.
                echoLeft[echoPosition] = sendLeft + eR * echoFeedback;
                echoRight[echoPosition] = sendRight + eL * echoFeedback;
                if (++echoPosition >= echoLength)
                {
                    echoPosition = 0;
                }
            }

            left *= gain;
            right *= gain;
            // A gentle DC blocker: at rate 0 the frozen oscillators would otherwise leave an offset.
            dcOutLeft = left - dcInLeft + dcPole * dcOutLeft;
            dcInLeft = left;
            dcOutRight = right - dcInRight + dcPole * dcOutRight;
            dcInRight = right;
            output[2 * i] = dcOutLeft;
            output[2 * i + 1] = dcOutRight;
            songTime += step;
        }
        return frames;
    }

    /// <summary>
    /// Derives what depends on the output sample rate, and only when that rate changes. The echo
    /// delay is counted in output frames, so it keeps its length in real seconds when the playback
    /// rate moves.
    /// </summary>
    private void Prepare(int sampleRate)
    {
        if (sampleRate == preparedRate)
        {
            return;
        }
        preparedRate = sampleRate;
        glide = 1f - MathF.Exp(-1f / (0.02f * sampleRate));
        // The echo is off when its time is zero, or when there is neither feedback nor a sending
        // track. Zero feedback with a send still gives one repeat.
        echoLength = echoSeconds <= 0 || echoFeedback <= 0 && !HasEchoSend()
            ? 0
            : Math.Min(echoLeft.Length, (int)Math.Round(echoSeconds * sampleRate));
        echoPosition = 0;
    }

    private bool HasEchoSend()
    {
        foreach (var i in instruments)
        {
            if (i.echoSend > 0f)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Starts event e on the first idle voice of its track, or on the one with the greatest age if
    /// all are busy. The pool holds at least one voice and ages are never negative, so a voice is
    /// always found.
    /// </summary>
    private void Trigger(int e, double lateBy)
    {
        var track = eventTrack[e];
        var start = poolStart[track];
        var size = poolSize[track];
        var pick = -1;
        double oldest = -1;
        for (var i = start; i < start + size; i++)
        {
            if (!voices[i].active)
            {
                pick = i;
                break;
            }
            if (voices[i].age > oldest)
            {
                oldest = voices[i].age;
                pick = i;
            }
        }
        var ins = instruments[track];
        var frequency = eventFrequency[e];
        ref var v = ref voices[pick];
        // Clears phases, envelope and filter memory, so nothing of a note that was taken over
        // leaks into the new one.
        v = default;
        v.active = true;
        v.track = track;
        v.frequency = frequency;
        v.velocity = eventVelocity[e];
        v.length = eventLength[e];
        v.age = lateBy;
        // Starts the detuned oscillator out of step with the first, which begins at phase 0.
        v.phase2 = 0.37;
        // Seeded from the event index alone: each note gets its own noise, identical on every
        // play.
        v.noise = 0x9E3779B9u ^ (uint)(e * 747796405 + 1);
        // Tracking is measured from middle C. With tracking 1, a note an octave above it turns a
        // 2000 Hz cutoff into 4000 Hz; with 0.5, into about 2828 Hz.
        v.cutoff = ins.keyTracking != 0f ? ins.cutoff * MathF.Pow(frequency / 261.63f, ins.keyTracking) : ins.cutoff;
        v.detuneRatio = ins.detuneCents != 0f ? MathF.Pow(2f, ins.detuneCents / 1200f) : 1f;
    }

    /// <summary>
    /// Polynomial correction that rounds off a waveform's jump at phase 0 to reduce aliasing. It
    /// runs from 0 to 1 in the last step before the jump and from −1 to 0 in the first step after
    /// it. A frozen oscillator has dt 0, meets neither condition and so never divides by zero.
    /// </summary>
    private static float Blep(double t, double dt)
    {
        if (t < dt)
        {
            var x = t / dt;
            return (float)(x + x - x * x - 1.0);
        }
        if (t > 1.0 - dt)
        {
            var x = (t - 1.0) / dt;
            return (float)(x * x + x + x + 1.0);
        }
        return 0f;
    }

    private static float Oscillator(Waveform shape, double phase, double inc, float width, float noise)
    {
        switch (shape)
        {
            case Waveform.Sine:
                return MathF.Sin(TAU * (float)phase);
            case Waveform.Triangle:
                return 4f * MathF.Abs((float)phase - 0.5f) - 1f;
            case Waveform.Saw:
                return (float)(2.0 * phase - 1.0) - Blep(phase, inc);
            case Waveform.Pulse:
                var p = (phase < width ? 1f : -1f) + Blep(phase, inc);
                // Moves the falling edge at phase = width to 0, where Blep expects a jump.
                var shifted = phase + 1.0 - width;
                if (shifted >= 1.0)
                {
                    shifted -= 1.0;
                }
                // Removes the pulse's average: at width 0.25 the levels 1 and −1 average −0.5, so
                // they become 1.5 and −0.5.
                return p - Blep(shifted, inc) - (2f * width - 1f);
            default:
                return noise;
        }
    }

    private static double Wrap(double phase) => phase >= 1.0 ? phase - Math.Floor(phase) : phase;

    /// <summary>
    /// Produces one mono sample before panning and advances the voice's phases, noise and filter;
    /// the caller advances its age afterwards. Clears active when the note has faded out, which
    /// frees the voice for Trigger.
    /// </summary>
    private float RenderVoice(ref Voice v, float frequencyScale, float invRate, int sampleRate)
    {
        var ins = instruments[v.track];
        var t = (float)v.age;

        // Envelope, in sequence time.
        float env;
        // A note shorter than its attack still completes the attack before it releases. The
        // release starts from the last level reached, so it joins without a step even in
        // mid-decay.
        if (!v.released && t >= v.length && t >= ins.attack)
        {
            v.released = true;
            v.releaseLevel = v.level;
            v.releaseAt = t;
        }
        if (v.released)
        {
            var r = t - v.releaseAt;
            var release = Math.Max(ins.release, 0.002f);
            // At 1.5 release times the level is about 0.1% of where it started, low enough to
            // drop. A release of 0.1 s frees the voice after 0.15 s.
            if (r >= release * 1.5f)
            {
                v.active = false;
                return 0f;
            }
            env = v.releaseLevel * MathF.Exp(-DECAY_TO_ONE_PERCENT * r / release);
        }
        else if (t < ins.attack)
        {
            env = t / ins.attack;
        }
        else
        {
            var d = Math.Max(ins.decay, 0.001f);
            env = ins.sustain + (1f - ins.sustain) * MathF.Exp(-DECAY_TO_ONE_PERCENT * (t - ins.attack) / d);
            // Without sustain the note is inaudible after about two decay times, so its voice is
            // freed even if the written length runs on.
            if (ins.sustain <= 0f && env < 1e-4f)
            {
                v.active = false;
                return 0f;
            }
        }
        v.level = env;

        // Pitch: sweep and vibrato in semitones.
        var semis = 0f;
        if (ins.pitchSweep != 0f)
        {
            semis += ins.pitchSweep * MathF.Exp(-t / Math.Max(ins.pitchDecay, 0.001f));
        }
        if (ins.vibratoDepth != 0f && t > ins.vibratoDelay)
        {
            // Vibrato fades in over a quarter second of sequence time, so the pitch does not start
            // to swing abruptly.
            var fade = Math.Min(1f, (t - ins.vibratoDelay) * 4f);
            semis += ins.vibratoDepth * fade * MathF.Sin(TAU * ins.vibratoRate * (t - ins.vibratoDelay));
        }
        var frequency = v.frequency * frequencyScale;
        if (semis != 0f)
        {
            // The factor is ln 2 / 12, so 12 semitones give exp(0.693), a doubling.
            frequency *= MathF.Exp(semis * 0.057762265f);
        }
        // Cycles per output frame: 440 Hz at 48 kHz is about 0.0092. The cap stays below half a
        // cycle and keeps Blep's two correction zones from overlapping.
        var inc = Math.Min(frequency * invRate, 0.49f);

        var noise = 0f;
        if (ins.waveform == Waveform.Noise || ins.noiseLevel > 0f)
        {
            v.noise ^= v.noise << 13;
            v.noise ^= v.noise >> 17;
            v.noise ^= v.noise << 5;
            noise = v.noise * (2f / uint.MaxValue) - 1f;
        }
        var width = Math.Clamp(ins.pulseWidth, 0.05f, 0.95f);
        var s = Oscillator(ins.waveform, v.phase, inc, width, noise);
        v.phase = Wrap(v.phase + inc);
        if (v.detuneRatio != 1f)
        {
            var inc2 = Math.Min(inc * v.detuneRatio, 0.49f);
            // The average keeps the pair within the level of a single oscillator.
            s = 0.5f * (s + Oscillator(ins.waveform, v.phase2, inc2, width, noise));
            v.phase2 = Wrap(v.phase2 + inc2);
        }
        if (ins.subLevel > 0f)
        {
            s += ins.subLevel * MathF.Sin(TAU * (float)v.phaseSub);
            v.phaseSub = Wrap(v.phaseSub + inc * 0.5);
        }
        if (ins.noiseLevel > 0f && ins.waveform != Waveform.Noise)
        {
            // A crossfade, not a sum: level 0.25 gives 75% tone and 25% noise.
            s += (noise - s) * ins.noiseLevel;
        }

        if (ins.filter != FilterMode.None)
        {
            // Chamberlin state-variable filter, run twice per sample (at double rate) so it stays stable and
            // accurate up high; the cutoff follows the tape so the timbre moves with the pitch.
            var cutoff = v.cutoff;
            if (ins.filterEnvelope != 0f)
            {
                cutoff += ins.filterEnvelope * MathF.Exp(-t / Math.Max(ins.filterDecay, 0.001f));
            }
            cutoff = Math.Clamp(cutoff * frequencyScale, 20f, sampleRate * 0.45f);
            var damping = 2f * (1f - Math.Clamp(ins.resonance, 0f, 0.9f));
            // The first term tunes the filter for two passes per frame; the second holds it to 85%
            // of the stability limit, which shrinks as damping grows. Damping 2 caps f at about
            // 0.70, damping 0.2 at about 1.54.
            var f = Math.Min(2f * MathF.Sin(MathF.PI * cutoff * 0.5f * invRate), 0.85f * (MathF.Sqrt(damping * damping + 4f) - damping));
            var high = 0f;
            for (var pass = 0; pass < 2; pass++)
            {
                // The order matters: low uses the band of the previous pass, high the new low, and
                // band the new high. The stability cap on f holds for this order.
                v.low += f * v.band;
                high = s - v.low - damping * v.band;
                v.band += f * high;
            }
            s = ins.filter switch
            {
                FilterMode.LowPass => v.low,
                FilterMode.BandPass => v.band,
                _ => high,
            };
        }
        return s * env * v.velocity * ins.volume;
    }

    /// <summary>
    /// State of one sounding note. The default value is a silent, idle voice, which Reset and
    /// Trigger rely on.
    /// </summary>
    private struct Voice
    {
        public bool active;
        public bool released;
        public int track;
        public float frequency;
        public float velocity;
        public float length;
        /// <summary>
        /// Sequence seconds since the note began, advanced by the playback rate; at rate 0 the
        /// envelope stands still.
        /// </summary>
        public double age;
        public float level;
        public float releaseLevel;
        public float releaseAt;
        public double phase;
        public double phase2;
        public double phaseSub;
        public float detuneRatio;
        public float cutoff;
        public float low;
        public float band;
        public uint noise;
    }
}
