using System.Globalization;
using System.Net;
using Tangloop.Game.Scripts.Multiplayer;
using Tangloop.MatchServer.Telemetry;

namespace Tangloop.Game.Tests.Multiplayer;

/// <summary>The Prometheus endpoint of the match server, scraped over HTTP after a real match on loopback.</summary>
public sealed class MatchServerMetricsTests
{
    [Fact]
    public async Task A_scrape_after_a_match_reads_the_players_matches_ticks_relays_and_refusals()
    {
        var port = TcpPorts.Free();
        using var metrics = new MatchServerMetrics(port, "localhost");
        using var rig = new ServerRig(playersPerMatch: 2);
        metrics.Attach(rig.server);
        var a = rig.Connect("a");
        var b = rig.Connect("b");
        rig.FramesUntil(() => a.inMatch && b.inMatch);
        var queued = rig.Connect("q");
        var refused = rig.Connect("k", connectionKey: "Other/1");
        rig.FramesUntil(() => refused.disconnected && rig.server.queueConnectionList.Count == 1);
        for (var f = 0; f < 10; f++)
        {
            a.SendState(new GameState { playerIndex = (byte)a.playerIndex, totalScrolled = f });
            b.SendState(new GameState { playerIndex = (byte)b.playerIndex, totalScrolled = f });
            a.Flush();
            b.Flush();
            // Both states are in before each tick, so each of the ten ticks relays to both players.
            rig.DeliverToServer(() => rig.QueuedAtServer(a) >= 1 && rig.QueuedAtServer(b) >= 1);
            rig.Frame();
        }
        // One state that claims the other's position is not relayed.
        a.SendState(new GameState { playerIndex = (byte)b.playerIndex });
        a.Flush();
        rig.FramesUntil(() => rig.server.payloadsRefused > 0);
        rig.Frame();

        using var http = new HttpClient();
        var text = await http.GetStringAsync($"http://localhost:{port}/metrics");
        var m = Parse(text);
        Assert.Equal(2, m["tangloop_match_players_in_match"]);
        Assert.Equal(1, m["tangloop_match_players_queued"]);
        Assert.Equal(3, m["tangloop_match_players_connected"]);
        Assert.Equal(1, m["tangloop_match_matches_running"]);
        Assert.True(m["tangloop_match_relays_sent_total"] >= 20, text);
        Assert.Equal(rig.server.relaysSent, m["tangloop_match_relays_sent_total"]);
        // Ticks that found no state of the match (the frames waiting for the refused state) relay nothing.
        Assert.True(m["tangloop_match_relays_skipped_total"] > 0, text);
        Assert.Equal(rig.server.relaysSkipped, m["tangloop_match_relays_skipped_total"]);
        Assert.Equal(1, m["tangloop_match_handshakes_refused_total"]);
        Assert.Equal(1, m["tangloop_match_datagrams_refused_total"]);
        Assert.Equal(rig.server.ticks, m["tangloop_match_ticks_total"]);
        // Every tick but the last one's report, which may still be on its way, is in the histogram.
        Assert.InRange(m["tangloop_match_tick_duration_seconds_count"], rig.server.ticks - 2, rig.server.ticks);
        Assert.True(m["tangloop_match_tick_duration_seconds_sum"] > 0);
        // A tick's bytes are reported as the next tick starts, so every tick but the last is in (joining and forming
        // the match allocate: log lines, the game start).
        Assert.Equal(rig.server.ticks - 1, m["tangloop_match_tick_allocated_bytes_count"]);
        Assert.Equal(rig.server.tickBytesAllocated, m["tangloop_match_tick_allocated_bytes_sum"]);
        Assert.True(m["tangloop_match_tick_allocated_bytes_sum"] > 0, text);
        Assert.True(m.ContainsKey("tangloop_match_tick_rate_per_second"));
        Assert.Contains("service_name=\"tangloop-match-server\"", text);
        GC.KeepAlive(queued);
    }

    /// <summary>Sample lines without labels other than the scope: name → value.</summary>
    private static Dictionary<string, double> Parse(string text)
    {
        var d = new Dictionary<string, double>();
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#' || line.Contains("le=", StringComparison.Ordinal))
            {
                continue;
            }
            var brace = line.IndexOf('{', StringComparison.Ordinal);
            var space = line.LastIndexOf(' ');
            var name = brace > 0 ? line[..brace] : line[..space];
            d[name] = double.Parse(line[(space + 1)..], CultureInfo.InvariantCulture);
        }
        return d;
    }
}
