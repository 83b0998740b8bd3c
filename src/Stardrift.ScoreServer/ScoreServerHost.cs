/*
 * Runs the score service inside the calling process. StartAsync checks the options, opens an
 * SQLite or PostgreSQL store, has Build assemble a Kestrel application around it, starts that and
 * returns a host owning both. Requests pass the middleware in the order Build adds it: forwarded
 * headers, failure handling, health probes, path base, routing, rate limiting, endpoints. The
 * endpoints, the readiness check and the background sweep share the one store, so it is created
 * before the application and disposed after it. The caller must dispose the host to release the
 * port and the store.
 */
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Stardrift.ScoreServer.Storage;
using Stardrift.ScoreServer.Uploads;

namespace Stardrift.ScoreServer;

/// <summary>A running score service: on its own (`stardrift serve`) or inside the game on loopback.</summary>
public sealed class ScoreServerHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly IScoreStore store;
    /// <summary>
    /// Set by the first StopAsync, because DisposeAsync calls StopAsync again after a caller that
    /// stopped the host itself.
    /// </summary>
    private bool stopped;

    /// <summary>
    /// Private because a host only makes sense once the server is bound: StartAsync passes in an
    /// address that is known only then.
    /// </summary>
    private ScoreServerHost(WebApplication app, IScoreStore store, Uri baseAddress)
    {
        this.app = app;
        this.store = store;
        BaseAddress = baseAddress;
    }

    /// <summary>The service root as bound, path base included, ending with "/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>Binds, creates the schema and starts serving.</summary>
    public static async Task<ScoreServerHost> StartAsync(ScoreServerOptions options, CancellationToken ct = default)
    {
        // These checks come before the data folder or the store is touched, so options refused
        // here leave nothing behind on disk.
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.Urls)) throw new ArgumentException("No address to listen on.", nameof(options));
        if (string.IsNullOrWhiteSpace(options.DataDir)) throw new ArgumentException("No data folder.", nameof(options));
        if (options.RateLimitPerMinute < 0) throw new ArgumentOutOfRangeException(nameof(options), "The rate limit must be 0 (off) or more.");
        if (options.MaxConnections < 1 || options.MaxConnectionsPerClient < 1)
            throw new ArgumentOutOfRangeException(nameof(options), "The connection limits must be 1 or more.");
        if (options.IdleTimeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(options), "The idle timeout must be positive.");
        // A smaller budget could never admit an upload of the largest permitted size, even with no
        // other client connected.
        if (options.UploadBudgetBytes < ScoreEndpoints.MaxUploadBody)
            throw new ArgumentOutOfRangeException(nameof(options), $"The upload budget must hold one upload of {ScoreEndpoints.MaxUploadBody} bytes.");
        if (options.MaxWaitingGhostsPerAddress < 1 || options.MaxWaitingGhosts < 1)
            throw new ArgumentOutOfRangeException(nameof(options), "The caps on waiting ghosts must be 1 or more.");
        var pathBase = NormalisePathBase(options.PathBase);
        Directory.CreateDirectory(options.DataDir);

        // A short-lived factory, needed because the application's own loggers do not exist until
        // Build has run, while LoadSecret may have something to log before that.
        using var loggers = CreateLoggerFactory(options);
        var log = loggers.CreateLogger("Stardrift.ScoreServer");
        // A secret handed in is checked before the store is opened; null is kept as the mark that
        // LoadSecret must look it up once the schema exists.
        var secret = options.Secret is null ? null : ServiceSecret.Checked(options.Secret, "the service options");

        var waiting = new WaitingLimits(options.MaxWaitingGhostsPerAddress, options.MaxWaitingGhosts);
        IScoreStore store = options.Db is null
            ? new SqliteScoreStore(options.DataDir) { Waiting = waiting }
            : new PostgresScoreStore(options.Db) { Waiting = waiting };
        // Declared outside the try so that the catch can tell how far the start got: null means
        // that Build never returned, and only the store needs disposing.
        WebApplication? app = null;
        try
        {
            await store.CreateSchemaAsync(ct);
            // Only once the database works: a start that fails on it leaves no new secret file behind.
            secret ??= LoadSecret(options.DataDir, log);
            app = Build(options, pathBase, store, Encoding.UTF8.GetBytes(secret));
            await app.StartAsync(ct);
            // The address is read back from the server because port 0 in Urls becomes a real port
            // only on binding. With several addresses, the first one becomes BaseAddress.
            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var host = new ScoreServerHost(app, store, RootOf(bound, pathBase));
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Stardrift.ScoreServer").LogInformation(
                "Score service at {Root} ({Store}; rate limit {Limit})", host.BaseAddress, store.Describe(),
                options.RateLimitPerMinute == 0 ? "off" : options.RateLimitPerMinute + " writes per minute per client");
            if (options.TrustedProxies.Count > 0)
                app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Stardrift.ScoreServer").LogInformation(
                    "Clients behind {Proxies} are told apart by X-Forwarded-For", string.Join(", ", options.TrustedProxies));
            return host;
        }
        catch
        {
            // The application goes first because it may already be serving requests from the
            // store. Cancellation through ct takes this path too, and the bare throw keeps the
            // exception as it was.
            if (app is not null) await app.DisposeAsync();
            await store.DisposeAsync();
            throw;
        }
    }

    public async Task StopAsync()
    {
        if (stopped) return;
        // Set before the await, so a second call returns at once instead of stopping the
        // application again.
        stopped = true;
        await app.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: requests get their chance to finish before the store they use goes
        // away. The store is not registered with the application's services, so disposing the
        // application does not dispose it.
        await StopAsync();
        await app.DisposeAsync();
        await store.DisposeAsync();
    }

    /// <summary>
    /// Wires everything up but binds nothing; the port is taken when StartAsync starts the result.
    /// The caller still owns the store.
    /// </summary>
    private static WebApplication Build(ScoreServerOptions options, string pathBase, IScoreStore store, byte[] secret)
    {
        // The empty builder reads no appsettings, environment or command line: the options are the whole configuration.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = Path.GetFullPath(options.DataDir) });
        // The empty builder brings no server, and UseKestrelCore alone leaves out HTTPS; the
        // second call is what lets an https address in Urls work.
        builder.WebHost.UseKestrelCore().UseKestrelHttpsConfiguration().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = ScoreEndpoints.MaxFormBody;
            // A connection that says nothing, between requests or halfway through the headers, is let go.
            kestrel.Limits.KeepAliveTimeout = options.IdleTimeout;
            kestrel.Limits.RequestHeadersTimeout = options.IdleTimeout;
            // Created once, outside the endpoint callback, so all listening addresses count
            // against the same limits: with two addresses and a maximum of 1000, it is 1000
            // together, not 1000 each.
            var limits = new ConnectionLimits(options.MaxConnections, options.MaxConnectionsPerClient,
                kestrel.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger("Stardrift.ScoreServer"), options.Clock,
                options.TrustedProxies);
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(limits.Wrap));
        });
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // The host that starts us owns Ctrl+C and SIGTERM (ServeCommand, or the game).
        builder.Services.AddSingleton<IHostLifetime, NoConsoleLifetime>();
        builder.Services.AddRoutingCore();
        AddLogging(builder.Logging, options);
        builder.Services.Configure<FormOptions>(form =>
        {
            // A form beyond one of these limits makes the form reader throw. The multipart limit
            // applies to each section's body and is separate from Kestrel's limit on the whole
            // request above.
            form.ValueCountLimit = 16;
            form.KeyLengthLimit = 64;
            form.ValueLengthLimit = 1024;
            form.MultipartBodyLengthLimit = ScoreEndpoints.MaxUploadBody;
        });
        // Goes with the UseForwardedHeaders call below, which hangs on the same test. With no
        // proxies named, the connection's own remote address stands.
        if (options.TrustedProxies.Count > 0)
            builder.Services.Configure<ForwardedHeadersOptions>(forwarded =>
            {
                forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                // Only the named proxies, not the framework's default of loopback; and only the hop
                // the proxy itself added (the last one), not what the client wrote before it.
                forwarded.KnownProxies.Clear();
                forwarded.KnownIPNetworks.Clear();
                foreach (var network in options.TrustedProxies) forwarded.KnownIPNetworks.Add(network);
                // With "A, B" in the header the client becomes B. Behind two proxies in a row that
                // would be the outer proxy's address, not the player's.
                forwarded.ForwardLimit = 1;
            });
        // One check for the service's life: the registration's factory runs at every probe, and the check remembers the last answer.
        StoreHealthCheck? storeCheck = null;
        // The probe has its own StoreGuard with a null logger, apart from the one the endpoints
        // use. The registration's timeout lies one second past the check's own limit, which can
        // therefore run out first.
        builder.Services.AddHealthChecks().Add(new HealthCheckRegistration("store",
            services => storeCheck ??= new StoreHealthCheck(store, new StoreGuard(store, NullLogger.Instance, options.Clock),
                services.GetRequiredService<ILoggerFactory>().CreateLogger("Stardrift.ScoreServer")),
            HealthStatus.Unhealthy, [StoreHealthCheck.ReadyTag], StoreHealthCheck.TimeLimit + TimeSpan.FromSeconds(1)));
        // One flag for three places that must agree: the limiter's services, its middleware and
        // the mapping of the endpoints.
        var rateLimited = options.RateLimitPerMinute > 0;
        if (rateLimited)
            builder.Services.AddRateLimiter(limiter =>
            {
                // The middleware would answer 503 by default. It sets this status before calling
                // OnRejected, which therefore only logs and writes the body.
                limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
                // Each client gets its own window of six 10-second segments, and used permits come
                // back as their segment leaves the window. With a limit of 60, a burst of 60
                // writes in one segment blocks that client for about a minute. The queue limit of
                // 0 refuses at once instead of holding the request.
                limiter.AddPolicy(ScoreEndpoints.WritePolicy, context => RateLimitPartition.GetSlidingWindowLimiter(
                    ScoreEndpoints.Client(context), _ => new SlidingWindowRateLimiterOptions
                    {
                        PermitLimit = options.RateLimitPerMinute,
                        Window = TimeSpan.FromMinutes(1),
                        SegmentsPerWindow = 6,
                        QueueLimit = 0,
                    }));
                limiter.OnRejected = async (rejected, ct) =>
                {
                    var http = rejected.HttpContext;
                    http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Stardrift.ScoreServer").LogInformation(
                        "Refused {Method} {Path} from {Client} (429): more than {Limit} writes in a minute",
                        http.Request.Method, http.Request.Path.Value, ScoreEndpoints.Client(http), options.RateLimitPerMinute);
                    await http.Response.WriteAsync($"Too many requests: at most {options.RateLimitPerMinute} writes per minute", ct);
                };
            });

        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Stardrift.ScoreServer");
        // First, so the logs, limits and record ghosts all see the client, not the proxy.
        if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders();
        // Placed this early so that it surrounds the health probes, routing, rate limiting and the
        // endpoints.
        app.Use(new RequestFailures(logger).HandleAsync);
        // At the root whatever the path base, for the balancer or the service manager: alive, and ready (the store answers).
        app.UseHealthChecks("/health", new HealthCheckOptions { Predicate = _ => false });
        // Health paths are matched whole, so "/health" above does not swallow this one. That one
        // selects no checks, and an empty run counts as healthy; this one does ask the store.
        app.UseHealthChecks("/health/ready", new HealthCheckOptions { Predicate = check => check.Tags.Contains(StoreHealthCheck.ReadyTag) });
        // Without a path base this block must be skipped: PathBase would stay empty on every
        // request, and the test below would answer 404 to them all.
        if (pathBase.Length > 0)
        {
            app.UsePathBase(pathBase);
            // UsePathBase lets other paths through untouched; only the service root is served.
            app.Use((context, next) =>
            {
                // With "/stardrift", a request for "/stardrift/x" arrives here as PathBase
                // "/stardrift" and Path "/x", while "/x" or "/stardrift2/x" still has an empty
                // PathBase and gets the 404.
                if (!context.Request.PathBase.HasValue)
                {
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                    return Task.CompletedTask;
                }
                return next(context);
            });
        }
        // Called explicitly after UsePathBase so that routes match the path without its base;
        // otherwise WebApplication puts routing at the front. The rate limiter must follow, since
        // it finds its policy on the endpoint that routing chose.
        app.UseRouting();
        if (rateLimited) app.UseRateLimiter();
        var guard = new StoreGuard(store, logger, options.Clock);
        new ScoreEndpoints(store, guard, secret, logger, options.Clock, new UploadBudget(options.UploadBudgetBytes)).Map(app, rateLimited);
        // Waiting for ApplicationStarted means that a failed bind starts no sweep. Its token is
        // cancelled when the application begins to stop, before DisposeAsync reaches the store.
        app.Lifetime.ApplicationStarted.Register(() => _ = new WaitingSweep(store, guard, logger, options.Clock, options.WaitingSweepEvery).RunAsync(app.Lifetime.ApplicationStopping));
        return app;
    }

    private static ILoggerFactory CreateLoggerFactory(ScoreServerOptions options) =>
        LoggerFactory.Create(logging => AddLogging(logging, options));

    /// <summary>
    /// Used for both the start-up factory and the application, so their lines look alike and go to
    /// the same places. JsonLog only matters while ConsoleLog is on; LogSink works with or without
    /// the console.
    /// </summary>
    private static void AddLogging(ILoggingBuilder logging, ScoreServerOptions options)
    {
        logging.ClearProviders();
        if (options.ConsoleLog && options.JsonLog)
            logging.AddJsonConsole(console =>
            {
                console.UseUtcTimestamp = true;
                // "Z" is no format specifier but copied as it stands, so it is only true together
                // with UseUtcTimestamp.
                console.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                console.JsonWriterOptions = new System.Text.Json.JsonWriterOptions { Indented = false };
            });
        else if (options.ConsoleLog)
            logging.AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
            });
        if (options.LogSink is { } sink) logging.AddProvider(new BorrowedProvider(sink));
        logging.SetMinimumLevel(LogLevel.Information);
        // The longest matching category prefix wins, whatever the order of the calls.
        // "Stardrift.ScoreServer" logs from Information, "Microsoft.AspNetCore.Routing" from
        // Warning, and the two longer "Microsoft.Extensions" prefixes below override the
        // "Microsoft" rule.
        logging.AddFilter("Microsoft", LogLevel.Warning);
        logging.AddFilter("System", LogLevel.Warning);
        // A failed start is thrown to the caller, who reports it in one line; no second stack trace here.
        logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.Critical);
        // Every failed probe would be a line; StoreHealthCheck says when readiness changes.
        logging.AddFilter("Microsoft.Extensions.Diagnostics.HealthChecks", LogLevel.None);
    }

    private static string LoadSecret(string dataDir, ILogger log)
    {
        // Reached only when the options carry no secret. The log line names the settings file's
        // path and leaves the secret itself out.
        var secret = ServiceSecret.Load(dataDir, out var created);
        if (created)
            log.LogInformation("Created a new service secret in {Path}; games registering names here need the same setting",
                ServiceSecret.SettingsPath(dataDir));
        return secret;
    }

    /// <summary>"/" and "" mean none; otherwise one leading slash and no trailing one.</summary>
    internal static string NormalisePathBase(string? pathBase)
    {
        // " /stardrift/ " becomes "/stardrift"; null, "/" and "//" become "". Build tests the
        // length of the result, and RootOf appends the final slash.
        var trimmed = (pathBase ?? "").Trim().Trim('/');
        return trimmed.Length == 0 ? "" : "/" + trimmed;
    }

    private static Uri RootOf(string boundAddress, string pathBase)
    {
        var uri = new UriBuilder(boundAddress);
        // A wildcard bind is reachable from here on loopback.
        if (uri.Host is "0.0.0.0" or "+" or "*") uri.Host = "127.0.0.1";
        else if (uri.Host is "[::]" or "::") uri.Host = "[::1]";
        uri.Path = pathBase + "/";
        return uri.Uri;
    }

    /// <summary>
    /// Completes both calls at once and registers no signal handlers, so only StopAsync or
    /// DisposeAsync on the host ends the service.
    /// </summary>
    private sealed class NoConsoleLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>The caller's provider, which the service's logger factory must not dispose.</summary>
    private sealed class BorrowedProvider(ILoggerProvider inner) : ILoggerProvider
    {
        /// <summary>
        /// AddLogging gives the sink to two factories, the short-lived one and the application's.
        /// With the empty Dispose neither can close it, and the caller stays its owner.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => inner.CreateLogger(categoryName);
        public void Dispose() { }
    }
}
