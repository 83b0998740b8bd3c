using System.Data.Common;
using Npgsql;

namespace Stardrift.ScoreServer.Storage;

/// <summary>The shared store: a PostgreSQL database that several service instances may use at once.</summary>
internal sealed class PostgresScoreStore : SqlScoreStore
{
    // Any fixed keys: instances starting together take turns creating the tables, and writers of
    // one level take turns binding ghosts (the two-key form is a key space of its own).
    private const long SchemaLockKey = 0x5374617264726966;
    private const int LevelLockSpace = 0x53746172;
    private const int WaitingLockKey = 0x57616974;

    private readonly NpgsqlDataSource dataSource;
    private readonly string description;

    public PostgresScoreStore(string connectionString)
    {
        var builder = Builder(connectionString, out var error) ?? throw new ArgumentException(error, nameof(connectionString));
        description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database ?? builder.Username}";
        dataSource = NpgsqlDataSource.Create(builder);
    }

    /// <summary>The parsed connection string, or null with why it cannot be one.</summary>
    public static NpgsqlConnectionStringBuilder? Builder(string connectionString, out string? error)
    {
        error = null;
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (Exception e) when (e is ArgumentException or KeyNotFoundException or FormatException or InvalidCastException)
        {
            // Npgsql's own words for an unknown keyword are "The given key was not present in the dictionary".
            error = "not a PostgreSQL connection string (Host=…;Port=…;Username=…;Password=…;Database=…)";
            return null;
        }
        if (string.IsNullOrWhiteSpace(builder.Host))
        {
            error = "the connection string names no Host";
            return null;
        }
        return builder;
    }

    protected override (string, string, string, string, string) Types => ("TEXT", "INTEGER", "BIGINT", "DOUBLE PRECISION", "BYTEA");

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await dataSource.OpenConnectionAsync(ct);

    protected override async ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, string? level, CancellationToken ct)
    {
        var transaction = await connection.BeginTransactionAsync(ct);
        if (level is not null)
            await ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(@space, @level)", ct,
                ("space", LevelLockSpace), ("level", LevelKey(level)));
        return transaction;
    }

    protected override async ValueTask LockWaitingAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct) =>
        await ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(@space, @key)", ct, ("space", LevelLockSpace), ("key", WaitingLockKey));

    protected override async Task<bool> TableExistsAsync(DbConnection connection, DbTransaction transaction, string table, CancellationToken ct) =>
        await ScalarAsync(connection, transaction, "SELECT to_regclass(@table) IS NOT NULL", ct, ("table", table)) is true;

    /// <summary>The same number in every process (string.GetHashCode is not).</summary>
    private static int LevelKey(string level)
    {
        var hash = 2166136261;
        foreach (var c in level) hash = (hash ^ c) * 16777619;
        return unchecked((int)hash);
    }

    public override async Task CreateSchemaAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        await ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(@key)", ct, ("key", SchemaLockKey));
        await CreateTablesAsync(connection, transaction, ct);
        await transaction.CommitAsync(ct);
    }

    public override StoreFault? Classify(Exception error) => error switch
    {
        PostgresException e => e.SqlState switch
        {
            "53100" => StoreFault.DiskFull,
            "25006" or "42501" => StoreFault.ReadOnly,
            "57P01" or "57P02" or "57P03" => StoreFault.Unreachable,
            "53200" or "53300" or "40001" or "40P01" or "55P03" or "57014" => StoreFault.Busy,
            "58030" => StoreFault.DiskError,
            var state when state.StartsWith("08", StringComparison.Ordinal) => StoreFault.Unreachable,
            _ => null,
        },
        // Everything else Npgsql raises is about the connection: refused, broken, timed out, pool empty.
        NpgsqlException => StoreFault.Unreachable,
        _ => null,
    };

    public override void ForgetConnections() => dataSource.Clear();

    public override string Describe() => description;

    public override ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
