using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Reflection;

namespace Tangloop.MatchLoad;

/// <summary>One measured run: a server child process of one kind, N clients on load threads, one window.</summary>
internal sealed class LoadRun
{
    public required string kind;
    public required int clients;
    public required int seconds;
    public required int playersPerMatch;
    public required int tickrate;
    public required int jobWorkers;

    /// <summary>
    /// What the players are: "lnl", each a LiteNetLib manager with a socket of its own (<see cref="LoadClient"/>), or
    /// "raw", the wire protocol spoken by the load threads themselves, thousands of players on one batched socket
    /// (<see cref="RawPlayer"/>). Flooders are always LiteNetLib clients.
    /// </summary>
    public string players = "lnl";

    /// <summary>
    /// Players one load thread holds at most (0: 250), up to one thread per generator core. Both kinds spread alike, so
    /// a thread that wakes late delays the same share of the players; a thread 80 % busy sends its players late
    /// and shows as lost states.
    /// </summary>
    public int playersPerThread;

    /// <summary>Flooders from <see cref="floodAddresses"/> addresses: connect, never introduce themselves, come back when dropped.</summary>
    public int floodClients;

    /// <summary>Half-open handshakes per second from <see cref="floodAddresses"/> addresses.</summary>
    public int floodHandshakes;

    public int floodAddresses = 1;

    /// <summary>Practice players the server seats beside each player (0: none); players then arrive one at a time, so each gets its own match.</summary>
    public int practiceSeats;

    /// <summary>The clients play real rounds (practice players' policy) and send those rounds' states.</summary>
    public bool practicing;

    /// <summary>Mean size of the own states the clients sent in the window.</summary>
    public double meanStateBytes;

    /// <summary>Cores the server child is pinned to (0, then 1, …); the generator takes the others. 0: no pinning.</summary>
    public int serverCores;

    /// <summary>Sockets our server binds to its port (SO_REUSEPORT); 0: the server's default for its cores.</summary>
    public int sockets;

    /// <summary>A wire between players and server: delay ± jitter (ms) each way and loss (0–1); none when delay and loss are 0.</summary>
    public double wireDelay;
    public double wireJitter;
    public double wireLoss;

    /// <summary>Largest jump of a watched remote player in one game frame (in its states), and the share of frames moving it 3 or more.</summary>
    public int maxJump;
    public double bigJumpShare;

    /// <summary>Honest players still connected at the end of the window.</summary>
    public int stillConnected;

    public string? serverLine;

    /// <summary>The kernel's UDP error counters and per-socket drops over the window (see <see cref="KernelUdp"/>).</summary>
    public KernelUdp kernel;

    /// <summary>The socket buffer sizes the kernel gave the server's sockets, and its caps.</summary>
    public string serverBuffers = "";

    /// <summary>The generator's own CPU over the window, in % of one core: it must stay well below its cores to be a fair load.</summary>
    public double generatorCpu;

    /// <summary>The load threads' slots in the window, those that began more than a slot late, and the longest slot's work (ms).</summary>
    public long generatorSlots;
    public long generatorLateSlots;
    public double generatorLongestSlotMs;
    public double delivery;
    public double fill;
    public bool formed;

    /// <summary>Tick relays each honest player received per second of the window, on average.</summary>
    public double updatesPerSecond;

    /// <summary>
    /// Relays received against the relays the tick rate promises: within the window, each player's relays against the
    /// ticks between its first and last relay (exact, whatever the window's edges), times the server's ticks per
    /// second over the tick rate (a server ticking at 30 Hz reads 50 %).
    /// </summary>
    public double delivered;

    /// <summary>Relays the players received in the window, and those missing between each one's first and last relay.</summary>
    public long relaysReceived;
    public long relaysMissed;

    /// <summary>Relays the server did not send in the window because no state of the match had come by the tick.</summary>
    public long relaysSkipped;

    /// <summary>Own states each player sent per second of the window (the tick rate, unless the generator fell behind).</summary>
    public double statesPerSecond;

    /// <summary>The generator's own gen-0 collections in the window: each pauses every load thread at once.</summary>
    public int generatorCollections;

    /// <summary>Of the states the players sent in the window, the share that never came back in a relay.</summary>
    public double statesLost;

    public long floodConnects;
    public long handshakesSent;

    /// <summary>The address of honest player i: 127.1.x.y, one per player, as players on their own machines.</summary>
    public static IPAddress PlayerAddress(int i) => new(new byte[] { 127, 1, (byte)(i / 250), (byte)(i % 250 + 1) });

    /// <summary>The flood's source address j: 127.2.x.y.</summary>
    public static IPAddress FloodAddress(int j) => new(new byte[] { 127, 2, (byte)(j / 250), (byte)(j % 250 + 1) });

    public void Execute()
    {
        var port = FreePort();
        var pinned = serverCores > 0 && serverCores < Environment.ProcessorCount && OperatingSystem.IsLinux();
        using var child = StartChild(port, pinned);
        if (pinned && OperatingSystem.IsLinux())
        {
            // Separate cores, so the generator's load does not show up as the server's tick time.
            var all1 = (1L << Environment.ProcessorCount) - 1;
            var serverMask = (1L << serverCores) - 1;
            Process.GetCurrentProcess().ProcessorAffinity = (IntPtr)(all1 & ~serverMask);
        }
        var ready = child.StandardOutput.ReadLine();
        if (ready != "READY")
        {
            throw new InvalidOperationException($"server child said '{ready}'");
        }
        var raw = players == "raw";
        var all = new List<LoadPlayer>();
        // The lock that guards each of them: its load thread's.
        var gates = new List<object>();
        // The generator's cores: all but the server's when pinned, else half the machine.
        var generatorCores = serverCores > 0 ? Environment.ProcessorCount - serverCores : Math.Max(1, Environment.ProcessorCount / 2);
        var lnlCount = floodClients + (raw ? 0 : clients);
        var perThread = playersPerThread > 0 ? playersPerThread : 250;
        var threads = lnlCount == 0 ? 0 : Math.Clamp((lnlCount + perThread - 1) / perThread, 1, Math.Max(1, generatorCores));
        var stop = false;
        var slices = new List<LoadClient>[threads];
        var polls = new Epoll[threads];
        var sliceStats = new SlotStats[threads];
        for (var t = 0; t < threads; t++)
        {
            slices[t] = new List<LoadClient>();
            polls[t] = new Epoll(1024);
            sliceStats[t] = new SlotStats();
        }
        var workers = new List<Thread>();
        for (var t = 0; t < threads; t++)
        {
            var slice = slices[t];
            var poll = polls[t];
            var stats = sliceStats[t];
            // Each slot first takes every datagram that arrived since the last one (epoll names the sockets that
            // have one, so an idle player costs nothing), then gives every player its turn, in which it sends when
            // its phase has come, once per tick period.
            var thread = new Thread(() => SlotLoop.Run(tickrate, SLOTS_PER_TICK, () => Volatile.Read(ref stop), slice, stats, (now, sendPeriod) =>
            {
                int ready;
                do
                {
                    ready = poll.Wait(0);
                    for (var k = 0; k < ready; k++)
                    {
                        slice[(int)poll.Token(k)].Receive();
                    }
                }
                while (ready > 0);
                now = Stopwatch.GetTimestamp();
                for (var i = 0; i < slice.Count; i++)
                {
                    slice[i].Slot(now, sendPeriod);
                }
            }))
            { IsBackground = true, Name = "load " + t };
            workers.Add(thread);
            thread.Start();
        }
        var direct = new IPEndPoint(IPAddress.Loopback, port);
        using var wire = wireDelay > 0 || wireLoss > 0 ? new WireRelay(direct, wireDelay, wireJitter, wireLoss) : null;
        var server = wire?.endPoint ?? direct;
        var floodAt = new IPAddress[Math.Max(1, floodAddresses)];
        for (var j = 0; j < floodAt.Length; j++)
        {
            floodAt[j] = FloodAddress(j);
        }
        var flooders = new List<LoadClient>();
        for (var j = 0; j < floodClients; j++)
        {
            var f = new LoadClient(1_000_000 + j, floodAt[j % floodAt.Length], silent: true) { pollsPerFrame = SLOTS_PER_TICK };
            Join(slices[j % threads], polls[j % threads], f, server);
            flooders.Add(f);
        }
        var handshakes = floodHandshakes > 0 ? new HandshakeFlood(server, floodAt, floodHandshakes) : null;
        handshakes?.Start();
        var rawThreads = new RawLoadThread[raw ? Math.Clamp((clients + perThread - 1) / perThread, 1, Math.Max(1, generatorCores)) : 0];
        for (var t = 0; t < rawThreads.Length; t++)
        {
            rawThreads[t] = new RawLoadThread(server, tickrate, SLOTS_PER_TICK, "raw load " + t);
            rawThreads[t].Start();
        }
        for (var i = 0; i < clients; i++)
        {
            var firstSend = Stopwatch.GetTimestamp() + Random.Shared.NextInt64(Stopwatch.Frequency / tickrate);
            if (raw)
            {
                var rawThread = rawThreads[i % rawThreads.Length];
                var r = new RawPlayer(i, Engine.Net.Sockets.UdpBatchSocket.AddressOf(PlayerAddress(i)), practicing) { nextSend = firstSend, pollsPerFrame = SLOTS_PER_TICK };
                rawThread.Join(r);
                all.Add(r);
                gates.Add(rawThread.gate);
            }
            else
            {
                var c = new LoadClient(i, PlayerAddress(i), practicing: practicing) { nextSend = firstSend, pollsPerFrame = SLOTS_PER_TICK };
                Join(slices[i % threads], polls[i % threads], c, server);
                all.Add(c);
                gates.Add(slices[i % threads]);
            }
            if (practiceSeats > 0)
            {
                // Two ticks apart: the server forms each player's match (and seats its practice players) alone.
                Thread.Sleep(2000 / tickrate);
            }
            else if (i % 100 == 99)
            {
                Thread.Sleep(20);
            }
        }
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed.TotalSeconds < 30 && all.Exists(c => !c.inMatch))
        {
            Thread.Sleep(50);
        }
        formed = !all.Exists(c => !c.inMatch);
        if (!formed)
        {
            Console.Error.WriteLine($"{kind} {clients}: {all.Count(c => !c.inMatch)} clients never got into a match");
        }
        Thread.Sleep(2000);
        // Asked before the window: starting a process from the generator's (ss) stalls its load threads.
        serverBuffers = $"{KernelUdp.ServerBuffers(port)} ({KernelUdp.Caps()})";
        var kernelStart = KernelUdp.Read(port);
        // One lock per load thread, so every player's window starts (and ends) within one slot of the others'.
        var groups = all.Select((c, i) => (c, gate: gates[i])).GroupBy(x => x.gate, x => x.c).ToList();
        var schedules = sliceStats.Select((st, t) => (gate: (object)slices[t], stats: st))
            .Concat(rawThreads.Select(r => (gate: r.gate, stats: r.slotStats))).ToList();
        foreach (var (gate, st) in schedules)
        {
            lock (gate)
            {
                st.Reset();
            }
        }
        // Each thread's players count from when their lock was taken to when it is taken again at the end, so the
        // relays per second are over the time they counted, not the nominal window.
        var opened = new Dictionary<object, long>();
        var playerSeconds = 0.0;
        foreach (var g in groups)
        {
            lock (g.Key)
            {
                foreach (var c in g)
                {
                    c.ResetWindow();
                    c.counting = true;
                }
                opened[g.Key] = Stopwatch.GetTimestamp();
            }
        }
        child.StandardInput.WriteLine("MEASURE");
        var generatorStart = Process.GetCurrentProcess().TotalProcessorTime;
        var generatorGcs = GC.CollectionCount(0);
        var windowStart = Stopwatch.GetTimestamp();
        Thread.Sleep(seconds * 1000);
        generatorCpu = 100 * (Process.GetCurrentProcess().TotalProcessorTime - generatorStart).TotalSeconds / Stopwatch.GetElapsedTime(windowStart).TotalSeconds;
        kernel = KernelUdp.Read(port) - kernelStart;
        generatorCollections = GC.CollectionCount(0) - generatorGcs;
        foreach (var g in groups)
        {
            lock (g.Key)
            {
                foreach (var c in g)
                {
                    c.counting = false;
                    // Taken as the window closes: once the server stops, everyone is disconnected.
                    stillConnected += c.isConnected && c.inMatch && c.connects <= 1 ? 1 : 0;
                }
                playerSeconds += g.Count() * (Stopwatch.GetTimestamp() - opened[g.Key]) / (double)Stopwatch.Frequency;
            }
        }
        foreach (var (gate, st) in schedules)
        {
            lock (gate)
            {
                generatorSlots += st.slots;
                generatorLateSlots += st.late;
                generatorLongestSlotMs = Math.Max(generatorLongestSlotMs, st.longest * 1000.0 / Stopwatch.Frequency);
            }
        }
        child.StandardInput.WriteLine("STOP");
        // The server stops ticking, waits for its last datagrams to land and reports how many relays it sent in all;
        // the clients keep polling meanwhile, so both totals cover the same relays.
        serverLine = ReadResult(child);
        Thread.Sleep(100);
        long expected = 0;
        long relays = 0, entries = 0, received = 0, statesSent = 0, statesBack = 0, frames = 0, big = 0, stateBytes = 0;
        foreach (var g in groups)
        {
            lock (g.Key)
            {
                foreach (var c in g)
                {
                    relays += c.relays;
                    // A player that heard nothing in the window missed all of it.
                    expected += c.relays == 0 ? (long)seconds * tickrate : c.lastTick - c.firstTick + 1;
                    entries += c.entries;
                    received += c.relaysTotal;
                    statesSent += c.statesSent;
                    statesBack += c.statesBack;
                    frames += c.frames;
                    big += c.bigJumps;
                    maxJump = Math.Max(maxJump, c.maxJump);
                    stateBytes += c.bytesSent;
                }
            }
        }
        bigJumpShare = frames == 0 ? 0 : big / (double)frames;
        updatesPerSecond = playerSeconds == 0 ? 0 : relays / playerSeconds;
        relaysReceived = relays;
        relaysMissed = expected - relays;
        var serverFields = serverLine?.Split(' ');
        var ticksPerSecond = serverFields == null ? 0 : double.Parse(serverFields[8], CultureInfo.InvariantCulture);
        relaysSkipped = serverFields == null ? 0 : long.Parse(serverFields[11], CultureInfo.InvariantCulture);
        delivered = expected == 0 ? 0 : relays / (double)expected * Math.Min(1, ticksPerSecond / tickrate);
        statesLost = statesSent == 0 ? 0 : 1 - statesBack / (double)statesSent;
        statesPerSecond = clients == 0 ? 0 : statesSent / (double)clients / seconds;
        meanStateBytes = statesSent == 0 ? 0 : stateBytes / (double)statesSent;
        handshakes?.Stop();
        handshakesSent = handshakes?.sent ?? 0;
        floodConnects = flooders.Sum(f => (long)f.connects);
        var sent = serverLine == null ? 0 : long.Parse(serverLine.Split(' ')[^1], CultureInfo.InvariantCulture);
        delivery = sent == 0 ? 0 : received / (double)sent;
        fill = relays == 0 ? 0 : entries / (double)(relays * playersPerMatch);
        Volatile.Write(ref stop, true);
        foreach (var w in workers)
        {
            w.Join();
        }
        foreach (var c in all)
        {
            if (c is LoadClient)
            {
                c.Stop();
            }
        }
        // Each raw thread stops, then sends its players' disconnects.
        foreach (var r in rawThreads)
        {
            r.Dispose();
        }
        foreach (var f in flooders)
        {
            f.Stop();
        }
        foreach (var p in polls)
        {
            p.Dispose();
        }
        child.WaitForExit(10000);
    }

    /// <summary>Poll slots per tick of each load thread: a player's send waits at most one slot (about 2 ms at 60 Hz).</summary>
    private const int SLOTS_PER_TICK = 8;

    /// <summary>Connects a player from its load thread's slice and watches its socket there.</summary>
    private static void Join(List<LoadClient> slice, Epoll poll, LoadClient c, IPEndPoint server)
    {
        lock (slice)
        {
            c.Connect(server);
            slice.Add(c);
            poll.Add(c.socketHandle, slice.Count - 1);
        }
    }

    private static string? ReadResult(Process child)
    {
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            if (line.StartsWith("RESULT ", StringComparison.Ordinal))
            {
                return line;
            }
        }
        return null;
    }

    private Process StartChild(int port, bool pinned)
    {
        var self = Assembly.GetEntryAssembly()!.Location;
        var exe = Environment.ProcessPath!;
        // Pinned from its start (taskset), so the server's runtime sees only its cores: its thread pool and
        // processor count fit them, as on a machine of that size. Pinned after the start, it kept a thread pool
        // for the whole machine spinning on its few cores.
        var info = new ProcessStartInfo(pinned ? "taskset" : exe)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (pinned)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(serverCores == 1 ? "0" : $"0-{serverCores - 1}");
            info.ArgumentList.Add(exe);
        }
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet")
        {
            info.ArgumentList.Add(self);
        }
        foreach (var a in new[] { "--serve", kind, "--port", port.ToString(CultureInfo.InvariantCulture),
                     "--players-per-match", playersPerMatch.ToString(CultureInfo.InvariantCulture),
                     "--tickrate", tickrate.ToString(CultureInfo.InvariantCulture),
                     "--job-workers", jobWorkers.ToString(CultureInfo.InvariantCulture),
                     "--sockets", sockets.ToString(CultureInfo.InvariantCulture),
                     "--practice-seats", practiceSeats.ToString(CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(a);
        }
        return Process.Start(info)!;
    }

    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }
}
