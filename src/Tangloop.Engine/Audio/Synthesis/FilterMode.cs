namespace Tangloop.Engine.Audio.Synthesis;

/// <summary>The response of an <see cref="Instrument"/>'s state-variable filter.</summary>
public enum FilterMode
{
    None,
    LowPass,
    BandPass,
    HighPass,
}
