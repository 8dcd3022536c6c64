namespace Tangloop.Game.Scripts.Properties;

/// <summary>What a <see cref="StaticText"/> shows.</summary>
public enum StaticTextType
{
    Highscore = 0,
}
