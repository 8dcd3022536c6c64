namespace Tangloop.Game.Scripts.Common.Serialization;

/// <summary>Every record and list type the save file holds; the value indexes <see cref="SaveTypeNames"/>.</summary>
internal enum SaveType
{
    Root,
    Account,
    AudioManager,
    Inventory,
    Player,
    Quests,
    Version,
    LeaderboardEntry,
    UpdateHighscore,
    Int32List,
    TextList,
    LeaderboardEntryList,
    Count,
}
