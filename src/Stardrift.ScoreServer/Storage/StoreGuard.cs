using System.Text;
using Microsoft.Extensions.Logging;

namespace Stardrift.ScoreServer.Storage;

/// <summary>
/// Runs every store call of the service. A fault that a moment may cure (a broken pooled connection,
/// a busy database) is tried again; one that lasts becomes <see cref="StoreUnavailableException"/>,
/// which the service answers with 503. An outage is logged once per kind of fault when it starts,
/// and once with the count of refused requests when the store answers again, never per request.
/// </summary>
/// <remarks>Every store write is safe to send twice (see <see cref="IScoreStore"/>), so writes are tried again too.</remarks>
internal sealed class StoreGuard(IScoreStore store, ILogger logger, TimeProvider clock)
{
    private static readonly TimeSpan[] Pauses = [TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(250)];
    private static readonly TimeSpan ReminderEvery = TimeSpan.FromMinutes(1);

    private readonly Lock gate = new();
    private readonly Dictionary<StoreFault, int> refused = [];
    private DateTimeOffset? downSince;
    private DateTimeOffset lastReminder;
    private volatile bool down;

    public async Task<T> RunAsync<T>(Func<CancellationToken, Task<T>> call, CancellationToken ct)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                var result = await call(ct);
                if (down) Recovered();
                return result;
            }
            catch (Exception e) when (!ct.IsCancellationRequested && Classify(e) is { } fault)
            {
                if (fault == StoreFault.Unreachable) store.ForgetConnections();
                // While the store is known to be down, one quick second try (a stale connection) and no waiting.
                var transient = fault is StoreFault.Unreachable or StoreFault.Busy;
                if (transient && attempt < (down ? 1 : Pauses.Length))
                {
                    if (!down) await Task.Delay(Pauses[attempt], ct);
                    continue;
                }
                throw Unavailable(fault, e);
            }
        }
    }

    /// <summary>What kind of outage <paramref name="error"/> or an exception inside it is, if any.</summary>
    public StoreFault? Classify(Exception error)
    {
        for (var e = error; e is not null; e = e.InnerException)
        {
            if (store.Classify(e) is { } fault) return fault;
            if (DiskFault(e) is { } disk) return disk;
        }
        return null;
    }

    /// <summary>Counts and, the first time in an outage for its kind, logs a fault; the exception to throw.</summary>
    public StoreUnavailableException Unavailable(StoreFault fault, Exception cause)
    {
        var now = clock.GetUtcNow();
        lock (gate)
        {
            downSince ??= now;
            down = true;
            if (!refused.TryGetValue(fault, out var count))
            {
                logger.LogWarning("Store unavailable: {Fault} ({Cause}); answering 503 until it is back", Describe(fault), OneLine(cause.Message));
                lastReminder = now;
            }
            refused[fault] = count + 1;
            if (now - lastReminder >= ReminderEvery)
            {
                lastReminder = now;
                logger.LogWarning("Store still unavailable after {Seconds:0} s: {Counts}", (now - downSince.Value).TotalSeconds, Counts());
            }
        }
        return new StoreUnavailableException(fault);
    }

    private void Recovered()
    {
        var now = clock.GetUtcNow();
        lock (gate)
        {
            if (downSince is not { } since) return;
            logger.LogInformation("Store is back after {Seconds:0.0} s: {Counts}", (now - since).TotalSeconds, Counts());
            refused.Clear();
            downSince = null;
            down = false;
        }
    }

    private string Counts()
    {
        var total = refused.Values.Sum();
        return $"{total} requests answered 503 (" + string.Join(", ", refused.Select(r => $"{Describe(r.Key)}: {r.Value}")) + ")";
    }

    public static string Describe(StoreFault fault) => fault switch
    {
        StoreFault.Unreachable => "database unreachable",
        StoreFault.Busy => "database busy",
        StoreFault.DiskFull => "disk full",
        StoreFault.ReadOnly => "read-only or no permission",
        _ => "disk error",
    };

    /// <summary>A file system fault, by the errno that .NET keeps as the HResult on Unix.</summary>
    private static StoreFault? DiskFault(Exception error) => error switch
    {
        _ when OperatingSystem.IsWindows() => null,
        IOException { HResult: 28 or 122 } => StoreFault.DiskFull, // ENOSPC, EDQUOT
        IOException { HResult: 30 } or UnauthorizedAccessException => StoreFault.ReadOnly, // EROFS; EACCES and EPERM
        IOException { HResult: 5 } => StoreFault.DiskError, // EIO
        _ => null,
    };

    private static string OneLine(string text)
    {
        var line = text.Split('\n', 2)[0].Trim();
        var builder = new StringBuilder();
        foreach (var c in line.Length > 200 ? line[..200] + "…" : line) builder.Append(char.IsControl(c) ? ' ' : c);
        return builder.ToString();
    }
}

/// <summary>The store cannot serve this request for now; the service answers 503.</summary>
internal sealed class StoreUnavailableException(StoreFault fault) : Exception(StoreGuard.Describe(fault))
{
    public StoreFault Fault { get; } = fault;

    /// <summary>The one-line answer a client gets.</summary>
    public string Answer => Fault switch
    {
        StoreFault.Unreachable => "The score service cannot reach its database; try again in a moment",
        StoreFault.Busy => "The score service is busy; try again in a moment",
        StoreFault.DiskFull => "The score service cannot store anything: its disk is full; try again later",
        StoreFault.ReadOnly => "The score service cannot store anything: its data is read-only or not permitted; try again later",
        _ => "The score service cannot store anything: disk error; try again later",
    };

    /// <summary>Seconds a client had better wait: a connection comes back soon, a disk needs someone.</summary>
    public int RetryAfterSeconds => Fault is StoreFault.Unreachable or StoreFault.Busy ? 5 : 60;
}
