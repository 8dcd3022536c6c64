using Tangloop.Engine.Scene;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Replay;

/// <summary>
/// Keeps the record of the player's best recorded round in the data folder ("best.round"), written like the
/// save file (a temporary file, then an atomic replace), and hands it out: to the ghost, to the watch page and
/// to the account, which sends a round's record with its result. Sits on the round controller's node and records
/// every round that controller plays, single-player and online (the own strand).
/// </summary>
public sealed class BestRound : Component
{
    public const string FILE_NAME = "best.round";
    public const string TEMP_SUFFIX = ".tmp";

    private GameController? gc;
    private string path = "";

    /// <summary>The best round's record, or null before the first recorded round ended.</summary>
    public RoundRecord? record { get; private set; }

    /// <summary>The recorder of the controller this component sits on.</summary>
    public RoundRecorder recorder { get; } = new();

    public override void OnCreated()
    {
        gc = GetComponent<GameController>();
        if (gc != null)
        {
            gc.recorder = recorder;
        }
        recorder.finished += Offer;
        path = Path.Combine(world.platform.persistentDataPath, FILE_NAME);
        record = Load(path, world.log);
    }

    /// <summary>The best record when it is the round that ended with this result, else null.</summary>
    public RoundRecord? RecordFor(int score, int duration) =>
        record != null && record.score == score && record.duration == duration ? record : null;

    /// <summary>The record of the round that ended with this result: the last round's, else the best one's, else null.</summary>
    public RoundRecord? RecordOfRound(int score, int duration)
    {
        var last = recorder.lastRecord;
        return last != null && last.score == score && last.duration == duration ? last : RecordFor(score, duration);
    }

    /// <summary>Takes a finished round's record when it beats the best one, and writes it.</summary>
    public void Offer(RoundRecord finished)
    {
        if (record != null && finished.score <= record.score)
        {
            return;
        }
        record = finished;
        Write(path, finished.ToBytes(), world.log);
    }

    /// <summary>Reads a best record, treating the file as untrusted; a record of other round rules is no use and is dropped.</summary>
    internal static RoundRecord? Load(string path, Engine.Platform.ILog log)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            var info = new FileInfo(path);
            if (info.Length > RoundRecord.MAX_PAYLOAD)
            {
                log.Error($"Could not read best round record '{path}' because it is larger than a record can be");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not read best round record '{path}' because {e.Message}");
            return null;
        }
        if (!RoundRecord.TryRead(bytes, out var loaded) || loaded == null)
        {
            log.Error($"Could not read best round record '{path}' because it is corrupted or of another format version");
            return null;
        }
        if (loaded.gameVersion != VersionManager.CURRENT_VERSION)
        {
            log.Info($"Best round record '{path}' is of game version {loaded.gameVersion} and no longer replays; it is replaced by the next best round");
            return null;
        }
        return loaded;
    }

    private static void Write(string path, byte[] bytes, Engine.Platform.ILog log)
    {
        var temp = path + TEMP_SUFFIX;
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException)
            {
                // The temporary file stays; the next write replaces it.
            }
            log.Error($"Could not write best round record '{path}' because {e.Message}");
        }
    }
}
