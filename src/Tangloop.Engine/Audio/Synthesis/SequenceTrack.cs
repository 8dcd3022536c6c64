namespace Tangloop.Engine.Audio.Synthesis;

/// <summary>An instrument and the notes it plays.</summary>
public sealed class SequenceTrack
{
    public SequenceTrack(string name, Instrument instrument)
    {
        this.name = name;
        this.instrument = instrument;
    }

    public string name { get; }
    public Instrument instrument { get; }
    public List<SequenceNote> notes { get; } = new();

    /// <summary>Adds a note; returns the track so patterns read as a chain.</summary>
    public SequenceTrack Add(float step, float length, int key, float velocity = 1f)
    {
        notes.Add(new SequenceNote(step, length, key, velocity));
        return this;
    }
}
