/*
 * Parses a reply and lets a test assert its outcome in one chain. ReadAsync builds the record,
 * then Ok or Failed checks it and returns the same instance, so the caller can go straight on to
 * Data.
 */
using System.Net;
using System.Text.Json;

namespace Tangloop.LeaderboardServer.Tests;

/// <summary>A reply as the game reads it: the envelope's three members plus the HTTP status.</summary>
public sealed record Envelope(HttpStatusCode Status, bool Success, JsonElement Data, string? Error, string Body)
{
    public static async Task<Envelope> ReadAsync(HttpResponseMessage response)
    {
        var body = await response.Content.ReadAsStringAsync();
        using var document = JsonDocument.Parse(body);
        var root = document.RootElement;
        // GetProperty throws on a missing member, so beyond this check the reply must carry
        // success, data and error, even where they are null.
        Assert.Equal(JsonValueKind.Object, root.ValueKind);
        var success = root.GetProperty("success").GetBoolean();
        var error = root.GetProperty("error");
        // Clone detaches the data from the document, which is disposed on return and would make
        // later reads throw.
        return new Envelope(response.StatusCode, success, root.GetProperty("data").Clone(),
            error.ValueKind == JsonValueKind.Null ? null : error.GetString(), body);
    }

    public Envelope Ok()
    {
        Assert.True(Success, Body);
        Assert.Null(Error);
        return this;
    }

    public Envelope Failed(string error)
    {
        Assert.False(Success, Body);
        Assert.Equal(error, Error);
        Assert.Equal(JsonValueKind.Null, Data.ValueKind);
        return this;
    }
}
