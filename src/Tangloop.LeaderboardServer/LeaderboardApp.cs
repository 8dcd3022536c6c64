/*
 * Configures the server in two phases around the building of the web application. AddLeaderboard
 * registers services and limits before the build, and MapLeaderboard then adds the middleware and
 * routes, reading the same options instance back from the services. A request passes the exception
 * handler, the body size check, routing and the rate limiter before its route runs. Most API
 * routes go through FromForm or FromQuery, which turn the request into RequestFields, call a
 * LeaderboardService operation and convert its ApiResult into the reply.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Tangloop.LeaderboardServer.Api;
using Tangloop.LeaderboardServer.Logging;
using Tangloop.LeaderboardServer.Ranking;
using Tangloop.LeaderboardServer.Storage;
using Tangloop.LeaderboardServer.Telemetry;
using Tangloop.LeaderboardServer.Verification;
using Tangloop.LeaderboardServer.Web;

namespace Tangloop.LeaderboardServer;

/// <summary>Wires the server into a web application: services, limits, and the addresses the game calls.</summary>
internal static class LeaderboardApp
{
    /// <summary>
    /// Prefixes both the route group and RESULT_PATH, so the larger body limit follows the result
    /// route when this changes.
    /// </summary>
    public const string API_BASE = "/Tangloop/api";
    /// <summary>
    /// The prefix is stripped from the variable's name, and a double underscore stands for the
    /// colon between section and key: TANGLOOP_, the section name, two underscores, then SqlitePath
    /// sets that option.
    /// </summary>
    public const string ENVIRONMENT_PREFIX = "TANGLOOP_";
    /// <summary>
    /// AddPolicy and RequireRateLimiting must use the same name; a route that asks for an
    /// unregistered policy fails when it is called.
    /// </summary>
    private const string WRITE_POLICY = "writes";

    /// <summary>Short command-line switches for the settings an operator sets most.</summary>
    public static readonly Dictionary<string, string> switchMappings = new()
    {
        ["--sqlite"] = LeaderboardServerOptions.SECTION + ":" + nameof(LeaderboardServerOptions.SqlitePath),
        ["--postgres"] = LeaderboardServerOptions.SECTION + ":" + nameof(LeaderboardServerOptions.PostgresConnectionString),
        ["--min-version"] = LeaderboardServerOptions.SECTION + ":" + nameof(LeaderboardServerOptions.MinSupportedVersion),
    };

    /// <summary>Settings file next to the program, then TANGLOOP_ environment variables, then the command line.</summary>
    public static void AddStandaloneSources(IConfigurationBuilder configuration, string[] args)
    {
        // Without this the settings file would be looked for relative to another content root, not
        // beside the program. A source added later overrides an earlier one key by key, so the
        // order of these calls is the order of precedence.
        configuration.SetBasePath(AppContext.BaseDirectory);
        configuration.AddJsonFile("appsettings.json", optional: true);
        configuration.AddEnvironmentVariables(ENVIRONMENT_PREFIX);
        configuration.AddCommandLine(args, switchMappings);
    }

    /// <summary>
    /// Binding overwrites just the properties whose keys are configured; the others keep the values
    /// the options class gives them.
    /// </summary>
    public static LeaderboardServerOptions ReadOptions(IConfiguration configuration)
    {
        var options = new LeaderboardServerOptions();
        configuration.GetSection(LeaderboardServerOptions.SECTION).Bind(options);
        return options;
    }

    /// <summary>
    /// Must run before the builder is built, because services can't be added afterwards. The
    /// options are validated first, so that the registrations below work from checked values.
    /// </summary>
    public static void AddLeaderboard(WebApplicationBuilder builder, LeaderboardServerOptions options)
    {
        options.Validate();
        var services = builder.Services;
        // Every logger, the framework's own too, comes from this factory, so no line at any level shows an id.
        services.Replace(ServiceDescriptor.Singleton<ILoggerFactory>(provider =>
            new RedactingLoggerFactory(ActivatorUtilities.CreateInstance<LoggerFactory>(provider))));
        services.AddSingleton(options);
        MetricsEndpoint.Add(builder, options);
        // The factory runs once, when the store is first asked for, and everything that needs the
        // store shares that instance.
        services.AddSingleton(provider =>
        {
            ILeaderboardStore store = StoreFactory.Create(options);
            if (options.RequireVerifiedResults)
            {
                // Wrapping comes before the callback is assigned, so the callback is set on the
                // outermost store, the one the other services receive.
                store = new VerifiedBoardsStore(store);
            }
            store.ResultsCommitted = provider.GetRequiredService<LeaderboardMetrics>().RecordWriteBatch;
            return store;
        });
        services.AddSingleton<RankedBoards>();
        services.AddSingleton<LeaderboardService>();
        services.AddSingleton<RoundVerifier>();
        // Forwards to the singleton registered above. Registering the type directly as a hosted
        // service would create a second verifier, and the one started would not be the one other
        // services use.
        services.AddHostedService(provider => provider.GetRequiredService<RoundVerifier>());
        services.AddHostedService<LeaderboardStartup>();
        // These limits apply to every form unless FromForm installs its own: at most 32 fields,
        // with keys up to 64 and values up to 1024 characters.
        services.Configure<FormOptions>(form =>
        {
            form.ValueCountLimit = 32;
            form.KeyLengthLimit = 64;
            form.ValueLengthLimit = 1024;
            form.MultipartBodyLengthLimit = options.MaxRequestBodyBytes;
        });
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Replaces the limiter's empty reply with the usual envelope, and counts the refusal
            // under the last path segment, such as createUser.php.
            limiter.OnRejected = (context, ct) =>
            {
                context.HttpContext.RequestServices.GetRequiredService<LeaderboardMetrics>().RecordRefusal(Path.GetFileName(context.HttpContext.Request.Path.Value));
                return new ValueTask(ApiResult.Fail(StatusCodes.Status429TooManyRequests, ApiErrors.TOO_MANY).ToHttp().ExecuteAsync(context.HttpContext));
            };
            // Each remote address has one token bucket, shared by all routes under this policy;
            // requests without an address share the "unknown" bucket. A full bucket allows
            // WriteBurst requests at once, then one token returns per period: 30 requests per
            // minute means one every 2 seconds. With no queue, a request that finds the bucket
            // empty is refused at once. Zero turns limiting off and also keeps the period from
            // being divided by zero.
            limiter.AddPolicy(WRITE_POLICY, http => options.WriteRequestsPerMinute == 0
                ? RateLimitPartition.GetNoLimiter("unlimited")
                : RateLimitPartition.GetTokenBucketLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = options.WriteBurst,
                    TokensPerPeriod = 1,
                    ReplenishmentPeriod = TimeSpan.FromMinutes(1) / options.WriteRequestsPerMinute,
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
        });
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Kestrel gets the largest limit any path needs; the middleware in MapLeaderboard
            // lowers it for requests that are not results.
            kestrel.Limits.MaxRequestBodySize = MaxBodyBytes(options, isResult: true);
            kestrel.Limits.MaxRequestLineSize = 4096;
            // Idle keep-alive connections are closed and connections are capped, so clients that open many
            // and send nothing cannot hold the server's sockets.
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(options.KeepAliveSeconds);
            // Headers get at most 30 seconds, or less when the keep-alive time is shorter: 120
            // gives 30, 10 gives 10.
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(Math.Min(options.KeepAliveSeconds, 30));
            kestrel.Limits.MaxConcurrentConnections = options.MaxConnections;
            // Endpoints bound from addresses (--urls) get envelopes on Kestrel's own replies here; the
            // embedded host adds them to the endpoint it listens on itself.
            kestrel.ConfigureEndpointDefaults(EnvelopeConnections.Use);
        });
    }

    /// <summary>
    /// Needs the built application and the services from AddLeaderboard. Middleware runs in the
    /// order it is added here, so moving a call changes what it covers.
    /// </summary>
    public static void MapLeaderboard(WebApplication app)
    {
        var options = app.Services.GetRequiredService<LeaderboardServerOptions>();
        // Added first so that it catches exceptions from all the steps below.
        app.UseExceptionHandler(failed => failed.Run(context =>
        {
            // Bodies that outgrow the limit while being read surface here on Kestrel.
            var status = context.Features.Get<IExceptionHandlerFeature>()?.Error is BadHttpRequestException bad
                ? bad.StatusCode
                : StatusCodes.Status500InternalServerError;
            // Kestrel's own status is kept, and a status other than 413 or 500 is reported as a
            // malformed form.
            var error = status switch
            {
                StatusCodes.Status413PayloadTooLarge => ApiErrors.TOO_LARGE,
                StatusCodes.Status500InternalServerError => ApiErrors.INTERNAL,
                _ => ApiErrors.BAD_FORM,
            };
            return ApiResult.Fail(status, error).ToHttp().ExecuteAsync(context);
        }));
        app.Use((context, next) =>
        {
            // A result may carry a round record; every other request keeps the small limit.
            var limit = MaxBodyBytes(options, IsResultPath(context.Request.Path));
            // A chunked request has no declared length, and comparing null gives false, so it
            // passes here and is stopped by the limit set below while its body is read.
            if (context.Request.ContentLength > limit)
            {
                return ApiResult.Fail(StatusCodes.Status413PayloadTooLarge, ApiErrors.TOO_LARGE).ToHttp().ExecuteAsync(context);
            }
            // The limit can only be changed until reading of the body begins, after which the
            // feature is read-only; a host may also not offer the feature.
            if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } bodySize)
            {
                bodySize.MaxRequestBodySize = limit;
            }
            return next(context);
        });
        // Routing has to come before the rate limiter, which finds the policy's name on the
        // endpoint that routing selected.
        app.UseRouting();
        app.UseRateLimiter();

        var api = app.MapGroup(API_BASE);
        api.MapPost("/createUser.php", (HttpContext context, LeaderboardService service) => FromForm(context, service.CreateUserAsync))
            .RequireRateLimiting(WRITE_POLICY);
        api.MapPost("/updateUser.php", (HttpContext context, LeaderboardService service) => FromForm(context, service.UpdateUserAsync))
            .RequireRateLimiting(WRITE_POLICY);
        // Passes MaxRoundBytes so that one value may be as long as a round record; the other form
        // routes keep the usual value limit.
        api.MapPost("/updateHighscore.php", (HttpContext context, LeaderboardService service) => FromForm(context, service.UpdateHighscoreAsync, options.MaxRoundBytes))
            .RequireRateLimiting(WRITE_POLICY);
        api.MapGet("/getUserRank.php", (HttpContext context, LeaderboardService service) => FromQuery(context, service.GetUserRankAsync));
        // Both boards share one operation, and the flag alone selects which is read.
        api.MapGet("/getWeeklyLeaderboard.php", (HttpContext context, LeaderboardService service) =>
            FromQuery(context, (fields, ct) => service.GetLeaderboardAsync(fields, isWeekly: true, ct)));
        api.MapGet("/getAllTimeLeaderboard.php", (HttpContext context, LeaderboardService service) =>
            FromQuery(context, (fields, ct) => service.GetLeaderboardAsync(fields, isWeekly: false, ct)));
        api.MapGet("/getMinSupportedVersion.php", (LeaderboardService service) => service.GetMinSupportedVersion().ToHttp());
        api.MapGet("/getUserNotification.php", (HttpContext context, LeaderboardService service) => FromQuery(context, service.GetUserNotificationAsync));
        api.MapPost("/admin/setUserNotification", (HttpContext context, LeaderboardService service) =>
        {
            // Without a configured token the route answers like an unknown path, so admin access
            // is off until one is set.
            if (string.IsNullOrEmpty(options.AdminToken))
            {
                return Task.FromResult(ApiResult.Fail(StatusCodes.Status404NotFound, ApiErrors.NOT_FOUND).ToHttp());
            }
            // The token is checked before the form is read, so a refused request's body is not
            // parsed. The rate limiter has already run, so refused attempts use up tokens too.
            if (!AdminToken.IsAuthorized(context.Request, options.AdminToken))
            {
                return Task.FromResult(ApiResult.Fail(StatusCodes.Status401Unauthorized, ApiErrors.UNAUTHORIZED).ToHttp());
            }
            return FromForm(context, service.SetUserNotificationAsync);
        }).RequireRateLimiting(WRITE_POLICY);

        // The two public time-service shapes, so a self-hosted or LAN setup has a trusted clock too.
        app.MapGet("/api/Time/current/zone", (string? timeZone) => IsUtc(timeZone)
            ? Results.Json(new TimeApiResponse(FormatUtc(options.Clock.GetUtcNow(), "Z")))
            : Results.Json(new { error = "Only timeZone=UTC is served" }, statusCode: StatusCodes.Status400BadRequest));
        // Uses the same clock as the route above but writes the zone as an offset, "+00:00",
        // instead of "Z".
        app.MapGet("/api/timezone/Etc/UTC", () => Results.Json(new WorldTimeApiResponse(FormatUtc(options.Clock.GetUtcNow(), "+00:00"))));

        app.MapGet("/health", () => ApiResult.Ok("ok").ToHttp());
        MetricsEndpoint.Map(app, options);
        StandingsPage.Map(app);
        DownloadPage.Map(app);
        // The default fallback skips paths that look like files, which every operation's does.
        app.MapFallback("{*path}", () => ApiResult.Fail(StatusCodes.Status404NotFound, ApiErrors.NOT_FOUND).ToHttp());
    }

    /// <summary>
    /// Has to match the route mapped for UpdateHighscoreAsync. The size check runs before routing
    /// and can recognise a result only by its path; if the two differ, results get the small limit.
    /// </summary>
    private const string RESULT_PATH = API_BASE + "/updateHighscore.php";

    /// <summary>
    /// Ignores case because route matching does too; otherwise a differently cased path would reach
    /// the handler with the small limit.
    /// </summary>
    private static bool IsResultPath(PathString path) => path.Equals(RESULT_PATH, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The cast makes the addition 64-bit, so two large settings can't overflow an int. For
    /// example, 16384 plus 262144 allows a result of 278528 bytes.
    /// </summary>
    private static long MaxBodyBytes(LeaderboardServerOptions options, bool isResult) =>
        isResult ? options.MaxRequestBodyBytes + (long)options.MaxRoundBytes : options.MaxRequestBodyBytes;

    /// <param name="context">The request.</param>
    /// <param name="operation">The handler of its fields.</param>
    /// <param name="maxValueLength">Longest field value, when one field (a round record) may be longer than the usual limit.</param>
    private static async Task<IResult> FromForm(HttpContext context, Func<RequestFields, CancellationToken, Task<ApiResult>> operation, int maxValueLength = 0)
    {
        // Turns the body into RequestFields, runs the operation and converts its result. Problems
        // with the form itself are answered here, so the operation runs only once a form has been
        // read or the request has no body.
        var request = context.Request;
        IFormCollection form;
        // No body at all (curl -X POST without data sends no length) reads as a form without fields.
        if (request.ContentLength == 0 || context.Features.Get<IHttpRequestBodyDetectionFeature>()?.CanHaveBody == false)
        {
            form = FormCollection.Empty;
        }
        else if (!request.HasFormContentType)
        {
            return ApiResult.Fail(StatusCodes.Status415UnsupportedMediaType, ApiErrors.NOT_A_FORM).ToHttp();
        }
        else
        {
            if (maxValueLength > 0)
            {
                var formOptions = context.RequestServices.GetRequiredService<Microsoft.Extensions.Options.IOptions<FormOptions>>().Value;
                // Must be set before the form is read, because ReadFormAsync uses the form feature
                // present at that moment. The count and key limits are copied from the shared
                // options, which stay unchanged for other requests. With a usual value limit of
                // 1024 and a maximum of 200000, values may reach 200000; a smaller maximum leaves
                // 1024 in force.
                context.Features.Set<IFormFeature>(new FormFeature(request, new FormOptions
                {
                    ValueCountLimit = formOptions.ValueCountLimit,
                    KeyLengthLimit = formOptions.KeyLengthLimit,
                    ValueLengthLimit = Math.Max(formOptions.ValueLengthLimit, maxValueLength),
                    MultipartBodyLengthLimit = formOptions.MultipartBodyLengthLimit + maxValueLength,
                }));
            }
            try
            {
                form = await request.ReadFormAsync(context.RequestAborted);
            }
            catch (InvalidDataException)
            {
                // Too many fields or an over-long key or value.
                return ApiResult.Fail(StatusCodes.Status400BadRequest, ApiErrors.BAD_FORM).ToHttp();
            }
            catch (BadHttpRequestException e)
            {
                // Keeps the status Kestrel chose, so a body that outgrows its limit during reading
                // is answered with 413 here and doesn't reach the exception handler.
                return ApiResult.Fail(e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? ApiErrors.TOO_LARGE : ApiErrors.BAD_FORM).ToHttp();
            }
        }
        return (await operation(RequestFields.Of(form), context.RequestAborted)).ToHttp();
    }

    /// <summary>
    /// A query needs no parsing checks of its own: an absent field has no values, and RequestFields
    /// reports it if it is required.
    /// </summary>
    private static async Task<IResult> FromQuery(HttpContext context, Func<RequestFields, CancellationToken, Task<ApiResult>> operation) =>
        (await operation(RequestFields.Of(context.Request.Query), context.RequestAborted)).ToHttp();

    /// <summary>
    /// A missing timeZone is null and matches neither name, so the route answers 400 instead of
    /// assuming UTC.
    /// </summary>
    private static bool IsUtc(string? timeZone) =>
        string.Equals(timeZone, "UTC", StringComparison.OrdinalIgnoreCase) || string.Equals(timeZone, "Etc/UTC", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Writes seven decimals even when they are zero, and the invariant culture keeps the
    /// separators fixed: half a second past 12:30 ends in "T12:30:00.5000000" plus the zone. The
    /// zone text is only appended, so it must denote UTC.
    /// </summary>
    private static string FormatUtc(DateTimeOffset now, string zone) =>
        now.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff", CultureInfo.InvariantCulture) + zone;
}
