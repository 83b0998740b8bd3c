using System.Data.Common;
using Stardrift.GhostFormat;

namespace Stardrift.ScoreServer.Storage;

/// <summary>
/// Which ghost stands for a level's record: the one place that decides it. An upload carries no name
/// and no time, so it is tied to a time by who sent both (its client) and by its own length: a ghost
/// of n frames is a run of n × <see cref="FrameSeconds"/>, and it is only the ghost of a time within
/// <see cref="Tolerance"/> of that. Runs inside the writer's transaction of the level (see
/// <see cref="SqlScoreStore"/>), so a ghost and its time sent together meet, in any order and across
/// service instances.
/// </summary>
internal static class GhostBinding
{
    /// <summary>The game's physics step: one ghost frame each.</summary>
    public const double FrameSeconds = 0.02;

    /// <summary>How far a ghost's length may be from the time it stands for (the clock and the recorder start a step apart).</summary>
    public const double Tolerance = 0.1;

    // The same comparison in SQL, a hair wider so that 1999 × 0.02 in doubles still fits 39.98.
    private const string FitsTime = "ABS({0} - {1}) <= 0.100001";

    public static double LengthOf(int frames) => frames * FrameSeconds;

    public static bool Fits(double length, double time) => Math.Abs(length - time) <= Tolerance + 1e-6;

    /// <summary>The record ghost of a level, or null; served only while its time is the level's best and its length fits it.</summary>
    public static string RecordGhostQuery(string best) =>
        "SELECT g.data FROM record_runs g JOIN (" + best + ") b ON g.name = b.name AND g.time = b.time WHERE g.level = @level AND " +
        string.Format(FitsTime, "g.length", "g.time");

    /// <summary>
    /// After a score of <paramref name="entry"/>'s client: when it is now the level's best, the waiting
    /// upload of that client whose length fits it becomes the record ghost; when it is the player's new
    /// best (<paramref name="improved"/>), that upload joins the ladder's kept ghosts. A waiting upload
    /// that fits the time sent is then no longer waiting either way.
    /// </summary>
    public static async Task AfterScoreAsync(DbConnection connection, DbTransaction transaction, ScoreEntry entry, bool best, bool improved,
        CancellationToken ct)
    {
        var (level, name, _, time, client, at) = entry;
        (string, object)[] waiting = [("client", client), ("level", level), ("since", Since(at)), ("name", name), ("time", time), ("at", at)];
        const string fitting = "FROM waiting_ghosts WHERE client = @client AND level = @level AND uploaded_at >= @since AND ";
        // Copied inside the database: a waiting ghost of megabytes never passes through the service.
        if (best)
            await SqlScoreStore.ExecuteAsync(connection, transaction,
                "INSERT INTO record_runs (level, name, time, length, data, bound_at) " +
                "SELECT level, @name, @time, length, data, @at " + fitting + string.Format(FitsTime, "length", "@time") + " " + RecordUpdate,
                ct, waiting);
        if (improved &&
            await SqlScoreStore.ExecuteAsync(connection, transaction,
                "INSERT INTO ladder_runs (level, name, time, achieved_at, length, data) " +
                "SELECT level, @name, @time, @at, length, data " + fitting + string.Format(FitsTime, "length", "@time") + " " + LadderUpdate,
                ct, waiting) > 0)
            await Ladder.PruneAsync(connection, transaction, level, ct);
        await SqlScoreStore.ExecuteAsync(connection, transaction,
            "DELETE FROM waiting_ghosts WHERE client = @client AND level = @level AND " + string.Format(FitsTime, "length", "@time"), ct,
            ("client", client), ("level", level), ("time", time));
    }

    /// <summary>
    /// An upload: the record ghost at once when it fits the level's best that its client sent in the
    /// last <see cref="IScoreStore.GhostWait"/>; dropped when it fits another best of its client (a
    /// slower run); otherwise it waits for its time, within the caps per address and in all.
    /// </summary>
    public static async Task<GhostOutcome> OnUploadAsync(SqlScoreStore store, DbConnection connection, DbTransaction transaction, GhostUpload upload,
        WaitingLimits limits, Func<ValueTask> lockWaiting, CancellationToken ct)
    {
        var (level, data, frames, client, address, at) = upload;
        var since = Since(at);
        var length = LengthOf(frames);
        await SqlScoreStore.ExecuteAsync(connection, transaction, "DELETE FROM waiting_ghosts WHERE uploaded_at < @since", ct, ("since", since));

        string? name = null;
        var time = 0.0;
        await using (var command = SqlScoreStore.Command(connection, transaction,
            "SELECT s.name, s.time FROM (" + SqlScoreStore.Best + ") s JOIN score_clients c ON c.level = @level AND c.name = s.name " +
            "AND c.achieved_at = s.achieved_at WHERE c.client = @client AND s.achieved_at >= @since",
            ("level", level), ("client", client), ("since", since)))
        await using (var reader = await command.ExecuteReaderAsync(ct))
            if (await reader.ReadAsync(ct)) (name, time) = (reader.GetString(0), reader.GetDouble(1));
        if (name is not null && Fits(length, time))
        {
            await store.WriteWithGhostAsync(connection, transaction,
                "INSERT INTO record_runs (level, name, time, length, data, bound_at) VALUES (@level, @name, @time, @length, {data}, @at) " + RecordUpdate,
                [("level", level), ("name", name), ("time", time), ("length", length), ("at", at)], data,
                "record_runs", "level = @level", [("level", level)], ct);
            await SqlScoreStore.ExecuteAsync(connection, transaction, "DELETE FROM waiting_ghosts WHERE client = @client AND level = @level", ct,
                ("client", client), ("level", level));
            await KeepOnLadderAsync(store, connection, transaction, upload, name, time, ct);
            return GhostOutcome.Bound;
        }

        // The run of another best of its client: no record, but the ladder may keep it.
        string? ownName = null;
        var ownTime = 0.0;
        var ownAt = 0L;
        await using (var command = SqlScoreStore.Command(connection, transaction,
            "SELECT s.name, s.time, s.achieved_at FROM scores s JOIN score_clients c ON c.level = s.level AND c.name = s.name AND c.achieved_at = s.achieved_at " +
            "WHERE s.level = @level AND c.client = @client AND " + string.Format(FitsTime, "@length", "s.time") + " ORDER BY s.achieved_at DESC",
            ("level", level), ("client", client), ("length", length)))
        await using (var reader = await command.ExecuteReaderAsync(ct))
            if (await reader.ReadAsync(ct)) (ownName, ownTime, ownAt) = (reader.GetString(0), reader.GetDouble(1), reader.GetInt64(2));
        if (ownName is not null && ownAt < since) return GhostOutcome.Dropped;
        // Within the same few minutes as a record's ghost; later it fits the time by chance as much as by being its run.
        if (ownName is not null && ownAt >= since)
            return await KeepOnLadderAsync(store, connection, transaction, upload, ownName, ownTime, ct) ? GhostOutcome.Kept : GhostOutcome.Dropped;

        // Counted under one lock for all levels, so two instances cannot both take the last place.
        await lockWaiting();
        const string others = " AND NOT (client = @client AND level = @level)";
        var fromAddress = Convert.ToInt64(await SqlScoreStore.ScalarAsync(connection, transaction,
            "SELECT COUNT(*) FROM waiting_ghosts WHERE address = @address" + others, ct, ("address", address), ("client", client), ("level", level)));
        if (fromAddress >= limits.PerAddress) return GhostOutcome.TooManyFromAddress;
        var all = Convert.ToInt64(await SqlScoreStore.ScalarAsync(connection, transaction,
            "SELECT COUNT(*) FROM waiting_ghosts WHERE 1 = 1" + others, ct, ("client", client), ("level", level)));
        if (all >= limits.Total) return GhostOutcome.TooManyWaiting;
        await store.WriteWithGhostAsync(connection, transaction,
            "INSERT INTO waiting_ghosts (client, level, address, length, data, uploaded_at) VALUES (@client, @level, @address, @length, {data}, @at) " +
            "ON CONFLICT (client, level) DO UPDATE SET address = excluded.address, length = excluded.length, data = excluded.data, " +
            "uploaded_at = excluded.uploaded_at",
            [("client", client), ("level", level), ("address", address), ("length", length), ("at", at)], data,
            "waiting_ghosts", "client = @client AND level = @level", [("client", client), ("level", level)], ct);
        return GhostOutcome.Waiting;
    }

    /// <summary>The upload as the kept ghost of the player's best on the ladder; false when the ladder has no room for it.</summary>
    private static async Task<bool> KeepOnLadderAsync(SqlScoreStore store, DbConnection connection, DbTransaction transaction, GhostUpload upload,
        string name, double time, CancellationToken ct)
    {
        var length = LengthOf(upload.Frames);
        if (await Ladder.RunOfAsync(connection, transaction, upload.Level, name, ct) is not { } run || run.Time != time) return false;
        await store.WriteWithGhostAsync(connection, transaction,
            "INSERT INTO ladder_runs (level, name, time, achieved_at, length, data) VALUES (@level, @name, @time, @at, @length, {data}) " + LadderUpdate,
            [("level", upload.Level), ("name", name), ("time", time), ("at", run.At), ("length", length)], upload.Data,
            "ladder_runs", "level = @level AND name = @name", [("level", upload.Level), ("name", name)], ct);
        await Ladder.PruneAsync(connection, transaction, upload.Level, ct);
        return await SqlScoreStore.ScalarAsync(connection, transaction, "SELECT 1 FROM ladder_runs WHERE level = @level AND name = @name", ct,
            ("level", upload.Level), ("name", name)) is not null;
    }

    /// <summary>Uploads whose time never came, gone for good; how many.</summary>
    public static Task<int> ExpireAsync(DbConnection connection, DbTransaction? transaction, long now, CancellationToken ct) =>
        SqlScoreStore.ExecuteAsync(connection, transaction, "DELETE FROM waiting_ghosts WHERE uploaded_at < @since", ct, ("since", Since(now)));

    /// <summary>
    /// Record ghosts kept by the version before lengths were checked: each is carried over only if its
    /// length fits the time it was bound to, as nothing else tells whether it was that run.
    /// </summary>
    public static async Task CarryOverAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct)
    {
        var old = new List<(string Level, string Name, double Time, byte[] Data, long At)>();
        await using (var command = SqlScoreStore.Command(connection, transaction, "SELECT level, name, time, data, bound_at FROM record_ghosts"))
        await using (var reader = await command.ExecuteReaderAsync(ct))
            while (await reader.ReadAsync(ct))
                old.Add((reader.GetString(0), reader.GetString(1), reader.GetDouble(2), (byte[])reader.GetValue(3), reader.GetInt64(4)));
        foreach (var (level, name, time, data, at) in old)
            if (GhostFile.TryCheck(data, out var frames, out _) && Fits(LengthOf(frames), time))
                await BindAsync(connection, transaction, level, name, time, LengthOf(frames), data, at, ct);
        await SqlScoreStore.ExecuteAsync(connection, transaction, "DROP TABLE record_ghosts", ct);
    }

    private static long Since(long at) => at - (long)IScoreStore.GhostWait.TotalMilliseconds;

    private const string RecordUpdate =
        "ON CONFLICT (level) DO UPDATE SET name = excluded.name, time = excluded.time, length = excluded.length, data = excluded.data, " +
        "bound_at = excluded.bound_at";

    private const string LadderUpdate =
        "ON CONFLICT (level, name) DO UPDATE SET time = excluded.time, achieved_at = excluded.achieved_at, length = excluded.length, data = excluded.data";

    private static Task BindAsync(DbConnection connection, DbTransaction transaction, string level, string name, double time, double length,
        byte[] ghost, long at, CancellationToken ct) =>
        SqlScoreStore.ExecuteAsync(connection, transaction,
            "INSERT INTO record_runs (level, name, time, length, data, bound_at) VALUES (@level, @name, @time, @length, @data, @at) " + RecordUpdate,
            ct, ("level", level), ("name", name), ("time", time), ("length", length), ("data", ghost), ("at", at));
}

/// <summary>How many uploads may wait for their times: from one address, and in all.</summary>
public sealed record WaitingLimits(int PerAddress, int Total)
{
    public static readonly WaitingLimits Default = new(4, 32);
}

/// <summary>
/// A checked ghost upload: its level, bytes and frame count, its client, the digest of its address
/// (the network a cap counts), and when it arrived (Unix ms).
/// </summary>
public sealed record GhostUpload(string Level, ReadOnlyMemory<byte> Data, int Frames, string Client, string Address, long At);
