namespace Tangloop.Game.Scripts.Common;

/// <summary>The five daily quest kinds; stored in the save file by value.</summary>
public enum QuestType
{
    GET_POINTS = 0,
    GET_ROUND_POINTS = 1,
    PLAY_GAMES = 2,
    SMASH_MEATBALLS = 3,
    WATCH_AD = 4,
}
