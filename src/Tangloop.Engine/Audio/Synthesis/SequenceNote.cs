namespace Tangloop.Engine.Audio.Synthesis;

/// <summary>One note of a track: start and length in steps of the sequence, a MIDI key (69 = A 440 Hz) and a velocity from 0 to 1.</summary>
public readonly record struct SequenceNote(float step, float length, int key, float velocity = 1f);
