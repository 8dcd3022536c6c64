namespace Tangloop.LeaderboardServer.Web;

/// <summary>
/// <c>/download</c>, where the game's update page sends a player whose version is too old. With a configured
/// <see cref="LeaderboardServerOptions.DownloadUrl"/> it redirects there; without one it still answers with a
/// page that says how to get a newer game, so the button never ends on an error.
/// </summary>
internal static class DownloadPage
{
    private const string POLICY = "default-src 'none'; style-src 'unsafe-inline'; base-uri 'none'; frame-ancestors 'none'";

    public static void Map(WebApplication app)
    {
        app.MapGet("/download", (HttpContext context, LeaderboardServerOptions options) =>
        {
            // Only a web address is followed: a setting holding anything else must not turn this into an open
            // door to other schemes.
            if (Uri.TryCreate(options.DownloadUrl, UriKind.Absolute, out var target)
                && (target.Scheme == Uri.UriSchemeHttps || target.Scheme == Uri.UriSchemeHttp))
            {
                return Results.Redirect(target.AbsoluteUri);
            }
            var headers = context.Response.Headers;
            headers.ContentSecurityPolicy = POLICY;
            headers.XContentTypeOptions = "nosniff";
            return Results.Content(HTML, "text/html; charset=utf-8");
        });
    }

    private const string HTML = """
        <!doctype html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Get the newest Tangloop</title>
        <style>
        body { margin: 0; font-family: system-ui, sans-serif; background: #101826; color: #e8edf5; }
        main { max-width: 36rem; margin: 0 auto; padding: 1.5rem 1rem 3rem; line-height: 1.5; }
        h1 { font-size: 1.6rem; margin: 0 0 1rem; }
        code { background: #1c2638; padding: .1rem .35rem; border-radius: .3rem; }
        a { color: #f2b134; font-weight: 600; }
        </style>
        </head>
        <body>
        <main>
        <h1>Get the newest Tangloop</h1>
        <p>This server does not host game downloads. Ask whoever runs it for the newest version of the game.</p>
        <p>Playing from the source? Update it and start it again: <code>git pull</code>, then
        <code>dotnet run --project src/Tangloop.Desktop</code>.</p>
        <p><a href="/">See the standings</a></p>
        </main>
        </body>
        </html>

        """;
}
