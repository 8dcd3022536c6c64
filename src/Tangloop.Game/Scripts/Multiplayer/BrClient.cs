using System.Globalization;
using Tangloop.Engine.Jobs;
using Tangloop.Engine.Net;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Properties;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>
/// The game's side of an online match, for one visit to the queue: connects, introduces the player, shows the
/// queue status, starts the own round when the match starts, sends the own state every frame and hands the
/// others' states to the <see cref="GameRecorder"/>. The network work runs in one work item per frame
/// (<see cref="BrClientMatchmakingJob"/>, then <see cref="BrClientMatchJob"/>); the lists it shares are touched
/// here only after waiting for the previous frame's item.
/// </summary>
public sealed class BrClient : Component, IListener
{
    /// <summary>Port of the loopback server used with <see cref="useDebugConfig"/>.</summary>
    public const ushort DEBUG_PORT = 8081;

    /// <summary>Real seconds without any packet after which the server counts as unreachable.</summary>
    public const float SERVER_TIMEOUT = 5f;

    public const byte NO_PLAYER_INDEX = 255;

    public string serverIp = "127.0.0.1";
    public ushort serverPort = 3000;
    public bool useDebugConfig = true;
    public Template? gameOverPage;
    public GameRecorder? gameRecorder;

    /// <summary>Transport settings (time-outs, the handshake key); the defaults when none are given.</summary>
    public NetDriverSettings? driverSettings;

    /// <summary>Draws the strand seed; tests replace it.</summary>
    public Random random = new();

    internal NetDriver? driver;
    internal NetPipeline reliablePipeline;
    internal NetConnection[] connections = new NetConnection[1];
    internal float seed;
    internal string ownData = "";
    internal QueueStatus[] queueStatus = new QueueStatus[1];
    internal List<string> playerData = new();
    internal byte playerIndex = NO_PLAYER_INDEX;

    // Who the others of the match are, counted when it starts, for the game-over window.
    private int opponentPeople;
    private int opponentPractice;
    internal List<GameState> gameStates = new();
    internal GameState ownState;
    internal bool[] receivedPacket = new bool[1];
    internal float lastServerPacket;
    internal QueueWindow? queueWindow;
    internal GameOverOnlineWindow? gameOverWindow;
    internal GameManager? gm;
    internal JobHandle jobHandle;

    // Reused every frame for the states handed to the recorder.
    private GameState[] tickStates = new GameState[20];

    // The players whose loss has been logged, so that each is logged once.
    private bool[] lossLogged = Array.Empty<bool>();
    private bool kicked;

    public bool isInMatch => playerData.Count > 0;

    /// <summary>Why the client ended the visit (<see cref="KickPlayer"/>), if it did.</summary>
    public string? kickReason { get; private set; }

    public byte GetPlayerIndex() => playerIndex;

    public float GetSeed() => seed;

    public IReadOnlyList<string> GetPlayerData() => playerData;

    public QueueStatus GetQueueStatus() => queueStatus[0];

    public void Init(QueueWindow? queueWindow)
    {
        gm = GameManager.GetInstance();
        this.queueWindow = queueWindow;
        gameRecorder ??= GetComponent<GameRecorder>();
        connections = new NetConnection[1];
        driver = new NetDriver(driverSettings);
        gameStates = new List<GameState>(20);
        playerData = new List<string>(20);
        playerIndex = NO_PLAYER_INDEX;
        receivedPacket = new bool[1];
        ownState = default;
        lastServerPacket = time.realtimeSinceStartup;
        reliablePipeline = driver.CreatePipeline(NetPipelineStage.Fragmentation, NetPipelineStage.ReliableSequenced);
        seed = -10000f + (random.NextSingle() * 20000f);
        queueStatus = new QueueStatus[1];
        queueStatus[0] = new QueueStatus(1, 20, 30f);

        var skin = gm.GetInventory()?.GetEquippedSkin()?.id ?? 0;
        ownData = new BrPlayer(gm.GetAccount()?.GetName() ?? "", seed, skin).ToJson();
        world.log.Info("Own data: " + ownData);

        world.log.Info("Connecting to matchmaking server...");
        if (TryGetEndPoint(out var endPoint))
        {
            connections[0] = driver.Connect(endPoint);
        }
        else
        {
            world.log.Error($"Could not connect to matchmaking server because '{serverIp}' is not an IPv4 address");
        }
        gm.GetEventManager()?.AddListener(EventType.GameOver, this);
    }

    private bool TryGetEndPoint(out System.Net.IPEndPoint endPoint)
    {
        if (useDebugConfig)
        {
            endPoint = NetEndPoint.LoopbackIpv4(DEBUG_PORT);
            return true;
        }
        if (serverIp == "localhost")
        {
            endPoint = NetEndPoint.LoopbackIpv4(serverPort);
            return true;
        }
        return NetEndPoint.TryParseIpv4(serverIp, serverPort, out endPoint);
    }

    public override void LateUpdate()
    {
        if (driver == null || kicked)
        {
            return;
        }
        jobHandle.Complete();
        var handle = driver.ScheduleUpdate();

        var now = time.realtimeSinceStartup;
        if (receivedPacket[0])
        {
            lastServerPacket = now;
        }
        else if (now - lastServerPacket > SERVER_TIMEOUT)
        {
            KickPlayer("No internet");
            return;
        }

        if (playerData.Count == 0)
        {
            var status = queueStatus[0];
            if (queueWindow != null && !queueWindow.isDestroyed)
            {
                queueWindow.SetStatus(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", status.waiting, status.needed));
                queueWindow.SetTimeLeft(status.timer >= 30f ? "" : string.Format(CultureInfo.InvariantCulture, "Match starts in {0}s", (int)MathF.Floor(status.timer)));
            }
            var matchmaking = new BrClientMatchmakingJob
            {
                connections = connections,
                driver = driver,
                ownData = ownData,
                playerData = playerData,
                queueStatus = queueStatus,
                receivedPacket = receivedPacket,
                reliablePipeline = reliablePipeline,
                log = world.log,
            };
            jobHandle = driver.ScheduleFlush(matchmaking.Schedule(handle));
            return;
        }

        if (connections[0] == NetConnection.Null)
        {
            KickPlayer("Match closed by server");
            return;
        }

        var received = -1;
        if (playerIndex == NO_PLAYER_INDEX)
        {
            StartMatch();
            if (kicked)
            {
                return;
            }
        }
        else
        {
            received = gameStates.Count;
            if (tickStates.Length < received)
            {
                tickStates = new GameState[Math.Max(received, tickStates.Length * 2)];
            }
            gameStates.CopyTo(tickStates);
        }
        gameStates.Clear();
        ownState = gameRecorder != null ? gameRecorder.GetOwnState() : default;
        ownState.messageType = (byte)MatchMessages.gameStateUpdate;
        ownState.playerIndex = playerIndex;

        var match = new BrClientMatchJob
        {
            connections = connections,
            driver = driver,
            gameStates = gameStates,
            ownState = ownState,
            receivedPacket = receivedPacket,
            log = world.log,
        };
        jobHandle = driver.ScheduleFlush(match.Schedule(handle));

        if (received >= 0)
        {
            gameRecorder?.UpdateTick(new ArraySegment<GameState>(tickStates, 0, received));
            LogNewLosses();
            // The window opened with the rank as the ticks then stood; a later tick may show that another
            // player was out first.
            if (gameOverWindow != null && !gameOverWindow.isDestroyed && gameRecorder != null)
            {
                gameOverWindow.CorrectRank(gameRecorder.GetRank());
            }
        }
    }

    /// <summary>The first match frame: the queue window goes, the own round starts and the recorder builds the others.</summary>
    private void StartMatch()
    {
        if (queueWindow != null)
        {
            if (!queueWindow.isDestroyed)
            {
                world.Destroy(queueWindow.node);
            }
            queueWindow = null;
        }
        Controller()?.NewGame(seed, true);
        var players = new BrPlayer[playerData.Count];
        var index = -1;
        for (var i = 0; i < playerData.Count; i++)
        {
            if (!BrPlayer.TryParse(playerData[i], out players[i]))
            {
                // Drawn as a nameless default strand; its states still arrive under its position.
                world.log.Error($"Could not read player data {i + 1} because it is not a player record");
            }
            if (playerData[i] == ownData)
            {
                index = i;
            }
        }
        if (index < 0 || index >= NO_PLAYER_INDEX)
        {
            // The server always lists us; without our entry the match cannot be played.
            world.log.Error("Could not find own player data in the match");
            KickPlayer("Match closed by server");
            return;
        }
        playerIndex = (byte)index;
        world.log.Info($"Got assigned player index {playerIndex}");
        opponentPeople = 0;
        opponentPractice = 0;
        for (var i = 0; i < players.Length; i++)
        {
            if (i == index)
            {
                continue;
            }
            if (players[i].practice)
            {
                opponentPractice++;
            }
            else
            {
                opponentPeople++;
            }
        }
        lossLogged = new bool[players.Length];
        gameRecorder?.Init(players, playerIndex);
    }

    /// <summary>
    /// Logs once per player the server tick at which the recorder saw it out: the order the ranks follow, and what
    /// a scripted run waits for ("is out at tick" for the others).
    /// </summary>
    private void LogNewLosses()
    {
        if (gameRecorder == null)
        {
            return;
        }
        var players = gameRecorder.GetInstances();
        for (var i = 0; i < players.Count && i < lossLogged.Length; i++)
        {
            if (lossLogged[i] || !players[i].isGameOver)
            {
                continue;
            }
            lossLogged[i] = true;
            world.log.Info(i == playerIndex
                ? string.Create(CultureInfo.InvariantCulture, $"Own loss relayed at tick {players[i].outTick}")
                : string.Create(CultureInfo.InvariantCulture, $"Player index {i} is out at tick {players[i].outTick}"));
        }
    }

    /// <summary>The own round ended: the online game-over window opens with the rank.</summary>
    public void OnChanged(EventType type)
    {
        if (type != EventType.GameOver || isDestroyed || kicked || playerIndex == NO_PLAYER_INDEX || gameOverPage == null)
        {
            return;
        }
        if (gm?.GetCanvas() is not MainCanvas canvas)
        {
            return;
        }
        var copy = world.Instantiate(gameOverPage, canvas.node);
        gameOverWindow = copy.GetComponentInChildren<GameOverOnlineWindow>();
        var rank = gameRecorder?.GetRank() ?? playerData.Count;
        world.log.Info(string.Create(CultureInfo.InvariantCulture, $"Online round over with rank {rank} of {playerData.Count}"));
        gameOverWindow?.SetOpponents(opponentPeople, opponentPractice);
        gameOverWindow?.Init(Controller()?.GetScore() ?? 0, rank);
    }

    /// <summary>Ends the visit: the round and this client go, the start page comes back with <paramref name="reason"/>.</summary>
    public void KickPlayer(string reason)
    {
        if (kicked)
        {
            return;
        }
        kicked = true;
        kickReason = reason;
        var gc = Controller();
        gc?.StopGame();
        gc?.DestroyAllGameElements();
        if (!isDestroyed)
        {
            // Not under the spectate node (a test's or a tool's client): leave all the same.
            world.Destroy(node);
        }
        gm?.GetAudioManager()?.PlayMenuMusic();
        if (gm?.GetCanvas() is MainCanvas canvas)
        {
            SwitchToPage.SwitchTo(canvas.GetStartPage());
            canvas.ShowDelayedAlert(reason);
        }
    }

    public override void OnDestroyed()
    {
        jobHandle.Complete();
        if (driver == null)
        {
            return;
        }
        var connection = connections[0];
        if (driver.isCreated && connection != NetConnection.Null)
        {
            while (driver.PopEventForConnection(connection, out _) != NetEventType.Empty)
            {
            }
            driver.Disconnect(connection);
            driver.ScheduleUpdate().Complete();
            driver.Flush();
        }
        connections[0] = NetConnection.Null;
        driver.Dispose();
        driver = null;
        gameStates.Clear();
        playerData.Clear();
        world.log.Info("Disconnected from server");
    }

    private GameController? Controller() => gm?.GetGameController();
}
