/*
 * Times ladder lookups on a million-row level, first on SQLite in a temporary directory, then on
 * PostgreSQL if a local server can be started. RunAsync creates the schema through the store,
 * FillAsync writes the rows and their counts over a second connection, and MeasureAsync then reads
 * through both. That order matters, since the lookups rely on counts made after the rows are in.
 * MedianAsync does the timing, and its medians become goals in the shared report.
 */
using System.Data.Common;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;
using Stardrift.ScoreServer.Storage;
using Stardrift.TestSupport;

namespace Stardrift.Bench;

/// <summary>
/// A level with 1,000,000 players: the place of a player anywhere on it, the places around them and
/// the run at a deep place, on SQLite and PostgreSQL. The counts per tenth of a second make each a
/// couple of index lookups; a count of everyone ahead would read up to a million index entries.
/// </summary>
public sealed class LadderRankBench : IBench
{
    private const int Players = 1_000_000;

    public string Name => "LadderRank";

    public void Run(BenchReport report) => RunAsync(report).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchReport report)
    {
        var dir = Directory.CreateTempSubdirectory("stardrift-ladder-bench-").FullName;
        try
        {
            // The block ends before the finally, so the store and the connection are disposed
            // before their directory is deleted.
            await using (var sqlite = new SqliteScoreStore(dir))
            {
                await sqlite.CreateSchemaAsync(default);
                await using var connection = new SqliteConnection($"Data Source={Path.Combine(dir, SqliteScoreStore.FileName)}");
                await connection.OpenAsync();
                await FillAsync(connection, "WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i < @last) ");
                await MeasureAsync(report, "SQLite", sqlite, connection);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }

        var (postgres, reason) = await LocalPostgres.TryStartAsync();
        if (postgres is null)
        {
            // Without a server no PostgreSQL goal is recorded, so the SQLite goals alone decide
            // the outcome.
            Console.WriteLine($"ladder bench: PostgreSQL skipped: {reason}");
            return;
        }
        await using (postgres)
        {
            var db = await postgres.CreateDatabaseAsync("ladder");
            await using var store = new PostgresScoreStore(db);
            await store.CreateSchemaAsync(default);
            await using var connection = new NpgsqlConnection(db);
            await connection.OpenAsync();
            // The bigint casts are needed for i * 7919 in FillAsync, which reaches about 7.9
            // billion and would overflow a 32-bit integer.
            await FillAsync(connection, "WITH n(i) AS (SELECT generate_series(0::bigint, @last::bigint)) ");
            // The bulk load leaves the planner without fresh statistics; ANALYZE gathers them
            // before any query is timed.
            await SqlScoreStore.ExecuteAsync(connection, null, "ANALYZE", default);
            await MeasureAsync(report, "PostgreSQL", store, connection);
        }
    }

    /// <summary>A million players with times spread over 30–130 s, some equal, then their counts.</summary>
    private static async Task FillAsync(DbConnection connection, string numbers)
    {
        var watch = Stopwatch.StartNew();
        // One transaction holds both inserts and the counts, so a failure on the way leaves none
        // of them.
        await using var transaction = await connection.BeginTransactionAsync();
        await SqlScoreStore.ExecuteAsync(connection, transaction,
            numbers + "INSERT INTO users (name, registered_at) SELECT 'p' || i, i FROM n", default, ("last", Players - 1));
        // Multiplying by 7919 scatters the times, so neighbouring i are not neighbours on the
        // ladder: i = 1 gives 30.7919 s, and i = 200 gives 1,583,800 % 1,000,000 = 583,800 and so
        // 88.38 s.
        await SqlScoreStore.ExecuteAsync(connection, transaction,
            numbers + "INSERT INTO scores (level, name, car, time, achieved_at) SELECT 'Grass', 'p' || i, 1, 30 + ((i * 7919) % 1000000) / 10000.0, i FROM n",
            default, ("last", Players - 1));
        await Ladder.CountAllAsync(connection, transaction, default);
        await transaction.CommitAsync();
        Console.WriteLine($"ladder bench: {Players:n0} players written in {watch.Elapsed.TotalSeconds:0.0} s");
    }

    private static async Task MeasureAsync(BenchReport report, string kind, IScoreStore store, DbConnection connection)
    {
        // The fixed seed draws the same players and places for both databases. Next(Players) stays
        // within 0 to 999,999, so each drawn name exists, which the forced value of RunOfAsync
        // below needs.
        var random = new Random(3);
        var names = Enumerable.Range(0, 41).Select(_ => "p" + random.Next(Players)).ToArray();
        var runs = new List<Ladder.Run>();
        foreach (var name in names) runs.Add((await Ladder.RunOfAsync(connection, null, "Grass", name, default))!.Value);

        var rank = await MedianAsync(runs, run => Ladder.RankAsync(connection, null, "Grass", run, default));
        report.Goal($"{kind}: the place of a player among {Players:n0}", rank, "ms", atMost: 5);
        var around = await MedianAsync(names, name => store.GetAroundAsync("Grass", name, 5, default));
        report.Goal($"{kind}: a player and 5 places on each side", around, "ms", atMost: 10);
        var deep = await MedianAsync(Enumerable.Range(0, 41).Select(_ => (long)random.Next(1, Players)).ToArray(),
            place => Ladder.AtRankAsync(connection, "Grass", place, default));
        report.Goal($"{kind}: the run at a place", deep, "ms", atMost: 10);

        // What the counts replace: everyone ahead of a player deep in the ladder, counted.
        var last = runs.MaxBy(r => r.Time);
        var scan = Stopwatch.StartNew();
        // A time of 128 s has about 980,000 smaller ones, and this query counts them one by one.
        // It runs once and is recorded as a figure, so it cannot miss a goal.
        await SqlScoreStore.ScalarAsync(connection, null, "SELECT COUNT(*) FROM scores WHERE level = 'Grass' AND time < @time", default, ("time", last.Time));
        report.Figure($"{kind}: counting everyone ahead instead (place {await Ladder.RankAsync(connection, null, "Grass", last, default):n0})",
            scan.Elapsed.TotalMilliseconds, "ms");
    }

    private static async Task<double> MedianAsync<T, TResult>(IReadOnlyList<T> inputs, Func<T, Task<TResult>> body)
    {
        // An untimed first call warms up; it needs at least one input. With 41 inputs the median
        // is the sorted entry 20, with 20 on either side.
        await body(inputs[0]);
        var times = new List<double>();
        foreach (var input in inputs)
        {
            var watch = Stopwatch.StartNew();
            await body(input);
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }
}
