namespace Tangloop.Engine.Audio;

/// <summary>
/// A procedural sound (a sequencer, a synthesizer) that a source plays instead of PCM samples. One instance
/// belongs to one playing source; the mixer calls it on the audio thread only, so it needs no locking, and it
/// must not allocate in <see cref="Reset"/> or <see cref="Render"/>.
/// </summary>
public interface IAudioGenerator
{
    /// <summary>Back to the start with every voice silent; called before the first block of each play.</summary>
    void Reset();

    /// <summary>
    /// Writes interleaved stereo frames into <paramref name="output"/> (overwriting it).
    /// <paramref name="rate"/> is the playback rate, like a tape: it scales tempo and pitch together.
    /// <paramref name="pitchBend"/> scales only the frequencies. Both are targets; the generator moves
    /// towards them smoothly so a change every block does not click.
    /// </summary>
    /// <returns>The frames written; fewer than requested means the sound ended (only when <paramref name="loop"/> is false).</returns>
    int Render(Span<float> output, int sampleRate, float rate, float pitchBend, bool loop);
}
