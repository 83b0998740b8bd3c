using System.Data.Common;

namespace Stardrift.ScoreServer.Storage;

/// <summary>
/// Every player's best on a level, ranked as the board ranks them (time, then who got there first),
/// and which of those runs keep their ghosts. A rank is worked out from a count of players per tenth
/// of a second (<c>board_counts</c>, kept with every score) and the players inside one tenth, so it
/// costs two index lookups however many players there are, never a scan of everyone ahead.
/// </summary>
internal static class Ladder
{
    /// <summary>The most places one board request lists.</summary>
    public const int MaxTop = 100;

    /// <summary>The most places on each side of a player one request lists.</summary>
    public const int MaxAround = 50;

    /// <summary>Every run of these places keeps its ghost.</summary>
    public const int KeptTop = 100;

    /// <summary>
    /// Beyond <see cref="KeptTop"/>, a ghost is kept only where the next kept one ahead would otherwise
    /// be more than this factor ahead: a player at place p has a kept ghost at p / 1.1 or closer (as
    /// long as players there sent theirs). Of any three kept ghosts in a row past the top, the last is
    /// more than this factor behind the first, so at n players a level keeps at most <see cref="MaxKept"/>.
    /// </summary>
    public const double Reach = 1.1;

    private const double BucketsPerSecond = 10;

    /// <summary>The most ghosts a level keeps when it has <paramref name="players"/> players with a time.</summary>
    public static long MaxKept(long players) =>
        players <= KeptTop ? players : Math.Min(players, KeptTop + 2 * (long)Math.Ceiling(Math.Log(players / (double)KeptTop) / Math.Log(Reach)) + 2);

    /// <summary>
    /// The tenth of a second a time falls in: the largest b with b / 10 ≤ time, in doubles exactly, so
    /// "bucket &lt; b" and "time &lt; b / 10" pick the same players.
    /// </summary>
    public static long BucketOf(double time)
    {
        var bucket = (long)Math.Floor(time * BucketsPerSecond);
        while (StartOf(bucket) > time) bucket--;
        while (StartOf(bucket + 1) <= time) bucket++;
        return bucket;
    }

    public static double StartOf(long bucket) => bucket / BucketsPerSecond;

    // Ahead of a player: a better time, or the same time sent earlier (then the name, as the board).
    // Row values, so both engines walk the index from the player's place instead of filtering a scan.
    private const string Ahead = "(s.time, s.achieved_at, s.name) < (@time, @at, @name)";
    private const string Behind = "(s.time, s.achieved_at, s.name) > (@time, @at, @name)";
    // Inside one tenth: a plain range on the time that the index bounds at both ends, then the ties.
    private const string AheadInside =
        "s.time >= @start AND s.time <= @time AND (s.time < @time OR s.achieved_at < @at OR (s.achieved_at = @at AND s.name < @name))";
    private const string Order = "s.time, s.achieved_at, s.name";
    private const string OrderDown = "s.time DESC, s.achieved_at DESC, s.name DESC";

    /// <summary>A kept ghost is its run's only while the run is still the player's best and its length fits the time.</summary>
    private const string HasGhost =
        "EXISTS (SELECT 1 FROM ladder_runs g WHERE g.level = s.level AND g.name = s.name AND g.time = s.time AND g.achieved_at = s.achieved_at " +
        "AND ABS(g.length - g.time) <= 0.100001)";

    private const string Columns = "s.name, s.car, s.time, s.achieved_at, " + HasGhost;

    public static async Task<long> TotalAsync(DbConnection connection, DbTransaction? transaction, string level, CancellationToken ct) =>
        Convert.ToInt64(await SqlScoreStore.ScalarAsync(connection, transaction,
            "SELECT COALESCE(SUM(players), 0) FROM board_counts WHERE level = @level", ct, ("level", level)));

    /// <summary>The place of a run on its level: 1 + everyone ahead of it.</summary>
    public static async Task<long> RankAsync(DbConnection connection, DbTransaction? transaction, string level, Run run, CancellationToken ct)
    {
        var bucket = BucketOf(run.Time);
        var below = Convert.ToInt64(await SqlScoreStore.ScalarAsync(connection, transaction,
            "SELECT COALESCE(SUM(players), 0) FROM board_counts WHERE level = @level AND bucket < @bucket", ct,
            ("level", level), ("bucket", bucket)));
        var inside = Convert.ToInt64(await SqlScoreStore.ScalarAsync(connection, transaction,
            "SELECT COUNT(*) FROM scores s WHERE s.level = @level AND " + AheadInside, ct,
            ("level", level), ("start", StartOf(bucket)), ("time", run.Time), ("at", run.At), ("name", run.Name)));
        return below + inside + 1;
    }

    /// <summary>Counts a player's new best: out of the tenth of the old one (if any), into the new one's.</summary>
    public static async Task CountAsync(DbConnection connection, DbTransaction transaction, string level, double? oldTime, double time,
        CancellationToken ct)
    {
        if (oldTime is { } old)
        {
            await SqlScoreStore.ExecuteAsync(connection, transaction,
                "UPDATE board_counts SET players = players - 1 WHERE level = @level AND bucket = @bucket", ct, ("level", level), ("bucket", BucketOf(old)));
            await SqlScoreStore.ExecuteAsync(connection, transaction,
                "DELETE FROM board_counts WHERE level = @level AND bucket = @bucket AND players <= 0", ct, ("level", level), ("bucket", BucketOf(old)));
        }
        await SqlScoreStore.ExecuteAsync(connection, transaction,
            "INSERT INTO board_counts (level, bucket, players) VALUES (@level, @bucket, 1) " +
            "ON CONFLICT (level, bucket) DO UPDATE SET players = board_counts.players + 1", ct, ("level", level), ("bucket", BucketOf(time)));
    }

    /// <summary>The counts of a store made before they were kept, from the times it holds.</summary>
    public static async Task CountAllAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct)
    {
        var counts = new Dictionary<(string Level, long Bucket), long>();
        await using (var command = SqlScoreStore.Command(connection, transaction, "SELECT level, time FROM scores"))
        await using (var reader = await command.ExecuteReaderAsync(ct))
            while (await reader.ReadAsync(ct))
            {
                var key = (reader.GetString(0), BucketOf(reader.GetDouble(1)));
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        foreach (var ((level, bucket), players) in counts)
            await SqlScoreStore.ExecuteAsync(connection, transaction, "INSERT INTO board_counts (level, bucket, players) VALUES (@level, @bucket, @players)",
                ct, ("level", level), ("bucket", bucket), ("players", players));
    }

    public static async Task<IReadOnlyList<LadderEntry>> TopAsync(DbConnection connection, string level, int places, CancellationToken ct)
    {
        await using var command = SqlScoreStore.Command(connection, null,
            $"SELECT {Columns} FROM scores s WHERE s.level = @level ORDER BY {Order} LIMIT @places", ("level", level), ("places", places));
        return await ReadAsync(command, 1, 1, ct);
    }

    /// <summary>The player's run and up to <paramref name="places"/> on each side; null when the player has no time.</summary>
    public static async Task<IReadOnlyList<LadderEntry>?> AroundAsync(DbConnection connection, string level, string name, int places, CancellationToken ct)
    {
        var own = await RunOfAsync(connection, null, level, name, ct);
        if (own is not { } run) return null;
        var rank = await RankAsync(connection, null, level, run, ct);
        (string, object)[] at = [("level", level), ("time", run.Time), ("at", run.At), ("name", run.Name), ("places", places)];
        await using var aheadCommand = SqlScoreStore.Command(connection, null,
            $"SELECT {Columns} FROM scores s WHERE s.level = @level AND {Ahead} ORDER BY {OrderDown} LIMIT @places", at);
        var ahead = await ReadAsync(aheadCommand, rank - 1, -1, ct);
        await using var selfCommand = SqlScoreStore.Command(connection, null,
            $"SELECT {Columns} FROM scores s WHERE s.level = @level AND s.name = @name", ("level", level), ("name", name));
        var self = await ReadAsync(selfCommand, rank, 1, ct);
        await using var behindCommand = SqlScoreStore.Command(connection, null,
            $"SELECT {Columns} FROM scores s WHERE s.level = @level AND {Behind} ORDER BY {Order} LIMIT @places", at);
        var behind = await ReadAsync(behindCommand, rank + 1, 1, ct);
        return [.. ahead.Reverse(), .. self, .. behind];
    }

    /// <summary>The run at a place, found through the counts so that a deep place costs no more than a shallow one.</summary>
    public static async Task<Run?> AtRankAsync(DbConnection connection, string level, long rank, CancellationToken ct)
    {
        if (rank < 1) return null;
        var before = 0L;
        long? bucket = null;
        await using (var command = SqlScoreStore.Command(connection, null,
            "SELECT bucket, players FROM board_counts WHERE level = @level ORDER BY bucket", ("level", level)))
        await using (var reader = await command.ExecuteReaderAsync(ct))
            while (await reader.ReadAsync(ct))
            {
                var players = Convert.ToInt64(reader.GetValue(1));
                if (before + players >= rank)
                {
                    bucket = Convert.ToInt64(reader.GetValue(0));
                    break;
                }
                before += players;
            }
        if (bucket is not { } b) return null;
        await using var runCommand = SqlScoreStore.Command(connection, null,
            $"SELECT s.name, s.time, s.achieved_at FROM scores s WHERE s.level = @level AND s.time >= @start AND s.time < @end ORDER BY {Order} " +
            "LIMIT 1 OFFSET @skip", ("level", level), ("start", StartOf(b)), ("end", StartOf(b + 1)), ("skip", rank - before - 1));
        await using var runReader = await runCommand.ExecuteReaderAsync(ct);
        return await runReader.ReadAsync(ct) ? new Run(runReader.GetString(0), runReader.GetDouble(1), runReader.GetInt64(2)) : null;
    }

    /// <summary>The kept ghost of a run, when it is still that player's best.</summary>
    public static async Task<byte[]?> GhostOfAsync(DbConnection connection, string level, Run run, CancellationToken ct) =>
        await SqlScoreStore.ScalarAsync(connection, null,
            "SELECT g.data FROM ladder_runs g JOIN scores s ON s.level = g.level AND s.name = g.name AND s.time = g.time AND s.achieved_at = g.achieved_at " +
            "WHERE g.level = @level AND g.name = @name AND g.time = @time AND g.achieved_at = @at AND ABS(g.length - g.time) <= 0.100001", ct,
            ("level", level), ("name", run.Name), ("time", run.Time), ("at", run.At)) as byte[];

    public static async Task<Run?> RunOfAsync(DbConnection connection, DbTransaction? transaction, string level, string name, CancellationToken ct)
    {
        await using var command = SqlScoreStore.Command(connection, transaction,
            "SELECT name, time, achieved_at FROM scores WHERE level = @level AND name = @name", ("level", level), ("name", name));
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? new Run(reader.GetString(0), reader.GetDouble(1), reader.GetInt64(2)) : null;
    }

    /// <summary>
    /// After a ghost joined the kept ones: every run of the top keeps its ghost, those beyond only as
    /// <see cref="Reach"/> needs them, and a ghost whose run is no longer its player's best goes.
    /// </summary>
    public static async Task PruneAsync(DbConnection connection, DbTransaction transaction, string level, CancellationToken ct)
    {
        await SqlScoreStore.ExecuteAsync(connection, transaction,
            "DELETE FROM ladder_runs WHERE level = @level AND NOT EXISTS (SELECT 1 FROM scores s WHERE s.level = ladder_runs.level " +
            "AND s.name = ladder_runs.name AND s.time = ladder_runs.time AND s.achieved_at = ladder_runs.achieved_at)", ct, ("level", level));
        var kept = new List<Run>();
        await using (var command = SqlScoreStore.Command(connection, transaction,
            "SELECT g.name, g.time, g.achieved_at FROM ladder_runs g WHERE g.level = @level ORDER BY g.time, g.achieved_at, g.name", ("level", level)))
        await using (var reader = await command.ExecuteReaderAsync(ct))
            while (await reader.ReadAsync(ct)) kept.Add(new Run(reader.GetString(0), reader.GetDouble(1), reader.GetInt64(2)));
        var ranks = new long[kept.Count];
        for (var i = 0; i < kept.Count; i++) ranks[i] = await RankAsync(connection, transaction, level, kept[i], ct);
        // The top keeps all; beyond it a ghost goes when the one behind it is still within reach of the last one kept.
        var last = (double)KeptTop;
        for (var i = 0; i < kept.Count; i++)
        {
            if (ranks[i] <= KeptTop) continue;
            if (i + 1 < kept.Count && ranks[i + 1] <= last * Reach)
            {
                await SqlScoreStore.ExecuteAsync(connection, transaction, "DELETE FROM ladder_runs WHERE level = @level AND name = @name", ct,
                    ("level", level), ("name", kept[i].Name));
                continue;
            }
            last = ranks[i];
        }
    }

    private static async Task<IReadOnlyList<LadderEntry>> ReadAsync(DbCommand command, long firstRank, int step, CancellationToken ct)
    {
        var entries = new List<LadderEntry>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        var rank = firstRank;
        while (await reader.ReadAsync(ct))
        {
            entries.Add(new LadderEntry(rank, reader.GetString(0), reader.GetInt32(1), reader.GetDouble(2), Convert.ToBoolean(reader.GetValue(4))));
            rank += step;
        }
        return entries;
    }

    /// <summary>A player's best on a level: who, the time, and when it was sent (Unix ms).</summary>
    public readonly record struct Run(string Name, double Time, long At);
}

/// <summary>A place on a level's ladder: the player's best, and whether the service keeps its ghost.</summary>
public sealed record LadderEntry(long Rank, string Name, int Car, double Time, bool Ghost);

/// <summary>Places of a level's ladder and how many players have a time there.</summary>
public sealed record LadderPage(string Level, long Total, IReadOnlyList<LadderEntry> Entries);
