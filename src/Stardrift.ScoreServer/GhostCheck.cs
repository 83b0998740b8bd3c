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
            return GhostFile.TryRead(bytes, out _, out var error) ? null : error ?? "unreadable";
        }
        catch (Exception e)
        {
            // The reader is meant never to throw; a bug in it must still not let a bad file through.
            return "unreadable (" + e.GetType().Name + ")";
        }
    }
}
