/*
 * Checks the synthesised effects and music by measuring their samples: length, loudness, clean
 * ends, character and the seam of the loop. Effects are read from the shared GameAudio or built
 * anew by SoundEffects. Music is built as a Sequence, whose notes can be counted, and turned into
 * a clip whose generator renders it in blocks. The tables Effects and Tracks feed the theories by
 * name, and Clip and Track turn these names into sounds.
 */
using Tangloop.Engine.Audio;
using Tangloop.Engine.Audio.Synthesis;
using Tangloop.Game.Content.Audio;
using static Tangloop.Game.Tests.Audio.AudioMeasure;

namespace Tangloop.Game.Tests.Audio;

public sealed class ClipContentTests
{
    /// <summary>
    /// Each name is used for the lookup in Clip and compared with the clip's own name, so a new
    /// effect needs an entry here and a case there.
    /// </summary>
    public static TheoryData<string, float> Effects => new()
    {
        { "breakSpaghetti", SoundEffects.BREAK_SECONDS },
        { "clickButton", SoundEffects.CLICK_SECONDS },
        { "smashMeatball", SoundEffects.SMASH_SECONDS },
        { "gameOver", SoundEffects.GAME_OVER_SECONDS },
        { "swingLeft", SoundEffects.SWING_SECONDS },
        { "swingRight", SoundEffects.SWING_SECONDS },
        { "wind", SoundEffects.WIND_SECONDS },
    };

    private static AudioClip Clip(string name)
    {
        var a = GameAudio.shared;
        // An unknown name falls through to the wind clip and then fails the name check of the
        // test.
        return name switch
        {
            "breakSpaghetti" => a.breakSpaghetti,
            "clickButton" => a.clickButton,
            "smashMeatball" => a.smashMeatball,
            "gameOver" => a.gameOver,
            "swingLeft" => a.swingLeft,
            "swingRight" => a.swingRight,
            _ => a.wind,
        };
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_effect_is_audible_in_range_of_its_length_and_ends_on_silence(string name, float seconds)
    {
        var clip = Clip(name);
        Assert.Equal(name, clip.name);
        Assert.False(clip.isGenerator);
        Assert.Equal(seconds, clip.length, 3);
        var s = clip.samples;
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        // The lower bound keeps an effect audible, the upper one leaves room when several sounds
        // are mixed.
        Assert.InRange(Peak(s), 0.3f, 0.85f);
        Assert.True(Rms(s) > 0.03, $"rms {Rms(s)}");
        // A sound that stops away from zero makes an audible click, and one that starts away from
        // zero does the same; the start is given more room.
        Assert.True(Math.Abs(s[^1]) < 1e-3f, "ends with a click");
        Assert.True(Math.Abs(s[0]) < 0.05f, "starts with a jump");
    }

    [Fact]
    public void Effects_are_deterministic()
    {
        // Compares a newly built effect with the shared one sample by sample, so noise used in the
        // synthesis has to be repeatable.
        Assert.Equal(SoundEffects.BreakSpaghetti().samples, GameAudio.shared.breakSpaghetti.samples);
        Assert.Equal(SoundEffects.SmashMeatball().samples, GameAudio.shared.smashMeatball.samples);
        Assert.Equal(SoundEffects.GameOver().samples, SoundEffects.GameOver().samples);
    }

    [Fact]
    public void The_click_is_short_and_soft_the_break_sharp_and_bright_the_smash_dull()
    {
        var a = GameAudio.shared;
        Assert.True(a.clickButton.length < a.breakSpaghetti.length);
        Assert.True(Peak(a.clickButton.samples) < Peak(a.breakSpaghetti.samples));
        // A snap spends its energy at once (its crunch of fibres trails off quietly); a squelch spreads it out and sits lower.
        var snap = EnergyTime(a.breakSpaghetti.samples, 0.9);
        Assert.True(snap < 0.07, $"the break takes {snap} s");
        // 90 percent of the energy has to pass within 0.07 s, yet the last percent must begin only
        // after 0.1 s: a sharp crack with a quiet tail.
        Assert.True(EnergyTime(a.breakSpaghetti.samples, 0.99) > 0.1, "the break has no crunch trailing its crack");
        Assert.True(EnergyTime(a.smashMeatball.samples, 0.9) > 4 * snap, $"smash {EnergyTime(a.smashMeatball.samples, 0.9)} s, snap {snap} s");
        // More zero crossings per second mean a brighter sound, so this compares brightness
        // without a spectrum.
        Assert.True(CrossingsPerSecond(a.breakSpaghetti.samples) > 2 * CrossingsPerSecond(a.smashMeatball.samples));
    }

    [Fact]
    public void Game_over_falls()
    {
        var s = GameAudio.shared.gameOver.samples;
        // The windows run from 0.03 to 0.20 s and from 1.45 to 1.65 s. At 392 Hz the first holds
        // about 67 crossings, so a count off by one is about 1.5 percent, within the 3 percent
        // allowed.
        var first = CrossingsPerSecond(s.AsSpan((int)(0.03 * RATE), (int)(0.17 * RATE)));
        var last = CrossingsPerSecond(s.AsSpan((int)(1.45 * RATE), (int)(0.2 * RATE)));
        Assert.InRange(first, 392 * 0.97, 392 * 1.03); // G4
        Assert.True(last < first * 0.8, $"{first} → {last}");
    }

    public static TheoryData<string, float> Tracks => new()
    {
        { "menuMusic", MusicTracks.MENU_BPM },
        { "roundMusic", MusicTracks.ROUND_BPM },
    };

    /// <summary>
    /// A name other than "menuMusic" gives the round track; the name check in the test catches a
    /// misspelt one.
    /// </summary>
    private static Sequence Track(string name) => name == "menuMusic" ? MusicTracks.MenuSequence() : MusicTracks.RoundSequence();

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Music_is_eight_bars_that_sound_throughout_and_loop_seamlessly(string name, float bpm)
    {
        var seq = Track(name);
        Assert.Equal(name, seq.name);
        // Eight bars of four beats at 60 / bpm seconds each: at 120 beats per minute this would be
        // 16 seconds.
        Assert.Equal(8 * 4 * 60.0 / bpm, seq.lengthSeconds, 6);
        var clip = seq.ToClip();
        Assert.True(clip.isGenerator);
        Assert.Equal((float)seq.lengthSeconds, clip.length, 4);

        var g = clip.CreateGenerator()!;
        g.Reset();
        // Two full passes, so the buffer contains the loop point in its middle; it holds two
        // samples per frame.
        var frames = (int)(seq.lengthSeconds * 2 * RATE);
        var buf = new float[frames * 2];
        for (var done = 0; done < frames; done += 512)
        {
            // The last block may be shorter than 512 frames. A looping generator must fill each
            // block completely, also the one that crosses the loop point.
            Assert.Equal(Math.Min(512, frames - done), g.Render(buf.AsSpan(done * 2, Math.Min(512, frames - done) * 2), RATE, 1f, 1f, loop: true));
        }
        // No quarter second of either pass is silent, and nothing clips before the mixer's limiter.
        for (var q = 0; q < frames / (RATE / 4); q++)
        {
            // RATE / 2 samples are a quarter of a second in stereo, and q moves on by the same
            // amount.
            Assert.True(Rms(buf.AsSpan(q * RATE / 2, RATE / 2)) > 0.02, $"quiet at {q / 4.0} s");
        }
        Assert.InRange(Peak(buf), 0.3f, 0.95f);
        // Across the loop point the wave moves no faster than anywhere inside the pass.
        var loopAt = (int)(seq.lengthSeconds * RATE);
        // Measured from one second into the first pass up to the loop point, as the yardstick for
        // the seam.
        var inside = MaxStep(buf, RATE, loopAt - RATE);
        // 200 frames on either side of the seam. A jump there would be a larger step than the
        // music itself makes.
        var across = MaxStep(buf, loopAt - 200, 400);
        Assert.True(across <= inside, $"{across} across the loop, {inside} inside");
    }

    [Fact]
    public void The_round_track_drives_harder_than_the_menu_track()
    {
        Assert.True(MusicTracks.ROUND_BPM > MusicTracks.MENU_BPM * 1.25f);
        var round = MusicTracks.RoundSequence();
        var menu = MusicTracks.MenuSequence();
        Assert.True(Count(round, "kick") > Count(menu, "kick"));
        // Open and closed hats are separate tracks in the round music, so they are added up before
        // the comparison.
        Assert.True(Count(round, "hat") + Count(round, "openHat") > Count(menu, "hat"));
        Assert.Contains(round.tracks, t => t.name == "bass");
        Assert.Contains(round.tracks, t => t.name == "lead");
    }

    /// <summary>
    /// Single throws if the track is missing or its name occurs twice, so a renamed track fails the
    /// test instead of counting as zero.
    /// </summary>
    private static int Count(Sequence s, string track) => s.tracks.Single(t => t.name == track).notes.Count;

    /// <summary>
    /// Finds the largest change between neighbouring frames, for left and right separately. Frame 0
    /// has no predecessor, so the loop starts at 1 at the earliest; the range must end within the
    /// buffer.
    /// </summary>
    private static float MaxStep(float[] stereo, int fromFrame, int frames)
    {
        var max = 0f;
        for (var i = Math.Max(1, fromFrame); i < fromFrame + frames; i++)
        {
            max = Math.Max(max, Math.Abs(stereo[2 * i] - stereo[2 * i - 2]));
            max = Math.Max(max, Math.Abs(stereo[2 * i + 1] - stereo[2 * i - 1]));
        }
        return max;
    }
}
