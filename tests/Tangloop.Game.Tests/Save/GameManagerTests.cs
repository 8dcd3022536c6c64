/*
 * Checks how GameManager loads, saves and recovers, using real files in a temporary folder and a
 * clock moved by hand. Load reads the file, hands each record to its owner and shows the start
 * page; if that fails, it raises an alert and tries once more without data. Save writes only when
 * more than one second has passed since the last load or write, and otherwise leaves a pending
 * save for SavePendingIfDue. SaveNow skips that wait. The tests read the file back through a
 * separate SaveManager, so they see what reached the disk.
 */
using Tangloop.Engine.Headless;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Tests.Quests;
using Shop = Tangloop.Game.Scripts.Common.Inventory;

namespace Tangloop.Game.Tests.Save;

public sealed class GameManagerTests : IDisposable
{
    private static readonly DateTime START = new(2026, 12, 23, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The test framework makes a new object for each test, so each one gets its own folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tangloop-gm-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock clock = new(START);
    private readonly TestLog log = new();
    private readonly FakeCanvas canvas = new();

    public GameManagerTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // The instance is static and would otherwise stay visible to tests that run later.
        GameManager.SetInstance(null);
        Directory.Delete(dir, true);
    }

    private sealed class FakeCanvas : IGameCanvas
    {
        public List<string> delayed { get; } = new();
        public List<string> immediate { get; } = new();
        public int startPages;

        public void ShowDelayedAlert(string message) => delayed.Add(message);
        public void ShowAlert(string message) => immediate.Add(message);
        public void ShowStartPage() => startPages++;
    }

    /// <summary>Sound settings that refuse to load, to drive the fall-back paths.</summary>
    private sealed class FailingAudio(bool failWithoutRecord) : IAudioSettingsOwner
    {
        public SaveAudioManager? loaded;

        public void Load(SaveAudioManager? saveData)
        {
            // With failWithoutRecord false only a saved record is refused and the fresh start
            // succeeds; with true both attempts fail.
            if (saveData != null || failWithoutRecord)
            {
                throw new InvalidDataException("speaker on fire");
            }
            loaded = saveData;
        }

        public SaveAudioManager Save() => new() { isMusicEnabled = true };
    }

    private GameManager NewManager()
    {
        // The fixed seed makes the manager's random choices repeatable.
        var gm = new GameManager(dir, log, clock, new Random(8));
        gm.SetCanvas(canvas);
        return gm;
    }

    private string SavePath => Path.Combine(dir, "save.data");

    /// <summary>
    /// Needs an existing, readable file: a missing one gives null and fails the test here.
    /// </summary>
    private int SavedCoins() => new SaveManager(SavePath, null, log).ReadSaveData()!.player!.coins;

    [Fact]
    public void ASaveTooSoonIsDeferredToTheEndOfTheSecondWithTheStateOfThen()
    {
        var gm = NewManager();
        gm.Load();

        // One second after the load is still too soon: the save waits instead of vanishing.
        clock.now = START.AddSeconds(1);
        gm.GetPlayer().AddCoins(30);
        gm.Save();
        Assert.False(File.Exists(SavePath));
        Assert.True(gm.isSavePending);
        gm.SavePendingIfDue();
        Assert.False(File.Exists(SavePath));

        gm.GetPlayer().AddCoins(5);
        clock.now = START.AddSeconds(1.001);
        gm.SavePendingIfDue();
        // The file holds 30 + 5 coins, so the state is taken when the file is written and not when
        // Save was called.
        Assert.Equal(35, SavedCoins());
        Assert.False(gm.isSavePending);

        // Written once: a later frame with nothing pending writes nothing.
        File.Delete(SavePath);
        clock.now = START.AddSeconds(5);
        // The file was deleted, so a second write would show as a new file.
        gm.SavePendingIfDue();
        Assert.False(File.Exists(SavePath));

        // Past the second a save writes at once.
        gm.Save();
        Assert.Equal(35, SavedCoins());
    }

    [Fact]
    public void TheQuitSaveWritesRightAfterAnotherSave()
    {
        var gm = NewManager();
        gm.Load();
        clock.now = START.AddSeconds(10);
        gm.Save();
        // A focus-loss save, then a code redeemed and the window closed within the same second.
        gm.GetPlayer().AddCoins(30);
        clock.now = START.AddSeconds(10.2);
        // Only 0.2 seconds have passed since the last write, so an ordinary Save would have
        // waited.
        gm.SaveNow();
        Assert.Equal(30, SavedCoins());
        Assert.False(gm.isSavePending);
    }

    [Fact]
    public void TheQuitSaveWritesRightAfterTheLoad()
    {
        // A short scripted run (--frames N) quits within the first second.
        var gm = NewManager();
        gm.Load();
        gm.GetPlayer().AddCoins(7);
        gm.SaveNow();
        Assert.Equal(7, SavedCoins());
    }

    [Fact]
    public void TheBackgroundTasksWriteAnEarlyFocusSaveASecondLaterAndTheQuitSaveAtOnce()
    {
        using var session = new HeadlessHarness(dir);
        var gm = NewManager();
        // The component is added without a reference to the manager, so the shared instance has to
        // be set first.
        GameManager.SetInstance(gm);
        session.Build(new Template("tasks", n => n.AddComponent<AppFocusesTasks>()));
        gm.Load();
        session.Step();

        gm.GetPlayer().AddCoins(40);
        clock.now = START.AddSeconds(0.5);
        // Losing focus asks for a save 0.5 seconds after the load, which is too soon. The step at
        // 1.6 seconds writes it.
        session.world.NotifyFocus(false);
        session.Step();
        Assert.False(File.Exists(SavePath));
        clock.now = START.AddSeconds(1.6);
        session.Step();
        Assert.Equal(40, SavedCoins());

        // Like --frames N or a close right after the focus save: quitting within the second still writes.
        gm.GetPlayer().AddCoins(30);
        clock.now = START.AddSeconds(1.8);
        // This is 0.2 seconds after the last write, so 40 + 30 coins reach the file only because
        // quitting doesn't wait.
        session.world.Quit();
        Assert.Equal(70, SavedCoins());
    }

    [Fact]
    public void NothingIsWrittenBeforeTheFirstLoad()
    {
        var gm = NewManager();
        // Five minutes rule out the one-second wait as the reason why nothing is written.
        clock.now = START.AddMinutes(5);
        gm.Save();
        gm.SaveNow();
        gm.SavePendingIfDue();
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void WithoutASaveFileEveryOwnerStartsFreshAndTheStartPageShows()
    {
        var gm = NewManager();
        gm.Load();

        Assert.Equal(0, gm.GetPlayer().GetCoins());
        // A fresh quest record takes the current clock time as its last reset.
        Assert.Equal(START, gm.GetQuests().GetLastReset());
        Assert.Equal(0, gm.GetQuests().GetPlayedGamesTotal());
        Assert.Equal(1, canvas.startPages);
        Assert.Empty(canvas.delayed);
        // A missing file is normal on a first start: it is logged as information and raises no
        // alert.
        Assert.Equal(["No save file found"], log.infos);
    }

    [Fact]
    public void ADamagedFileGivesTheAlertAndAFreshProfileThatTheNextSaveReplaces()
    {
        File.WriteAllBytes(SavePath, [2, 47, 0, 0, 0, 0, 1, 200, 0, 0, 0]);
        var gm = NewManager();
        gm.Load();

        Assert.Equal(["Error: Corrupted or unsupported save data"], canvas.delayed);
        Assert.Equal(0, gm.GetPlayer().GetCoins());
        Assert.Equal(1, canvas.startPages);

        gm.GetPlayer().AddCoins(12);
        // Three seconds after the load the save is written at once and replaces the damaged file.
        clock.now = START.AddSeconds(3);
        gm.Save();
        Assert.Equal(12, new SaveManager(SavePath, null, log).ReadSaveData()!.player!.coins);
    }

    [Fact]
    public void ATreeTheOwnersRefuseFallsBackToAFreshProfile()
    {
        new SaveManager(SavePath, null, log).WriteSaveData(SaveFixtures.Full());
        var gm = NewManager();
        // This owner accepts a missing record, so the second attempt without save data succeeds.
        var audio = new FailingAudio(failWithoutRecord: false);
        gm.SetAudioManager(audio);

        gm.Load();

        Assert.Equal(["Error: Loading game with save data failed"], canvas.delayed);
        Assert.Empty(canvas.immediate);
        Assert.Equal(0, gm.GetPlayer().GetCoins());
        Assert.Equal(1, canvas.startPages);
        Assert.Contains(log.errors, l => l.StartsWith("Could not initialize the game with save data", StringComparison.Ordinal));
        // The file that failed to load is still there until the next save.
        Assert.Equal(SaveFixtures.FullBytes(), File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void WhenTheFreshStartFailsTooTheAlertIsImmediate()
    {
        new SaveManager(SavePath, null, log).WriteSaveData(SaveFixtures.Full());
        var gm = NewManager();
        gm.SetAudioManager(new FailingAudio(failWithoutRecord: true));

        gm.Load();

        // The first attempt, with the record, gives the delayed alert; the second, without it,
        // gives the immediate one.
        Assert.Equal(["Error: Loading game with save data failed"], canvas.delayed);
        Assert.Equal(["Error: Loading without save data failed aswell"], canvas.immediate);
    }

    [Fact]
    public void AFailedStartWithoutAFileIsNotTriedTwice()
    {
        var gm = NewManager();
        gm.SetAudioManager(new FailingAudio(failWithoutRecord: true));

        gm.Load();

        // Without a file the first attempt already ran without save data. A second one would only
        // repeat it, so there is one alert and one logged error.
        Assert.Equal(["Error: Loading game with save data failed"], canvas.delayed);
        Assert.Empty(canvas.immediate);
        Assert.Single(log.errors);
    }

    [Fact]
    public void RecordsOfOwnersThatAreNotHereAreWrittenBackUnchanged()
    {
        var saved = SaveFixtures.Full();
        // The values differ from what the manager writes itself, so the test can tell a kept
        // number from a replaced one.
        saved.versionManager = new SaveVersion { lastUsedVersion = 5, minimumSupportedVersion = 3 };
        new SaveManager(SavePath, null, log).WriteSaveData(saved);
        var gm = NewManager();
        gm.Load();
        clock.now = START.AddSeconds(2);

        gm.Save();

        var back = new SaveManager(SavePath, null, log).ReadSaveData()!;
        var expected = SaveFixtures.Full();
        Assert.Equal("1.0", back.version);
        Assert.Equal(expected.account!.highscoreOffline!.proof, back.account!.highscoreOffline!.proof);
        Assert.Equal(expected.account.redeemedCodes!, back.account.redeemedCodes!);
        Assert.Equal(expected.account.weeklyReset, back.account.weeklyReset);
        Assert.Equal(expected.audioManager!.isMusicEnabled, back.audioManager!.isMusicEnabled);
        Assert.Equal(expected.inventory!.ownedProfilePictures!, back.inventory!.ownedProfilePictures!);
        // The last used version is overwritten with 1, while the minimum supported version 3 is
        // carried over from the file.
        Assert.Equal((1, 3), (back.versionManager!.lastUsedVersion, back.versionManager.minimumSupportedVersion));
        Assert.Equal(250, back.player!.coins);
    }

    [Fact]
    public void EachInitializationMakesAFreshBus()
    {
        var gm = NewManager();
        gm.Load();
        var first = gm.GetEventManager();
        gm.Load();
        // A new bus comes with each load, so a reference kept from before it is out of date.
        Assert.NotSame(first, gm.GetEventManager());
        Assert.Equal(2, canvas.startPages);
    }

    [Fact]
    public void AScriptedSessionSurvivesARestart()
    {
        // The first session is closed before the second begins, so the save file is all that
        // connects them.
        using (var session = new HeadlessHarness(dir))
        {
            var gm = NewManager();
            GameManager.SetInstance(gm);
            // The shop is built before Load, so the inventory is there to receive its record. The
            // second session keeps the same order.
            var inv = session.Build(new Template("shop", n => Catalogue.Fill(n.AddComponent<Shop>()))).GetComponent<Shop>()!;
            gm.Load();

            gm.GetPlayer().AddCoins(500);
            Assert.True(inv.BuyItem(3, ItemType.Skin));
            inv.EquipItem(3, ItemType.Skin);
            inv.EquipItem(2, ItemType.ProfilePicture);
            gm.GetQuests().OnPlayedGame(150);
            gm.GetQuests().OnSmashedMeatball();
            // Three minutes are well past the wait, so Save writes at once and leaves nothing
            // pending when the session closes.
            clock.now = START.AddMinutes(3);
            gm.Save();
        }

        clock.now = START.AddMinutes(4);
        using var again = new HeadlessHarness(dir);
        var next = NewManager();
        GameManager.SetInstance(next);
        var inv2 = again.Build(new Template("shop", n => Catalogue.Fill(n.AddComponent<Shop>()))).GetComponent<Shop>()!;
        next.Load();

        // Of the 500 coins added, 100 are left after the purchase.
        Assert.Equal(100, next.GetPlayer().GetCoins());
        Assert.Equal("Squid Ink", inv2.GetEquippedSkin()!.name);
        Assert.Equal(2, inv2.GetEquippedProfilePicture()!.id);
        Assert.True(inv2.IsItemOwned(3, ItemType.Skin));
        // The round brought 150 points, but the progress reads 100.
        Assert.Equal(100, next.GetQuests().GetQuestProgress(QuestType.GET_ROUND_POINTS));
        Assert.Equal(1, next.GetQuests().GetPlayedGamesTotal());
        // The clock has moved on four minutes, so this time can only come from the file and not
        // from a fresh start.
        Assert.Equal(START, next.GetQuests().GetLastReset());
        Assert.Empty(canvas.delayed);
    }
}
