using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;
using Stardrift.GhostFormat;
using Stardrift.ScoreServer.Storage;
using Stardrift.ScoreServer.Uploads;

namespace Stardrift.ScoreServer;

/// <summary>The six requests the game sends, and the ladder's. Every input is checked here before it reaches the store.</summary>
internal sealed partial class ScoreEndpoints(IScoreStore store, StoreGuard guard, byte[] secret, ILogger logger, TimeProvider clock, UploadBudget uploads)
{
    /// <summary>Seconds a client refused for want of room had better wait.</summary>
    public const int BusyRetrySeconds = 5;

    public const int BoardPlaces = 3;

    /// <summary>The shortest and the longest run a time may be: anything else is no run the game can show.</summary>
    public const double MinTime = 1, MaxTime = 24 * 60 * 60;
    public const int MaxGhostBytes = GhostFile.MaxBytes;
    public const int MinCar = 1, MaxCar = 25;
    public const string WritePolicy = "writes";

    /// <summary>Room for the multipart framing around the largest ghost.</summary>
    public const int MaxUploadBody = MaxGhostBytes + 64 * 1024;

    /// <summary>Every other request carries a handful of short form fields.</summary>
    public const int MaxFormBody = 16 * 1024;

    // The handlers take only HttpContext and a route string, which a trimmed build always keeps; the
    // reflection the warning is about is over those parameters.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "handlers take HttpContext and string only")]
    public void Map(IEndpointRouteBuilder app, bool rateLimited)
    {
        app.MapGet("/GetScore.php", (Delegate)GetScore);
        app.MapGet("/Ghosts/{file}", (Delegate)GetGhost);
        app.MapGet("/CheckUsername.php", (Delegate)CheckUsername);
        Write(app.MapPost("/UploadGhost.php", (Delegate)UploadGhost));
        Write(app.MapPost("/SaveScore.php", (Delegate)SaveScore));
        Write(app.MapPost("/SaveUser.php", (Delegate)SaveUser));
        MapLadder(app);

        void Write(RouteHandlerBuilder endpoint)
        {
            if (rateLimited) endpoint.RequireRateLimiting(WritePolicy);
        }
    }

    private async Task<IResult> GetScore(HttpContext context)
    {
        var level = Single(context.Request.Query, "level");
        if (!BoardLevels.IsLevel(level)) return Refuse(context, 400, "Unknown level", level);
        var board = await guard.RunAsync(ct => store.GetBoardAsync(level!, BoardPlaces, ct), context.RequestAborted);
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
        var ghost = await guard.RunAsync(ct => store.GetGhostAsync(level, ct), context.RequestAborted);
        NoStore(context);
        return ghost is null ? Results.Text("No world-record ghost for " + level, statusCode: 404) : Results.Bytes(ghost, "application/octet-stream");
    }

    private async Task<IResult> CheckUsername(HttpContext context)
    {
        var name = Single(context.Request.Query, "user") ?? "";
        // The game shows any answer but "X" to the player, so refusals are plain 200 texts.
        var refusal = UsernameRules.Refusal(name);
        if (refusal is not null) return Refuse(context, 200, refusal, name);
        name = UsernameRules.Normalised(name);
        if (await guard.RunAsync(ct => store.IsTakenAsync(name, UsernameRules.Key(name), ct), context.RequestAborted))
            return Refuse(context, 200, "That username is already taken", name);
        return Results.Text("X");
    }

    private async Task<IResult> SaveUser(HttpContext context)
    {
        var (form, failure) = await ReadFormAsync(context, MaxFormBody);
        if (failure is not null) return failure;
        var sent = Single(form!, "username");
        var refusal = UsernameRules.Refusal(sent);
        if (refusal is not null) return Refuse(context, 400, refusal, sent);
        // The digest is over the name as the game sent it; the name is kept composed.
        if (!HashMatches(sent!, Single(form!, "hashPost"))) return Refuse(context, 403, "Registration refused: the hash does not match", sent);
        var name = UsernameRules.Normalised(sent!);
        var at = Now();
        if (!await guard.RunAsync(ct => store.RegisterAsync(name, UsernameRules.Key(name), at, ct), context.RequestAborted))
            return Refuse(context, 409, "That username is already taken", name);
        logger.LogInformation("Registered username {Name}", ForLog(name));
        return Results.Text("Username saved");
    }

    private async Task<IResult> SaveScore(HttpContext context)
    {
        var (form, failure) = await ReadFormAsync(context, MaxFormBody);
        if (failure is not null) return failure;
        var level = Single(form!, "level");
        if (!BoardLevels.IsLevel(level)) return Refuse(context, 400, "Unknown level", level);
        var sent = Single(form!, "namePost");
        var refusal = UsernameRules.Refusal(sent);
        if (refusal is not null) return Refuse(context, 400, refusal, sent);
        var scoreText = Single(form!, "scorePost");
        if (TimeRefusal(scoreText, out var time) is { } wrongTime) return Refuse(context, 400, wrongTime, scoreText);
        var carText = Single(form!, "carusedPost");
        if (!int.TryParse(carText, NumberStyles.None, CultureInfo.InvariantCulture, out var car) || car is < MinCar or > MaxCar)
            return Refuse(context, 400, $"The car id must be {MinCar} to {MaxCar}", carText);
        var name = UsernameRules.Normalised(sent!);
        var entry = new ScoreEntry(level!, name, car, time, ClientKey(context), Now());
        return await guard.RunAsync(ct => store.SaveScoreAsync(entry, ct), context.RequestAborted) switch
        {
            ScoreOutcome.UnknownPlayer => Refuse(context, 403, "That username is not registered", name),
            ScoreOutcome.Improved => Results.Text("Score saved"),
            _ => Results.Text("Score kept: not better than this player's best"),
        };
    }

    private async Task<IResult> UploadGhost(HttpContext context)
    {
        var sizeLimit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeLimit is { IsReadOnly: false }) sizeLimit.MaxRequestBodySize = MaxUploadBody;
        if (context.Request.ContentLength > MaxUploadBody)
            return Refuse(context, 413, $"The request may have at most {MaxUploadBody} bytes", null);
        // Room for the whole body before any of it is read: a body without a length may be the largest.
        var claim = Math.Min(context.Request.ContentLength ?? MaxUploadBody, MaxUploadBody);
        if (!uploads.TryTake(claim))
        {
            context.Response.Headers.RetryAfter = BusyRetrySeconds.ToString(CultureInfo.InvariantCulture);
            return Refuse(context, 503, "The score service is taking in too many uploads at once; try again in a moment", null);
        }
        try
        {
            return await StoreUploadAsync(context);
        }
        finally
        {
            uploads.Give(claim);
        }
    }

    private async Task<IResult> StoreUploadAsync(HttpContext context)
    {
        var read = await GhostUploadReader.ReadAsync(context.Request, MaxGhostBytes, context.RequestAborted);
        if (read.Refusal is { } refusal) return Refuse(context, read.Status, refusal, read.FileName);
        using var file = read.File!;
        var level = LevelOfGhostName(read.FileName);
        if (level is null) return Refuse(context, 400, "Unknown ghost", read.FileName);
        var bytes = file.Filled;
        var notAGhost = GhostCheck.Refusal(bytes.Span, out var frames);
        if (notAGhost is not null) return Refuse(context, 400, NotAGhost(notAGhost), level);
        // Uploads carry no name or time: the ghost becomes the record's only with its client's record time of its length.
        var upload = new GhostUpload(level, bytes, frames, ClientKey(context), AddressKey(context), Now());
        var outcome = await guard.RunAsync(ct => store.SaveGhostAsync(upload, ct), context.RequestAborted);
        switch (outcome)
        {
            case GhostOutcome.Bound:
                logger.LogInformation("Stored the world-record ghost of {Level} ({Bytes} bytes, {Seconds:0.00} s)", level, bytes.Length,
                    GhostBinding.LengthOf(frames));
                break;
            case GhostOutcome.TooManyFromAddress:
                context.Response.Headers.RetryAfter = ((int)IScoreStore.GhostWait.TotalSeconds).ToString(CultureInfo.InvariantCulture);
                return Refuse(context, 429, "Too many ghosts from this address wait for their times; try again in a few minutes", level);
            case GhostOutcome.TooManyWaiting:
                context.Response.Headers.RetryAfter = BusyRetrySeconds.ToString(CultureInfo.InvariantCulture);
                return Refuse(context, 503, "The score service has too many ghosts waiting for their times; try again in a moment", level);
            case GhostOutcome.Kept:
                logger.LogInformation("Kept a ladder ghost of {Level} ({Bytes} bytes, {Seconds:0.00} s)", level, bytes.Length, GhostBinding.LengthOf(frames));
                break;
            case GhostOutcome.Dropped:
                return Results.Text("Ghost not kept: no record time of yours waits for a ghost of its length");
        }
        // The game logs the answer only; one text whether the record time came first or is still on its way.
        return Results.Text("Ghost saved");
    }

    /// <summary>
    /// null for a time the game can have sent and show again: a plausible run, written as the board
    /// will write it back (shortest round-trip text, as the game's seven-digit text of a float is).
    /// </summary>
    internal static string? TimeRefusal(string? text, out double time)
    {
        time = 0;
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out time) || !double.IsFinite(time))
            return "The time must be a positive number of seconds, such as 32.456";
        if (time is < MinTime or > MaxTime) return $"The time must be {MinTime} to {MaxTime} seconds";
        if (time.ToString("R", CultureInfo.InvariantCulture) != text)
            return "The time must be written as the board writes it back, such as 32.456";
        return null;
    }

    /// <summary>
    /// Who sent a request, as far as the protocol tells: the remote address and the User-Agent the
    /// game's HTTP client sends with every request. Kept as a digest, so the store holds no addresses.
    /// </summary>
    internal static string ClientKey(HttpContext context)
    {
        var agent = context.Request.Headers.UserAgent.ToString();
        if (agent.Length > 256) agent = agent[..256];
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Client(context) + "\n" + agent)));
    }

    /// <summary>
    /// The network a request came from, as the caps on waiting uploads count it: the address, an IPv6
    /// client its /64. A digest, like <see cref="ClientKey"/>; the User-Agent plays no part.
    /// </summary>
    internal static string AddressKey(HttpContext context)
    {
        var network = context.Connection.RemoteIpAddress is { } ip ? ConnectionLimits.NetworkOf(ip).ToString() : "unknown";
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("address\n" + network)));
    }

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The refusal of an upload that is not a ghost, saying so once: "Not a ghost file: why".</summary>
    internal static string NotAGhost(string reason)
    {
        const string prefix = "not a ghost file: ";
        var why = reason.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) ? reason[prefix.Length..] : reason;
        return "Not a ghost file: " + why;
    }

    /// <summary>"Grass2ghost" gives "Grass2"; anything else, such as a path, gives null.</summary>
    internal static string? LevelOfGhostName(string? file)
    {
        const string suffix = "ghost";
        if (file is null || !file.EndsWith(suffix, StringComparison.Ordinal)) return null;
        var level = file[..^suffix.Length];
        return BoardLevels.IsLevel(level) ? level : null;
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
        catch (IOException e) when (!context.RequestAborted.IsCancellationRequested)
        {
            // Large files are buffered to a temporary file; that disk may be full.
            if (guard.Classify(e) is { } fault) throw guard.Unavailable(fault, e);
            // The multipart reader's words for a body that stops before its closing boundary.
            return (null, Refuse(context, 400, "Unreadable form: the body ends before the form does", null));
        }
    }

    private IResult Refuse(HttpContext context, int status, string reason, string? subject)
    {
        LogRefusal(logger, context, status, reason, subject);
        // A reason may quote the request (a malformed part's header): the answer stays one printable line.
        return Results.Text(ForLog(reason, 300), "text/plain", Encoding.UTF8, status);
    }

    internal static void LogRefusal(ILogger logger, HttpContext context, int status, string reason, string? subject) =>
        logger.LogInformation("Refused {Method} {Path} from {Client} ({Status}): {Reason}{Subject}",
            context.Request.Method, ForLog(context.Request.Path.Value), Client(context), status, ForLog(reason, 240),
            subject is null ? "" : " [" + ForLog(subject) + "]");

    internal static string Client(HttpContext context) =>
        context.Connection.RemoteIpAddress is { } ip ? (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString() : "unknown";

    /// <summary>
    /// Network text as it may enter a log line or an answer: one printable line, short; control,
    /// format and line-separating characters and broken surrogates escaped as \uXXXX.
    /// </summary>
    internal static string ForLog(string? text, int max = 64)
    {
        if (text is null) return "";
        var builder = new StringBuilder();
        var shown = text.Length > max ? text[..max] : text;
        for (var i = 0; i < shown.Length; i++)
        {
            var c = shown[i];
            var paired = char.IsHighSurrogate(c) ? i + 1 < shown.Length && char.IsLowSurrogate(shown[i + 1])
                : !char.IsLowSurrogate(c) || (i > 0 && char.IsHighSurrogate(shown[i - 1]));
            var kind = char.GetUnicodeCategory(c);
            var escape = !paired || char.IsControl(c) || kind is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
            builder.Append(escape ? $"\\u{(int)c:x4}" : c);
        }
        if (text.Length > max) builder.Append('…');
        return builder.ToString();
    }

    private static string? Single(IQueryCollection query, string key) => One(query[key]);

    private static string? Single(IFormCollection form, string key) => One(form[key]);

    private static string? One(StringValues values) => values.Count == 1 ? values[0] : null;

    private static void NoStore(HttpContext context) => context.Response.Headers.CacheControl = "no-store";
}
