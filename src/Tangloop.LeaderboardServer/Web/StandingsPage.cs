/*
 * Serves the public standings at the site root as one HTML document built in memory. The route
 * handler turns the query string into a board choice, an offset and a search name, and falls back
 * to defaults where a value is unusable. The renderer then lets the boards prepare for reading,
 * looks up the searched player, settles which page to show, and only then fetches that page's
 * names and verified marks. A found player overrides the requested offset, so the search has to
 * come before the paging. The small helpers at the end format links, places, numbers and the
 * countdown; no state is kept between requests.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;
using Tangloop.LeaderboardServer.Ranking;
using Tangloop.LeaderboardServer.Storage;

namespace Tangloop.LeaderboardServer.Web;

/// <summary>
/// The public standings page at <c>/</c>: the weekly and the all-time board in pages, and a player's places
/// found by name, rendered on the server from the same in-memory boards the API reads. Plain HTML and
/// links, no script: it works in any browser and can be shared as a link. Every name is escaped.
/// </summary>
internal static class StandingsPage
{
    /// <summary>
    /// These two values are also the public query values: both are written into links and the
    /// search form, and ALL_TIME is compared with the request, so changing one breaks links already
    /// shared.
    /// </summary>
    public const string WEEKLY = "weekly";
    public const string ALL_TIME = "all";

    // Longer than any name may be, so a name is never cut, yet bounded.
    private const int MAX_QUERY_NAME = 64;

    // Letters of every script stay readable in the source; markup characters are always escaped.
    private static readonly HtmlEncoder HTML = HtmlEncoder.Create(UnicodeRanges.All);

    // Nothing but the page's own inline style may load or run.
    private const string POLICY = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";

    public static void Map(WebApplication app)
    {
        app.MapGet("/", async (HttpContext context, RankedBoards boards, ILeaderboardStore store, LeaderboardServerOptions options) =>
        {
            var query = context.Request.Query;
            // Only the exact all-time value selects that board; a missing, misspelt or differently
            // cased value shows the weekly one.
            var weekly = query["board"].ToString() != ALL_TIME;
            // NumberStyles.None accepts digits only, so a sign, a space or a number too large for
            // an int gives 0, and the offset is never negative from here on.
            var offset = int.TryParse(query["offset"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var o) ? o : 0;
            var name = query["name"].ToString().Trim();
            if (name.Length > MAX_QUERY_NAME)
            {
                name = name[..MAX_QUERY_NAME];
            }
            var html = await RenderAsync(boards, store, options.Clock.GetUtcNow(), weekly, offset, name, context.RequestAborted);
            var headers = context.Response.Headers;
            headers.ContentSecurityPolicy = POLICY;
            headers.XContentTypeOptions = "nosniff";
            // A browser must revalidate its copy before showing it again, since the standings and
            // the countdown both change with time.
            headers.CacheControl = "no-cache";
            return Results.Content(html, "text/html; charset=utf-8");
        });
    }

    /// <summary>
    /// Builds the whole document for one moment: the same now decides which week's verified scores
    /// count and how long the countdown runs.
    /// </summary>
    private static async Task<string> RenderAsync(RankedBoards boards, ILeaderboardStore store, DateTimeOffset now, bool weekly, int offset,
        string name, CancellationToken ct)
    {
        // Must finish before the ranks, counts and page are read below.
        await boards.BeforeReadAsync(ct);
        var pageSize = LeaderboardServerOptions.PAGE_SIZE;
        string? found = null;
        long? highlight = null;
        if (name.Length > 0)
        {
            var key = await store.FindUserByNameAsync(PlayerName.KeyOf(name), ct);
            if (key is null)
            {
                // The found text is appended later as raw HTML, so each name has to be encoded
                // while the sentence is put together.
                found = $"No player is called {HTML.Encode(name)}.";
            }
            else
            {
                var (allTimeRank, weeklyRank) = boards.RanksOf(key.Value);
                // The name as its player wrote it, not as it was searched for.
                var stored = (await store.ReadPlayerCardsAsync([key.Value], ct)).TryGetValue(key.Value, out var card) ? card.Name : name;
                found = $"{HTML.Encode(stored)}: {Place(weeklyRank, "this week")}, {Place(allTimeRank, "of all time")}.";
                // The sentence names both places, but the jump and the highlight follow the board
                // on display; with no place on it, the requested offset stands.
                var rank = weekly ? weeklyRank : allTimeRank;
                if (rank > 0)
                {
                    highlight = key;
                    // Integer division finds the start of the page holding the place: with 25 to a
                    // page, rank 57 gives 56 / 25 * 25 = 50, the page of places 51 to 75.
                    offset = (rank - 1) / pageSize * pageSize;
                }
            }
        }
        var (allTimeCount, weeklyCount) = boards.Counts();
        var total = weekly ? weeklyCount : allTimeCount;
        // Pulls an offset past the end back to the last page: 50 entries at 25 to a page allow at
        // most 49 / 25 * 25 = 25. An empty board gives 0. A smaller offset that is no multiple of
        // the page size is kept as it is.
        offset = Math.Min(offset, Math.Max(0, (total - 1) / pageSize * pageSize));
        var page = boards.Page(weekly, offset, pageSize);
        var keys = new long[page.Count];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = page[i].UserKey;
        }
        var cards = await store.ReadPlayerCardsAsync(keys, ct);
        var verified = await Verification.VerifiedMarks.OfPageAsync(store, keys, weekly, now, ct);

        var board = weekly ? WEEKLY : ALL_TIME;
        var html = new StringBuilder(8 * 1024);
        html.Append("""
            <!doctype html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Tangloop standings</title>
            <style>
            body { margin: 0; font-family: system-ui, sans-serif; background: #101826; color: #e8edf5; }
            main { max-width: 36rem; margin: 0 auto; padding: 1.5rem 1rem 3rem; }
            h1 { font-size: 1.6rem; margin: 0 0 1rem; letter-spacing: .02em; }
            nav.boards { display: flex; gap: .5rem; margin-bottom: 1rem; }
            nav.boards a { flex: 1; text-align: center; padding: .55rem; border-radius: .5rem; background: #1c2638; color: #b9c6da; text-decoration: none; font-weight: 600; }
            nav.boards a[aria-current] { background: #f2b134; color: #101826; }
            form { display: flex; gap: .5rem; margin-bottom: 1rem; }
            form label { flex: 1; display: flex; }
            input[type=search] { flex: 1; min-width: 0; padding: .5rem .6rem; border-radius: .4rem; border: 1px solid #34425c; background: #0b111c; color: inherit; font-size: 1rem; }
            button { padding: .5rem .9rem; border-radius: .4rem; border: 0; background: #3d7be0; color: #fff; font-weight: 600; font-size: 1rem; }
            .found { padding: .6rem .8rem; border-radius: .5rem; background: #1c2638; }
            table { width: 100%; border-collapse: collapse; font-variant-numeric: tabular-nums; }
            th, td { padding: .45rem .5rem; text-align: left; border-bottom: 1px solid #222d40; }
            th { color: #8d9bb3; font-weight: 600; font-size: .85rem; text-transform: uppercase; }
            td.place, th.place { width: 4rem; color: #8d9bb3; }
            td.score, th.score { text-align: right; }
            td.name { overflow-wrap: anywhere; }
            tr.me td { background: #2b3a1f; color: #fff; font-weight: 600; }
            .verified { color: #6fcf73; font-weight: 700; }
            .empty { color: #8d9bb3; text-align: center; padding: 2rem 0; }
            nav.pages { display: flex; justify-content: space-between; align-items: center; margin-top: 1rem; color: #8d9bb3; }
            nav.pages a { color: #f2b134; font-weight: 600; text-decoration: none; }
            nav.pages .off { visibility: hidden; }
            .reset { color: #8d9bb3; font-size: .9rem; margin-top: 1.5rem; }
            </style>
            </head>
            <body>
            <main>
            <h1>Tangloop standings</h1>

            """);
        html.Append("<nav class=\"boards\">");
        html.Append(Tab(WEEKLY, "This week", weekly)).Append(Tab(ALL_TIME, "All time", !weekly));
        html.Append("</nav>\n");
        // The hidden field keeps a search on the current board; the offset is left out, as a
        // player who is found sets it.
        html.Append("<form method=\"get\" action=\"/\"><input type=\"hidden\" name=\"board\" value=\"").Append(board).Append("\">");
        html.Append("<label><input type=\"search\" name=\"name\" maxlength=\"").Append(MAX_QUERY_NAME.ToString(CultureInfo.InvariantCulture))
            .Append("\" placeholder=\"Find a player by name\" aria-label=\"Player name\" value=\"").Append(HTML.Encode(name)).Append("\"></label>");
        html.Append("<button type=\"submit\">Find</button></form>\n");
        if (found is not null)
        {
            html.Append("<p class=\"found\" role=\"status\">").Append(found).Append("</p>\n");
        }
        if (page.Count == 0)
        {
            html.Append("<p class=\"empty\">").Append(weekly ? "Nobody has played this week yet." : "Nobody has played yet.").Append("</p>\n");
        }
        else
        {
            html.Append("<table>\n<thead><tr><th class=\"place\">Place</th><th>Player</th><th class=\"score\">Score</th></tr></thead>\n<tbody>\n");
            for (var i = 0; i < page.Count; i++)
            {
                var entry = page[i];
                // A player without a card still gets a row, so the places below stay right.
                var shown = cards.TryGetValue(entry.UserKey, out var card) ? card.Name : "?";
                // Without a highlighted player the comparison is with null, which no key equals.
                html.Append(entry.UserKey == highlight ? "<tr class=\"me\">" : "<tr>");
                html.Append("<td class=\"place\">").Append(Number(offset + i + 1)).Append("</td>");
                html.Append("<td class=\"name\">").Append(HTML.Encode(shown)).Append("</td>");
                html.Append("<td class=\"score\">").Append(Number(entry.Score));
                if (verified.Contains((entry.UserKey, entry.Score)))
                {
                    // The server played the round behind this score again and it matched.
                    html.Append(" <span class=\"verified\" title=\"verified: the round was played again\">&#10003;</span>");
                }
                html.Append("</td></tr>\n");
            }
            html.Append("</tbody>\n</table>\n");
            html.Append("<nav class=\"pages\">");
            // Stepping back from an offset smaller than a page stops at 0. On the first page a
            // hidden placeholder takes the link's room, so the range between the links stays put.
            html.Append(offset > 0
                ? $"<a href=\"{Link(board, Math.Max(0, offset - pageSize))}\" rel=\"prev\">&larr; Previous</a>"
                : "<span class=\"off\">&larr; Previous</span>");
            html.Append("<span>Places ").Append(Number(offset + 1)).Append("&ndash;").Append(Number(offset + page.Count))
                .Append(" of ").Append(Number(total)).Append("</span>");
            html.Append(offset + page.Count < total
                ? $"<a href=\"{Link(board, offset + pageSize)}\" rel=\"next\">Next &rarr;</a>"
                : "<span class=\"off\">Next &rarr;</span>");
            html.Append("</nav>\n");
        }
        html.Append("<p class=\"reset\">The weekly board starts afresh every Monday at 00:00 UTC, in ")
            .Append(Countdown(WeekCalendar.RemainingSeconds(now))).Append(".</p>\n");
        html.Append("</main>\n</body>\n</html>\n");
        return html.ToString();
    }

    private static string Tab(string board, string label, bool current) =>
        $"<a href=\"{Link(board, 0)}\"{(current ? " aria-current=\"page\"" : "")}>{label}</a>";

    /// <summary>
    /// The result goes straight into an href attribute, hence the escaped ampersand. The board is
    /// not encoded, so pass only the two constants.
    /// </summary>
    private static string Link(string board, int offset) =>
        offset == 0 ? "/?board=" + board : "/?board=" + board + "&amp;offset=" + offset.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A rank of zero or less means the player is not on that board.
    /// </summary>
    private static string Place(int rank, string where) => rank > 0 ? $"place {Number(rank)} {where}" : $"no result {where}";

    /// <summary>
    /// Groups digits the same way whatever the server's culture: 12345 becomes 12,345.
    /// </summary>
    private static string Number(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Shows the two largest units, rounded down: 200000 seconds is 2 d 7 h, 5400 is 1 h 30 min.
    /// Under a minute it still says 1 min, never 0.
    /// </summary>
    private static string Countdown(int seconds)
    {
        var days = seconds / 86400;
        var hours = seconds % 86400 / 3600;
        var minutes = seconds % 3600 / 60;
        return days > 0 ? $"{days} d {hours} h" : hours > 0 ? $"{hours} h {minutes} min" : $"{Math.Max(1, minutes)} min";
    }
}
