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

    protected override async ValueTask<IDisposable?> WriterLockAsync(CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        return new Release(writer);
    }

    public override async Task CreateSchemaAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using (var wal = Command(connection, "PRAGMA journal_mode = WAL"))
            await wal.ExecuteNonQueryAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        foreach (var sql in SchemaStatements())
        {
            await using var command = Command(connection, sql);
            command.Transaction = transaction;
            await command.ExecuteNonQueryAsync(ct);
        }
        await transaction.CommitAsync(ct);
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
