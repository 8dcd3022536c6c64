namespace Tangloop.Engine.Audio.Synthesis;

/// <summary>
/// How one track sounds: oscillators, an envelope, a filter and a pitch sweep. Times are seconds of
/// sequence time, so at playback rate 2 every note is also twice as short. Plain settings, read-only while
/// a <see cref="Sequencer"/> plays them.
/// </summary>
public sealed class Instrument
{
    public Waveform waveform = Waveform.Sine;

    /// <summary>Duty cycle of <see cref="Waveform.Pulse"/>, 0.05 to 0.95.</summary>
    public float pulseWidth = 0.5f;

    /// <summary>A second oscillator of the same shape, detuned by this many cents (0 = none): a chorus-like width.</summary>
    public float detuneCents;

    /// <summary>Level of a sine one octave below the note (bass weight).</summary>
    public float subLevel;

    /// <summary>Share of white noise mixed into the tone (a snare's rattle), 0 to 1.</summary>
    public float noiseLevel;

    public float attack = 0.005f;
    public float decay = 0.2f;

    /// <summary>Level held after the decay while the note lasts, 0 to 1.</summary>
    public float sustain = 0.7f;

    public float release = 0.1f;

    public FilterMode filter = FilterMode.None;

    /// <summary>Filter cutoff in Hz at rest.</summary>
    public float cutoff = 2000f;

    /// <summary>Extra cutoff in Hz at the note's start, decaying with <see cref="filterDecay"/> (the "pluck").</summary>
    public float filterEnvelope;

    public float filterDecay = 0.1f;

    /// <summary>Filter resonance, 0 (none) to 0.9 (ringing).</summary>
    public float resonance;

    /// <summary>The cutoff follows the note: 1 keeps the timbre the same across the keyboard.</summary>
    public float keyTracking;

    /// <summary>Semitones above the note at its start, falling away with <see cref="pitchDecay"/> (kick drums, zaps).</summary>
    public float pitchSweep;

    public float pitchDecay = 0.05f;

    /// <summary>Vibrato depth in semitones and rate in Hz, starting after <see cref="vibratoDelay"/>.</summary>
    public float vibratoDepth;

    public float vibratoRate = 5f;
    public float vibratoDelay = 0.2f;

    public float volume = 0.5f;

    /// <summary>Stereo position, −1 (left) to 1 (right).</summary>
    public float pan;

    /// <summary>Share sent to the sequence's echo.</summary>
    public float echoSend;

    /// <summary>Notes that may sound at once; a further note takes over the oldest.</summary>
    public int polyphony = 4;
}
