using Tangloop.Engine.Platform;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.EndToEnd.Tests;

/// <summary>The game's own reader and writer of a data folder's save file, for preparing and checking profiles.</summary>
internal static class SaveFiles
{
    public static SaveManager In(string dataDir) => new(Path.Combine(dataDir, SaveManager.SAVE_FILE_NAME), null, new DevLog(toConsole: false));
}
