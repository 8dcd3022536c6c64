using System.Globalization;

namespace Tangloop.MatchLoad;

/// <summary>
/// Load test of the match server against a bare LiteNetLib relay of the same traffic. For each client count N:
/// N headless players in 5-player matches, each from its own loopback address and sending a 68-byte state per
/// tick; reports per server kind the server's CPU, tick duration p50/p99, allocation per tick, relay delivery
/// against the ticks expected from the tick rate, and the players' states that never came back.
/// Usage: --clients 250,500,1000 --seconds 8 [--kinds ours,baseline] (ours: the match server as deployed, on our wire
/// transport; ours-lnl: the same server on LiteNetLib's; baseline: the bare relay) [--players lnl|raw] (LiteNetLib players, each its
/// own socket, or players that speak the wire protocol themselves, thousands on one batched socket per load thread)
/// [--players-per-thread N] (most players per load thread, 250 by default; threads at most one per generator core) [--tickrate 60] [--job-workers N]
/// [--server-cores N] [--sockets N] (job workers and sockets: the server's defaults for its cores unless given) [--stop-at-knee true] (steps each kind until two counts in a row miss p99 &lt; one tick or 99 % delivered) [--wire-delay MS --wire-jitter MS --wire-loss-percent P] [--flood-clients N] [--flood-handshakes N-per-second] [--flood-addresses N] [--practice true]
/// [--practice-seats K] (--practice: every client plays a real round with a practice player's policy and sends its
/// real states; --practice-seats: the server seats K practice players beside each client, which arrive one by one).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var o = Options(args);
        var tickrate = Int(o, "--tickrate", 60);
        var ppm = Int(o, "--players-per-match", 5);
        if (o.TryGetValue("--serve", out var serve))
        {
            var port = (ushort)Int(o, "--port", 8081);
            var control = new ServerControl();
            if (serve == "baseline")
            {
                BaselineRelay.Run(port, ppm, tickrate, control);
            }
            else
            {
                OurServer.Run(port, ppm, tickrate, Int(o, "--job-workers", 0),
                    Int(o, "--sockets", 0), control, Int(o, "--practice-seats", 0),
                    serve == "ours-lnl" ? Tangloop.Engine.Net.NetTransportKind.LiteNetLib : null);
            }
            return 0;
        }

        var counts = (o.GetValueOrDefault("--clients") ?? "250,500,1000,1500").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var kinds = (o.GetValueOrDefault("--kinds") ?? "ours,baseline").Split(',');
        var seconds = Int(o, "--seconds", 8);
        var jobWorkers = Int(o, "--job-workers", 0);
        var floodClients = Int(o, "--flood-clients", 0);
        var floodHandshakes = Int(o, "--flood-handshakes", 0);
        var floodAddresses = Int(o, "--flood-addresses", 1);
        var serverCores = Int(o, "--server-cores", 0);
        // Clients that play real rounds send real states (68 bytes while playing, 5 when over) instead of fixed ones.
        var practicing = o.TryGetValue("--practice", out var practiceText) && practiceText is "true" or "1" or "yes" or "on";
        var sockets = Int(o, "--sockets", 0);
        var wireDelay = Int(o, "--wire-delay", 0);
        var wireJitter = Int(o, "--wire-jitter", 0);
        var wireLoss = Int(o, "--wire-loss-percent", 0) / 100.0;
        var practiceSeats = Int(o, "--practice-seats", 0);
        var players = o.GetValueOrDefault("--players") ?? "lnl";
        var playersPerThread = Int(o, "--players-per-thread", 0);
        if (players is not ("lnl" or "raw"))
        {
            Console.Error.WriteLine($"--players takes lnl or raw, not '{players}'");
            return 2;
        }
        if (players == "raw" && !Tangloop.Engine.Net.Sockets.UdpBatchSocket.isSupported)
        {
            Console.Error.WriteLine("--players raw needs 64-bit Linux (batched sockets)");
            return 2;
        }
        Console.WriteLine($"{players} players, players per match {ppm}, {tickrate} ticks/s, {seconds} s windows, {Environment.ProcessorCount} cores, our server's job workers {(jobWorkers == 0 ? "its default" : jobWorkers)} and sockets {(sockets == 0 ? "its default" : sockets)}, server cores {(serverCores == 0 ? "not pinned" : serverCores)}");
        if (wireDelay > 0 || wireLoss > 0)
        {
            Console.WriteLine($"wire: {wireDelay} ± {wireJitter} ms each way, {wireLoss * 100:F0} % loss each way");
        }
        if (floodClients > 0 || floodHandshakes > 0)
        {
            Console.WriteLine($"flood: {floodClients} silent clients and {floodHandshakes} half-open handshakes a second from {floodAddresses} address(es)");
        }
        Console.WriteLine("kind      clients  formed  server-cpu%  tick-p50ms  tick-p99ms  tick-max-ms  alloc-B/tick  own-B/tick  own-allocs  gen0  ticks/s  upd/s  delivery%  lost%  arrived%  fill%  mem-MB  peak-MB  conns  refused  gen-cpu%");
        var knee = new Dictionary<string, int>();
        // --stop-at-knee: a kind stops stepping after two counts in a row past the looser knee (tick p99 within the
        // tick period and at least 99 % delivered), which saves the larger runs. The tick alone does not do: the bare
        // relay's tick stays short while its transport falls behind and loses a tenth of the relays.
        var looseKnee = new Dictionary<string, int>();
        // Relays delivered say nothing of how many states they carry: a server whose sockets drop a quarter of the
        // states still sends every match its relay. This knee also bounds the states lost to what a light load loses
        // (a state that lands in the same tick as the player's next one is replaced by it).
        var wholeKnee = new Dictionary<string, int>();
        var stopAtKnee = o.TryGetValue("--stop-at-knee", out var stopText) && stopText is "true" or "1" or "yes" or "on";
        var failures = new Dictionary<string, int>();
        foreach (var n in counts)
        {
            foreach (var kind in kinds)
            {
                if (stopAtKnee && failures.GetValueOrDefault(kind) >= 2)
                {
                    continue;
                }
                var run = new LoadRun
                {
                    kind = kind, players = players, playersPerThread = playersPerThread, clients = n, seconds = seconds, playersPerMatch = ppm, tickrate = tickrate, jobWorkers = jobWorkers,
                    floodClients = floodClients, floodHandshakes = floodHandshakes, floodAddresses = floodAddresses, serverCores = serverCores, sockets = sockets,
                    wireDelay = wireDelay, wireJitter = wireJitter, wireLoss = wireLoss,
                    practicing = practicing, practiceSeats = practiceSeats,
                };
                run.Execute();
                var f = (run.serverLine ?? "RESULT 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0").Split(' ');
                var p99 = double.Parse(f[3], CultureInfo.InvariantCulture);
                // Delivery counts relays received against the relays the tick rate promises (one per player per tick),
                // exactly: by the relays' tick numbers, times the server's own ticks per second.
                var delivered = run.delivered;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{kind,-9} {n,7}  {run.formed,6}  {f[5],11}  {f[2],10}  {f[3],10}  {f[4],11}  {f[6],12}  {f[9],10}  {f[10],10}  {f[7],4}  {f[8],7}  {run.updatesPerSecond,5:F1}  {delivered * 100,9:F3}  {run.statesLost * 100,5:F2}  {run.delivery * 100,8:F3}  {run.fill * 100,5:F1}  {f[14],6}  {f[15],7}  {f[16],5}  {f[17],7}  {run.generatorCpu,8:F0}"));
                if (practicing)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"          real rounds: mean own state {run.meanStateBytes:F1} bytes"));
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"          remote player per game frame: largest jump {run.maxJump} states, frames moving it 3+ {run.bigJumpShare * 100:F2} %; players still connected {run.stillConnected}/{n}"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"          generator: {run.generatorLateSlots * 100.0 / Math.Max(1, run.generatorSlots):F2} % of its load threads' slots began more than a slot late, longest slot {run.generatorLongestSlotMs:F1} ms"));
                // Where datagrams were lost in the window: the kernel's counters are the machine's (other traffic counts
                // too), the per-socket drops are this run's sockets only.
                var k = run.kernel;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"          relays missed {run.relaysMissed} ({100.0 * run.relaysMissed / Math.Max(1, run.relaysMissed + run.relaysReceived):F3} %), of which not sent for want of a state {run.relaysSkipped} (in {f[12]} ticks, at most {f[13]} in one); states sent per player per second {run.statesPerSecond:F2}, generator collections {run.generatorCollections}; kernel UDP: receive buffer full {k.rcvbufErrors} (dropped at the server's sockets {k.serverDrops}, at the players' {k.playerDrops}, elsewhere {k.otherDrops}), send buffer full {k.sndbufErrors}, in-errors {k.inErrors}, memory {k.memErrors}; server {run.serverBuffers}"));
                if (floodClients > 0 || floodHandshakes > 0)
                {
                    Console.WriteLine($"          flood connects {run.floodConnects}, half-open handshakes sent {run.handshakesSent}");
                }
                // The looser knee: the pinned runs lose a few relays in a thousand even well below the load the
                // tick carries (ticks in which a socket's receive thread had not had its core before the poll).
                var onTime = run.formed && p99 < 1000.0 / tickrate && delivered >= 0.99;
                if (onTime && delivered >= 0.999)
                {
                    knee[kind] = Math.Max(knee.GetValueOrDefault(kind), n);
                }
                if (onTime && run.statesLost <= MAX_LOST_AT_KNEE)
                {
                    wholeKnee[kind] = Math.Max(wholeKnee.GetValueOrDefault(kind), n);
                }
                if (onTime)
                {
                    looseKnee[kind] = Math.Max(looseKnee.GetValueOrDefault(kind), n);
                    failures[kind] = 0;
                }
                else
                {
                    failures[kind] = failures.GetValueOrDefault(kind) + 1;
                }
            }
        }
        foreach (var kind in kinds)
        {
            Console.WriteLine($"{kind}: largest client count within p99 < {1000.0 / tickrate:F1} ms and >= 99.9 % delivered: {knee.GetValueOrDefault(kind)}; and >= 99 %: {looseKnee.GetValueOrDefault(kind)}; and >= 99 % with at most {MAX_LOST_AT_KNEE * 100:F0} % of the states lost: {wholeKnee.GetValueOrDefault(kind)}");
        }
        if (knee.TryGetValue("ours", out var ours) && knee.TryGetValue("baseline", out var baseline) && baseline > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"capacity ours/baseline: {100.0 * ours / baseline:F0} %"));
        }
        return 0;
    }

    /// <summary>Share of the players' states a count may lose and still be within the knee that bounds them.</summary>
    private const double MAX_LOST_AT_KNEE = 0.05;

    private static Dictionary<string, string> Options(string[] args)
    {
        var o = new Dictionary<string, string>();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            o[args[i]] = args[i + 1];
        }
        return o;
    }

    private static int Int(Dictionary<string, string> o, string name, int fallback)
        => o.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;
}
