namespace Tangloop.Game.Scripts.Properties;

/// <summary>What a <see cref="DynamicText"/> shows.</summary>
public enum InfoType
{
    Coins = 0,
}
