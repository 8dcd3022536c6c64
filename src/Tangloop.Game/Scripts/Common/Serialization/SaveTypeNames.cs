namespace Tangloop.Game.Scripts.Common.Serialization;

/// <summary>
/// The fixed text that names each type in a type-name entry. These texts are part of the file format:
/// renaming a class must not change them.
/// </summary>
internal static class SaveTypeNames
{
    private static readonly string[] names =
    [
        "Tangloop.SaveRoot",
        "Tangloop.SaveAccount",
        "Tangloop.SaveAudioManager",
        "Tangloop.SaveInventory",
        "Tangloop.SavePlayer",
        "Tangloop.SaveQuests",
        "Tangloop.SaveVersion",
        "Tangloop.LeaderboardEntryDTO",
        "Tangloop.UpdateHighscoreDTO",
        "System.Int32[]",
        "System.String[]",
        "Tangloop.LeaderboardEntryDTO[]",
    ];

    public static string Get(SaveType type) => names[(int)type];

    /// <summary>Maps a stored name back to its type; names we do not know are legal for fields we skip.</summary>
    public static bool TryParse(string name, out SaveType type)
    {
        for (var i = 0; i < names.Length; i++)
        {
            if (string.Equals(names[i], name, StringComparison.Ordinal))
            {
                type = (SaveType)i;
                return true;
            }
        }
        type = SaveType.Count;
        return false;
    }
}
