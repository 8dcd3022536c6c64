/*
 * Assembles the node that plays the game's sound. Build instantiates the template, whose builder
 * BuildInto hands the manager its clips from GameAudio.shared and then the sources it plays them
 * through. Source gives each of those a child node of its own, so volume, looping and mixer are
 * set for one without touching the others.
 */
using Tangloop.Engine.Audio;
using Tangloop.Engine.Scene;
using Tangloop.Game.Content.Audio;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scene;

/// <summary>The audio manager's node: its five sources, the music mixer with "pitchBend" exposed, and the game's clips.</summary>
public static class AudioScene
{
    public const float MUSIC_VOLUME = 0.55f;
    public const float EFFECTS_VOLUME = 0.9f;

    public static readonly Template template = new("AudioManager", BuildInto);

    /// <summary>Instantiates the audio manager under <paramref name="parent"/>; its music starts at once.</summary>
    public static Node Build(World world, Node parent) => world.Instantiate(template, parent);

    private static void BuildInto(Node node)
    {
        var clips = GameAudio.shared;
        var manager = node.AddComponent<AudioManager>();
        manager.menuMusic = clips.menuMusic;
        manager.roundMusic = clips.roundMusic;
        manager.breakSpaghetti = clips.breakSpaghetti;
        manager.clickButton = clips.clickButton;
        manager.gameOver = clips.gameOver;
        manager.smashMeatball = clips.smashMeatball;
        manager.swingLeft = clips.swingLeft;
        manager.swingRight = clips.swingRight;
        manager.wind = clips.wind;

        var mixer = new AudioMixer("Music");
        // Exposing the pitch shift under the manager's own constant keeps the name the same on
        // both sides. Only the music source is routed through this mixer, so bending its pitch
        // leaves the effects as they are.
        mixer.ExposeParameter(AudioManager.PITCH_BEND, AudioMixerProperty.PitchShift);
        manager.musicMixer = mixer;
        manager.musicSource = Source(node, "Music", MUSIC_VOLUME);
        manager.musicSource.mixer = mixer;
        manager.effectBreak = Source(node, "EffectBreak", EFFECTS_VOLUME);
        manager.effectSwing = Source(node, "EffectSwing", EFFECTS_VOLUME);
        manager.effectWind = Source(node, "EffectWind", EFFECTS_VOLUME);
        // The one source set to loop here, which is why wind does not share a source with the
        // other effects.
        manager.effectWind.loop = true;
        manager.effectsSource = Source(node, "Effects", EFFECTS_VOLUME);
    }

    private static AudioSource Source(Node parent, string name, float volume)
    {
        var s = parent.world.CreateNode(name, parent).AddComponent<AudioSource>();
        s.volume = volume;
        return s;
    }
}
