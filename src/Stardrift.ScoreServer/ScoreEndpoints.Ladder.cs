/*
 * Answers three GET routes with places and ghosts read from the score store. Each handler checks
 * the level first, then its own query or route values, and ends a bad request with a logged 400
 * before the store is touched. Store reads run through the guard with the request's abort token,
 * so a client that leaves can cancel them. Pages go out through one JSON writer, ghosts as raw
 * bytes, and what was read is marked no-store because a new time can change it.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Stardrift.ScoreServer.Storage;

namespace Stardrift.ScoreServer;

/// <summary>
/// The ladder beside the six requests: every player's place on a level, the places around one player,
/// and the kept ghost of a place. JSON answers; the old requests answer exactly as before.
/// </summary>
internal sealed partial class ScoreEndpoints
{
    public const int DefaultAround = 5;

    /// <summary>
    /// Called from Map, which puts its write limit on the POST routes only, so these reads carry
    /// none.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "handlers take HttpContext and string only")]
    private void MapLadder(IEndpointRouteBuilder app)
    {
        app.MapGet("/v2/board/{level}", (Delegate)GetLadder);
        app.MapGet("/v2/board/{level}/around", (Delegate)GetAround);
        app.MapGet("/v2/ghost/{level}/{rank}", (Delegate)GetRankedGhost);
    }

    private async Task<IResult> GetLadder(HttpContext context, string level)
    {
        if (!BoardLevels.IsLevel(level)) return Refuse(context, 400, "Unknown level", level);
        var topText = Single(context.Request.Query, "top");
        var top = Ladder.MaxTop;
        // Only an absent top means the maximum. Single gives null for a repeated key, so
        // "top=5&top=6" fails the parse and is refused, as are an empty value, a sign or a space.
        if (context.Request.Query.ContainsKey("top") &&
            (!int.TryParse(topText, NumberStyles.None, CultureInfo.InvariantCulture, out top) || top is < 1 or > Ladder.MaxTop))
            return Refuse(context, 400, $"top must be 1 to {Ladder.MaxTop}", topText);
        var page = await guard.RunAsync(ct => store.GetLadderAsync(level, top, ct), context.RequestAborted);
        return Json(context, page);
    }

    private async Task<IResult> GetAround(HttpContext context, string level)
    {
        if (!BoardLevels.IsLevel(level)) return Refuse(context, 400, "Unknown level", level);
        var sent = Single(context.Request.Query, "name");
        if (UsernameRules.Refusal(sent) is { } refusal) return Refuse(context, 400, refusal, sent);
        var nText = Single(context.Request.Query, "n");
        var n = DefaultAround;
        // NumberStyles.None takes no minus sign, so only the upper bound needs a test; 0 is
        // allowed.
        if (context.Request.Query.ContainsKey("n") &&
            (!int.TryParse(nText, NumberStyles.None, CultureInfo.InvariantCulture, out n) || n > Ladder.MaxAround))
            return Refuse(context, 400, $"n must be 0 to {Ladder.MaxAround}", nText);
        // Scores are saved under the normalised name, so the lookup needs the same form.
        var name = UsernameRules.Normalised(sent!);
        var page = await guard.RunAsync(ct => store.GetAroundAsync(level, name, n, ct), context.RequestAborted);
        // Answered without Refuse, so a player with no time here is not logged as a refusal.
        if (page is null)
        {
            NoStore(context);
            return Results.Text(ForLog("No time of " + name + " on " + level, 300), "text/plain", System.Text.Encoding.UTF8, 404);
        }
        return Json(context, page);
    }

    private async Task<IResult> GetRankedGhost(HttpContext context, string level, string rank)
    {
        if (!BoardLevels.IsLevel(level)) return Refuse(context, 400, "Unknown level", level);
        // There is no upper limit below overflow: a place past the last one reaches the store and
        // can end as a 404.
        if (!long.TryParse(rank, NumberStyles.None, CultureInfo.InvariantCulture, out var place) || place < 1)
            return Refuse(context, 400, "The place must be a whole number from 1", rank);
        var ghost = await guard.RunAsync(ct => store.GetRankedGhostAsync(level, place, ct), context.RequestAborted);
        NoStore(context);
        return ghost is null
            ? Results.Text($"No kept ghost for place {place} of {level}", statusCode: 404)
            : Results.Bytes(ghost, "application/octet-stream");
    }

    private static IResult Json(HttpContext context, LadderPage page)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer's disposal flushes its last bytes into the buffer, so the block must close
        // before WrittenMemory is read.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("level", page.Level);
            json.WriteNumber("total", page.Total);
            json.WriteStartArray("entries");
            foreach (var entry in page.Entries)
            {
                json.WriteStartObject();
                json.WriteNumber("rank", entry.Rank);
                json.WriteString("name", entry.Name);
                json.WriteNumber("time", entry.Time);
                json.WriteNumber("car", entry.Car);
                json.WriteBoolean("ghost", entry.Ghost);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        NoStore(context);
        return Results.Bytes(buffer.WrittenMemory.ToArray(), "application/json");
    }
}
