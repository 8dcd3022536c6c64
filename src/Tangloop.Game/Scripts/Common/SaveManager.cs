using Tangloop.Engine.Platform;
using Tangloop.Game.Scripts.Common.Serialization;

namespace Tangloop.Game.Scripts.Common;

/// <summary>
/// Reads and writes "save.data". Neither operation throws: reading failures give null with one log line and
/// an alert, writing failures one log line (and, for a full disk, one alert per run). A write goes to a temporary file beside the save, is flushed to
/// disk and then atomically renamed over it, so a crash mid-save leaves the previous profile intact.
/// </summary>
public sealed class SaveManager
{
    public const string SAVE_FILE_NAME = "save.data";
    public const string TEMP_SUFFIX = ".tmp";

    /// <summary>Shown once per run when a save finds no space on the disk.</summary>
    public const string DISK_FULL_ALERT = "Not enough disk space to save your progress";

    private readonly IAlertSink? canvas;
    private readonly string savePath;
    private readonly ILog log;
    private readonly SaveEncoder encoder = new();
    private bool diskFullShown;

    /// <summary>Stores the arguments; touches nothing on disk.</summary>
    /// <param name="savePath">Full path of the save file.</param>
    /// <param name="canvas">Where read failures are shown; null shows nothing (the log still gets them).</param>
    /// <param name="log">The developer log.</param>
    public SaveManager(string savePath, IAlertSink? canvas, ILog log)
    {
        this.savePath = savePath;
        this.canvas = canvas;
        this.log = log;
    }

    /// <summary>Runs after the temporary file is complete and before it replaces the save; tests use it to simulate a crash there.</summary>
    internal Action? beforeReplace { get; set; }

    /// <summary>The whole-file read; tests replace it to produce the failures a root account cannot meet (refused access).</summary>
    internal Func<string, byte[]> readAllBytes { get; set; } = File.ReadAllBytes;

    public string GetSavePath() => savePath;

    public SaveRoot? ReadSaveData()
    {
        if (!File.Exists(savePath))
        {
            log.Info("No save file found");
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = readAllBytes(savePath);
        }
        catch (UnauthorizedAccessException e)
        {
            log.Error($"Could not open save file '{savePath}' because access was refused: {e.Message}");
            canvas?.ShowDelayedAlert("Error: Missing permissions to open save file");
            return null;
        }
        catch (Exception e)
        {
            log.Error($"Could not read save file '{savePath}' because {e.Message}");
            canvas?.ShowDelayedAlert("Error: Could not read save file");
            return null;
        }

        SaveRoot? root;
        try
        {
            root = SaveDecoder.Decode(bytes);
        }
        catch (Exception e)
        {
            // The decoder reports bad bytes as SaveFormatException; anything else would be our own bug, and
            // it must not cost the player more than this one run of a fresh profile either.
            log.Error($"Could not read save data because it is corrupted or unsupported: {e.Message}");
            canvas?.ShowDelayedAlert("Error: Corrupted or unsupported save data");
            return null;
        }

        if (root == null)
        {
            log.Error("Could not read save data because it returned null");
            canvas?.ShowDelayedAlert("Error: Could not read save data");
            return null;
        }
        return root;
    }

    public void WriteSaveData(SaveRoot saveData)
    {
        var tempPath = savePath + TEMP_SUFFIX;
        try
        {
            var bytes = encoder.EncodeToSpan(saveData);
            var directory = Path.GetDirectoryName(Path.GetFullPath(savePath));
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }
            using (var file = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke();
            File.Move(tempPath, savePath, overwrite: true);
        }
        catch (Exception e)
        {
            TryDelete(tempPath);
            if (!IsDiskFull(e))
            {
                log.Error($"Could not write save file '{savePath}' because {e.Message}");
                return;
            }
            log.Error($"Could not write save file '{savePath}' because the disk is full ({e.Message}); the previous save file is kept");
            // Every later save fails the same way until space is freed: tell the player once, not every minute.
            if (!diskFullShown)
            {
                diskFullShown = true;
                canvas?.ShowAlert(DISK_FULL_ALERT);
            }
        }
    }

    /// <summary>ENOSPC on Linux and macOS; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.</summary>
    private static bool IsDiskFull(Exception e) => e is IOException && (e.HResult is 28 || (e.HResult & 0xFFFF) is 39 or 112);

    private void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e)
        {
            log.Error($"Could not remove temporary save file '{path}' because {e.Message}");
        }
    }
}
