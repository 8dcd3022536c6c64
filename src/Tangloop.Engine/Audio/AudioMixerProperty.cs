namespace Tangloop.Engine.Audio;

/// <summary>What an exposed mixer parameter drives.</summary>
public enum AudioMixerProperty
{
    /// <summary>Linear gain on everything routed through the mixer.</summary>
    Volume,

    /// <summary>Pitch-shift factor: scales the frequencies of the routed music without changing its tempo.</summary>
    PitchShift,
}
