namespace Stardrift.ScoreServer.Storage;

public sealed record BoardPlace(string Name, int Car, double Time);

public enum ScoreOutcome { Improved, Kept, UnknownPlayer }

/// <summary>
/// What became of an upload: the record's ghost now; kept a few minutes for its client's time; dropped
/// as the run of a time of its client that is no best of theirs; refused as too many wait already,
/// from its address or in all; or kept on the ladder as the ghost of its player's best (see <see cref="Ladder"/>).
/// </summary>
public enum GhostOutcome { Bound, Waiting, Dropped, TooManyFromAddress, TooManyWaiting, Kept }

/// <summary>A time as submitted, with the client that sent it and when it arrived (Unix ms).</summary>
public sealed record ScoreEntry(string Level, string Name, int Car, double Time, string Client, long At);

/// <summary>
/// What the service keeps: registered names, each player's best time per level, and per level the
/// ghost of the record, which is served only while the record it came with is the level's best.
/// Every write arrives with its time, and writing the same thing twice (a retry after a lost
/// answer) changes nothing more and answers the same.
/// </summary>
public interface IScoreStore : IAsyncDisposable
{
    /// <summary>An upload waits this long for its client's record time, and a record time this long for its ghost.</summary>
    public static readonly TimeSpan GhostWait = TimeSpan.FromMinutes(5);

    /// <summary>Creates the tables when missing; safe to run from several service instances at once.</summary>
    Task CreateSchemaAsync(CancellationToken ct);

    /// <summary>Places best first, one per name, at most <paramref name="places"/>.</summary>
    Task<IReadOnlyList<BoardPlace>> GetBoardAsync(string level, int places, CancellationToken ct);

    /// <summary>
    /// Keeps the better of the stored and the submitted time of this player on this level. When the
    /// submitted time becomes the level's best, the ghost its client uploaded in the last
    /// <see cref="GhostWait"/> whose length fits that time becomes the record's ghost (see <see cref="GhostBinding"/>).
    /// </summary>
    Task<ScoreOutcome> SaveScoreAsync(ScoreEntry entry, CancellationToken ct);

    /// <summary>true when the name, or a name with the same <paramref name="key"/>, is registered.</summary>
    Task<bool> IsTakenAsync(string name, string key, CancellationToken ct);

    /// <summary>false when the name or its key was already taken.</summary>
    Task<bool> RegisterAsync(string name, string key, long at, CancellationToken ct);

    /// <summary>The record's ghost: bound to the level's best time, its length fitting that time; or null.</summary>
    Task<byte[]?> GetGhostAsync(string level, CancellationToken ct);

    /// <summary>
    /// Binds the ghost to the level's best time when that came from its client in the last
    /// <see cref="GhostWait"/> and the ghost's length fits it; otherwise keeps it for the client's
    /// time that may be on its way, for the next <see cref="GhostWait"/> (see <see cref="GhostBinding"/>).
    /// Readers see the old record ghost or the new one, whole.
    /// </summary>
    Task<GhostOutcome> SaveGhostAsync(GhostUpload upload, CancellationToken ct);

    /// <summary>Every player's best on the level, ranked: the first <paramref name="places"/> and how many there are.</summary>
    Task<LadderPage> GetLadderAsync(string level, int places, CancellationToken ct);

    /// <summary>The player's place and up to <paramref name="places"/> on each side; null when the player has no time there.</summary>
    Task<LadderPage?> GetAroundAsync(string level, string name, int places, CancellationToken ct);

    /// <summary>The kept ghost of the run at a place, bound to it as the record's is; or null.</summary>
    Task<byte[]?> GetRankedGhostAsync(string level, long rank, CancellationToken ct);

    /// <summary>Deletes the uploads whose wait is over, and gives their room back; how many went.</summary>
    Task<int> ExpireWaitingAsync(long now, CancellationToken ct);

    /// <summary>What kind of outage <paramref name="error"/> is; null for anything that is not the store failing.</summary>
    StoreFault? Classify(Exception error);

    /// <summary>Drops pooled connections, which an outage may have broken.</summary>
    void ForgetConnections();

    /// <summary>Where the data lives, for the start-up log line (never a password).</summary>
    string Describe();
}

/// <summary>Ways a store stops working for a while.</summary>
public enum StoreFault { Unreachable, Busy, DiskFull, ReadOnly, DiskError }
