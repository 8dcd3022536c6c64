using Microsoft.AspNetCore.Hosting;
using OpenTelemetry.Metrics;

namespace Tangloop.LeaderboardServer.Telemetry;

/// <summary>
/// Prometheus metrics through OpenTelemetry at <c>/metrics</c>: on the server's own address by default,
/// only on <see cref="LeaderboardServerOptions.MetricsPort"/> when that is set (so an operator can keep
/// it off the public address), nowhere when <see cref="LeaderboardServerOptions.MetricsEnabled"/> is off.
/// </summary>
internal static class MetricsEndpoint
{
    public const string PATH = "/metrics";

    // ASP.NET Core's default buckets start at 5 ms, coarser than most of this server's replies.
    private static readonly double[] LATENCY_BUCKETS = [0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];

    public static void Add(WebApplicationBuilder builder, LeaderboardServerOptions options)
    {
        builder.Services.AddSingleton<LeaderboardMetrics>();
        if (!options.MetricsEnabled)
        {
            return;
        }
        builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter(LeaderboardMetrics.METER, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel")
            .AddView("http.server.request.duration", new ExplicitBucketHistogramConfiguration { Boundaries = LATENCY_BUCKETS })
            .AddPrometheusExporter());
        if (options.MetricsPort is { } port)
        {
            // Endpoints given in code would replace the configured addresses (--urls and the like): add to those instead.
            var urls = builder.WebHost.GetSetting(WebHostDefaults.ServerUrlsKey);
            if (!string.IsNullOrWhiteSpace(urls))
            {
                builder.WebHost.UseSetting(WebHostDefaults.ServerUrlsKey, urls + ";http://*:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }

    public static void Map(WebApplication app, LeaderboardServerOptions options)
    {
        if (!options.MetricsEnabled)
        {
            return;
        }
        var endpoint = app.MapPrometheusScrapingEndpoint(PATH);
        if (options.MetricsPort is { } port)
        {
            endpoint.RequireHost("*:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
