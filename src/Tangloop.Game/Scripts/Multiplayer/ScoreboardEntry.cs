using System.Globalization;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>One row of the match scoreboard: the player's name and score in the player's colour.</summary>
public sealed class ScoreboardEntry : Component
{
    public static readonly Color GAME_OVER_COLOR = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Follows a practice player's name, so nobody takes it for a person.</summary>
    public const string PRACTICE_SUFFIX = " (practice)";

    /// <summary>The name a row shows for a player.</summary>
    public static string DisplayName(BrPlayer player) => player.practice ? player.name + PRACTICE_SUFFIX : player.name;

    public TextRenderer? playerName;
    public TextRenderer? playerScore;

    public void Init(string name, Color color)
    {
        if (playerName != null)
        {
            playerName.text = name;
            playerName.color = color;
        }
        if (playerScore != null)
        {
            playerScore.text = "0";
            playerScore.color = color;
        }
    }

    public void SetScore(ushort score)
    {
        if (playerScore != null)
        {
            playerScore.text = score.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The player is out: the name turns grey, the score keeps its colour.</summary>
    public void GameOver()
    {
        if (playerName != null)
        {
            playerName.color = GAME_OVER_COLOR;
        }
    }
}
