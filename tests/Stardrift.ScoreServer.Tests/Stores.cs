using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Stardrift.ScoreServer.Storage;
using Stardrift.TestSupport;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Stardrift.ScoreServer.Tests;

/// <summary>One kind of store; every <see cref="StartAsync"/> gives a new service on an empty store.</summary>
public abstract class StoreFixture : IAsyncLifetime
{
    public const string Secret = "t3st-Secret-0f-20chr";

    private readonly List<string> folders = [];

    /// <summary>The connection string of a fresh database, or null for SQLite in the data folder.</summary>
    protected abstract Task<string?> NewDatabaseAsync();

    public async Task<Service> StartAsync(int rateLimit = 0, string pathBase = "/", TimeProvider? clock = null,
        Func<ScoreServerOptions, ScoreServerOptions>? configure = null)
    {
        var dataDir = Directory.CreateTempSubdirectory("stardrift-server-test-").FullName;
        lock (folders) folders.Add(dataDir);
        var options = new ScoreServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = dataDir,
            Db = await NewDatabaseAsync(),
            RateLimitPerMinute = rateLimit,
            PathBase = pathBase,
            Secret = Secret,
            ConsoleLog = false,
            Clock = clock ?? TimeProvider.System,
        };
        if (configure is not null) options = configure(options);
        var log = new CapturedLog();
        var host = await ScoreServerHost.StartAsync(options with { LogSink = log });
        return new Service(host, options, log);
    }

    public virtual Task InitializeAsync() => Task.CompletedTask;

    public virtual Task DisposeAsync()
    {
        foreach (var folder in folders)
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        return Task.CompletedTask;
    }
}

public sealed class SqliteStore : StoreFixture
{
    protected override Task<string?> NewDatabaseAsync() => Task.FromResult<string?>(null);
}

public sealed class PostgresStore : StoreFixture
{
    protected override async Task<string?> NewDatabaseAsync() =>
        await (SharedPostgres.Server ?? throw new InvalidOperationException(SharedPostgres.Reason)).CreateDatabaseAsync();

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        // Only the PostgreSQL tests use the server: once they are done it can go.
        if (SharedPostgres.Server is { } server) await server.DisposeAsync();
    }
}

/// <summary>One throwaway PostgreSQL server for the whole test run, started on first use.</summary>
public static class SharedPostgres
{
    private static readonly Lazy<(LocalPostgres? Server, string? Reason)> Started = new(() =>
    {
        var started = LocalPostgres.TryStartAsync().GetAwaiter().GetResult();
        if (started.Server is { } server)
            // Fallback for a run that ends before the PostgreSQL fixture is disposed.
            AppDomain.CurrentDomain.ProcessExit += (_, _) => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return started;
    });

    public static LocalPostgres? Server => Started.Value.Server;

    public static string? Reason => Started.Value.Reason;
}

/// <summary>A test that needs PostgreSQL; skipped, with the reason, where no server can be started.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (SharedPostgres.Server is null) Skip = "No PostgreSQL server: " + SharedPostgres.Reason;
    }
}

/// <summary>
/// A check every store runs (declared once on a base class): on a class whose fixture is the PostgreSQL
/// store it is skipped, with the reason, where no server can be started.
/// </summary>
[XunitTestCaseDiscoverer("Stardrift.ScoreServer.Tests.StoreFactDiscoverer", "Stardrift.ScoreServer.Tests")]
public sealed class StoreFactAttribute : FactAttribute;

/// <inheritdoc cref="StoreFactAttribute"/>
[XunitTestCaseDiscoverer("Stardrift.ScoreServer.Tests.StoreTheoryDiscoverer", "Stardrift.ScoreServer.Tests")]
public sealed class StoreTheoryAttribute : TheoryAttribute;

public sealed class StoreFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo fact) =>
        StoreSkip.For(DiagnosticMessageSink, options, method) ?? base.Discover(options, method, fact);
}

public sealed class StoreTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo theory) =>
        StoreSkip.For(DiagnosticMessageSink, options, method) ?? base.Discover(options, method, theory);
}

internal static class StoreSkip
{
    /// <summary>One skipped case for a check on the PostgreSQL class without a server; null where the check runs.</summary>
    public static IXunitTestCase[]? For(IMessageSink sink, ITestFrameworkDiscoveryOptions options, ITestMethod method)
    {
        var onPostgres = method.TestClass.Class is IReflectionTypeInfo { Type: var type } && typeof(IClassFixture<PostgresStore>).IsAssignableFrom(type);
        if (!onPostgres || SharedPostgres.Server is not null) return null;
        return [new XunitSkippedDataRowTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method,
            "No PostgreSQL server: " + SharedPostgres.Reason)];
    }
}

/// <summary>A running service and a client speaking to it the way the game does.</summary>
public sealed class Service(ScoreServerHost host, ScoreServerOptions options, CapturedLog log) : IAsyncDisposable
{
    public ScoreServerHost Host { get; } = host;
    public ScoreServerOptions Options { get; } = options;
    public CapturedLog Log { get; } = log;
    public HttpClient Http { get; } = new() { BaseAddress = host.BaseAddress };

    /// <summary>The store behind the service, opened a second time, for what no request shows.</summary>
    internal IScoreStore OpenStore() =>
        Options.Db is null ? new SqliteScoreStore(Options.DataDir) : new PostgresScoreStore(Options.Db);

    public static string Hash(string name, string secret = StoreFixture.Secret) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(name + secret)));

    public Task<string> BoardAsync(string level) => Http.GetStringAsync("GetScore.php?level=" + Uri.EscapeDataString(level));

    public Task<string> CheckAsync(string name) => Http.GetStringAsync("CheckUsername.php?user=" + Uri.EscapeDataString(name));

    public Task<HttpResponseMessage> RegisterAsync(string name, string? hash = null) =>
        PostAsync("SaveUser.php", ("username", name), ("hashPost", hash ?? Hash(name)));

    public Task<HttpResponseMessage> ScoreAsync(string name, string time, string car, string level, HttpClient? client = null) =>
        PostAsync("SaveScore.php", client, ("namePost", name), ("scorePost", time), ("carusedPost", car), ("level", level));

    /// <summary>
    /// A client on another loopback address (127.0.0.2 and up), so the service sees another player's
    /// machine. Disposed with the service.
    /// </summary>
    public HttpClient From(string address)
    {
        var client = new HttpClient(LoopbackClient.From(IPAddress.Parse(address))) { BaseAddress = Host.BaseAddress };
        lock (clients) clients.Add(client);
        return client;
    }


    public Task<HttpResponseMessage> UploadAsync(byte[] bytes, string fileName, HttpClient? client = null)
    {
        var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(file, "theFile", fileName);
        var request = new HttpRequestMessage(HttpMethod.Post, "UploadGhost.php") { Content = form };
        // The service answers a body announced too large at once and closes the connection; a client
        // that waits for "100 Continue" reads that answer instead of a broken pipe.
        if (bytes.Length > ScoreEndpoints.MaxUploadBody) request.Headers.ExpectContinue = true;
        return (client ?? Http).SendAsync(request);
    }

    public Task<HttpResponseMessage> PostAsync(string path, params (string Key, string Value)[] fields) => PostAsync(path, null, fields);

    private Task<HttpResponseMessage> PostAsync(string path, HttpClient? client, params (string Key, string Value)[] fields) =>
        (client ?? Http).PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Key, f.Value))));

    public async Task<HttpResponseMessage> RegisteredAsync(string name)
    {
        var response = await RegisterAsync(name);
        Assert.Equal(200, (int)response.StatusCode);
        return response;
    }

    private readonly List<HttpClient> clients = [];

    public async ValueTask DisposeAsync()
    {
        lock (clients) clients.ForEach(c => c.Dispose());
        Http.Dispose();
        await Host.DisposeAsync();
    }
}

/// <summary>Every log line the service writes, as text.</summary>
public sealed class CapturedLog : Microsoft.Extensions.Logging.ILoggerProvider
{
    private readonly List<string> lines = [];

    public IReadOnlyList<string> Lines
    {
        get { lock (lines) return [.. lines]; }
    }

    public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose() { }

    private sealed class Logger(CapturedLog owner) : Microsoft.Extensions.Logging.ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;
        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state,
            Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner.lines) owner.lines.Add(formatter(state, exception) + (exception is null ? "" : " " + exception));
        }
    }
}
