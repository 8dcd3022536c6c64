using Tangloop.Engine.Jobs;
using Tangloop.Engine.Net;
using Tangloop.Engine.Scene;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>
/// The match server: the matchmaking queue and every running match. Each frame it waits for the previous
/// frame's work, steps the queue timer and schedules the network work (driver update, connection job, one
/// matchmaking item per queue entry, one match item per match), without waiting for it in the same frame.
/// </summary>
public sealed class BrServer : Component
{
    /// <summary>The port used instead of <see cref="port"/> with <see cref="useDebugConfig"/>.</summary>
    public const ushort DEBUG_PORT = 8081;

    /// <summary>
    /// The frame's work runs on the game thread itself, within <see cref="Update"/>, instead of being handed to a
    /// worker (more job workers still take their share of the per-entry items). For the standalone server, whose
    /// game thread has nothing else to do: on a busy core the hand-over and the wake-up after it took longer than
    /// the work. The game's embedded server leaves it off, so the work overlaps the game's own frame.
    /// </summary>
    public bool runFrameInline;

    /// <summary>Players whose full states still fit one unfragmented tick relay (5 + 14 × 68 ≤ 1023 bytes).</summary>
    public const int MAX_PLAYERS_PER_MATCH = 14;

    public ushort port = 3000;
    public bool useDebugConfig = true;
    public uint maxMatchTicks = 100000;
    public int playersPerMatch = 5;

    /// <summary>Listen on 127.0.0.1 only (a server embedded in a player's game), not on every interface.</summary>
    public bool loopbackOnly;

    /// <summary>Fill a quiet queue with practice players (see <see cref="Practice.PracticeSeating"/>); off unless a host turns it on.</summary>
    public bool practicePlayers;

    /// <summary>Seconds a queue with a ready person waits before practice players fill the match.</summary>
    public float practiceWait = 5f;

    /// <summary>Most practice players one match gets.</summary>
    public int practiceMaxPerMatch = 4;

    /// <summary>Weights of beginner, regular and strong practice players.</summary>
    public float[] practiceSkillMix = [1f, 2f, 1f];

    /// <summary>The practice players' draw; seeded by tests that replay a match.</summary>
    public Random? practiceRandom;

    private Practice.PracticeSeating? practice;

    /// <summary>
    /// Connections one source address may hold at once; 0 for no limit. A loopback-only server has no limit: every
    /// window it serves shares the one address.
    /// </summary>
    public int maxConnectionsPerAddress = MatchServerSettings.DEFAULT_MAX_CONNECTIONS_PER_ADDRESS;

    /// <summary>Sockets bound to the port with port reuse, each with its own receive thread.</summary>
    public int sockets = 1;

    /// <summary>The transport the sockets are served with (see <see cref="MatchServerSettings.transport"/>).</summary>
    public NetTransportKind transportKind = NetTransportKind.LiteNetLib;

    /// <summary>Nice value of the wire transport's socket threads (see <see cref="MatchServerSettings.socketThreadNice"/>).</summary>
    public int socketThreadNice;

    /// <summary>Seconds a queue member may stay without sending its player info before it is disconnected.</summary>
    public float queueInfoTimeout = MatchServerSettings.DEFAULT_QUEUE_INFO_TIMEOUT;

    /// <summary>Transport settings (time-outs, limits); the defaults when none are given.</summary>
    public NetDriverSettings? driverSettings;

    private NetDriver? driver;
    private JobHandle jobHandle;
    private NetPipeline reliablePipeline;
    private List<BrMatch> matches = new();
    private List<NetConnection> matchConnections = new();
    private List<NetConnection> queueConnections = new();
    private List<PlayerDataSlot> queuePlayerData = new();
    private List<float> queueJoinTimes = new();
    private readonly float[] queueTimer = new float[1];
    private readonly List<PlayerDataSlot> taken = new();
    private readonly long[] relayCounter = new long[1];
    private readonly long[] refusedCounter = new long[1];
    private readonly long[] skippedCounter = new long[1];
    private long tickCount;
    // Bytes of a tick's work items that ran off the game thread; the game thread's share is read around Update.
    private readonly long[] workAllocated = new long[1];
    private int gameThread;
    private long frameAllocatedFrom;
    private long frameGameShare;
    private bool frameCounted;
    private long allocatedTotal;
    private long lastAllocated;
    private int statQueued;
    private int statInMatches;
    private int statMatches;
    private double lastRealtime;

    /// <summary>The port bound at start (0 until then or when binding failed).</summary>
    public int boundPort { get; private set; }

    /// <summary>Read-only views for tests and diagnostics; only valid between frames.</summary>
    public IReadOnlyList<BrMatch> matchList => matches;
    public IReadOnlyList<NetConnection> matchConnectionList => matchConnections;
    public IReadOnlyList<NetConnection> queueConnectionList => queueConnections;
    public IReadOnlyList<PlayerDataSlot> queuePlayerDataList => queuePlayerData;

    /// <summary>The transport (tests and diagnostics read its counters between frames); null before start.</summary>
    public NetDriver? transport => driver;
    public float queueTimerValue => queueTimer[0];

    /// <summary>Tick relays handed to the transport since start, one per receiving player (for load measurements).</summary>
    public long relaysSent => Interlocked.Read(ref relayCounter[0]);

    /// <summary>
    /// Tick relays not sent because no state of the match had arrived by the tick (nothing to relay), one per
    /// player connected; with <see cref="relaysSent"/> the relays the tick rate promised.
    /// </summary>
    public long relaysSkipped => Interlocked.Read(ref skippedCounter[0]);

    // The figures below are for metrics: safe to read from any thread at any time, as they stood at the start
    // of the last frame.

    /// <summary>Ticks (server frames) run since start.</summary>
    public long ticks => Interlocked.Read(ref tickCount);

    /// <summary>Connections waiting in the queue.</summary>
    public int playersQueued => Volatile.Read(ref statQueued);

    /// <summary>Connections playing in a match (practice players hold no connection and are not counted).</summary>
    public int playersInMatches => Volatile.Read(ref statInMatches);

    public int matchesRunning => Volatile.Read(ref statMatches);

    /// <summary>
    /// Payloads received but not used: player infos that cannot be read, states that are no well-formed state of
    /// their sender, and the oldest payloads dropped past a connection's event limit.
    /// </summary>
    public long payloadsRefused => Interlocked.Read(ref refusedCounter[0]) + (driver?.droppedPayloads ?? 0);

    private volatile bool drainAsked;
    private volatile bool draining;
    private volatile bool drained;

    /// <summary>
    /// Asks the server to drain (any thread): from its next frame it accepts nobody, disconnects the queue (those
    /// players can queue on another server at once) and lets the running matches play to their end.
    /// </summary>
    public void BeginDrain() => drainAsked = true;

    /// <summary>The server is draining (new players refused).</summary>
    public bool isDraining => draining;

    /// <summary>Draining, and no match is left: the process may stop without cutting a match short.</summary>
    public bool isDrained => drained;

    /// <summary>Bound and taking new players (not draining): what a readiness check asks.</summary>
    public bool isAccepting => boundPort != 0 && !draining;

    /// <summary>Called on a worker thread after every tick with the seconds its work took (scheduling to the last send).</summary>
    public Action<double>? tickMeasured;

    /// <summary>
    /// Called on the game thread at the start of each frame with the bytes the previous tick allocated on the tick's
    /// own threads: the game thread during <see cref="Update"/> (the transport's poll included) and every work item
    /// of the tick wherever it ran. The transport's own receive and send threads are not counted. A steady tick
    /// (matches running, nobody joining or leaving) allocates nothing on the wire transport; LiteNetLib's send
    /// makes a datagram on the sending thread whenever its pool has run dry.
    /// </summary>
    public Action<long>? tickAllocated;

    /// <summary>Bytes allocated by all ticks so far on the tick's own threads (see <see cref="tickAllocated"/>); game thread.</summary>
    public long tickBytesAllocated => allocatedTotal;

    /// <summary>Bytes the last finished tick allocated on the tick's own threads; game thread, between frames.</summary>
    public long lastTickBytesAllocated => lastAllocated;

    public override void OnFirstActive()
    {
        gameThread = Environment.CurrentManagedThreadId;
        var transport = (driverSettings ?? new NetDriverSettings()).Copy();
        transport.maxConnectionsPerAddress = loopbackOnly ? 0 : maxConnectionsPerAddress;
        transport.sockets = sockets;
        transport.transport = transportKind;
        transport.socketThreadNice = socketThreadNice;
        driver = new NetDriver(transport);
        matches = new List<BrMatch>(16);
        matchConnections = new List<NetConnection>(32);
        queueConnections = new List<NetConnection>(16);
        queuePlayerData = new List<PlayerDataSlot>(16);
        queueJoinTimes = new List<float>(16);
        queueTimer[0] = 0f;
        lastRealtime = time.realtimeAsDouble;
        reliablePipeline = driver.CreatePipeline(NetPipelineStage.Fragmentation, NetPipelineStage.ReliableSequenced);
        if (playersPerMatch < 1 || playersPerMatch > MAX_PLAYERS_PER_MATCH)
        {
            var clamped = Math.Clamp(playersPerMatch, 1, MAX_PLAYERS_PER_MATCH);
            BrServerLog.Error(world.log, Now(), $" Could not use {playersPerMatch} players per match because a match holds 1 to {MAX_PLAYERS_PER_MATCH}; using {clamped}");
            playersPerMatch = clamped;
        }
        practice = practicePlayers
            ? new Practice.PracticeSeating(practiceWait, Math.Clamp(practiceMaxPerMatch, 0, playersPerMatch - 1), practiceSkillMix, practiceRandom)
            : null;

        var listenPort = useDebugConfig ? DEBUG_PORT : port;
        var result = driver.Bind(loopbackOnly ? NetEndPoint.LoopbackIpv4(listenPort) : NetEndPoint.AnyIpv4(listenPort));
        if (result != 0)
        {
            BrServerLog.Error(world.log, Now(), $" Could not bind to port {listenPort} because of error code {result}");
            return;
        }
        driver.Listen();
        boundPort = driver.localPort;
        BrServerLog.Info(world.log, Now(), $" Listening on port {listenPort}...");
        if (driver.transport != transportKind)
        {
            BrServerLog.Info(world.log, Now(), $" Could not use the {transportKind} transport on this platform; serving with {driver.transport}");
        }
        BrServerLog.Info(world.log, Now(), $" Serving {driver.socketCount} sockets with the {driver.transport} transport");
    }

    public override void Update()
    {
        if (driver == null)
        {
            return;
        }
        jobHandle.Complete();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        // The previous tick is whole now: its work items are done. What reporting it costs counts to this tick.
        var allocatedFrom = GC.GetAllocatedBytesForCurrentThread();
        if (frameCounted)
        {
            lastAllocated = frameGameShare + Interlocked.Exchange(ref workAllocated[0], 0);
            allocatedTotal += lastAllocated;
        }
        frameAllocatedFrom = allocatedFrom;
        frameCounted = true;
        tickAllocated?.Invoke(lastAllocated);
        Interlocked.Increment(ref tickCount);
        var inMatches = 0;
        for (var i = 0; i < matchConnections.Count; i++)
        {
            if (matchConnections[i] != NetConnection.Null)
            {
                inMatches++;
            }
        }
        Volatile.Write(ref statInMatches, inMatches);
        Volatile.Write(ref statQueued, queueConnections.Count);
        Volatile.Write(ref statMatches, matches.Count);
        if (drainAsked && !draining)
        {
            StartDraining();
        }
        if (draining && !drained && matches.Count == 0)
        {
            drained = true;
            BrServerLog.Info(world.log, Now(), "[MM] Drained: every match has ended");
        }

        var now = time.realtimeAsDouble;
        var frameTime = (float)(now - lastRealtime);
        lastRealtime = now;
        var t0 = queueTimer[0];
        queueTimer[0] = t0 - frameTime;
        var sendUpdate = MathF.Floor(t0 - frameTime) != MathF.Floor(t0);
        var t = Now();
        var log = world.log;
        var allocation = new TickAllocation(workAllocated, gameThread);

        var connectionJob = new BrServerConnectionJob
        {
            driver = driver,
            matches = matches,
            matchConnections = matchConnections,
            maxMatchTicks = maxMatchTicks,
            playersPerMatch = playersPerMatch,
            queueConnections = queueConnections,
            queuePlayerData = queuePlayerData,
            queueJoinTimes = queueJoinTimes,
            queueInfoTimeout = queueInfoTimeout,
            queueTimer = queueTimer,
            reliablePipeline = reliablePipeline,
            time = t,
            log = log,
            taken = taken,
            practice = practice,
            allocation = allocation,
        };
        var matchmakingJob = new BrServerMatchmakingJob
        {
            driver = driver.ToConcurrent(),
            playersPerMatch = playersPerMatch,
            queueConnections = queueConnections,
            queuePlayerData = queuePlayerData,
            queueTimer = queueTimer[0],
            reliablePipeline = reliablePipeline,
            sendUpdate = sendUpdate,
            time = t,
            log = log,
            payloadsRefused = refusedCounter,
            allocation = allocation,
        };
        var matchJob = new BrServerMatchJob
        {
            driver = driver.ToConcurrent(),
            matches = matches,
            matchConnections = matchConnections,
            playersPerMatch = playersPerMatch,
            time = t,
            log = log,
            relaysSent = relayCounter,
            relaysSkipped = skippedCounter,
            payloadsRefused = refusedCounter,
            // A stalled frame must not fling the practice rounds ahead.
            frameSeconds = Math.Clamp(frameTime, 0f, 0.1f),
            allocation = allocation,
        };

        var onPool = JobScheduler.runReadyJobsInline;
        JobScheduler.runReadyJobsInline = runFrameInline;
        var handle = driver.ScheduleUpdate();
        handle = connectionJob.Schedule(handle);
        handle = matchmakingJob.ScheduleParallel(queueConnections, 1, handle);
        handle = matchJob.ScheduleParallel(matches, 1, handle);
        // Hand this frame's sends to the socket now rather than at the transport's next period.
        jobHandle = new FrameEndJob(driver, tickMeasured, started, allocation).Schedule(handle);
        JobScheduler.runReadyJobsInline = onPool;
        frameGameShare = GC.GetAllocatedBytesForCurrentThread() - frameAllocatedFrom;
    }

    /// <summary>Hands the frame's sends to the socket, then reports the tick's duration.</summary>
    private readonly struct FrameEndJob : IJob
    {
        private readonly NetDriver driver;
        private readonly Action<double>? report;
        private readonly long started;
        private readonly TickAllocation allocation;

        public FrameEndJob(NetDriver driver, Action<double>? report, long started, TickAllocation allocation)
        {
            this.driver = driver;
            this.report = report;
            this.started = started;
            this.allocation = allocation;
        }

        public void Execute()
        {
            var begun = TickAllocation.Begin();
            try
            {
                driver.Flush();
                report?.Invoke(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
            }
            finally
            {
                allocation.End(begun);
            }
        }
    }

    /// <summary>Between frames: no new connections; the queued players go (their entries are swept next frame).</summary>
    private void StartDraining()
    {
        draining = true;
        driver!.StopListening();
        var queued = 0;
        for (var i = 0; i < queueConnections.Count; i++)
        {
            if (queueConnections[i] != NetConnection.Null)
            {
                DropAndDisconnect(queueConnections[i]);
                queueConnections[i] = NetConnection.Null;
                queuePlayerData[i] = default;
                queued++;
            }
        }
        BrServerLog.Info(world.log, Now(), $"[MM] Draining: no new players, {queued} queued players disconnected, {matches.Count} matches play on");
    }

    /// <summary>Waits for the frame's work to finish (tests and shutdown read the lists after it).</summary>
    public void CompleteFrameWork() => jobHandle.Complete();

    public override void OnDestroyed()
    {
        jobHandle.Complete();
        if (driver == null)
        {
            return;
        }
        // Tell everyone, queued or playing, that the server is going away.
        for (var i = 0; i < queueConnections.Count; i++)
        {
            DropAndDisconnect(queueConnections[i]);
        }
        for (var i = 0; i < matchConnections.Count; i++)
        {
            DropAndDisconnect(matchConnections[i]);
        }
        driver.Update();
        driver.Dispose();
        driver = null;
        foreach (var m in matches)
        {
            Practice.PracticeSeating.Release(m.practice);
        }
    }

    private void DropAndDisconnect(NetConnection c)
    {
        if (c == NetConnection.Null)
        {
            return;
        }
        while (driver!.PopEventForConnection(c, out _) != NetEventType.Empty)
        {
        }
        driver.Disconnect(c);
    }

    private float Now() => (float)time.realtimeAsDouble;
}
