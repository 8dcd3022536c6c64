namespace Tangloop.Engine.Audio;

/// <summary>
/// A sound: either mono float PCM samples from −1 to 1 at a sample rate, or a procedural generator
/// (music from a sequencer) of which every play gets its own instance.
/// </summary>
public sealed class AudioClip
{
    private readonly Func<IAudioGenerator>? generatorFactory;
    private readonly double generatorLength;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "A clip needs a positive sample rate");
        }
        this.name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
    }

    private AudioClip(string name, Func<IAudioGenerator> factory, double length)
    {
        this.name = name;
        samples = [];
        sampleRate = AudioSystem.DEFAULT_SAMPLE_RATE;
        generatorFactory = factory;
        generatorLength = length;
    }

    /// <summary>A procedural clip; <paramref name="length"/> is the length of one pass at playback rate 1, in seconds.</summary>
    public static AudioClip FromGenerator(string name, Func<IAudioGenerator> factory, double length) => new(name, factory, length);

    public string name { get; }

    /// <summary>Mono PCM samples; empty for a generator clip.</summary>
    public float[] samples { get; }

    public int sampleRate { get; }

    public bool isGenerator => generatorFactory != null;

    /// <summary>Seconds of one pass at playback rate 1.</summary>
    public float length => generatorFactory != null ? (float)generatorLength : samples.Length / (float)sampleRate;

    /// <summary>A fresh generator for one source; null for a PCM clip.</summary>
    public IAudioGenerator? CreateGenerator() => generatorFactory?.Invoke();

    public override string ToString() => name;
}
