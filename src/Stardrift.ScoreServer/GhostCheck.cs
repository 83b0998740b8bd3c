using Stardrift.GhostFormat;

namespace Stardrift.ScoreServer;

/// <summary>An upload is kept only if the game's own reader can read it back.</summary>
internal static class GhostCheck
{
    /// <summary>null for a readable ghost; otherwise the reader's reason.</summary>
    public static string? Refusal(ReadOnlySpan<byte> bytes, out int frames)
    {
        // Every check of the game's read, without building the frames: the memory stays a few times the upload's size.
        if (!GhostFile.TryCheck(bytes, out frames, out var error)) return error ?? "unreadable";
        // Nothing to race: the player would see no ghost at all.
        return frames > 0 ? null : "it has no frames";
    }
}
