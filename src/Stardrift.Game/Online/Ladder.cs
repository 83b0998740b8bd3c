using System.Globalization;
using System.Text.Json;

namespace Stardrift.Game.Online;

/// <summary>A place on a level's ladder as the score service lists it.</summary>
public readonly record struct LadderPlace(long Rank, string Name, float Time, int Car, bool Ghost);

/// <summary>Places of a level's ladder and how many players have a time there.</summary>
public sealed record LadderPage(long Total, IReadOnlyList<LadderPlace> Places)
{
    /// <summary>The place of <paramref name="name"/> on the page, if it is there.</summary>
    public LadderPlace? Find(string name) => Places.FirstOrDefault(p => p.Name == name) is { Name: not null } place ? place : null;
}

/// <summary>
/// Reads the ladder's answers (<c>{"level":L,"total":T,"entries":[{"rank":1,"name":S,"time":F,"car":I,"ghost":B}]}</c>).
/// Anything else (an old service's answer, an error page) is no ladder: null, and the game shows no
/// rank and offers no rival. Read without reflection, so a trimmed build reads it too.
/// </summary>
public static class LadderAnswer
{
    public static LadderPage? TryRead(string? answer)
    {
        if (string.IsNullOrWhiteSpace(answer)) return null;
        try
        {
            using var json = JsonDocument.Parse(answer);
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("total", out var total) || !total.TryGetInt64(out var players) ||
                !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array || players < 0)
                return null;
            var places = new List<LadderPlace>();
            foreach (var entry in entries.EnumerateArray())
            {
                if (!entry.TryGetProperty("rank", out var rank) || !rank.TryGetInt64(out var r) || r < 1 ||
                    !entry.TryGetProperty("name", out var name) || name.GetString() is not { Length: > 0 } n || !IsName(n) ||
                    !entry.TryGetProperty("time", out var time) || !time.TryGetDouble(out var t) || !double.IsFinite(t) || t <= 0 ||
                    !entry.TryGetProperty("car", out var car) || !car.TryGetInt32(out var c) ||
                    !entry.TryGetProperty("ghost", out var ghost) || ghost.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    return null;
                places.Add(new LadderPlace(r, n, (float)t, c, ghost.GetBoolean()));
            }
            return new LadderPage(players, places);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// The rival of a player: the kept ghost nearest ahead of their place (the record holder's when they
    /// are second); with no place yet, the slowest kept ghost listed. None for the leader.
    /// </summary>
    public static LadderPlace? Rival(long? ownRank, params LadderPage?[] pages)
    {
        LadderPlace? best = null;
        foreach (var page in pages)
        {
            if (page is null) continue;
            foreach (var place in page.Places)
            {
                if (!place.Ghost || (ownRank is { } own && place.Rank >= own)) continue;
                if (best is not { } b || place.Rank > b.Rank) best = place;
            }
        }
        return best;
    }

    /// <summary>"Rank 1,234 of 9,091".</summary>
    public static string RankLine(long rank, long total) =>
        string.Format(CultureInfo.InvariantCulture, "Rank {0:n0} of {1:n0}", rank, total);

    public const string NoRank = "no rank yet";

    private static bool IsName(string name) => !name.Any(c => c is '<' or '>' || char.IsControl(c));
}
