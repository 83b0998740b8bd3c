using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Stardrift.Engine.Core;
using Stardrift.Game.Online;
using Stardrift.Game.Platform;
using Stardrift.ScoreServer;

namespace Stardrift.Desktop.Net;

/// <summary>
/// Where the game's score service lives: the root given on the command line, else a service hosted in
/// this process on loopback with its database under the data folder, so a new player has working boards
/// without any setup. Hands the requests and the registration secret to the game, and stops the
/// embedded service when disposed.
/// </summary>
public sealed class ScoreServiceSetup : IDisposable
{
    /// <summary>Folder of the embedded service (database, log) inside the game's data folder.</summary>
    public const string EmbeddedFolder = "service";
    public const string EmbeddedLogFile = "service.log";
    public const string OfflineReason = "offline";

    private readonly ScoreServerHost? host;
    private readonly HttpWebClient? http;
    private readonly IWebClient client;
    private readonly string? secret;
    private readonly FileLogProvider? serviceLog;
    private bool disposed;

    private ScoreServiceSetup(IWebClient client, HttpWebClient? http, ScoreServerHost? host, string? secret, FileLogProvider? serviceLog, string? unavailable)
    {
        this.client = client;
        this.http = http;
        this.host = host;
        this.secret = secret;
        this.serviceLog = serviceLog;
        Unavailable = unavailable;
    }

    /// <summary>The service root requests go to; null when there is none (offline, or it could not start).</summary>
    public Uri? Root => http?.Root;
    /// <summary>The service runs inside this process.</summary>
    public bool Embedded => host is not null;
    /// <summary>Why no request can reach a service, or null when one can.</summary>
    public string? Unavailable { get; }
    /// <summary>Usernames can be registered (the secret was found).</summary>
    public bool CanRegister => secret is not null;

    /// <summary>
    /// Sets up the service for one game run. Never throws for a service that cannot be had: the game then
    /// runs with requests that fail at once with the reason (logged by their callers), and
    /// <paramref name="notes"/> gets one line for the player.
    /// </summary>
    /// <param name="serviceRoot">--service URL; null hosts the service in-process.</param>
    /// <param name="offline">--offline: the device reports no network, so nothing would be sent; no service is hosted.</param>
    /// <param name="clock">The hosted service's clock: the game's, so the two agree on the time.</param>
    public static ScoreServiceSetup Start(string dataDir, Uri? serviceRoot, bool offline, TextWriter? notes = null, TimeProvider? clock = null)
    {
        string? secret = null;
        string? secretProblem = null;
        try
        {
            secret = ServiceSecret.Load(dataDir);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            secretProblem = e.Message;
            notes?.WriteLine("stardrift: the registration secret could not be read (" + e.Message + "); usernames cannot be registered");
        }

        if (serviceRoot is not null)
        {
            var external = new HttpWebClient(serviceRoot, userAgent: InstallIdentity.UserAgent(dataDir));
            return new ScoreServiceSetup(external, external, null, secret, null, null);
        }
        if (offline) return Unreachable(OfflineReason, secret);
        if (secret is null) return Unreachable("the local score service needs the registration secret: " + secretProblem, null);

        var folder = Path.Combine(dataDir, EmbeddedFolder);
        FileLogProvider? log = null;
        try
        {
            Directory.CreateDirectory(folder);
            log = FileLogProvider.TryOpen(Path.Combine(folder, EmbeddedLogFile));
            var started = ScoreServerHost.StartAsync(new ScoreServerOptions
            {
                Urls = "http://127.0.0.1:0",
                DataDir = folder,
                Secret = secret,
                ConsoleLog = false,
                LogSink = log,
                Clock = clock ?? TimeProvider.System,
            }).GetAwaiter().GetResult();
            var local = new HttpWebClient(started.BaseAddress, userAgent: InstallIdentity.UserAgent(dataDir));
            return new ScoreServiceSetup(local, local, started, secret, log, null);
        }
        catch (Exception e)
        {
            // The game runs without boards rather than not at all.
            log?.Dispose();
            var reason = "the local score service could not start: " + e.Message;
            notes?.WriteLine("stardrift: " + reason + "; boards and ghosts stay offline");
            return Unreachable(reason, secret);
        }
    }

    private static ScoreServiceSetup Unreachable(string reason, string? secret) =>
        new(new UnavailableWebClient(reason), null, null, secret, null, reason);

    /// <summary>Requests of this run still waiting for their answers.</summary>
    public ScoreServiceActivity Activity { get; } = new();

    /// <summary>
    /// For <c>GameHostOptions.ConfigureServices</c>: the score service requests, their activity (so a run
    /// that ends on its own lets the answers arrive first) and the registration secret.
    /// </summary>
    public void Configure(ServiceRegistry services)
    {
        services.Set(new ScoreService(new TrackingWebClient(client, Activity)));
        services.Set(Activity);
        if (secret is not null) services.Set(new RegistrationSecret(secret));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        http?.Dispose();
        // Graceful: a request the service is still answering (an upload at exit) completes first.
        host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        serviceLog?.Dispose();
    }

    private sealed class TrackingWebClient(IWebClient inner, ScoreServiceActivity activity) : IWebClient
    {
        public IWebRequest Get(string path, TimeSpan? timeLimit = null) => activity.Track(inner.Get(path, timeLimit));
        public IWebRequest PostForm(string path, IReadOnlyList<KeyValuePair<string, string>> fields) => activity.Track(inner.PostForm(path, fields));
        public IWebRequest PostFile(string path, string fieldName, string fileName, byte[] content) => activity.Track(inner.PostFile(path, fieldName, fileName, content));
    }

    /// <summary>Every request fails at once with the reason, as a transport error.</summary>
    private sealed class UnavailableWebClient(string reason) : IWebClient
    {
        public IWebRequest Get(string path, TimeSpan? timeLimit = null) => new Failed(reason);
        public IWebRequest PostForm(string path, IReadOnlyList<KeyValuePair<string, string>> fields) => new Failed(reason);
        public IWebRequest PostFile(string path, string fieldName, string fileName, byte[] content) => new Failed(reason);

        private sealed class Failed(string error) : IWebRequest
        {
            public bool IsDone => true;
            public float Progress => 1f;
            public string? Error => error;
            public string Text => "";
            public byte[] Bytes => [];
        }
    }

    /// <summary>The embedded service's log lines (start, refusals) in a file of their own, fresh each run.</summary>
    private sealed class FileLogProvider : ILoggerProvider
    {
        private readonly StreamWriter writer;
        private readonly object gate = new();
        private bool closed;

        private FileLogProvider(StreamWriter writer) => this.writer = writer;

        public static FileLogProvider? TryOpen(string path)
        {
            try
            {
                var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
                return new FileLogProvider(new StreamWriter(stream) { AutoFlush = true });
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        public ILogger CreateLogger(string categoryName) => new FileLogger(this);

        private void Write(LogLevel level, string message)
        {
            lock (gate)
            {
                if (closed) return;
                try
                {
                    writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {level}: {message}");
                }
                catch (IOException)
                {
                    // A full disk costs the service log, not the game.
                }
            }
        }

        public void Dispose()
        {
            lock (gate)
            {
                if (closed) return;
                closed = true;
                writer.Dispose();
            }
        }

        private sealed class FileLogger(FileLogProvider owner) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel)) return;
                var message = formatter(state, exception);
                if (exception is not null) message += " (" + exception.GetType().Name + ": " + exception.Message + ")";
                owner.Write(logLevel, message);
            }
        }
    }
}

/// <summary>
/// The score service requests still in flight. Headless runs go much faster than the wall clock, so a
/// run that ends a few game seconds after the finish would otherwise quit before the record's upload
/// and submission are answered and logged. Used on the frame loop only.
/// </summary>
public sealed class ScoreServiceActivity
{
    /// <summary>A request is not waited for beyond this (each has its own, shorter, time limit).</summary>
    public static readonly TimeSpan LongestWait = HttpWebClient.DefaultTimeLimit + TimeSpan.FromSeconds(15);

    private readonly List<(IWebRequest Request, long Started)> live = [];

    internal IWebRequest Track(IWebRequest request)
    {
        if (!request.IsDone) live.Add((request, Stopwatch.GetTimestamp()));
        return request;
    }

    /// <summary>Some request has not completed yet.</summary>
    public bool Busy
    {
        get
        {
            live.RemoveAll(e => e.Request.IsDone || Stopwatch.GetElapsedTime(e.Started) > LongestWait);
            return live.Count > 0;
        }
    }
}
