using System.Data.Common;

namespace Stardrift.ScoreServer.Storage;

/// <summary>
/// The store in plain SQL that SQLite and PostgreSQL both speak; the two differ only in column types,
/// in how a connection is had and in how schema creation is guarded. Every value travels as a parameter.
/// </summary>
internal abstract class SqlScoreStore : IScoreStore
{
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Column types: text, 32-bit integer, 64-bit integer, double, bytes.</summary>
    protected abstract (string Text, string Int, string Long, string Real, string Bytes) Types { get; }

    /// <summary>Serialises writers where the engine cannot; PostgreSQL needs none.</summary>
    protected virtual ValueTask<IDisposable?> WriterLockAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    public abstract string Describe();

    public abstract ValueTask DisposeAsync();

    protected string[] SchemaStatements()
    {
        var (text, @int, @long, real, bytes) = Types;
        return
        [
            $"CREATE TABLE IF NOT EXISTS users (name {text} PRIMARY KEY NOT NULL, registered_at {@long} NOT NULL)",
            $"CREATE TABLE IF NOT EXISTS scores (level {text} NOT NULL, name {text} NOT NULL REFERENCES users (name), " +
            $"car {@int} NOT NULL, time {real} NOT NULL, achieved_at {@long} NOT NULL, PRIMARY KEY (level, name))",
            "CREATE INDEX IF NOT EXISTS scores_board ON scores (level, time, achieved_at)",
            $"CREATE TABLE IF NOT EXISTS ghosts (level {text} PRIMARY KEY NOT NULL, data {bytes} NOT NULL, uploaded_at {@long} NOT NULL)",
        ];
    }

    public abstract Task CreateSchemaAsync(CancellationToken ct);

    public async Task<IReadOnlyList<BoardPlace>> GetBoardAsync(string level, int places, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        // Equal times: the one who got there first keeps the higher place.
        await using var command = Command(connection,
            "SELECT name, car, time FROM scores WHERE level = @level ORDER BY time, achieved_at, name LIMIT @places",
            ("level", level), ("places", places));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var board = new List<BoardPlace>(places);
        while (await reader.ReadAsync(ct))
            board.Add(new BoardPlace(reader.GetString(0), reader.GetInt32(1), reader.GetDouble(2)));
        return board;
    }

    public async Task<ScoreOutcome> SaveScoreAsync(string level, string name, int car, double time, CancellationToken ct)
    {
        if (!await IsRegisteredAsync(name, ct)) return ScoreOutcome.UnknownPlayer;
        using var _ = await WriterLockAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection,
            "INSERT INTO scores (level, name, car, time, achieved_at) VALUES (@level, @name, @car, @time, @now) " +
            "ON CONFLICT (level, name) DO UPDATE SET car = excluded.car, time = excluded.time, achieved_at = excluded.achieved_at " +
            "WHERE excluded.time < scores.time",
            ("level", level), ("name", name), ("car", car), ("time", time), ("now", Now()));
        return await command.ExecuteNonQueryAsync(ct) > 0 ? ScoreOutcome.Improved : ScoreOutcome.Kept;
    }

    public async Task<bool> IsRegisteredAsync(string name, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection, "SELECT 1 FROM users WHERE name = @name", ("name", name));
        return await command.ExecuteScalarAsync(ct) is not null;
    }

    public async Task<bool> RegisterAsync(string name, CancellationToken ct)
    {
        using var _ = await WriterLockAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection,
            "INSERT INTO users (name, registered_at) VALUES (@name, @now) ON CONFLICT (name) DO NOTHING",
            ("name", name), ("now", Now()));
        return await command.ExecuteNonQueryAsync(ct) > 0;
    }

    public async Task<byte[]?> GetGhostAsync(string level, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection, "SELECT data FROM ghosts WHERE level = @level", ("level", level));
        return await command.ExecuteScalarAsync(ct) as byte[];
    }

    public async Task SaveGhostAsync(string level, byte[] ghost, CancellationToken ct)
    {
        using var _ = await WriterLockAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection,
            "INSERT INTO ghosts (level, data, uploaded_at) VALUES (@level, @data, @now) " +
            "ON CONFLICT (level) DO UPDATE SET data = excluded.data, uploaded_at = excluded.uploaded_at",
            ("level", level), ("data", ghost), ("now", Now()));
        await command.ExecuteNonQueryAsync(ct);
    }

    protected static DbCommand Command(DbConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
