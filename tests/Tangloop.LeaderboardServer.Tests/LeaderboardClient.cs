/*
 * Turns the game's requests into method calls and the replies into Envelope, Rank and Entry
 * values. PostAsync and GetAsync return the envelope whatever its outcome, so a test can check
 * refusals. CreatePlayerAsync, RankAsync and BoardAsync build on them and call Ok, so a refusal
 * fails the test at once. Proofs and timestamps come from Options, which must therefore agree with
 * the server's salt and clock.
 */
using System.Globalization;

namespace Tangloop.LeaderboardServer.Tests;

/// <summary>A client that speaks the game's wire format to one leaderboard server, in this process or another.</summary>
public class LeaderboardClient
{
    public const string API = "/Tangloop/api";

    /// <summary>
    /// The client needs a BaseAddress, because requests here use paths without a host. It is not
    /// disposed by this class.
    /// </summary>
    public LeaderboardClient(HttpClient client, LeaderboardServerOptions options)
    {
        Client = client;
        Options = options;
    }

    public HttpClient Client { get; }

    /// <summary>The server's settings as far as the client needs them: the proof salt and the clock.</summary>
    public LeaderboardServerOptions Options { get; }

    public async Task<Envelope> PostAsync(string operation, params (string Key, string Value)[] fields)
    {
        // The operation must bring its own leading slash, as in "/createUser.php", unlike the
        // short form that GetAsync takes.
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var response = await Client.PostAsync(API + operation, content);
        return await Envelope.ReadAsync(response);
    }

    public async Task<Envelope> GetAsync(string pathAndQuery)
    {
        // A leading slash means a path from the server's root, used as it is. Anything else goes
        // under the API: "getUserRank.php?id=x" becomes "/Tangloop/api/getUserRank.php?id=x".
        using var response = await Client.GetAsync(pathAndQuery.StartsWith('/') ? pathAndQuery : API + "/" + pathAndQuery);
        return await Envelope.ReadAsync(response);
    }

    /// <summary>
    /// Returns the envelope unchecked, so that a test can expect a refusal such as a name already
    /// in use.
    /// </summary>
    public Task<Envelope> CreateUserAsync(string name, int pictureId = 0) =>
        PostAsync("/createUser.php", ("name", name), ("pictureId", Num(pictureId)));

    /// <summary>
    /// The string returned is the new player's id, which the submit, rank and board calls take.
    /// </summary>
    public async Task<string> CreatePlayerAsync(string name, int pictureId = 0) =>
        (await CreateUserAsync(name, pictureId)).Ok().Data.GetString()!;

    /// <summary>Submits a result with the proof the game computes.</summary>
    public Task<Envelope> SubmitAsync(string id, int time, int highscore, long? timestamp)
    {
        // The proof is computed over the same timestamp that is sent, including null when there is
        // none.
        var proof = ResultProof.Compute(id, time, highscore, timestamp, Options.ProofSalt);
        // A null timestamp leaves the field out of the form instead of sending it empty.
        return timestamp is null
            ? PostAsync("/updateHighscore.php", ("id", id), ("time", Num(time)), ("highscore", Num(highscore)), ("proof", proof))
            : PostAsync("/updateHighscore.php", ("id", id), ("time", Num(time)), ("highscore", Num(highscore)), ("proof", proof),
                ("highscoreTimestamp", timestamp.Value.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Submits a game that ended now by the server's clock.</summary>
    public Task<Envelope> SubmitNowAsync(string id, int highscore, int time = 600) =>
        SubmitAsync(id, time, highscore, Options.Clock.GetUtcNow().ToUnixTimeSeconds());

    public async Task<Rank> RankAsync(string id)
    {
        // Escaping keeps an id with characters such as & or + from changing the query.
        var data = (await GetAsync("getUserRank.php?id=" + Uri.EscapeDataString(id))).Ok().Data;
        return new Rank(data.GetProperty("allTimeRank").GetInt32(), data.GetProperty("weeklyRank").GetInt32(),
            data.GetProperty("weeklyRemainingSeconds").GetInt32());
    }

    public async Task<List<Entry>> BoardAsync(bool weekly, string id, int offset)
    {
        var data = (await GetAsync((weekly ? "getWeeklyLeaderboard.php" : "getAllTimeLeaderboard.php") +
            "?id=" + Uri.EscapeDataString(id) + "&offset=" + Num(offset))).Ok().Data;
        // Keeps the server's order, so index 0 is the first row of the requested page; tests
        // compare ranks with these positions.
        return data.EnumerateArray()
            .Select(e => new Entry(e.GetProperty("highscore").GetInt32(), e.GetProperty("name").GetString()!, e.GetProperty("pictureId").GetInt32()))
            .ToList();
    }

    /// <summary>
    /// The invariant culture keeps the digits and the minus sign the same whatever the machine's
    /// locale.
    /// </summary>
    public static string Num(long value) => value.ToString(CultureInfo.InvariantCulture);
}
