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
    }

    /// <summary>
    /// For the standalone program: listens on the metrics port too. Endpoints given in code would replace the
    /// configured addresses (--urls, ASPNETCORE_URLS), so the port is added to those, or to Kestrel's own
    /// default when none is configured. An embedding host that listens in code adds the port itself
    /// (<see cref="LeaderboardServerHost"/> does).
    /// </summary>
    public static void ListenOnMetricsPort(WebApplicationBuilder builder, LeaderboardServerOptions options)
    {
        if (!options.MetricsEnabled || options.MetricsPort is not { } port)
        {
            return;
        }
        var urls = builder.WebHost.GetSetting(WebHostDefaults.ServerUrlsKey);
        if (string.IsNullOrWhiteSpace(urls))
        {
            urls = "http://localhost:5000";
        }
        builder.WebHost.UseSetting(WebHostDefaults.ServerUrlsKey, urls + ";http://*:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture));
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
