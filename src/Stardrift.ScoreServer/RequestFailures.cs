using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Stardrift.ScoreServer.Storage;

namespace Stardrift.ScoreServer;

/// <summary>
/// The last word on a request that failed: an unavailable store is a 503, a request Kestrel could not
/// read a 4xx, anything else a 500; each answered with one line of text and logged on one line,
/// never with a stack trace per request.
/// </summary>
internal sealed class RequestFailures(ILogger logger)
{
    public async Task HandleAsync(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nobody is left to answer.
        }
        catch (StoreUnavailableException e) when (!context.Response.HasStarted)
        {
            // Counted and logged by the store guard, once per outage.
            await AnswerAsync(context, StatusCodes.Status503ServiceUnavailable, e.Answer,
                e.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            var reason = "Bad request: " + OneLine(e.Message);
            ScoreEndpoints.LogRefusal(logger, context, e.StatusCode, reason, null);
            await AnswerAsync(context, e.StatusCode, reason);
        }
        catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            logger.LogError("Failed {Method} {Path} from {Client} (500): {Type}: {Message} at {Site}", context.Request.Method,
                ScoreEndpoints.ForLog(context.Request.Path.Value), ScoreEndpoints.Client(context), e.GetType().Name, OneLine(e.Message),
                Site(e));
            await AnswerAsync(context, StatusCodes.Status500InternalServerError, "The score service failed on this request");
        }
    }

    /// <summary>
    /// "Type.Method" where <paramref name="e"/> was thrown, from the first line of its stack trace (the
    /// method's own metadata may be trimmed away, its name in the trace is not); "?" without one.
    /// </summary>
    internal static string Site(Exception e)
    {
        var first = e.StackTrace?.TrimStart().Split('\n')[0] ?? "";
        if (!first.StartsWith("at ", StringComparison.Ordinal)) return "?";
        var name = first[3..];
        if (name.IndexOf('(') is var open and > 0) name = name[..open];
        var parts = name.Split('.');
        return parts.Length >= 2 ? parts[^2] + "." + parts[^1] : name;
    }

    private static async Task AnswerAsync(HttpContext context, int status, string text, string? retryAfter = null)
    {
        context.Response.Clear();
        if (retryAfter is not null) context.Response.Headers.RetryAfter = retryAfter;
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(text, Encoding.UTF8);
    }

    private static string OneLine(string text) => ScoreEndpoints.ForLog(text.Split('\n', 2)[0].Trim(), 200);
}
