namespace Tangloop.Engine.Audio;

/// <summary>
/// A mixer group that sources route through: a gain and a pitch shifter, which a scene exposes under
/// parameter names (so the game can say <c>SetFloat("pitchBend", 0.5f)</c>). Parameters are set on the game
/// thread and read by the audio thread; each is a single volatile float.
/// </summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, AudioMixerProperty> exposed = new(StringComparer.Ordinal);
    private volatile float volumeValue = 1f;
    private volatile float pitchShiftValue = 1f;

    public AudioMixer(string name) => this.name = name;

    public string name { get; }

    /// <summary>Linear gain, 0 or more.</summary>
    public float volume
    {
        get => volumeValue;
        set => volumeValue = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Frequency factor applied to generator sources, kept within 1/8 to 8.</summary>
    public float pitchShift
    {
        get => pitchShiftValue;
        set => pitchShiftValue = float.IsFinite(value) ? Math.Clamp(value, 0.125f, 8f) : 1f;
    }

    /// <summary>Makes a property settable by name; scene set-up, game thread.</summary>
    public void ExposeParameter(string parameter, AudioMixerProperty target) => exposed[parameter] = target;

    /// <summary>Sets an exposed parameter; false (and nothing changes) when the name is not exposed.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (!exposed.TryGetValue(parameter, out var target))
        {
            return false;
        }
        switch (target)
        {
            case AudioMixerProperty.Volume:
                volume = value;
                break;
            case AudioMixerProperty.PitchShift:
                pitchShift = value;
                break;
        }
        return true;
    }

    public bool GetFloat(string parameter, out float value)
    {
        if (!exposed.TryGetValue(parameter, out var target))
        {
            value = 0f;
            return false;
        }
        value = target == AudioMixerProperty.Volume ? volume : pitchShift;
        return true;
    }

    public float GetFloatOrDefault(string parameter, float fallback) => GetFloat(parameter, out var v) ? v : fallback;

    public override string ToString() => name;
}
