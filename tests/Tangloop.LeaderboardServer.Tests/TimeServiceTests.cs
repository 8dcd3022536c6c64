/*
 * Checks the two time endpoints, whose replies differ in path and in the spelling of the JSON
 * member, against a Rig whose clock is set to a known instant. Zones other than UTC must be
 * refused.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Tangloop.LeaderboardServer.Tests;

public sealed class TimeServiceTests
{
    [Theory]
    [InlineData("/api/Time/current/zone?timeZone=UTC", "dateTime")]
    [InlineData("/api/timezone/Etc/UTC", "datetime")]
    public async Task Both_time_service_shapes_give_the_servers_clock_as_ISO_8601_UTC(string path, string member)
    {
        // The 125 milliseconds make the comparison fail if the reply drops fractions of a second.
        var now = new DateTimeOffset(2027, 3, 8, 7, 59, 58, 125, TimeSpan.Zero);
        await using var rig = await Rig.StartAsync(Backend.Sqlite, now);
        using var response = await rig.Server.Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var text = json.RootElement.GetProperty(member).GetString()!;
        var parsed = DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        Assert.Equal(now, parsed);
        // DateTimeOffset equality compares instants only, so the zero offset needs a check of its
        // own.
        Assert.Equal(TimeSpan.Zero, parsed.Offset);
    }

    [Fact]
    public async Task Other_time_zones_are_refused()
    {
        await using var rig = await Rig.StartAsync(Backend.Sqlite);
        using var response = await rig.Server.Client.GetAsync("/api/Time/current/zone?timeZone=Europe/Paris");
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The refusal must not carry a time that a client could read by mistake.
        Assert.DoesNotContain("dateTime", await response.Content.ReadAsStringAsync());
    }
}
