/*
 * Checks the web pages meant for people: the standings with their search and paging, and the
 * download link. Two tests read the raw HTTP replies from a Rig's server, which covers escaping,
 * headers and redirects. The last one hosts the server on a real address, fills it with 31 players
 * and drives a headless browser through it, so that links, the form and the displayed text are
 * tested together.
 */
namespace Tangloop.LeaderboardServer.Tests;

public sealed class StandingsPageTests
{
    // Exactly the longest name allowed, and markup that would run script if it reached the page unescaped.
    private const string MARKUP_NAME = "<svg onload=alert()>";

    [Fact]
    public async Task The_page_escapes_names_finds_players_and_says_where_they_stand()
    {
        await using var rig = await Rig.StartAsync(Backend.Sqlite);
        var server = rig.Server;
        var markup = await server.CreatePlayerAsync(MARKUP_NAME);
        await server.SubmitNowAsync(markup, 300);
        var old = await server.CreatePlayerAsync("Oldtimer");
        // A result without a time enters the all-time board only.
        await server.SubmitAsync(old, 0, 900, null);

        // Without parameters the page shows this week's board, which is why Oldtimer must be
        // missing from it below.
        using var response = await server.Client.GetAsync("/");
        var html = await response.Content.ReadAsStringAsync();
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        // Single also fails the test if the header is sent more than once.
        Assert.Contains("default-src 'none'", response.Headers.GetValues("Content-Security-Policy").Single());
        Assert.DoesNotContain("<svg", html);
        Assert.Contains("&lt;svg onload=alert()&gt;", html);
        Assert.DoesNotContain("Oldtimer", html);

        // The name decodes to " oldTIMER ", so the search has to ignore surrounding spaces and
        // letter case. Oldtimer's 900 beats 300, hence place 1.
        var found = await server.Client.GetStringAsync("/?board=all&name=%20oldTIMER%20");
        Assert.Contains("Oldtimer: no result this week, place 1 of all time.", found);
        Assert.Contains("<tr class=\"me\"><td class=\"place\">1</td><td class=\"name\">Oldtimer</td>", found);
        // The message repeats the name from the query, a second way for markup to enter the page,
        // so it must be escaped there too.
        var missing = await server.Client.GetStringAsync("/?name=" + Uri.EscapeDataString("<i>Nobody"));
        Assert.Contains("No player is called &lt;i&gt;Nobody.", missing);
        // Out-of-range and malformed paging lands on a real page instead of failing.
        Assert.Contains("Places 1&ndash;2 of 2", await server.Client.GetStringAsync("/?board=all&offset=999999"));
        // Only the markup player has a result this week, so a negative offset leads to the first
        // page with its single place.
        Assert.Contains("Places 1&ndash;1 of 1", await server.Client.GetStringAsync("/?offset=-5"));
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("https://games.example/tangloop", "https://games.example/tangloop")]
    // Anything but a web address is not followed: the page answers instead.
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    public async Task The_download_link_leads_to_the_configured_page_or_says_how_to_update(string? setting, string? redirect)
    {
        // A null redirect in the data means that the page itself is expected as the answer.
        await using var rig = await Rig.StartAsync(Backend.Sqlite, configure: o => o.DownloadUrl = setting);
        // The in-process test client does not follow redirects, so the redirect itself is seen.
        using var response = await rig.Server.Client.GetAsync("/download");

        if (redirect is not null)
        {
            Assert.Equal(System.Net.HttpStatusCode.Redirect, response.StatusCode);
            Assert.Equal(redirect, response.Headers.Location!.AbsoluteUri);
        }
        else
        {
            Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
            Assert.Contains("Get the newest Tangloop", await response.Content.ReadAsStringAsync());
        }
    }

    /// <summary>
    /// The expected places follow from the scores: Player 01 has 4900, Player 02 has 4800, and so
    /// on down to 2000 for Player 30. The markup player's 4850 falls between the first two and
    /// moves everyone from Player 02 on down by one place.
    /// </summary>
    [ChromiumFact]
    public async Task A_real_browser_shows_the_boards_pages_through_them_and_finds_a_player()
    {
        var directory = Path.Combine(Path.GetTempPath(), "tangloop-lb-" + Guid.NewGuid().ToString("N"));
        // The setup below makes 62 writes in quick succession, and with WriteRequestsPerMinute at
        // 0 they must all go through.
        var options = new LeaderboardServerOptions { SqlitePath = Path.Combine(directory, "leaderboard.db"), WriteRequestsPerMinute = 0, RequireVerifiedResults = false };
        await using (var host = await LeaderboardServerHost.StartAsync(options, CancellationToken.None, _ => { }))
        {
            using var http = new HttpClient { BaseAddress = host.BaseAddress };
            var client = new LeaderboardClient(http, options);
            for (var i = 1; i <= 30; i++)
            {
                var id = await client.CreatePlayerAsync("Player " + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), i % 4);
                await client.SubmitNowAsync(id, 5000 - i * 100, time: 900);
            }
            var markup = await client.CreatePlayerAsync(MARKUP_NAME);
            await client.SubmitNowAsync(markup, 4850, time: 900);
            var root = host.BaseAddress.ToString().TrimEnd('/');

            await using var browser = await HeadlessChromium.StartAsync();
            await browser.NavigateAsync(root + "/");
            // A page holds 25 rows, so the 31 players need two pages.
            Assert.Equal(25, (await browser.EvaluateAsync("document.querySelectorAll('tbody tr').length")).GetValue<int>());
            // The link marked aria-current is the board being shown.
            Assert.Equal("This week", await browser.TextAsync("document.querySelector('nav.boards a[aria-current]').textContent"));
            Assert.Equal("Player 01", await browser.TextAsync("document.querySelector('tbody tr td.name').textContent"));
            // The markup arrives as text: second place, shown as typed, and no element made of it.
            Assert.Equal(MARKUP_NAME, await browser.TextAsync("document.querySelectorAll('tbody tr td.name')[1].textContent"));
            Assert.Equal(0, (await browser.EvaluateAsync("document.querySelectorAll('svg').length")).GetValue<int>());
            // The screenshots are written beside the test assembly, where they can be looked at
            // after a run.
            await File.WriteAllBytesAsync(Path.Combine(AppContext.BaseDirectory, "standings-weekly.png"), await browser.ScreenshotAsync());

            await browser.EvaluateAsync("document.querySelector('a[rel=next]').click()");
            // The click only starts the navigation; reading the page before it has loaded could
            // still see the old rows.
            await browser.WaitForLoadAsync(root + "/?board=weekly&offset=25");
            // The remaining 31 - 25 = 6 players, starting at place 26. As this is the last page,
            // it must offer no next link.
            Assert.Equal(6, (await browser.EvaluateAsync("document.querySelectorAll('tbody tr').length")).GetValue<int>());
            Assert.Equal("26", await browser.TextAsync("document.querySelector('tbody tr td.place').textContent"));
            Assert.Equal(0, (await browser.EvaluateAsync("document.querySelectorAll('a[rel=next]').length")).GetValue<int>());

            await browser.EvaluateAsync("document.querySelector('nav.boards a:not([aria-current])').click()");
            await browser.WaitForLoadAsync(root + "/?board=all");
            // requestSubmit sends the form as a button press would. The address awaited next shows
            // that the form keeps the chosen board and encodes the space as a plus sign.
            await browser.EvaluateAsync("document.querySelector('input[name=name]').value = 'player 28'; document.querySelector('form').requestSubmit()");
            await browser.WaitForLoadAsync(root + "/?board=all&name=player+28");
            // 27 numbered players and the markup player are ahead of Player 28, which gives place
            // 29.
            Assert.Equal("Player 28: place 29 this week, place 29 of all time.", await browser.TextAsync("document.querySelector('.found').textContent"));
            // Place 29 is beyond the first 25 rows and the address has no offset, so the search
            // itself must choose the page that contains the player.
            Assert.Equal("Player 28", await browser.TextAsync("document.querySelector('tr.me td.name').textContent"));
            Assert.Equal("29", await browser.TextAsync("document.querySelector('tr.me td.place').textContent"));
            var png = await browser.ScreenshotAsync();
            await File.WriteAllBytesAsync(Path.Combine(AppContext.BaseDirectory, "standings-found.png"), png);
            // The opening bytes of the PNG signature show that the browser returned an image.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        }
        // The host has stopped by now, but pooled connections may still hold the database file
        // that is about to be deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(directory, recursive: true);
    }
}
