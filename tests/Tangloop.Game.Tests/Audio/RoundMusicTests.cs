/*
 * Plays a round in the headless fixture and checks that the audio manager swaps the menu clip for
 * the round clip, then sets the source's pitch and the mixer's opposing pitch bend from the round
 * time on each step.
 */
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Tests.Round;

namespace Tangloop.Game.Tests.Audio;

public sealed class RoundMusicTests
{
    [Fact]
    public void A_round_switches_to_the_round_music_and_drives_its_speed_every_frame()
    {
        using var f = new RoundFixture();
        var audio = AudioScene.Build(f.world, f.world.root).GetComponent<AudioManager>()!;
        f.h.Step();
        Assert.Same(audio.menuMusic, audio.musicSource!.clip);

        f.StartRound();
        // Taken after the round clip has begun, so the closing comparison fails if one of the 120
        // steps starts the clip again.
        var starts = audio.musicSource.playCount;
        Assert.Same(audio.roundMusic, audio.musicSource.clip);
        Assert.True(audio.musicSource.isPlaying);
        for (var i = 0; i < 120; i++)
        {
            f.h.Step();
            var speed = SpaghettiController.MusicSpeed(f.gc.GetRoundTime());
            Assert.Equal(f.world.time.timeScale * speed, audio.musicSource.pitch, 2);
            Assert.True(audio.musicMixer!.GetFloat(AudioManager.PITCH_BEND, out var bend));
            // The speed is heard as tempo only: pitch × bend is what the time scale alone gives.
            Assert.Equal(f.world.time.timeScale, audio.musicSource.pitch * bend, 2);
        }
        Assert.Equal(starts, audio.musicSource.playCount);
    }
}
