/*
 * Composes both music loops in code and hands each out as a clip. A public method for each track
 * builds a Sequence, adds its instrument tracks, then walks the bars writing bass, chord or
 * arpeggio and drum notes from small tables, and lays the melody over them last. Positions are
 * absolute steps from the start of the loop, bar times sixteen plus the step within the bar, and
 * pitches are key numbers where 69 is A4. The two builders share only the constants and the kick
 * and hat recipes, so either can be changed without touching the other.
 */
using Tangloop.Engine.Audio;
using Tangloop.Engine.Audio.Synthesis;

namespace Tangloop.Game.Content.Audio;

/// <summary>
/// The two looping tracks, written as note data for the sequencer. The menu track is an easy-going
/// A-minor tune at 96 BPM; the round track a driving E-minor piece at 132 BPM with four-on-the-floor drums,
/// an octave bass and a sixteenth arpeggio, so that its tempo rising with the round is felt.
/// </summary>
public static class MusicTracks
{
    public const float MENU_BPM = 96f;
    public const float ROUND_BPM = 132f;
    /// <summary>
    /// Eight bars of four beats make 32 beats: 20 s at 96 BPM, about 14.5 s at 132. The root tables
    /// hold eight entries and the tunes are written out for bars 0 to 7, so a larger value would
    /// index past the roots.
    /// </summary>
    public const int BARS = 8;
    /// <summary>
    /// One step is a sixteenth. The loops below also count 8 eighths, 16 sixteenths and 4 beats as
    /// literals, so changing this alone would pull the patterns apart.
    /// </summary>
    private const int STEPS_PER_BAR = 16;

    /// <summary>
    /// Each call composes a new sequence; GameAudio calls it once and keeps the clip.
    /// </summary>
    public static AudioClip MenuMusic() => MenuSequence().ToClip();

    public static AudioClip RoundMusic() => RoundSequence().ToClip();

    public static Sequence MenuSequence()
    {
        var seq = new Sequence("menuMusic", MENU_BPM, 4, BARS * STEPS_PER_BAR) { gain = 0.62f, echoSteps = 3f, echoFeedback = 0.32f };
        // Am7 | Fmaj7 | C | G, twice.
        int[] roots = [45, 41, 48, 43, 45, 41, 48, 43];
        // One voicing per bar of the four-bar progression, reused in bars 4 to 7 through bar % 4.
        // Neighbouring chords share notes, so the keys part moves little: 57, 60, 64, 67 becomes
        // 53, 57, 60, 64.
        int[][] chords = [[57, 60, 64, 67], [53, 57, 60, 64], [55, 60, 64, 67], [55, 59, 62, 67]];

        var bass = seq.AddTrack("bass", new Instrument
        {
            waveform = Waveform.Triangle, subLevel = 0.5f, attack = 0.008f, decay = 0.4f, sustain = 0.55f, release = 0.12f,
            filter = FilterMode.LowPass, cutoff = 500f, filterEnvelope = 600f, filterDecay = 0.15f, volume = 0.42f, polyphony = 2,
        });
        var keys = seq.AddTrack("keys", new Instrument
        {
            waveform = Waveform.Triangle, detuneCents = 7f, attack = 0.004f, decay = 0.5f, sustain = 0.15f, release = 0.3f,
            filter = FilterMode.LowPass, cutoff = 1800f, keyTracking = 0.5f, volume = 0.4f, pan = 0.3f, echoSend = 0.35f, polyphony = 6,
        });
        var lead = seq.AddTrack("lead", new Instrument
        {
            waveform = Waveform.Pulse, pulseWidth = 0.3f, attack = 0.02f, decay = 0.3f, sustain = 0.7f, release = 0.18f,
            filter = FilterMode.LowPass, cutoff = 1500f, keyTracking = 0.8f, resonance = 0.2f,
            vibratoDepth = 0.18f, vibratoRate = 5.2f, vibratoDelay = 0.25f, volume = 0.2f, pan = -0.2f, echoSend = 0.3f, polyphony = 2,
        });
        var kick = seq.AddTrack("kick", Kick(0.55f));
        var rim = seq.AddTrack("rim", new Instrument
        {
            waveform = Waveform.Triangle, noiseLevel = 0.5f, attack = 0.001f, decay = 0.06f, sustain = 0f, release = 0.03f,
            filter = FilterMode.HighPass, cutoff = 1200f, volume = 0.8f, pan = 0.1f, polyphony = 2,
        });
        var hat = seq.AddTrack("hat", Hat(0.045f, 0.5f, -0.25f));

        for (var bar = 0; bar < BARS; bar++)
        {
            var at = bar * STEPS_PER_BAR;
            var root = roots[bar];
            // Root, root again, then the fifth seven semitones up: bar 0 plays 45, 45, 52. The
            // last note ends at step 15, leaving a one-step gap before the next bar.
            bass.Add(at, 6, root, 0.9f).Add(at + 8, 3, root, 0.75f).Add(at + 12, 3, root + 7, 0.7f);
            var chord = chords[bar % 4];
            // A gentle broken chord in eighths, up and back.
            int[] order = [0, 1, 2, 3, 2, 1, 2, 3];
            for (var e = 0; e < 8; e++)
            {
                // Notes start every two steps but last three, so each overlaps the next and the
                // part sounds connected. Bar 0 runs 57, 60, 64, 67, 64, 60, 64, 67, with the notes
                // on the beat stronger.
                keys.Add(at + e * 2, 3, chord[order[e]], e % 2 == 0 ? 0.8f : 0.6f);
            }
            kick.Add(at, 1, 33).Add(at + 8, 1, 33, 0.8f);
            // Odd bars get a soft extra kick at step 10, making the drum pattern two bars long.
            if (bar % 2 == 1)
            {
                kick.Add(at + 10, 1, 33, 0.55f);
            }
            rim.Add(at + 4, 1, 62, 0.7f).Add(at + 12, 1, 62, 0.7f);
            for (var e = 0; e < 8; e++)
            {
                // The accents are the reverse of the keys': the eighths between the beats are the
                // louder ones.
                hat.Add(at + e * 2, 1, 90, e % 2 == 0 ? 0.5f : 0.8f);
            }
        }

        // The tune: (bar, step, length, key).
        (int bar, int step, int len, int key)[] tune =
        [
            (0, 0, 6, 76), (0, 6, 2, 74), (0, 8, 4, 72), (0, 12, 4, 69),
            (1, 0, 6, 72), (1, 6, 2, 69), (1, 8, 8, 67),
            (2, 0, 2, 67), (2, 2, 2, 69), (2, 4, 4, 72), (2, 8, 6, 76), (2, 14, 2, 74),
            (3, 0, 10, 74), (3, 10, 2, 71), (3, 12, 4, 67),
            (4, 0, 4, 76), (4, 4, 4, 79), (4, 8, 6, 81), (4, 14, 2, 79),
            (5, 0, 4, 77), (5, 4, 4, 76), (5, 8, 8, 72),
            (6, 0, 4, 76), (6, 4, 2, 74), (6, 6, 2, 72), (6, 8, 8, 74),
            (7, 0, 8, 71), (7, 8, 4, 74), (7, 12, 2, 72), (7, 14, 2, 74),
        ];
        foreach (var (bar, step, len, key) in tune)
        {
            // Taking 0.4 off the length separates the notes, so repeated or adjacent keys are
            // struck anew. (3, 10, 2, 71) starts at step 58 and lasts 1.6 steps. Lengths in the
            // table must stay above 0.4.
            lead.Add(bar * STEPS_PER_BAR + step, len - 0.4f, key, 0.85f);
        }
        return seq;
    }

    public static Sequence RoundSequence()
    {
        var seq = new Sequence("roundMusic", ROUND_BPM, 4, BARS * STEPS_PER_BAR) { gain = 0.55f, echoSteps = 3f, echoFeedback = 0.28f };
        // Em | C | G | D, twice.
        int[] roots = [40, 36, 43, 38, 40, 36, 43, 38];
        // Chord tones from low to high, four per bar, because the order table below indexes 0 to
        // 3.
        int[][] arps = [[64, 67, 71, 76], [64, 67, 72, 76], [62, 67, 71, 74], [62, 66, 69, 74]];

        var bass = seq.AddTrack("bass", new Instrument
        {
            waveform = Waveform.Saw, subLevel = 0.6f, attack = 0.003f, decay = 0.16f, sustain = 0.35f, release = 0.05f,
            filter = FilterMode.LowPass, cutoff = 320f, filterEnvelope = 1700f, filterDecay = 0.08f, resonance = 0.45f,
            volume = 0.4f, polyphony = 2,
        });
        var arp = seq.AddTrack("arp", new Instrument
        {
            waveform = Waveform.Pulse, pulseWidth = 0.5f, attack = 0.002f, decay = 0.09f, sustain = 0f, release = 0.04f,
            filter = FilterMode.LowPass, cutoff = 1500f, filterEnvelope = 2200f, filterDecay = 0.05f, keyTracking = 0.5f,
            volume = 0.13f, pan = 0.35f, echoSend = 0.3f, polyphony = 3,
        });
        var lead = seq.AddTrack("lead", new Instrument
        {
            waveform = Waveform.Saw, detuneCents = 9f, attack = 0.01f, decay = 0.25f, sustain = 0.65f, release = 0.12f,
            filter = FilterMode.LowPass, cutoff = 1700f, filterEnvelope = 1200f, filterDecay = 0.12f, keyTracking = 0.7f, resonance = 0.25f,
            vibratoDepth = 0.15f, vibratoRate = 5.8f, vibratoDelay = 0.18f, volume = 0.38f, pan = -0.25f, echoSend = 0.22f, polyphony = 2,
        });
        var kick = seq.AddTrack("kick", Kick(0.8f));
        var snare = seq.AddTrack("snare", new Instrument
        {
            waveform = Waveform.Triangle, noiseLevel = 0.7f, attack = 0.001f, decay = 0.14f, sustain = 0f, release = 0.05f,
            filter = FilterMode.HighPass, cutoff = 900f, resonance = 0.1f, pitchSweep = 5f, pitchDecay = 0.02f, volume = 0.7f, polyphony = 2,
        });
        var hat = seq.AddTrack("hat", Hat(0.035f, 0.55f, 0.2f));
        // Same recipe as the closed hat with a decay of 0.16 instead of 0.035, on its own track so
        // that both can ring independently.
        var openHat = seq.AddTrack("openHat", Hat(0.16f, 0.3f, 0.25f));

        // The bass pumps in eighths against the kick, jumping octaves; the bar closes on the fifth.
        (int step, int interval, float len)[] bassline = [(0, 0, 1.6f), (2, 12, 1.2f), (3, 0, 0.8f), (4, 0, 1.6f), (6, 12, 1.2f), (8, 0, 1.6f), (10, 12, 1.2f), (11, 0, 0.8f), (12, 0, 1.6f), (14, 7, 1.5f)];
        for (var bar = 0; bar < BARS; bar++)
        {
            var at = bar * STEPS_PER_BAR;
            foreach (var (step, interval, len) in bassline)
            {
                // Intervals are semitones above the bar's root, so one pattern serves all the
                // chords: bar 0 starts 40, 52, 40, 40. Steps 0, 4, 8 and 12, where the kick lands,
                // get full strength.
                bass.Add(at + step, len, roots[bar] + interval, step % 4 == 0 ? 1f : 0.75f);
            }
            var tones = arps[bar % 4];
            int[] order = [0, 1, 2, 3, 2, 1, 2, 3, 0, 2, 1, 3, 2, 3, 1, 2];
            for (var s = 0; s < 16; s++)
            {
                // In the second half of the loop, steps 7 and 15 jump an octave for lift: bar 4
                // plays 76 + 12 = 88 and then 71 + 12 = 83. The order table needs sixteen entries,
                // one per step.
                arp.Add(at + s, 0.8f, tones[order[s]] + (bar >= 4 && s % 8 == 7 ? 12 : 0), s % 4 == 0 ? 0.95f : 0.6f);
            }
            for (var beat = 0; beat < 4; beat++)
            {
                kick.Add(at + beat * 4, 1, 33);
                openHat.Add(at + beat * 4 + 2, 1, 90, 0.7f);
            }
            snare.Add(at + 4, 1, 60).Add(at + 12, 1, 60);
            // True for bars 3 and 7, so the second fill leads back into the start of the loop. Its
            // two hits grow from 0.55 to 0.75.
            if (bar % 4 == 3)
            {
                // A short fill into the next phrase.
                snare.Add(at + 14, 1, 60, 0.55f).Add(at + 15, 1, 60, 0.75f);
            }
            for (var s = 0; s < 16; s++)
            {
                // Steps 2, 6, 10 and 14 belong to the open hat, so the closed one leaves them
                // free.
                if (s % 4 != 2)
                {
                    hat.Add(at + s, 0.5f, 90, s % 2 == 0 ? 0.55f : 0.85f);
                }
            }
        }

        (int bar, int step, int len, int key)[] tune =
        [
            (0, 0, 2, 76), (0, 2, 2, 74), (0, 4, 4, 71), (0, 8, 2, 67), (0, 10, 2, 71), (0, 12, 4, 74),
            (1, 0, 4, 72), (1, 4, 2, 71), (1, 6, 2, 67), (1, 8, 6, 64), (1, 14, 2, 67),
            (2, 0, 2, 71), (2, 2, 2, 74), (2, 4, 4, 79), (2, 8, 2, 78), (2, 10, 2, 74), (2, 12, 4, 71),
            (3, 0, 6, 69), (3, 6, 2, 66), (3, 8, 2, 69), (3, 10, 2, 74), (3, 12, 4, 78),
            (4, 0, 4, 79), (4, 4, 2, 78), (4, 6, 2, 76), (4, 8, 4, 71), (4, 12, 2, 74), (4, 14, 2, 76),
            (5, 0, 2, 72), (5, 2, 2, 76), (5, 4, 4, 79), (5, 8, 4, 76), (5, 12, 4, 72),
            (6, 0, 4, 74), (6, 4, 2, 79), (6, 6, 2, 78), (6, 8, 4, 74), (6, 12, 4, 71),
            (7, 0, 4, 69), (7, 4, 4, 74), (7, 8, 4, 78), (7, 12, 4, 74),
        ];
        foreach (var (bar, step, len, key) in tune)
        {
            // As in the menu tune, but with a smaller gap of 0.3: the final note starts at step
            // 124 and ends at 127.7, just inside the 128-step loop.
            lead.Add(bar * STEPS_PER_BAR + step, len - 0.3f, key, 0.9f);
        }
        return seq;
    }

    /// <summary>
    /// A sine with a fast pitch sweep gives the thump. With sustain at 0 the level falls away by
    /// itself instead of holding for the note's length.
    /// </summary>
    private static Instrument Kick(float volume) => new()
    {
        waveform = Waveform.Sine, attack = 0.001f, decay = 0.32f, sustain = 0f, release = 0.05f,
        pitchSweep = 26f, pitchDecay = 0.025f, volume = volume, polyphony = 2,
    };

    /// <summary>
    /// High-passed noise; the decay alone decides whether it reads as a closed or an open hat.
    /// </summary>
    private static Instrument Hat(float decay, float volume, float pan) => new()
    {
        waveform = Waveform.Noise, attack = 0.0005f, decay = decay, sustain = 0f, release = 0.02f,
        filter = FilterMode.HighPass, cutoff = 6000f, resonance = 0.2f, volume = volume, pan = pan, polyphony = 3,
    };
}
