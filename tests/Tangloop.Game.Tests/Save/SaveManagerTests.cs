/*
 * Runs SaveManager against real files in a temporary folder and checks what is on disk, what is
 * returned and what reaches the log and the alerts. xUnit creates a new instance for each test
 * case, so the folder, the recording log and alerts and the manager belong to that case alone, and
 * Dispose removes the folder with its content. Failures are produced with damaged files, with the
 * manager's hooks or with obstacles in the file system. They must show up as log lines, alerts or
 * a null result, not as exceptions, and a failed save must leave the older file intact.
 */
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Tests.Save;

public sealed class SaveManagerTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases that run at the same time out of each other's folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tangloop-save-" + Guid.NewGuid().ToString("N"));
    private readonly TestLog log = new();
    private readonly TestAlerts alerts = new();
    private readonly SaveManager manager;

    public SaveManagerTests()
    {
        Directory.CreateDirectory(dir);
        manager = new SaveManager(PathOfSave, alerts, log);
    }

    private string PathOfSave => Path.Combine(dir, SaveManager.SAVE_FILE_NAME);

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void NoFileIsNoErrorAndTheFirstSaveCreatesIt()
    {
        Assert.Null(manager.ReadSaveData());
        Assert.Equal(["No save file found"], log.infos);
        Assert.Empty(alerts.delayed);

        manager.WriteSaveData(SaveFixtures.Full());
        Assert.Equal(SaveFixtures.FullBytes(), File.ReadAllBytes(PathOfSave));
        Assert.Equal(250, manager.ReadSaveData()!.player!.coins);
        Assert.Empty(log.errors);
        Assert.False(File.Exists(PathOfSave + SaveManager.TEMP_SUFFIX));
    }

    /// <summary>
    /// Null comes back for two different reasons. The first two contents are rejected by the
    /// decoder, while the single byte 46 decodes without error to a null root and so gets an alert
    /// of its own.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { }, "Error: Corrupted or unsupported save data")]
    [InlineData(new byte[] { 0x13, 0x37, 0xFF, 0x00, 0x42 }, "Error: Corrupted or unsupported save data")]
    [InlineData(new byte[] { 46 }, "Error: Could not read save data")]
    public void DamagedFilesGiveNoTreeAndTheirAlert(byte[] content, string alert)
    {
        File.WriteAllBytes(PathOfSave, content);
        Assert.Null(manager.ReadSaveData());
        Assert.Equal([alert], alerts.delayed);
        Assert.Single(log.errors);
        Assert.StartsWith("Could not read save data because", log.errors[0]);
        // Only the null-root case is one byte long, so the length picks it out.
        if (content.Length == 1)
        {
            Assert.Equal("Could not read save data because it returned null", log.errors[0]);
        }
    }

    public static TheoryData<Exception, string> ReadFailures() => new()
    {
        { new UnauthorizedAccessException("Access to the path is denied."), "Error: Missing permissions to open save file" },
        { new IOException("Input/output error"), "Error: Could not read save file" },
    };

    [Theory]
    [MemberData(nameof(ReadFailures))]
    public void AFileThatCannotBeReadGivesItsAlert(Exception failure, string alert)
    {
        // A valid file is in place, so the alert can only come from the failing reader and not
        // from a missing or damaged file.
        File.WriteAllBytes(PathOfSave, SaveFixtures.FullBytes());
        manager.readAllBytes = _ => throw failure;

        Assert.Null(manager.ReadSaveData());

        Assert.Equal([alert], alerts.delayed);
        var line = Assert.Single(log.errors);
        Assert.StartsWith("Could not", line);
        Assert.Contains(failure.Message, line);
    }

    [Fact]
    public void AVersionOtherThanOnePointZeroReadsLikeAnyOther()
    {
        var root = SaveFixtures.Full();
        // The version text is stored and returned as plain data; it does not decide whether a file
        // can be read.
        root.version = "7.3";
        manager.WriteSaveData(root);
        Assert.Equal("7.3", manager.ReadSaveData()!.version);
    }

    [Fact]
    public void AWriteInterruptedBeforeTheReplaceLeavesThePreviousFile()
    {
        manager.WriteSaveData(SaveFixtures.Full());
        var next = SaveFixtures.Full();
        next.player!.coins = 9999;
        // Throwing here stops the save just before the new file would take the old one's place, so
        // the old bytes must still be there.
        manager.beforeReplace = () => throw new IOException("power lost");

        manager.WriteSaveData(next);

        Assert.Equal(SaveFixtures.FullBytes(), File.ReadAllBytes(PathOfSave));
        Assert.Contains(log.errors, l => l.StartsWith("Could not write save file", StringComparison.Ordinal) && l.Contains("power lost", StringComparison.Ordinal));
        manager.beforeReplace = null;
        Assert.Equal(250, manager.ReadSaveData()!.player!.coins);
    }

    [Fact]
    public void AFullDiskKeepsThePreviousFileAndTellsThePlayerOnce()
    {
        manager.WriteSaveData(SaveFixtures.Full());
        var next = SaveFixtures.Full();
        next.player!.coins = 9999;

        // Creating the link fails if its name is taken, so the second round also proves that the
        // first failed save removed its temporary file. Two failures must give two log lines but
        // only one alert.
        for (var i = 0; i < 2; i++)
        {
            // The temporary file lands on /dev/full, which fails every write with "No space left on device".
            File.CreateSymbolicLink(PathOfSave + SaveManager.TEMP_SUFFIX, "/dev/full");
            manager.WriteSaveData(next);
        }

        Assert.Equal(SaveFixtures.FullBytes(), File.ReadAllBytes(PathOfSave));
        Assert.Equal(2, log.errors.Count);
        Assert.All(log.errors, l => Assert.EndsWith("the previous save file is kept", l));
        Assert.Equal([SaveManager.DISK_FULL_ALERT], alerts.immediate);
        Assert.False(File.Exists(PathOfSave + SaveManager.TEMP_SUFFIX));

        // With no link in the way the same manager saves normally, so an earlier full disk does
        // not block it for good.
        manager.WriteSaveData(next);
        Assert.Equal(9999, manager.ReadSaveData()!.player!.coins);
    }

    [Fact]
    public void ALeftoverTemporaryFileFromACrashDoesNotStopTheNextSave()
    {
        manager.WriteSaveData(SaveFixtures.Full());
        // The junk sits under the very name the next save needs, so the save has to replace it and
        // not fail on it.
        File.WriteAllBytes(PathOfSave + SaveManager.TEMP_SUFFIX, [1, 2, 3, 4, 5, 6, 7, 8, 9]);
        var next = SaveFixtures.Full();
        next.player!.coins = 1;

        manager.WriteSaveData(next);

        Assert.Equal(1, manager.ReadSaveData()!.player!.coins);
        Assert.False(File.Exists(PathOfSave + SaveManager.TEMP_SUFFIX));
        Assert.Empty(log.errors);
    }

    [Fact]
    public void AnUnwritableLocationIsLoggedNotThrown()
    {
        // A plain file used as a folder in the path makes the write fail whatever rights the user
        // has; denied permissions would not stop root.
        var blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var blocked = new SaveManager(Path.Combine(blocker, SaveManager.SAVE_FILE_NAME), alerts, log);

        blocked.WriteSaveData(SaveFixtures.Full());

        Assert.Single(log.errors);
        Assert.StartsWith("Could not write save file", log.errors[0]);
        Assert.Empty(alerts.delayed);
    }

    [Fact]
    public void AFolderInPlaceOfTheFileIsAReadFailure()
    {
        Directory.CreateDirectory(PathOfSave);
        // A folder is no file: nothing to read, so it is the first-start case, not an alert.
        Assert.Null(manager.ReadSaveData());
        Assert.Empty(alerts.delayed);
    }

    [Fact]
    public void RandomFilesOnDiskEachGiveOneOfTheDecodingAlerts()
    {
        // The fixed seed gives the same 40 files, of 1 to 199 bytes, in each run.
        var random = new Random(77);
        for (var i = 0; i < 40; i++)
        {
            var bytes = new byte[random.Next(1, 200)];
            random.NextBytes(bytes);
            File.WriteAllBytes(PathOfSave, bytes);
            // Without clearing, alerts of earlier files would add up and Assert.Single would fail
            // from the second file on.
            alerts.delayed.Clear();
            Assert.Null(manager.ReadSaveData());
            var alert = Assert.Single(alerts.delayed);
            Assert.Contains(alert, new[] { "Error: Corrupted or unsupported save data", "Error: Could not read save data" });
        }
    }
}
