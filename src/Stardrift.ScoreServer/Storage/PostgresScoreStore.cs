using System.Data.Common;
using Npgsql;

namespace Stardrift.ScoreServer.Storage;

/// <summary>The shared store: a PostgreSQL database that several service instances may use at once.</summary>
internal sealed class PostgresScoreStore : SqlScoreStore
{
    // Any fixed key: instances starting together take turns creating the tables.
    private const long SchemaLockKey = 0x5374617264726966;

    private readonly NpgsqlDataSource dataSource;
    private readonly string description;

    public PostgresScoreStore(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try { builder = new NpgsqlConnectionStringBuilder(connectionString); }
        catch (ArgumentException e) { throw new ArgumentException("The database connection string is not valid: " + e.Message, nameof(connectionString)); }
        description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database ?? builder.Username}";
        dataSource = NpgsqlDataSource.Create(builder);
    }

    protected override (string, string, string, string, string) Types => ("TEXT", "INTEGER", "BIGINT", "DOUBLE PRECISION", "BYTEA");

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) => await dataSource.OpenConnectionAsync(ct);

    public override async Task CreateSchemaAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await using var transaction = await connection.BeginTransactionAsync(ct);
        var statements = SchemaStatements().Prepend("SELECT pg_advisory_xact_lock(@key)");
        foreach (var sql in statements)
        {
            await using var command = Command(connection, sql, sql.Contains("@key") ? [("key", SchemaLockKey)] : []);
            command.Transaction = transaction;
            await command.ExecuteNonQueryAsync(ct);
        }
        await transaction.CommitAsync(ct);
    }

    public override string Describe() => description;

    public override ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
