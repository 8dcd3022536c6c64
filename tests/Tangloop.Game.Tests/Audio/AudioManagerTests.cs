/*
 * Checks the audio manager of the built audio scene: its switches, music speed and pitch, saved
 * settings, and the sound that reaches the mix. The constructor builds the scene in a headless
 * world and steps one frame, so a test starts with the menu music already playing. Many checks
 * read the state of the sources, such as clip, pitch and playCount; others render samples from the
 * world's audio system and measure them. The game manager is a static instance, so it is cleared
 * before and after each test.
 */
using Tangloop.Engine.Audio;
using Tangloop.Engine.Audio.Synthesis;
using Tangloop.Engine.Headless;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    private readonly HeadlessHarness h = new();
    private readonly AudioManager audio;

    public AudioManagerTests()
    {
        // Cleared before the scene is built, so the audio manager can't register with an instance
        // left behind by another test.
        GameManager.SetInstance(null);
        audio = AudioScene.Build(h.world, h.world.root).GetComponent<AudioManager>()!;
        h.Step();
    }

    public void Dispose()
    {
        h.Dispose();
        GameManager.SetInstance(null);
    }

    /// <summary>
    /// NaN stands for a mixer without this parameter; it equals none of the expected values, so the
    /// comparison fails.
    /// </summary>
    private float PitchBend() => audio.musicMixer!.GetFloat(AudioManager.PITCH_BEND, out var v) ? v : float.NaN;

    [Fact]
    public void On_creation_the_menu_music_loops_both_switches_are_on_and_the_manager_is_registered()
    {
        Assert.Same(audio.menuMusic, audio.musicSource!.clip);
        Assert.True(audio.musicSource.loop);
        Assert.True(audio.musicSource.isPlaying);
        Assert.True(audio.IsMusicEnabled());
        Assert.True(audio.IsSFXEnabled());
        // The instance was null before the scene was built, so the registration happened during
        // the build or the first frame.
        Assert.Same(audio, GameManager.GetInstance().GetAudioManager());
        Assert.Same(audio.musicMixer, audio.musicSource.mixer);
    }

    /// <summary>
    /// Music pitch is time scale times speed, and effects follow the time scale alone. The bend
    /// undoes the speed as 1 / speed, held between 0.5 and 2: speed 0.4 would need 2.5 and gets 2,
    /// speed 3 would need 0.33 and gets 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.5f, 0.75f, 1f / 1.5f, 0.5f)]
    [InlineData(1f, 0.4f, 0.4f, 2f, 1f)]
    [InlineData(1f, 0.5f, 0.5f, 2f, 1f)]
    [InlineData(1f, 1f, 1f, 1f, 1f)]
    [InlineData(1f, 2f, 2f, 0.5f, 1f)]
    [InlineData(1f, 3f, 3f, 0.5f, 1f)]
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.5f)]
    public void Music_speed_sets_music_pitch_pitch_bend_and_effect_pitch(float timeScale, float speed, float musicPitch, float bend, float effectPitch)
    {
        h.world.time.timeScale = timeScale;
        audio.SetMusicSpeed(speed);
        Assert.Equal(musicPitch, audio.musicSource!.pitch, 4);
        Assert.Equal(bend, PitchBend(), 4);
        Assert.Equal(effectPitch, audio.effectBreak!.pitch, 4);
        Assert.Equal(effectPitch, audio.effectSwing!.pitch, 4);
        Assert.Equal(effectPitch, audio.effectsSource!.pitch, 4);
        // Wind keeps its pitch of 1 in slow motion too, unlike the other effect sources.
        Assert.Equal(1f, audio.effectWind!.pitch);
    }

    [Fact]
    public void Playing_music_resets_the_speed_and_restarts_the_source_with_the_clip()
    {
        h.world.time.timeScale = 0.5f;
        audio.SetMusicSpeed(1.8f);
        // The menu music has already been started at creation, so the count is compared with this
        // value and not with zero.
        var starts = audio.musicSource!.playCount;
        audio.PlayRoundMusic();
        Assert.Same(audio.roundMusic, audio.musicSource.clip);
        Assert.Equal(starts + 1, audio.musicSource.playCount);
        Assert.True(audio.musicSource.isPlaying);
        // Before the call the pitch was 0.5 × 1.8 = 0.9. Playing resets the speed to 1 but leaves
        // the time scale, which gives 0.5.
        Assert.Equal(0.5f, audio.musicSource.pitch, 4);
        Assert.Equal(1f, PitchBend(), 4);
        audio.PlayMenuMusic();
        Assert.Same(audio.menuMusic, audio.musicSource.clip);
    }

    [Fact]
    public void With_effects_off_nothing_new_plays_but_a_break_already_sounding_goes_on()
    {
        // The break has a source of its own, while the smash uses the shared effects source; the
        // switch treats the two differently.
        audio.BreakSpaghetti();
        audio.SmashMeatball();
        Assert.True(audio.effectBreak!.isPlaying);
        Assert.True(audio.effectsSource!.isPlaying);

        // Switching off stops the shared source at once but lets the sounding break run out.
        audio.SetSFXEnabled(false);
        Assert.True(audio.effectBreak.isPlaying);
        Assert.False(audio.effectsSource.isPlaying);

        var clicks = audio.effectsSource.playCount;
        audio.ClickButton();
        audio.GameOver();
        audio.BreakSpaghetti();
        Assert.Equal(clicks, audio.effectsSource.playCount);
        Assert.False(audio.effectsSource.isPlaying);
        // Only the first break was played; the one requested with effects off did not restart the
        // source.
        Assert.Equal(1, audio.effectBreak.playCount);

        audio.SetSFXEnabled(true);
        audio.ClickButton();
        Assert.Same(audio.clickButton, audio.effectsSource.clip);
        Assert.True(audio.effectsSource.isPlaying);
    }

    [Fact]
    public void Effects_on_one_source_cut_each_other_and_on_two_sources_overlap()
    {
        // Click and game over share one source, so the second replaces the clip of the first while
        // the play count reaches 2.
        audio.ClickButton();
        audio.GameOver();
        Assert.Same(audio.gameOver, audio.effectsSource!.clip);
        Assert.Equal(2, audio.effectsSource.playCount);
        audio.BreakSpaghetti();
        Assert.True(audio.effectBreak!.isPlaying);
        Assert.True(audio.effectsSource.isPlaying);
    }

    [Fact]
    public void Music_off_then_round_music_then_on_plays_the_menu_track_from_its_start()
    {
        audio.SetMusicEnabled(false);
        Assert.False(audio.musicSource!.isPlaying);
        var starts = audio.musicSource.playCount;

        // With music off the request is dropped and not remembered: neither clip nor play count
        // changes. That is why switching on again brings the menu track.
        audio.PlayRoundMusic();
        Assert.False(audio.musicSource.isPlaying);
        Assert.Same(audio.menuMusic, audio.musicSource.clip);
        Assert.Equal(starts, audio.musicSource.playCount);

        audio.SetMusicEnabled(true);
        Assert.True(audio.musicSource.isPlaying);
        Assert.Same(audio.menuMusic, audio.musicSource.clip);
        // A higher play count means that the source was started anew and not resumed.
        Assert.Equal(starts + 1, audio.musicSource.playCount);
    }

    [Fact]
    public void Stop_music_stops_and_music_never_ends_by_itself()
    {
        var mix = AudioSystem.Of(h.world);
        // Longer than one pass of the menu track: a looping source is still playing afterwards.
        var buffer = new float[AudioSystem.DEFAULT_SAMPLE_RATE * 2];
        for (var s = 0; s < (int)audio.menuMusic!.length + 2; s++)
        {
            mix.Render(buffer);
        }
        Assert.True(audio.musicSource!.isPlaying);
        audio.StopMusic();
        Assert.False(audio.musicSource.isPlaying);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Load_applies_the_saved_switches_and_save_writes_them_back(bool music, bool sfx)
    {
        // The music is already playing from creation, so a saved "off" has to stop it, not just
        // set the flag.
        audio.Load(new SaveAudioManager { isMusicEnabled = music, isSFXEnabled = sfx });
        Assert.Equal(music, audio.IsMusicEnabled());
        Assert.Equal(sfx, audio.IsSFXEnabled());
        Assert.Equal(music, audio.musicSource!.isPlaying);
        var saved = audio.Save();
        Assert.Equal(music, saved.isMusicEnabled);
        Assert.Equal(sfx, saved.isSFXEnabled);
    }

    [Fact]
    public void A_profile_without_an_audio_record_starts_with_music_playing_and_effects_on()
    {
        // Both switches are turned off first; otherwise the state from creation would satisfy the
        // checks even if Load(null) did nothing.
        audio.Load(new SaveAudioManager { isMusicEnabled = false, isSFXEnabled = false });
        audio.Load(null);
        Assert.True(audio.IsMusicEnabled());
        Assert.True(audio.IsSFXEnabled());
        Assert.True(audio.musicSource!.isPlaying);
    }

    [Fact]
    public void Swing_and_wind_are_declared_but_never_sound()
    {
        Assert.NotNull(audio.swingLeft);
        Assert.NotNull(audio.swingRight);
        Assert.NotNull(audio.wind);
        audio.SwingLeft();
        audio.SwingRight();
        audio.SetWindVolume(1f);
        // The clips were checked above, so a count of zero comes from the methods and not from
        // missing clips.
        Assert.Equal(0, audio.effectSwing!.playCount);
        Assert.Equal(0, audio.effectWind!.playCount);
    }

    [Fact]
    public void What_the_manager_plays_reaches_the_mix()
    {
        var mix = AudioSystem.Of(h.world);
        audio.SetMusicEnabled(false);
        var buffer = new float[4800 * 2];
        // The first render may still hold the end of the music that was just switched off; only
        // the second is measured.
        mix.Render(buffer);
        mix.Render(buffer);
        Assert.True(Peak(buffer) < 1e-3f, "music switched off still sounds");
        audio.SmashMeatball();
        mix.Render(buffer);
        Assert.True(Peak(buffer) > 0.2f);
    }

    /// <summary>
    /// The expected frequency is 440 × time scale × speed × bend. At speed 3 the bend stops at 0.5,
    /// so 440 × 3 × 0.5 = 660; at speed 0.4 it stops at 2, so 440 × 0.4 × 2 = 352.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 440.0)]
    [InlineData(1f, 1.5f, 440.0)] // faster round, same key
    [InlineData(1f, 2f, 440.0)]
    [InlineData(0.5f, 1f, 220.0)] // slow motion: slower and lower
    [InlineData(0.5f, 1.5f, 220.0)]
    [InlineData(1f, 3f, 660.0)] // beyond the correction's range the speed is heard
    [InlineData(1f, 0.4f, 352.0)]
    public void The_round_music_is_heard_at_the_pitch_the_time_scale_alone_gives(float timeScale, float speed, double hz)
    {
        // A steady sine without echo crosses zero upwards once per cycle, so counting crossings
        // gives its pitch. Note 69 is the A at 440 Hz.
        var tone = new Sequence("tone", 60f, 4, 64) { gain = 1f, echoFeedback = 0f };
        tone.AddTrack("tone", new Instrument { waveform = Waveform.Sine, sustain = 1f, volume = 0.5f, polyphony = 1 }).Add(0, 64, 69);
        audio.roundMusic = tone.ToClip();
        // Must come before SetMusicSpeed, because starting a track resets the speed.
        audio.PlayRoundMusic();
        h.world.time.timeScale = timeScale;
        audio.SetMusicSpeed(speed);
        var mix = AudioSystem.Of(h.world);
        // A fifth of a second in stereo. The first render takes the start of the note, the second
        // is measured. At 440 Hz it holds about 88 crossings, so a count off by one is about 1.1
        // percent, within the 2 percent allowed.
        var buffer = new float[AudioMeasure.RATE * 2 / 5];
        mix.Render(buffer);
        mix.Render(buffer);
        var measured = AudioMeasure.CrossingsPerSecond(buffer, 2);
        Assert.InRange(measured, hz * 0.98, hz * 1.02);
    }

    private static float Peak(float[] s)
    {
        var m = 0f;
        foreach (var x in s)
        {
            m = Math.Max(m, Math.Abs(x));
        }
        return m;
    }
}
