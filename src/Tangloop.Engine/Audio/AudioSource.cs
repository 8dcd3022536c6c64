using Tangloop.Engine.Scene;

namespace Tangloop.Engine.Audio;

/// <summary>
/// Plays one clip at a time through the world's <see cref="AudioSystem"/>: a PCM clip or a generator clip
/// (music). <see cref="pitch"/> is the playback rate; a source may route through a <see cref="AudioMixer"/>.
/// Game thread only; the mixer reads it safely from the audio thread.
/// </summary>
public sealed class AudioSource : Component
{
    internal readonly AudioVoice voice = new();
    private AudioSystem? system;
    private AudioClip? clipValue;

    /// <summary>The clip the next <see cref="Play"/> starts; giving a playing source another clip stops it.</summary>
    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(value, clipValue))
            {
                return;
            }
            clipValue = value;
            if (voice.ctlPlaying)
            {
                Stop();
            }
        }
    }

    public bool loop
    {
        get => voice.loop;
        set => voice.loop = value;
    }

    /// <summary>Playback rate: 2 plays twice as fast and an octave higher; 0 holds the sound still.</summary>
    public float pitch
    {
        get => voice.pitch;
        set => voice.pitch = value;
    }

    /// <summary>Linear gain from 0.</summary>
    public float volume
    {
        get => voice.volume;
        set => voice.volume = value;
    }

    /// <summary>The mixer group this source routes through, or none.</summary>
    public AudioMixer? mixer
    {
        get => voice.mixer;
        set => voice.mixer = value;
    }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or, for a clip that does not loop, until the mixer played its end.</summary>
    public bool isPlaying => voice.isPlaying;

    /// <summary>Counts starts, so a caller can tell a restart from a continuing play.</summary>
    public int playCount { get; private set; }

    /// <summary>Starts the clip from its beginning, cutting whatever this source was playing.</summary>
    public void Play()
    {
        playCount++;
        system ??= AudioSystem.Of(world);
        system.Start(voice, clipValue);
    }

    public void Stop()
    {
        if (system != null)
        {
            system.Stop(voice);
        }
        else
        {
            voice.ctlPlaying = false;
        }
    }

    public override void OnDestroyed()
    {
        system?.Remove(voice);
        system = null;
    }
}
