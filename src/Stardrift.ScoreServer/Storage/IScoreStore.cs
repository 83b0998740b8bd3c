namespace Stardrift.ScoreServer.Storage;

public sealed record BoardPlace(string Name, int Car, double Time);

public enum ScoreOutcome { Improved, Kept, UnknownPlayer }

/// <summary>What the service keeps: registered names, each player's best time per level, one world-record ghost per level.</summary>
public interface IScoreStore : IAsyncDisposable
{
    /// <summary>Creates the tables when missing; safe to run from several service instances at once.</summary>
    Task CreateSchemaAsync(CancellationToken ct);

    /// <summary>Places best first, one per name, at most <paramref name="places"/>.</summary>
    Task<IReadOnlyList<BoardPlace>> GetBoardAsync(string level, int places, CancellationToken ct);

    /// <summary>Keeps the better of the stored and the submitted time of this player on this level.</summary>
    Task<ScoreOutcome> SaveScoreAsync(string level, string name, int car, double time, CancellationToken ct);

    Task<bool> IsRegisteredAsync(string name, CancellationToken ct);

    /// <summary>false when the name was already taken.</summary>
    Task<bool> RegisterAsync(string name, CancellationToken ct);

    Task<byte[]?> GetGhostAsync(string level, CancellationToken ct);

    /// <summary>Replaces the level's ghost in one statement: readers see the old bytes or the new, whole.</summary>
    Task SaveGhostAsync(string level, byte[] ghost, CancellationToken ct);

    /// <summary>Where the data lives, for the start-up log line (never a password).</summary>
    string Describe();
}
