using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;
using Stardrift.Game.Core;
using Stardrift.ScoreServer.Storage;

namespace Stardrift.ScoreServer;

/// <summary>The six requests the game sends. Every input is checked here before it reaches the store.</summary>
internal sealed class ScoreEndpoints(IScoreStore store, byte[] secret, ILogger logger)
{
    public const int BoardPlaces = 3;
    public const int MaxGhostBytes = 8 * 1024 * 1024;
    public const int MinCar = 1, MaxCar = 25;
    public const string WritePolicy = "writes";

    /// <summary>Room for the multipart framing around the largest ghost.</summary>
    public const int MaxUploadBody = MaxGhostBytes + 64 * 1024;

    /// <summary>Every other request carries a handful of short form fields.</summary>
    public const int MaxFormBody = 16 * 1024;

    public void Map(IEndpointRouteBuilder app, bool rateLimited)
    {
        app.MapGet("/GetScore.php", (Delegate)GetScore);
        app.MapGet("/Ghosts/{file}", (Delegate)GetGhost);
        app.MapGet("/CheckUsername.php", (Delegate)CheckUsername);
        Write(app.MapPost("/UploadGhost.php", (Delegate)UploadGhost));
        Write(app.MapPost("/SaveScore.php", (Delegate)SaveScore));
        Write(app.MapPost("/SaveUser.php", (Delegate)SaveUser));

        void Write(RouteHandlerBuilder endpoint)
        {
            if (rateLimited) endpoint.RequireRateLimiting(WritePolicy);
        }
    }

    private async Task<IResult> GetScore(HttpContext context)
    {
        var level = Single(context.Request.Query, "level");
        if (!LevelTable.IsLevel(level)) return Refuse(context, 400, "Unknown level", level);
        var board = await store.GetBoardAsync(level!, BoardPlaces, context.RequestAborted);
        var fields = board.SelectMany(p => new[]
        {
            p.Name, p.Car.ToString(CultureInfo.InvariantCulture), p.Time.ToString("R", CultureInfo.InvariantCulture),
        });
        NoStore(context);
        return Results.Text(string.Join(',', fields), "text/plain", Encoding.UTF8);
    }

    private async Task<IResult> GetGhost(HttpContext context, string file)
    {
        var level = LevelOfGhostName(file);
        if (level is null) return Refuse(context, 400, "Unknown ghost", file);
        var ghost = await store.GetGhostAsync(level, context.RequestAborted);
        NoStore(context);
        return ghost is null ? Results.Text("No world-record ghost for " + level, statusCode: 404) : Results.Bytes(ghost, "application/octet-stream");
    }

    private async Task<IResult> CheckUsername(HttpContext context)
    {
        var name = Single(context.Request.Query, "user") ?? "";
        // The game shows any answer but "X" to the player, so refusals are plain 200 texts.
        var refusal = UsernameRules.Refusal(name);
        if (refusal is not null) return Refuse(context, 200, refusal, name);
        if (await store.IsRegisteredAsync(name, context.RequestAborted)) return Refuse(context, 200, "That username is already taken", name);
        return Results.Text("X");
    }

    private async Task<IResult> SaveUser(HttpContext context)
    {
        var (form, failure) = await ReadFormAsync(context, MaxFormBody);
        if (failure is not null) return failure;
        var name = Single(form!, "username");
        var refusal = UsernameRules.Refusal(name);
        if (refusal is not null) return Refuse(context, 400, refusal, name);
        if (!HashMatches(name!, Single(form!, "hashPost"))) return Refuse(context, 403, "Registration refused: the hash does not match", name);
        if (!await store.RegisterAsync(name!, context.RequestAborted)) return Refuse(context, 409, "That username is already taken", name);
        logger.LogInformation("Registered username {Name}", ForLog(name));
        return Results.Text("Username saved");
    }

    private async Task<IResult> SaveScore(HttpContext context)
    {
        var (form, failure) = await ReadFormAsync(context, MaxFormBody);
        if (failure is not null) return failure;
        var level = Single(form!, "level");
        if (!LevelTable.IsLevel(level)) return Refuse(context, 400, "Unknown level", level);
        var name = Single(form!, "namePost");
        var refusal = UsernameRules.Refusal(name);
        if (refusal is not null) return Refuse(context, 400, refusal, name);
        var scoreText = Single(form!, "scorePost");
        // The game writes its float time as general decimal text with a point, whatever the player's locale.
        if (!double.TryParse(scoreText, NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || !double.IsFinite(time) || time <= 0)
            return Refuse(context, 400, "The time must be a positive number of seconds", scoreText);
        var carText = Single(form!, "carusedPost");
        if (!int.TryParse(carText, NumberStyles.None, CultureInfo.InvariantCulture, out var car) || car is < MinCar or > MaxCar)
            return Refuse(context, 400, $"The car id must be {MinCar} to {MaxCar}", carText);
        return await store.SaveScoreAsync(level!, name!, car, time, context.RequestAborted) switch
        {
            ScoreOutcome.UnknownPlayer => Refuse(context, 403, "That username is not registered", name),
            ScoreOutcome.Improved => Results.Text("Score saved"),
            _ => Results.Text("Score kept: not better than this player's best"),
        };
    }

    private async Task<IResult> UploadGhost(HttpContext context)
    {
        var (form, failure) = await ReadFormAsync(context, MaxUploadBody);
        if (failure is not null) return failure;
        var file = form!.Files.GetFile("theFile");
        if (file is null || form.Files.Count != 1) return Refuse(context, 400, "Expected one file in the field theFile", null);
        var level = LevelOfGhostName(file.FileName);
        if (level is null) return Refuse(context, 400, "Unknown ghost", file.FileName);
        if (file.Length > MaxGhostBytes) return Refuse(context, 413, $"A ghost may have at most {MaxGhostBytes} bytes", level);
        var bytes = new byte[file.Length];
        await using (var stream = file.OpenReadStream()) await stream.ReadExactlyAsync(bytes, context.RequestAborted);
        var notAGhost = GhostCheck.Refusal(bytes);
        if (notAGhost is not null) return Refuse(context, 400, "Not a ghost file: " + notAGhost, level);
        // The game uploads only after beating the world record, so the newest readable ghost is the record's.
        await store.SaveGhostAsync(level, bytes, context.RequestAborted);
        logger.LogInformation("Stored the world-record ghost of {Level} ({Bytes} bytes)", level, bytes.Length);
        return Results.Text("Ghost saved");
    }

    /// <summary>"Grass2ghost" gives "Grass2"; anything else, such as a path, gives null.</summary>
    internal static string? LevelOfGhostName(string? file)
    {
        const string suffix = "ghost";
        if (file is null || !file.EndsWith(suffix, StringComparison.Ordinal)) return null;
        var level = file[..^suffix.Length];
        return LevelTable.IsLevel(level) ? level : null;
    }

    private bool HashMatches(string name, string? hashPost)
    {
        if (hashPost is null) return false;
        var material = new byte[Encoding.UTF8.GetByteCount(name) + secret.Length];
        var written = Encoding.UTF8.GetBytes(name, material);
        secret.CopyTo(material, written);
        var expected = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(MD5.HashData(material)));
        CryptographicOperations.ZeroMemory(material);
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.UTF8.GetBytes(hashPost));
    }

    private async Task<(IFormCollection? Form, IResult? Failure)> ReadFormAsync(HttpContext context, long maxBody)
    {
        var sizeLimit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeLimit is { IsReadOnly: false }) sizeLimit.MaxRequestBodySize = maxBody;
        if (context.Request.ContentLength > maxBody)
            return (null, Refuse(context, 413, $"The request may have at most {maxBody} bytes", null));
        if (!context.Request.HasFormContentType)
            return (null, Refuse(context, 415, "Expected a form post", context.Request.ContentType));
        try
        {
            return (await context.Request.ReadFormAsync(context.RequestAborted), null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            return (null, Refuse(context, 413, $"The request may have at most {maxBody} bytes", null));
        }
        catch (BadHttpRequestException e)
        {
            return (null, Refuse(context, e.StatusCode, "Unreadable form: " + e.Message, null));
        }
        catch (InvalidDataException e)
        {
            // Form limits exceeded or malformed multipart framing.
            return (null, Refuse(context, 400, "Unreadable form: " + e.Message, null));
        }
    }

    private IResult Refuse(HttpContext context, int status, string reason, string? subject)
    {
        logger.LogInformation("Refused {Method} {Path} from {Client} ({Status}): {Reason}{Subject}",
            context.Request.Method, context.Request.Path.Value, Client(context), status, reason,
            subject is null ? "" : " [" + ForLog(subject) + "]");
        return Results.Text(reason, "text/plain", Encoding.UTF8, status);
    }

    internal static string Client(HttpContext context) =>
        context.Connection.RemoteIpAddress is { } ip ? (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString() : "unknown";

    /// <summary>Network text as it may enter a log line: one line, short, control characters escaped.</summary>
    internal static string ForLog(string? text)
    {
        if (text is null) return "";
        var builder = new StringBuilder();
        foreach (var c in text.Length > 64 ? text[..64] : text)
            builder.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c);
        if (text.Length > 64) builder.Append('…');
        return builder.ToString();
    }

    private static string? Single(IQueryCollection query, string key) => One(query[key]);

    private static string? Single(IFormCollection form, string key) => One(form[key]);

    private static string? One(StringValues values) => values.Count == 1 ? values[0] : null;

    private static void NoStore(HttpContext context) => context.Response.Headers.CacheControl = "no-store";
}
