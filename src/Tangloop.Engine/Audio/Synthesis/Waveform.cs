namespace Tangloop.Engine.Audio.Synthesis;

/// <summary>The oscillator shapes of an <see cref="Instrument"/>.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Saw,

    /// <summary>A pulse; <see cref="Instrument.pulseWidth"/> sets its duty cycle (0.5 is a square).</summary>
    Pulse,

    /// <summary>White noise (for drums); the note's pitch only moves the filter.</summary>
    Noise,
}
