namespace Tangloop.Engine.Audio;

/// <summary>A mixer with named float parameters that the sound renderer reads (e.g. a pitch shift on the music).</summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, float> parameters = new();

    public AudioMixer(string name) => this.name = name;

    public string name { get; }

    public bool SetFloat(string parameter, float value)
    {
        parameters[parameter] = value;
        return true;
    }

    public bool GetFloat(string parameter, out float value) => parameters.TryGetValue(parameter, out value);

    public float GetFloatOrDefault(string parameter, float fallback) => parameters.TryGetValue(parameter, out var v) ? v : fallback;
}
