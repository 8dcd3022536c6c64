using System.Globalization;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>One row of the match scoreboard: the player's name and score in the player's colour.</summary>
public sealed class ScoreboardEntry : Component
{
    public static readonly Color GAME_OVER_COLOR = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The tag beside a practice player's name, so nobody takes it for a person.</summary>
    public const string PRACTICE_TAG = "practice";

    /// <summary>Room the tag takes beside the name, in the row's units.</summary>
    public const float PRACTICE_TAG_WIDTH = 72f;

    public TextRenderer? playerName;
    public TextRenderer? playerScore;

    /// <summary>The practice tag (hidden unless the row is a practice player's).</summary>
    public TextRenderer? practiceTag;

    /// <summary>Whether the row is a practice player's.</summary>
    public bool isPractice { get; private set; }

    public void Init(string name, Color color, bool isPractice = false)
    {
        this.isPractice = isPractice;
        if (isPractice && practiceTag != null && playerName != null)
        {
            practiceTag.node.SetActive(true);
            practiceTag.color = color.WithAlpha(0.85f);
            var p = playerName.node.localPosition;
            playerName.node.localPosition = new System.Numerics.Vector3(p.X - PRACTICE_TAG_WIDTH, p.Y, p.Z);
            if (playerName.maxWidth > 0f)
            {
                playerName.maxWidth = MathF.Max(playerName.maxWidth - PRACTICE_TAG_WIDTH, 1f);
            }
        }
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
        if (practiceTag != null)
        {
            practiceTag.color = GAME_OVER_COLOR;
        }
    }
}
