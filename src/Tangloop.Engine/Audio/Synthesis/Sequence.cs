namespace Tangloop.Engine.Audio.Synthesis;

/// <summary>
/// A piece of music as data: a tempo, a grid of steps, a length and tracks of notes, plus an echo. Played by
/// a <see cref="Sequencer"/>; <see cref="ToClip"/> makes a generator clip that sources can play and loop.
/// </summary>
public sealed class Sequence
{
    public Sequence(string name, float beatsPerMinute, int stepsPerBeat, int lengthSteps)
    {
        if (beatsPerMinute <= 0 || stepsPerBeat <= 0 || lengthSteps <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(beatsPerMinute), "A sequence needs a positive tempo, grid and length");
        }
        this.name = name;
        this.beatsPerMinute = beatsPerMinute;
        this.stepsPerBeat = stepsPerBeat;
        this.lengthSteps = lengthSteps;
    }

    public string name { get; }
    public float beatsPerMinute { get; }
    public int stepsPerBeat { get; }
    public int lengthSteps { get; }
    public List<SequenceTrack> tracks { get; } = new();

    /// <summary>Echo time in steps and how much of it feeds back.</summary>
    public float echoSteps = 3f;

    public float echoFeedback = 0.3f;

    /// <summary>Gain on the whole piece.</summary>
    public float gain = 0.8f;

    public double secondsPerStep => 60.0 / (beatsPerMinute * stepsPerBeat);

    /// <summary>Seconds of one pass at playback rate 1.</summary>
    public double lengthSeconds => lengthSteps * secondsPerStep;

    public SequenceTrack AddTrack(string trackName, Instrument instrument)
    {
        var t = new SequenceTrack(trackName, instrument);
        tracks.Add(t);
        return t;
    }

    /// <summary>A clip whose every play renders this sequence afresh.</summary>
    public Engine.Audio.AudioClip ToClip() => Engine.Audio.AudioClip.FromGenerator(name, () => new Sequencer(this), lengthSeconds);
}
