namespace Tangloop.Engine.Audio;

/// <summary>
/// One source as the mixer sees it. The control half is written by the game thread (play and stop under the
/// system's lock, the continuous values as single volatile fields); the render half belongs to the audio
/// thread, which copies the control half under the lock at the start of each block and mixes without it.
/// </summary>
internal sealed class AudioVoice
{
    // Control half: game thread.
    internal AudioClip? ctlClip;
    internal IAudioGenerator? ctlGenerator;

    // Generators this voice made, by clip: switching between a few music clips reuses them instead of
    // allocating a sequencer per switch. Each belongs to this voice only; the audio thread resets one before
    // it plays again.
    internal readonly AudioClip?[] generatorClips = new AudioClip?[4];
    internal readonly IAudioGenerator?[] generators = new IAudioGenerator?[4];
    internal int nextGeneratorSlot;
    internal bool ctlPlaying;
    internal int ctlGeneration;
    internal volatile bool loop;
    internal volatile float pitch = 1f;
    internal volatile float volume = 1f;
    internal volatile AudioMixer? mixer;

    /// <summary>The generation whose play ran out by itself; written by the audio thread.</summary>
    internal volatile int finishedGeneration = -1;

    internal bool isPlaying => ctlPlaying && finishedGeneration != ctlGeneration;

    /// <summary>The generator for a clip, made on first use; game thread.</summary>
    internal IAudioGenerator? GeneratorFor(AudioClip clip)
    {
        for (var i = 0; i < generatorClips.Length; i++)
        {
            if (ReferenceEquals(generatorClips[i], clip))
            {
                return generators[i];
            }
        }
        var g = clip.CreateGenerator();
        var slot = nextGeneratorSlot;
        nextGeneratorSlot = (slot + 1) % generatorClips.Length;
        generatorClips[slot] = clip;
        generators[slot] = g;
        return g;
    }

    // Render half: audio thread.
    private AudioClip? clip;
    private IAudioGenerator? generator;
    private bool active;
    private bool needsReset;
    private int generation;
    private bool loopNow;
    private float pitchTarget = 1f;
    private float volumeTarget = 1f;
    private float bendTarget = 1f;
    private float pitchSmooth = 1f;
    private float volumeSmooth = 1f;
    private double position;
    private float lastL;
    private float lastR;
    private float residualL;
    private float residualR;

    /// <summary>Copies the control half; called under the system's lock, so it only copies.</summary>
    internal void Snapshot()
    {
        if (ctlGeneration != generation)
        {
            Cut();
            generation = ctlGeneration;
            clip = ctlClip;
            generator = ctlGenerator;
            active = ctlPlaying && clip != null;
            needsReset = true;
            position = 0;
        }
        else if (!ctlPlaying && active)
        {
            Cut();
            active = false;
        }
        loopNow = loop;
        var p = pitch;
        pitchTarget = float.IsFinite(p) ? Math.Clamp(p, 0f, 16f) : 1f;
        var m = mixer;
        var v = volume * (m?.volume ?? 1f);
        volumeTarget = float.IsFinite(v) ? Math.Max(0f, v) : 0f;
        bendTarget = m?.pitchShift ?? 1f;
        if (needsReset)
        {
            // A fresh play starts at its own pitch and level; the residual of the cut covers the jump.
            pitchSmooth = pitchTarget;
            volumeSmooth = volumeTarget;
        }
    }

    /// <summary>Adds this voice's next frames into the interleaved stereo <paramref name="mix"/>.</summary>
    internal void Mix(Span<float> mix, float[] scratch, int sampleRate, float smoothing, float residualDecay)
    {
        var frames = mix.Length / 2;
        if (!active)
        {
            MixResidual(mix, frames, residualDecay);
            return;
        }
        if (needsReset)
        {
            needsReset = false;
            generator?.Reset();
        }
        if (generator != null)
        {
            MixGenerator(mix, frames, scratch, sampleRate, smoothing, residualDecay);
        }
        else
        {
            MixPcm(mix, frames, sampleRate, smoothing, residualDecay);
        }
    }

    private void MixPcm(Span<float> mix, int frames, int sampleRate, float smoothing, float residualDecay)
    {
        var samples = clip!.samples;
        var length = samples.Length;
        if (length == 0)
        {
            Finish();
            MixResidual(mix, frames, residualDecay);
            return;
        }
        var baseStep = clip.sampleRate / (double)sampleRate;
        for (var i = 0; i < frames; i++)
        {
            var v = 0f;
            var ended = false;
            if (active)
            {
                pitchSmooth += (pitchTarget - pitchSmooth) * smoothing;
                volumeSmooth += (volumeTarget - volumeSmooth) * smoothing;
                var i0 = (int)position;
                var frac = (float)(position - i0);
                var i1 = i0 + 1;
                if (i1 >= length)
                {
                    i1 = loopNow ? 0 : i0;
                }
                var s0 = samples[i0];
                v = (s0 + (samples[i1] - s0) * frac) * volumeSmooth;
                position += pitchSmooth * baseStep;
                if (position >= length)
                {
                    if (loopNow)
                    {
                        position %= length;
                    }
                    else
                    {
                        ended = true;
                    }
                }
            }
            mix[2 * i] += v + residualL;
            mix[2 * i + 1] += v + residualR;
            residualL *= residualDecay;
            residualR *= residualDecay;
            if (active)
            {
                lastL = v;
                lastR = v;
                if (ended)
                {
                    Finish();
                }
            }
        }
    }

    private void MixGenerator(Span<float> mix, int frames, float[] scratch, int sampleRate, float smoothing, float residualDecay)
    {
        var buffer = scratch.AsSpan(0, frames * 2);
        var written = generator!.Render(buffer, sampleRate, pitchTarget, bendTarget, loopNow);
        written = Math.Clamp(written, 0, frames);
        for (var i = 0; i < written; i++)
        {
            volumeSmooth += (volumeTarget - volumeSmooth) * smoothing;
            var l = buffer[2 * i] * volumeSmooth;
            var r = buffer[2 * i + 1] * volumeSmooth;
            lastL = l;
            lastR = r;
            mix[2 * i] += l + residualL;
            mix[2 * i + 1] += r + residualR;
            residualL *= residualDecay;
            residualR *= residualDecay;
        }
        if (written < frames)
        {
            Finish();
            MixResidual(mix[(written * 2)..], frames - written, residualDecay);
        }
    }

    private void MixResidual(Span<float> mix, int frames, float residualDecay)
    {
        if (residualL == 0f && residualR == 0f)
        {
            return;
        }
        for (var i = 0; i < frames; i++)
        {
            mix[2 * i] += residualL;
            mix[2 * i + 1] += residualR;
            residualL *= residualDecay;
            residualR *= residualDecay;
        }
        if (Math.Abs(residualL) < 1e-6f && Math.Abs(residualR) < 1e-6f)
        {
            residualL = 0f;
            residualR = 0f;
        }
    }

    /// <summary>A sound stops abruptly: its last output fades out as a residual instead of jumping to zero.</summary>
    private void Cut()
    {
        if (active)
        {
            residualL += lastL;
            residualR += lastR;
        }
        lastL = 0f;
        lastR = 0f;
    }

    private void Finish()
    {
        Cut();
        active = false;
        finishedGeneration = generation;
    }
}
