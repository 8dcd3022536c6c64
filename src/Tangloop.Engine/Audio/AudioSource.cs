using Tangloop.Engine.Scene;

namespace Tangloop.Engine.Audio;

/// <summary>Plays one clip at a time; <see cref="pitch"/> scales the playback rate. A source may route through a mixer.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public float pitch = 1f;
    public float volume = 1f;
    public AudioMixer? mixer;

    /// <summary>Play position in seconds of the clip.</summary>
    public double position;

    public bool isPlaying { get; private set; }

    /// <summary>Counts starts, so the renderer can tell a restart from a continuing play.</summary>
    public int playCount { get; private set; }

    public void Play()
    {
        position = 0;
        isPlaying = clip != null;
        playCount++;
    }

    public void Stop() => isPlaying = false;

    /// <summary>Called by the sound renderer when a non-looping clip ran out.</summary>
    public void MarkFinished() => isPlaying = false;
}
