using System.Text;
using Microsoft.Extensions.Logging;
using Stardrift.ScoreServer.Storage;

namespace Stardrift.ScoreServer;

/// <summary>How a score service instance runs. The secret never shows in <see cref="ToString"/>.</summary>
public sealed record ScoreServerOptions
{
    /// <summary>Where to listen; several addresses separated by ";". Port 0 picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:5080";

    /// <summary>PostgreSQL connection string; null keeps an SQLite file in <see cref="DataDir"/>.</summary>
    public string? Db { get; init; }

    /// <summary>The SQLite file and "service-settings.json" live here.</summary>
    public string DataDir { get; init; } = ServeCommand.DefaultDataDir();

    /// <summary>Writes (score, ghost, username) per client address per minute; 0 turns the limit off.</summary>
    public int RateLimitPerMinute { get; init; } = 60;

    /// <summary>The game folder under which the six requests are served, such as "/stardrift".</summary>
    public string PathBase { get; init; } = "/";

    /// <summary>The 20-character registration secret; null looks it up like the game does (ServiceSecret).</summary>
    public string? Secret { get; init; }

    /// <summary>Open connections at once, over all clients; more are closed as they arrive.</summary>
    public int MaxConnections { get; init; } = 1000;

    /// <summary>Open connections at once from one client address; more are closed as they arrive.</summary>
    public int MaxConnectionsPerClient { get; init; } = 32;

    /// <summary>
    /// Reverse proxies whose X-Forwarded-For names the client (rate limits, refusal logs, the record
    /// ghost's client); from anywhere else the header is ignored. A proxy is not held to the
    /// per-client connection cap, since every player arrives through it.
    /// </summary>
    public IReadOnlyList<System.Net.IPNetwork> TrustedProxies { get; init; } = [];

    /// <summary>Console log lines as JSON objects, one a line, instead of text.</summary>
    public bool JsonLog { get; init; }

    /// <summary>How long a connection may stay silent, between requests or inside a request's headers.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Upload bytes held at once over all clients; an upload beyond it is answered 503 with Retry-After.</summary>
    public long UploadBudgetBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>Uploads waiting for their times, from one address (an IPv6 client: its /64) and in all.</summary>
    public int MaxWaitingGhostsPerAddress { get; init; } = WaitingLimits.Default.PerAddress;

    /// <inheritdoc cref="MaxWaitingGhostsPerAddress"/>
    public int MaxWaitingGhosts { get; init; } = WaitingLimits.Default.Total;

    /// <summary>The service's clock: when scores and ghosts arrived, and how old a waiting ghost is.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>How often uploads whose wait is over are deleted.</summary>
    internal TimeSpan WaitingSweepEvery { get; init; } = Uploads.WaitingSweep.Every;

    /// <summary>An extra log sink beside the console, for hosts that keep their own log.</summary>
    internal ILoggerProvider? LogSink { get; init; }

    /// <summary>false keeps the service quiet on the console (an in-process host may want its own log only).</summary>
    internal bool ConsoleLog { get; init; } = true;

    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"Urls = {Urls}, Db = {(Db is null ? "(SQLite)" : "(connection string)")}, DataDir = {DataDir}, ");
        builder.Append($"RateLimitPerMinute = {RateLimitPerMinute}, PathBase = {PathBase}, Secret = {(Secret is null ? "(lookup)" : "(set)")}, ");
        builder.Append($"MaxConnections = {MaxConnections}, MaxConnectionsPerClient = {MaxConnectionsPerClient}, IdleTimeout = {IdleTimeout}, ");
        builder.Append($"UploadBudgetBytes = {UploadBudgetBytes}, MaxWaitingGhostsPerAddress = {MaxWaitingGhostsPerAddress}, MaxWaitingGhosts = {MaxWaitingGhosts}, ");
        builder.Append($"TrustedProxies = [{string.Join(", ", TrustedProxies)}], JsonLog = {JsonLog}");
        return true;
    }
}
