using System.Data.Common;

namespace Stardrift.ScoreServer.Storage;

/// <summary>
/// The store in plain SQL that SQLite and PostgreSQL both speak; the two differ only in column types,
/// in how a connection is had and in how writers of one level are kept apart. Every value travels as
/// a parameter.
/// </summary>
internal abstract class SqlScoreStore : IScoreStore
{
    public const string Best = "SELECT name, time, achieved_at FROM scores WHERE level = @level ORDER BY time, achieved_at, name LIMIT 1";

    /// <summary>
    /// Returns an open connection that the caller owns and disposes; each operation takes its own.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Column types: text, 32-bit integer, 64-bit integer, double, bytes.</summary>
    protected abstract (string Text, string Int, string Long, string Real, string Bytes) Types { get; }

    /// <summary>
    /// A transaction in which no other writer of <paramref name="level"/> runs, in this process or
    /// another: a ghost and its record time sent at once must see each other. null: any level.
    /// </summary>
    protected abstract ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, string? level, CancellationToken ct);

    /// <summary>How many uploads may wait for their times.</summary>
    public WaitingLimits Waiting { get; init; } = WaitingLimits.Default;

    /// <summary>Inside a write: no other writer counts or adds waiting uploads, of any level, until it ends.</summary>
    protected virtual ValueTask LockWaitingAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct) => ValueTask.CompletedTask;

    /// <summary>Whether the table exists, in the engine's own catalogue.</summary>
    protected abstract Task<bool> TableExistsAsync(DbConnection connection, DbTransaction transaction, string table, CancellationToken ct);

    /// <summary>Gives the room of deleted rows back to the disk where the engine keeps it (SQLite).</summary>
    protected virtual Task ReclaimAsync(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// Runs <paramref name="sql"/> with "{data}" standing for a ghost's bytes, then puts them in the row
    /// that <paramref name="rowWhere"/> finds in <paramref name="table"/> where the engine cannot take them as a
    /// parameter without a copy in a managed array (SQLite). The bytes may live outside the managed heap.
    /// </summary>
    internal async Task WriteWithGhostAsync(DbConnection connection, DbTransaction transaction, string sql, (string Name, object Value)[] parameters,
        ReadOnlyMemory<byte> data, string table, string rowWhere, (string Name, object Value)[] row, CancellationToken ct)
    {
        var (blob, value) = GhostValue(data);
        await ExecuteAsync(connection, transaction, sql.Replace("{data}", blob, StringComparison.Ordinal), ct, [.. parameters, ("data", value)]);
        await FillGhostAsync(connection, transaction, table, rowWhere, row, data, ct);
    }

    /// <summary>The SQL and the parameter value of a ghost's bytes in a write: PostgreSQL takes the memory as it is.</summary>
    protected virtual (string Sql, object Value) GhostValue(ReadOnlyMemory<byte> data) => ("@data", data);

    /// <summary>Writes the bytes into the row just written, where <see cref="GhostValue"/> only made room.</summary>
    protected virtual Task FillGhostAsync(DbConnection connection, DbTransaction transaction, string table, string rowWhere,
        (string Name, object Value)[] row, ReadOnlyMemory<byte> data, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Serialises writers where the engine cannot; PostgreSQL needs none.</summary>
    protected virtual ValueTask<IDisposable?> WriterLockAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    public abstract string Describe();

    public abstract ValueTask DisposeAsync();

    public abstract StoreFault? Classify(Exception error);

    public abstract void ForgetConnections();

    /// <summary>
    /// Implementations call CreateTablesAsync inside a transaction that holds off parallel
    /// creators, then commit it.
    /// </summary>
    public abstract Task CreateSchemaAsync(CancellationToken ct);

    /// <summary>Creates what is missing, and gives names registered before name keys existed theirs.</summary>
    protected async Task CreateTablesAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct)
    {
        var (text, @int, @long, real, bytes) = Types;
        var counted = await TableExistsAsync(connection, transaction, "board_counts", ct);
        string[] statements =
        [
            $"CREATE TABLE IF NOT EXISTS users (name {text} PRIMARY KEY NOT NULL, registered_at {@long} NOT NULL)",
            $"CREATE TABLE IF NOT EXISTS name_keys (name_key {text} PRIMARY KEY NOT NULL, name {text} NOT NULL REFERENCES users (name))",
            $"CREATE TABLE IF NOT EXISTS scores (level {text} NOT NULL, name {text} NOT NULL REFERENCES users (name), " +
            $"car {@int} NOT NULL, time {real} NOT NULL, achieved_at {@long} NOT NULL, PRIMARY KEY (level, name))",
            "CREATE INDEX IF NOT EXISTS scores_board ON scores (level, time, achieved_at)",
            "CREATE INDEX IF NOT EXISTS scores_ladder ON scores (level, time, achieved_at, name)",
            $"CREATE TABLE IF NOT EXISTS score_clients (level {text} NOT NULL, name {text} NOT NULL, client {text} NOT NULL, " +
            $"achieved_at {@long} NOT NULL, PRIMARY KEY (level, name))",
            $"CREATE TABLE IF NOT EXISTS waiting_ghosts (client {text} NOT NULL, level {text} NOT NULL, address {text} NOT NULL, " +
            $"length {real} NOT NULL, data {bytes} NOT NULL, uploaded_at {@long} NOT NULL, PRIMARY KEY (client, level))",
            "CREATE INDEX IF NOT EXISTS waiting_ghosts_age ON waiting_ghosts (uploaded_at)",
            "CREATE INDEX IF NOT EXISTS waiting_ghosts_address ON waiting_ghosts (address)",
            $"CREATE TABLE IF NOT EXISTS record_runs (level {text} PRIMARY KEY NOT NULL, name {text} NOT NULL, time {real} NOT NULL, " +
            $"length {real} NOT NULL, data {bytes} NOT NULL, bound_at {@long} NOT NULL)",
            $"CREATE TABLE IF NOT EXISTS board_counts (level {text} NOT NULL, bucket {@long} NOT NULL, players {@long} NOT NULL, " +
            "PRIMARY KEY (level, bucket))",
            $"CREATE TABLE IF NOT EXISTS ladder_runs (level {text} NOT NULL, name {text} NOT NULL, time {real} NOT NULL, " +
            $"achieved_at {@long} NOT NULL, length {real} NOT NULL, data {bytes} NOT NULL, PRIMARY KEY (level, name))",
            // Uploads that waited before lengths were checked: minutes' worth, not worth carrying over.
            "DROP TABLE IF EXISTS pending_ghosts",
        ];
        foreach (var sql in statements) await ExecuteAsync(connection, transaction, sql, ct);
        if (!counted) await Ladder.CountAllAsync(connection, transaction, ct);
        if (await TableExistsAsync(connection, transaction, "record_ghosts", ct)) await GhostBinding.CarryOverAsync(connection, transaction, ct);

        var unkeyed = new List<string>();
        await using (var command = Command(connection, transaction,
            "SELECT name FROM users u WHERE NOT EXISTS (SELECT 1 FROM name_keys k WHERE k.name = u.name)"))
        await using (var reader = await command.ExecuteReaderAsync(ct))
            while (await reader.ReadAsync(ct)) unkeyed.Add(reader.GetString(0));
        // Of two old names that now share a key, the first keeps it; both stay registered.
        foreach (var name in unkeyed)
            await ExecuteAsync(connection, transaction, "INSERT INTO name_keys (name_key, name) VALUES (@key, @name) ON CONFLICT (name_key) DO NOTHING", ct,
                ("key", UsernameRules.Key(name)), ("name", name));
    }

    public async Task<IReadOnlyList<BoardPlace>> GetBoardAsync(string level, int places, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        // Equal times: the one who got there first keeps the higher place.
        await using var command = Command(connection, null,
            "SELECT name, car, time FROM scores WHERE level = @level ORDER BY time, achieved_at, name LIMIT @places",
            ("level", level), ("places", places));
        await using var reader = await command.ExecuteReaderAsync(ct);
        // places is also the list's initial capacity, so a negative value throws here; zero gives
        // an empty board.
        var board = new List<BoardPlace>(places);
        while (await reader.ReadAsync(ct))
            board.Add(new BoardPlace(reader.GetString(0), reader.GetInt32(1), reader.GetDouble(2)));
        return board;
    }

    public async Task<ScoreOutcome> SaveScoreAsync(ScoreEntry entry, CancellationToken ct)
    {
        var (level, name, car, time, client, at) = entry;
        using var writing = await WriterLockAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var transaction = await BeginWriteAsync(connection, level, ct);
        if (await ScalarAsync(connection, transaction, "SELECT 1 FROM users WHERE name = @name", ct, ("name", name)) is null)
            return ScoreOutcome.UnknownPlayer;
        var stored = await Ladder.RunOfAsync(connection, transaction, level, name, ct);
        // A retry of a submission that was stored before its answer got lost counts as it did then.
        var retry = stored is { } same && same.Time == time && same.At == at;
        if (!retry && stored is { } kept && kept.Time <= time)
        {
            await GhostBinding.AfterScoreAsync(connection, transaction, entry, best: false, improved: false, ct);
            await transaction.CommitAsync(ct);
            return ScoreOutcome.Kept;
        }
        if (!retry)
        {
            await ExecuteAsync(connection, transaction,
                "INSERT INTO scores (level, name, car, time, achieved_at) VALUES (@level, @name, @car, @time, @at) " +
                "ON CONFLICT (level, name) DO UPDATE SET car = excluded.car, time = excluded.time, achieved_at = excluded.achieved_at",
                ct, ("level", level), ("name", name), ("car", car), ("time", time), ("at", at));
            await Ladder.CountAsync(connection, transaction, level, stored?.Time, time, ct);
            // The old best's kept ghost is no longer this player's run.
            await ExecuteAsync(connection, transaction, "DELETE FROM ladder_runs WHERE level = @level AND name = @name", ct,
                ("level", level), ("name", name));
        }
        await ExecuteAsync(connection, transaction,
            "INSERT INTO score_clients (level, name, client, achieved_at) VALUES (@level, @name, @client, @at) " +
            "ON CONFLICT (level, name) DO UPDATE SET client = excluded.client, achieved_at = excluded.achieved_at",
            ct, ("level", level), ("name", name), ("client", client), ("at", at));
        var best = await BestAsync(connection, transaction, level, ct);
        await GhostBinding.AfterScoreAsync(connection, transaction, entry, best is { } b && b.Name == name && b.Time == time, improved: true, ct);
        await transaction.CommitAsync(ct);
        return ScoreOutcome.Improved;
    }

    public async Task<bool> IsTakenAsync(string name, string key, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        // Either half yielding a row means taken; with no row the scalar is null.
        return await ScalarAsync(connection, null,
            "SELECT 1 FROM users WHERE name = @name UNION ALL SELECT 1 FROM name_keys WHERE name_key = @key",
            ct, ("name", name), ("key", key)) is not null;
    }

    public async Task<bool> RegisterAsync(string name, string key, long at, CancellationToken ct)
    {
        using var writing = await WriterLockAsync(ct);
        await using var connection = await OpenAsync(ct);
        // The block ends the transaction before the retry check below, which runs on the same
        // connection without one.
        await using (var transaction = await BeginWriteAsync(connection, null, ct))
        {
            var added = await ExecuteAsync(connection, transaction,
                "INSERT INTO users (name, registered_at) VALUES (@name, @at) ON CONFLICT (name) DO NOTHING", ct, ("name", name), ("at", at)) > 0;
            // Both inserts must succeed. If the name is new but its key is taken, the rollback
            // removes the users row as well, so no name is left registered without a key.
            if (added && await ExecuteAsync(connection, transaction,
                    "INSERT INTO name_keys (name_key, name) VALUES (@key, @name) ON CONFLICT (name_key) DO NOTHING", ct, ("key", key), ("name", name)) > 0)
            {
                await transaction.CommitAsync(ct);
                return true;
            }
            await transaction.RollbackAsync(ct);
        }
        // A retry of a registration that was stored before its answer got lost.
        return await ScalarAsync(connection, null, "SELECT registered_at FROM users WHERE name = @name", ct, ("name", name)) is long registered
               && registered == at;
    }

    public async Task<byte[]?> GetGhostAsync(string level, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        // One statement, so the ghost and the best it is checked against are read together.
        return await ScalarAsync(connection, null,
            GhostBinding.RecordGhostQuery(Best),
            ct, ("level", level)) as byte[];
    }

    public async Task<LadderPage> GetLadderAsync(string level, int places, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var total = await Ladder.TotalAsync(connection, null, level, ct);
        return new LadderPage(level, total, await Ladder.TopAsync(connection, level, places, ct));
    }

    public async Task<LadderPage?> GetAroundAsync(string level, string name, int places, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        var total = await Ladder.TotalAsync(connection, null, level, ct);
        return await Ladder.AroundAsync(connection, level, name, places, ct) is { } entries ? new LadderPage(level, total, entries) : null;
    }

    public async Task<byte[]?> GetRankedGhostAsync(string level, long rank, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return await Ladder.AtRankAsync(connection, level, rank, ct) is { } run ? await Ladder.GhostOfAsync(connection, level, run, ct) : null;
    }

    public async Task<GhostOutcome> SaveGhostAsync(GhostUpload upload, CancellationToken ct)
    {
        GhostOutcome outcome;
        using (await WriterLockAsync(ct))
        {
            await using var connection = await OpenAsync(ct);
            await using var transaction = await BeginWriteAsync(connection, upload.Level, ct);
            outcome = await GhostBinding.OnUploadAsync(this, connection, transaction, upload, Waiting,
                () => LockWaitingAsync(connection, transaction, ct), ct);
            await transaction.CommitAsync(ct);
        }
        return outcome;
    }

    public async Task<int> ExpireWaitingAsync(long now, CancellationToken ct)
    {
        int gone;
        await using var connection = await OpenAsync(ct);
        using (await WriterLockAsync(ct))
            gone = await GhostBinding.ExpireAsync(connection, null, now, ct);
        await ReclaimAsync(connection, ct);
        return gone;
    }

    /// <summary>
    /// Null when the level has no times yet.
    /// </summary>
    private static async Task<(string Name, double Time)?> BestAsync(DbConnection connection, DbTransaction transaction, string level, CancellationToken ct)
    {
        await using var command = Command(connection, transaction, Best, ("level", level));
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? (reader.GetString(0), reader.GetDouble(1)) : null;
    }

    internal static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken ct,
        params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(ct);
    }

    internal static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken ct,
        params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteScalarAsync(ct);
    }

    internal static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }
}
