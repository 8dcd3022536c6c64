using System.Globalization;
using Tangloop.LeaderboardServer;

namespace Tangloop.LeaderboardBench;

/// <summary>One store under test: its server instances, clients to them, and the requests sent to it.</summary>
internal sealed class Target(string store, int[] best, List<ChildServer> servers, List<HttpClient> http, HttpClient writer) : IAsyncDisposable
{
    public const string API = "/Tangloop/api";

    public string Store { get; } = store;

    public int[] Best { get; } = best;

    /// <summary>A client per instance, as many connections as the load uses.</summary>
    public List<HttpClient> Http { get; } = http;

    /// <summary>The client of paced writes to the first instance.</summary>
    public HttpClient Writer { get; } = writer;

    /// <summary>The server's metrics right after it started, to leave its first load out of the figures.</summary>
    public Dictionary<string, double>? AtStart { get; set; }

    public HttpRequestMessage Rank(Random random, long n) =>
        new(HttpMethod.Get, $"{API}/getUserRank.php?id={BenchData.IdOf(random.Next(Best.Length))}");

    public HttpRequestMessage Write(Random random, long n)
    {
        var id = BenchData.IdOf(random.Next(Best.Length));
        var time = random.Next(10, 600);
        // Scores a round of that length can reach: the server refuses the others without writing.
        var score = random.Next(Math.Min(2000, ResultBound.MaxScore(time) + 1));
        var ended = DateTimeOffset.UtcNow.ToUnixTimeSeconds() - n % 1000;
        return new HttpRequestMessage(HttpMethod.Post, $"{API}/updateHighscore.php")
        {
            Content = new FormUrlEncodedContent(
            [
                new("id", id), new("time", Num(time)), new("highscore", Num(score)),
                new("proof", ResultProof.Compute(id, time, score, ended, ProofSalt.DefaultProofSalt)), new("highscoreTimestamp", Num(ended)),
            ]),
        };
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in Http)
        {
            client.Dispose();
        }
        Writer.Dispose();
        foreach (var server in servers)
        {
            await server.DisposeAsync();
        }
    }

    private static string Num(long value) => value.ToString(CultureInfo.InvariantCulture);
}
