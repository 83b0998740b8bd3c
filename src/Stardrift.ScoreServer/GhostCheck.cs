using Stardrift.Game.Ghost;

namespace Stardrift.ScoreServer;

/// <summary>An upload is kept only if the game's own reader can read it back.</summary>
internal static class GhostCheck
{
    /// <summary>null for a readable ghost; otherwise the reader's reason.</summary>
    public static string? Refusal(byte[] bytes)
    {
        try
        {
            if (!GhostFile.TryRead(bytes, out var frames, out var error)) return error ?? "unreadable";
            // Nothing to race: the player would see no ghost at all.
            return frames is { Count: > 0 } ? null : "it has no frames";
        }
        catch (Exception e)
        {
            // The reader is meant never to throw; a bug in it must still not let a bad file through.
            return "unreadable (" + e.GetType().Name + ")";
        }
    }
}
