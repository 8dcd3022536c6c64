using Tangloop.Engine.Platform;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Api;

namespace Tangloop.Game.Scripts.Common;

/// <summary>
/// The root of the game: it holds every manager and scene component, loads the save file and hands each
/// record to its owner, and writes the whole profile back at most once per second (a save asked for sooner waits, the quit save never does). There is one per game
/// thread: the embedded match server runs its own world on another thread and must not share this root.
/// </summary>
public sealed class GameManager
{
    public const string CURRENT_SAVE_FILE_VERSION = "1.0";

    [ThreadStatic]
    private static GameManager? instance;

    private readonly ILog log;
    private readonly TimeProvider clock;
    private readonly Random random;

    private Account? account;
    private AdManager? adManager;
    private IAudioSettingsOwner? audioManager;
    private IGameCanvas? canvas;
    private EventManager? em;
    private GameController? gc;
    private Inventory? inv;
    private DateTime lastSave;
    private bool savePending;
    private Player? player;
    private Quests? quests;
    private SaveManager? saveManager;
    private readonly string savePath;
    private readonly List<RaycastResult> pointerHits = new();
    private ServerApi? serverApi;
    private VersionManager? versionManager;

    // Records of owners that are not in this scene, written back unchanged so no profile data is lost.
    private SaveAccount? carriedAccount;
    private SaveAudioManager? carriedAudioManager;
    private SaveInventory? carriedInventory;

    /// <param name="persistentDataPath">The app's data directory; the save file is "save.data" in it.</param>
    /// <param name="log">The developer log.</param>
    /// <param name="clock">UTC clock for the save interval and the quests; the system clock when null.</param>
    /// <param name="random">Random source for the quest draw; an unseeded one when null.</param>
    public GameManager(string persistentDataPath, ILog log, TimeProvider? clock = null, Random? random = null)
    {
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
        this.random = random ?? new Random();
        lastSave = Now();
        savePath = Path.Combine(persistentDataPath, SaveManager.SAVE_FILE_NAME);
    }

    /// <summary>The leaderboard address for the server client; null takes the game settings' address. A test points its own game at its own server here.</summary>
    public string? leaderboardUrl { get; set; }

    /// <summary>Real seconds a leaderboard request may take (see <see cref="ServerApi.timeoutSeconds"/>).</summary>
    public int leaderboardTimeoutSeconds { get; set; } = ServerApi.SERVER_TIMEOUT_SECONDS;

    /// <summary>The game thread's instance, created on first use from the running world's data directory and log.</summary>
    public static GameManager GetInstance()
    {
        if (instance == null)
        {
            var world = World.current ?? throw new InvalidOperationException("The game manager needs a running world for its data directory and log");
            instance = new GameManager(world.platform.persistentDataPath, world.log);
        }
        return instance;
    }

    /// <summary>This thread's instance if there is one, without creating it.</summary>
    internal static GameManager? PeekInstance() => instance;

    /// <summary>Replaces this thread's instance: a host or test that builds a fresh scene starts from a fresh root.</summary>
    public static void SetInstance(GameManager? manager) => instance = manager;

    // Accessors hand out the field as it is: a component is there once it registered when it was created,
    // a manager once InitializeGame ran; before that they are null, which only start-up code can observe.
    public Account GetAccount() => account!;
    public AdManager GetAdManager() => adManager!;
    /// <summary>The sound component; the save sequence only needs its records, so any owner of them may register (tests do).</summary>
    public AudioManager GetAudioManager() => (audioManager as AudioManager)!;
    /// <summary>The screen root (a <see cref="MainCanvas"/> in the game's scene); typed by what the core needs of it, so a headless test can stand in.</summary>
    public IGameCanvas GetCanvas() => canvas!;
    public EventManager GetEventManager() => em!;
    public GameController GetGameController() => gc!;
    public Inventory GetInventory() => inv!;
    public Player GetPlayer() => player!;
    public Quests GetQuests() => quests!;
    public string GetSavePath() => savePath;
    public ServerApi GetServerApi() => serverApi!;
    public VersionManager GetVersionManager() => versionManager!;

    public void SetAccount(Account account) => this.account = account;
    public void SetAdManager(AdManager adManager) => this.adManager = adManager;
    public void SetAudioManager(IAudioSettingsOwner audioManager) => this.audioManager = audioManager;
    public void SetCanvas(IGameCanvas canvas) => this.canvas = canvas;
    public void SetGameController(GameController gameController) => gc = gameController;
    public void SetInventory(Inventory inventory) => inv = inventory;

    /// <summary>
    /// Reads the save file and initialises every manager from it. If handing the tree to the owners fails,
    /// the game starts again from a fresh profile; the unreadable file stays until the next save replaces it.
    /// </summary>
    public void Load()
    {
        lastSave = Now();
        saveManager = new SaveManager(savePath, canvas, log);
        var tree = saveManager.ReadSaveData();
        try
        {
            InitializeGame(tree);
            return;
        }
        catch (Exception e)
        {
            log.Error($"Could not initialize the game with save data because {e.GetType().Name}: {e.Message}");
            canvas?.ShowDelayedAlert("Error: Loading game with save data failed");
            if (tree == null)
            {
                return;
            }
        }
        try
        {
            InitializeGame(null);
        }
        catch (Exception e)
        {
            log.Error($"Could not initialize the game without save data because {e.GetType().Name}: {e.Message}");
            canvas?.ShowAlert("Error: Loading without save data failed aswell");
        }
    }

    /// <summary>
    /// Builds and loads every manager from a tree, or from nothing, in this order: a fresh bus, the wallet,
    /// the quests, the server client, the version gate, the account, the sound settings, the inventory,
    /// and finally the start page. Scene owners that have not registered (a headless scene has no canvas
    /// or sound) are skipped; their records are kept as read and written back unchanged by
    /// <see cref="Save"/>, so no profile data is lost.
    /// </summary>
    public void InitializeGame(SaveRoot? saveData)
    {
        em = new EventManager();
        player = new Player(saveData?.player, em);
        quests = new Quests(saveData?.quests, player, log, clock, random);
        serverApi = new ServerApi(leaderboardUrl ?? GameSettings.current.leaderboardUrl, log, leaderboardTimeoutSeconds);
        versionManager = new VersionManager(saveData?.versionManager);
        carriedAccount = saveData?.account;
        account?.Load(serverApi, saveData?.account);
        carriedAudioManager = saveData?.audioManager;
        audioManager?.Load(saveData?.audioManager);
        carriedInventory = saveData?.inventory;
        inv?.Load(saveData?.inventory);

        canvas?.ShowStartPage();
    }

    /// <summary>
    /// Writes every owner's current state, at most once per second: a call one second or less after the last
    /// save (or the start of <see cref="Load"/>) is not dropped but deferred, and <see cref="SavePendingIfDue"/>
    /// writes it once the second has passed, with the state of that moment. Before the first load there is
    /// nothing to write, and writing would replace the player's profile with an empty one.
    /// </summary>
    public void Save()
    {
        if (saveManager == null)
        {
            return;
        }
        if (Now() - lastSave <= TimeSpan.FromSeconds(1))
        {
            savePending = true;
            return;
        }
        Write();
    }

    /// <summary>Writes a save deferred by the one-per-second limit once that second has passed; called every frame.</summary>
    public void SavePendingIfDue()
    {
        if (savePending && Now() - lastSave > TimeSpan.FromSeconds(1))
        {
            Write();
        }
    }

    /// <summary>
    /// Writes at once, whatever the time since the last save: the quit save, after which there is no later
    /// moment to defer to.
    /// </summary>
    public void SaveNow()
    {
        if (saveManager != null)
        {
            Write();
        }
    }

    /// <summary>Whether a save waits for the one-per-second limit.</summary>
    public bool isSavePending => savePending;

    private void Write()
    {
        savePending = false;
        SaveRoot root;
        try
        {
            root = new SaveRoot
            {
                version = CURRENT_SAVE_FILE_VERSION,
                account = account != null ? account.Save() : carriedAccount,
                audioManager = audioManager != null ? audioManager.Save() : carriedAudioManager,
                inventory = inv != null ? inv.Save() : carriedInventory,
                player = player?.Save(),
                quests = quests?.Save(),
                versionManager = versionManager?.Save(),
            };
        }
        catch (Exception e)
        {
            log.Error($"Could not save the game because {e.GetType().Name}: {e.Message}");
            return;
        }
        saveManager!.WriteSaveData(root);
        lastSave = Now();
    }

    /// <summary>
    /// The interface element under the pointer: of every element the pointer query finds there, the one drawn
    /// on top (greatest depth), or null when none has a depth of 0 or more. The query lists the top-most
    /// first; depth counts draw order within one canvas only, so across canvases (the overlay canvas over the
    /// pages) the largest number alone would pick an element lying beneath the overlay.
    /// </summary>
    public Node? GetObjectUnderPointer()
    {
        var world = World.current;
        if (world == null)
        {
            return null;
        }
        pointerHits.Clear();
        EventSystem.For(world).RaycastAll(world.input.pointerPosition, pointerHits);
        foreach (var hit in pointerHits)
        {
            if (hit.depth >= 0)
            {
                return hit.node;
            }
        }
        return null;
    }

    private DateTime Now() => clock.GetUtcNow().UtcDateTime;
}
