using Tangloop.Engine.Audio;

namespace Tangloop.Game.Content.Audio;

/// <summary>
/// Every clip of the game, made once per process on first use. Clips are immutable, so the game's worlds
/// share them; each play of a music clip gets its own sequencer.
/// </summary>
public sealed class GameAudio
{
    private static readonly Lazy<GameAudio> instance = new(() => new GameAudio(), LazyThreadSafetyMode.ExecutionAndPublication);

    private GameAudio()
    {
        menuMusic = MusicTracks.MenuMusic();
        roundMusic = MusicTracks.RoundMusic();
        breakSpaghetti = SoundEffects.BreakSpaghetti();
        clickButton = SoundEffects.ClickButton();
        gameOver = SoundEffects.GameOver();
        smashMeatball = SoundEffects.SmashMeatball();
        swingLeft = SoundEffects.Swing(left: true);
        swingRight = SoundEffects.Swing(left: false);
        wind = SoundEffects.Wind();
    }

    public static GameAudio shared => instance.Value;

    public AudioClip menuMusic { get; }
    public AudioClip roundMusic { get; }
    public AudioClip breakSpaghetti { get; }
    public AudioClip clickButton { get; }
    public AudioClip gameOver { get; }
    public AudioClip smashMeatball { get; }
    public AudioClip swingLeft { get; }
    public AudioClip swingRight { get; }
    public AudioClip wind { get; }
}
