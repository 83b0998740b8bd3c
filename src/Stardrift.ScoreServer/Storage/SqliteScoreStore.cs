using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Stardrift.ScoreServer.Storage;

/// <summary>The embedded store: one SQLite file in the data folder, written in WAL mode so boards read during writes.</summary>
internal sealed class SqliteScoreStore : SqlScoreStore
{
    public const string FileName = "scores.db";

    private readonly string path;
    private readonly string connectionString;
    // One writer at a time inside the process spares SQLite's busy-retry loop.
    private readonly SemaphoreSlim writer = new(1, 1);

    public SqliteScoreStore(string dataDir)
    {
        path = Path.GetFullPath(Path.Combine(dataDir, FileName));
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    protected override (string, string, string, string, string) Types => ("TEXT", "INTEGER", "INTEGER", "REAL", "BLOB");

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    protected override ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, string? level, CancellationToken ct) =>
        // Immediate: the write lock is taken at the start, so a second process waits rather than failing halfway.
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    protected override async ValueTask<IDisposable?> WriterLockAsync(CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        return new Release(writer);
    }

    public override async Task CreateSchemaAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        // SQLite keeps the pages of deleted rows for itself; waiting uploads and replaced record ghosts
        // would make the file only ever grow. Incremental: the sweep of waiting uploads gives them back.
        // A file made without it needs one full rewrite to switch.
        if (await ScalarAsync(connection, null, "PRAGMA auto_vacuum", ct) is not 2L)
        {
            await ExecuteAsync(connection, null, "PRAGMA auto_vacuum = INCREMENTAL", ct);
            await ExecuteAsync(connection, null, "VACUUM", ct);
        }
        await ExecuteAsync(connection, null, "PRAGMA journal_mode = WAL", ct);
        await using var transaction = await BeginWriteAsync(connection, null, ct);
        await CreateTablesAsync(connection, transaction, ct);
        await transaction.CommitAsync(ct);
    }

    protected override async Task<bool> TableExistsAsync(DbConnection connection, DbTransaction transaction, string table, CancellationToken ct) =>
        await ScalarAsync(connection, transaction, "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = @table", ct, ("table", table)) is not null;

    // Room for the bytes, written straight from the upload's memory next: SQLite copies a bound array whole.
    protected override (string Sql, object Value) GhostValue(ReadOnlyMemory<byte> data) => ("zeroblob(@data)", data.Length);

    protected override async Task FillGhostAsync(DbConnection connection, DbTransaction transaction, string table, string rowWhere,
        (string Name, object Value)[] row, ReadOnlyMemory<byte> data, CancellationToken ct)
    {
        var rowid = (long)(await ScalarAsync(connection, transaction, $"SELECT rowid FROM {table} WHERE {rowWhere}", ct, row))!;
        using var blob = new SqliteBlob((SqliteConnection)connection, table, "data", rowid);
        blob.Write(data.Span);
    }

    protected override async Task ReclaimAsync(DbConnection connection, CancellationToken ct)
    {
        using (await WriterLockAsync(ct))
        {
            await ExecuteAsync(connection, null, "PRAGMA incremental_vacuum", ct);
            // The write-ahead log keeps its largest size until it is truncated.
            await ExecuteAsync(connection, null, "PRAGMA wal_checkpoint(TRUNCATE)", ct);
        }
    }

    public override StoreFault? Classify(Exception error) => error is SqliteException e
        ? (e.SqliteErrorCode & 0xFF) switch
        {
            13 => StoreFault.DiskFull,
            3 or 8 or 23 => StoreFault.ReadOnly,
            5 or 6 => StoreFault.Busy,
            14 => StoreFault.Unreachable,
            10 or 11 or 26 => StoreFault.DiskError,
            _ => null,
        }
        : null;

    public override void ForgetConnections()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    public override string Describe() => "SQLite " + path;

    public override ValueTask DisposeAsync()
    {
        // Let go of the file so the data folder can be moved or deleted once the service stops.
        using (var connection = new SqliteConnection(connectionString)) SqliteConnection.ClearPool(connection);
        writer.Dispose();
        return ValueTask.CompletedTask;
    }

    private sealed class Release(SemaphoreSlim semaphore) : IDisposable
    {
        public void Dispose() => semaphore.Release();
    }
}
