/*
 * These tests play short sequences through a Sequencer and judge it by the samples alone: how far
 * apart the blips start, which pitch the tone has and whether the rest is silent. The AudioTestKit
 * helpers, imported statically, supply the sequences, the rendering loop and the measurements. A
 * sequencer carries its playback position from one Render to the next, so Reset marks where a pass
 * starts over.
 */
using Tangloop.Engine.Audio.Synthesis;
using static Tangloop.Engine.Tests.Audio.AudioTestKit;

namespace Tangloop.Engine.Tests.Audio;

public sealed class SequencerTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(2f)]
    public void Loop_length_scales_inversely_with_the_playback_rate(float rate)
    {
        var g = new Sequencer(Blip());
        g.Reset();
        // One loop lasts 1 / rate seconds, so this covers about four and a half loops at every
        // rate: 9.1 s at rate 0.5, 2.35 s at rate 2. That leaves room for the four onsets required
        // below.
        var output = Render(g, 4.5 / rate * 1.0 + 0.1, rate);
        var onsets = Onsets(output, 0.05f, RATE / 10);
        Assert.True(onsets.Count >= 4, $"only {onsets.Count} blips");
        var expected = RATE / rate;
        for (var i = 1; i < onsets.Count; i++)
        {
            Assert.InRange(onsets[i] - onsets[i - 1], expected - 3, expected + 3);
        }
    }

    [Theory]
    [InlineData(1f, 1f, 440.0)]
    [InlineData(1f, 0.5f, 220.0)]
    [InlineData(1f, 1.5f, 660.0)]
    [InlineData(1f, 2f, 880.0)]
    [InlineData(2f, 1f, 880.0)]
    [InlineData(0.5f, 1f, 220.0)]
    [InlineData(1.5f, 1f / 1.5f, 440.0)] // faster, corrected back to its own pitch
    public void Frequency_follows_rate_times_pitch_bend(float rate, float bend, double hz)
    {
        var g = new Sequencer(HeldTone());
        g.Reset();
        var output = Render(g, 1.2, rate, bend);
        var measured = ZeroCrossingHz(output, RATE / 5, RATE);
        Assert.InRange(measured, hz * 0.995, hz * 1.005);
    }

    [Fact]
    public void Rendering_is_deterministic_after_reset()
    {
        var seq = Blip();
        seq.AddTrack("hat", new Instrument { waveform = Waveform.Noise, filter = FilterMode.HighPass, cutoff = 6000f, decay = 0.05f, sustain = 0f })
            .Add(2, 1, 60);
        var g = new Sequencer(seq);
        g.Reset();
        var a = Render(g, 1.5);
        g.Reset();
        var b = Render(g, 1.5);
        // A second sequencer over the same sequence, never reset by the test, must match too, so a
        // new one starts in the state that Reset restores.
        var c = Render(new Sequencer(seq), 1.5);
        Assert.Equal(a, b);
        Assert.Equal(a, c);
    }

    [Fact]
    public void Non_looping_pass_reports_its_end()
    {
        var g = new Sequencer(Blip());
        g.Reset();
        // Two seconds of room at two floats per frame, while the one-second loop at rate 2 needs
        // only half a second. Render returns frames, not floats, hence the doubled index when the
        // remainder is checked for zeros.
        var buf = new float[RATE * 2 * 2];
        var written = g.Render(buf, RATE, 2f, 1f, loop: false);
        Assert.InRange(written, RATE / 2 - 1, RATE / 2 + 1);
        Assert.All(buf.AsSpan(written * 2).ToArray(), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void Rate_zero_freezes_to_silence_instead_of_an_offset()
    {
        var g = new Sequencer(HeldTone());
        g.Reset();
        var playing = Render(g, 0.3);
        var frozen = Render(g, 1.0, rate: 0f);
        // The tone sounded before the freeze, so the silence after it is the freeze's doing.
        Assert.True(Peak(playing) > 0.1f);
        // Only the second half must be quiet, which leaves the first half for the tone to die
        // away.
        Assert.True(Peak(frozen.AsSpan(frozen.Length / 2)) < 0.01f);
    }
}
