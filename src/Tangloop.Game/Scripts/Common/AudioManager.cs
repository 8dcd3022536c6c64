using Tangloop.Engine.Audio;
using Tangloop.Engine.Scene;

namespace Tangloop.Game.Scripts.Common;

/// <summary>
/// Plays the music and the sound effects, keeps the player's two switches and couples the music's tempo to
/// the round's speed and to the global time scale. Every other object plays sound only through this one.
/// </summary>
public sealed class AudioManager : Component, IAudioSettingsOwner
{
    /// <summary>The music mixer's exposed pitch-correction parameter.</summary>
    public const string PITCH_BEND = "pitchBend";

    public AudioClip? menuMusic;
    public AudioClip? roundMusic;
    public AudioClip? breakSpaghetti;
    public AudioClip? clickButton;
    public AudioClip? gameOver;
    public AudioClip? smashMeatball;
    public AudioClip? swingLeft;
    public AudioClip? swingRight;
    public AudioClip? wind;

    public AudioSource? effectBreak;
    public AudioSource? effectSwing;
    public AudioSource? effectWind;
    public AudioSource? effectsSource;
    public AudioSource? musicSource;
    public AudioMixer? musicMixer;

    /// <summary>Share of its volume the music keeps while ducked (a paused round).</summary>
    public const float DUCKED_MUSIC = 0.25f;

    private bool isMusicEnabled = true;
    private bool isSFXEnabled = true;
    private bool isMusicDucked;
    private float unduckedMusicVolume;

    public override void OnCreated()
    {
        if (musicSource != null)
        {
            musicSource.clip = menuMusic;
            musicSource.loop = true;
        }
        isMusicEnabled = true;
        isSFXEnabled = true;
        musicSource?.Play();
        GameManager.GetInstance().SetAudioManager(this);
    }

    public bool IsMusicEnabled() => isMusicEnabled;

    public bool IsSFXEnabled() => isSFXEnabled;

    public void SetMusicEnabled(bool isEnabled)
    {
        isMusicEnabled = isEnabled;
        if (isEnabled)
        {
            musicSource?.Play();
        }
        else
        {
            musicSource?.Stop();
        }
    }

    /// <summary>Stores the switch; switching off stops only the shared effects source, so a break already sounding finishes.</summary>
    public void SetSFXEnabled(bool isEnabled)
    {
        isSFXEnabled = isEnabled;
        if (!isEnabled)
        {
            effectsSource?.Stop();
        }
    }

    /// <summary>
    /// The music runs at time scale × speed (faster and higher with the round, slower and lower in slow
    /// motion); "pitchBend" takes back the pitch change of the speed between 0.5 and 2, so only the time
    /// scale is heard as pitch. Effects follow the time scale.
    /// </summary>
    public void SetMusicSpeed(float speed)
    {
        var timeScale = time.timeScale;
        if (musicSource != null)
        {
            musicSource.pitch = timeScale * speed;
        }
        musicMixer?.SetFloat(PITCH_BEND, speed < 0.5f ? 2f : 1f / Math.Min(speed, 2f));
        if (effectBreak != null)
        {
            effectBreak.pitch = timeScale;
        }
        if (effectSwing != null)
        {
            effectSwing.pitch = timeScale;
        }
        if (effectsSource != null)
        {
            effectsSource.pitch = timeScale;
        }
    }

    public void PlayMenuMusic() => PlayMusic(menuMusic);

    public void PlayRoundMusic() => PlayMusic(roundMusic);

    /// <summary>With music off nothing changes, so switching it on later resumes the clip the source had.</summary>
    public void PlayMusic(AudioClip? clip)
    {
        if (!isMusicEnabled || musicSource == null)
        {
            return;
        }
        SetMusicSpeed(1f);
        musicSource.clip = clip;
        musicSource.Play();
    }

    public void StopMusic() => musicSource?.Stop();

    /// <summary>Lowers the music to <see cref="DUCKED_MUSIC"/> of its volume, or brings it back; twice the same is once.</summary>
    public void SetMusicDucked(bool isDucked)
    {
        if (isDucked == isMusicDucked || musicSource == null)
        {
            return;
        }
        isMusicDucked = isDucked;
        if (isDucked)
        {
            unduckedMusicVolume = musicSource.volume;
            musicSource.volume = unduckedMusicVolume * DUCKED_MUSIC;
        }
        else
        {
            musicSource.volume = unduckedMusicVolume;
        }
    }

    public bool IsMusicDucked() => isMusicDucked;

    /// <summary>A new effect on a busy source cuts the one playing; effects on different sources overlap.</summary>
    public void PlaySoundEffect(AudioClip? clip, AudioSource? source)
    {
        if (!isSFXEnabled || source == null)
        {
            return;
        }
        source.clip = clip;
        source.Play();
    }

    public void BreakSpaghetti() => PlaySoundEffect(breakSpaghetti, effectBreak);

    public void ClickButton() => PlaySoundEffect(clickButton, effectsSource);

    public void GameOver() => PlaySoundEffect(gameOver, effectsSource);

    public void SmashMeatball() => PlaySoundEffect(smashMeatball, effectsSource);

    // The swing and wind sounds are declared in the scene but deliberately silent.
    public void SwingLeft() { }

    public void SwingRight() { }

    public void SetWindVolume(float volume) { }

    /// <summary>Applies the saved switches; without a record (no save file yet) music is on and playing and effects are on.</summary>
    public void Load(SaveAudioManager? saveData)
    {
        if (saveData != null)
        {
            SetMusicEnabled(saveData.isMusicEnabled);
            SetSFXEnabled(saveData.isSFXEnabled);
        }
        else
        {
            SetMusicEnabled(true);
            SetSFXEnabled(true);
        }
    }

    public SaveAudioManager Save() => new() { isMusicEnabled = isMusicEnabled, isSFXEnabled = isSFXEnabled };
}
