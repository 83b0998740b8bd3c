using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Stardrift.ScoreServer.Uploads;

/// <summary>
/// Reads the ghost upload's multipart body as it arrives: the one file straight into one array of
/// its size, the few small fields beside it skipped, nothing buffered or copied whole before that.
/// </summary>
internal static class GhostUploadReader
{
    public const string FileField = "theFile";
    private const int MaxSections = 16;
    private const int MaxFieldBytes = 1024;
    private const int MaxBoundaryLength = 70;

    /// <summary>The file and its name, or why the body is no upload (a status and one line).</summary>
    public sealed record Result(byte[]? File, string? FileName, int Status = 200, string? Refusal = null);

    public static async Task<Result> ReadAsync(HttpRequest request, int maxFileBytes, CancellationToken ct)
    {
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type) || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            return request.HasFormContentType
                ? new(null, null, 400, "Expected one file in the field " + FileField)
                : new(null, null, 415, "Expected a form post");
        var boundary = HeaderUtilities.RemoveQuotes(type.Boundary).Value;
        if (string.IsNullOrEmpty(boundary) || boundary.Length > MaxBoundaryLength)
            return new(null, null, 400, "Unreadable form: a missing or over-long multipart boundary");

        var reader = new MultipartReader(boundary, request.Body) { HeadersCountLimit = 8, HeadersLengthLimit = 2048 };
        byte[]? file = null;
        string? fileName = null;
        var sections = 0;
        try
        {
            while (await reader.ReadNextSectionAsync(ct) is { } section)
            {
                if (++sections > MaxSections) return new(null, null, 400, "Unreadable form: more than " + MaxSections + " parts");
                ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition);
                if (disposition is not null && disposition.IsFileDisposition())
                {
                    var name = HeaderUtilities.RemoveQuotes(disposition.Name).Value;
                    if (file is not null || name != FileField) return new(null, null, 400, "Expected one file in the field " + FileField);
                    fileName = HeaderUtilities.RemoveQuotes(disposition.FileNameStar.HasValue ? disposition.FileNameStar : disposition.FileName).Value;
                    file = await ReadFileAsync(section.Body, request.ContentLength, maxFileBytes, ct);
                    if (file is null) return new(null, fileName, 413, $"A ghost may have at most {maxFileBytes} bytes");
                }
                else if (!await SkipAsync(section.Body, ct))
                {
                    return new(null, null, 400, "Unreadable form: a field of more than " + MaxFieldBytes + " bytes");
                }
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            return new(null, null, 413, $"The request may have at most {ScoreEndpoints.MaxUploadBody} bytes");
        }
        catch (InvalidDataException e)
        {
            // The reader's words for broken framing; they may quote the request, which the answer escapes.
            return new(null, null, 400, "Unreadable form: " + e.Message);
        }
        catch (IOException) when (!ct.IsCancellationRequested)
        {
            // The multipart reader's words for a body that stops before its closing boundary.
            return new(null, null, 400, "Unreadable form: the body ends before the form does");
        }
        return file is null ? new(null, null, 400, "Expected one file in the field " + FileField) : new(file, fileName);
    }

    /// <summary>
    /// The section's bytes; null past <paramref name="max"/>. The array is sized from the request's
    /// length, so a ghost is read into one array and trimmed once at most.
    /// </summary>
    private static async Task<byte[]?> ReadFileAsync(Stream body, long? contentLength, int max, CancellationToken ct)
    {
        var buffer = new byte[(int)Math.Clamp(contentLength ?? 64 * 1024, 1, max + 1L)];
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length > max) return null;
                Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, max + 1L));
            }
            var n = await body.ReadAsync(buffer.AsMemory(filled), ct);
            if (n == 0) break;
            filled += n;
        }
        if (filled > max) return null;
        if (filled != buffer.Length) Array.Resize(ref buffer, filled);
        return buffer;
    }

    private static async Task<bool> SkipAsync(Stream body, CancellationToken ct)
    {
        var scratch = new byte[256];
        var total = 0;
        int n;
        while ((n = await body.ReadAsync(scratch, ct)) > 0)
            if ((total += n) > MaxFieldBytes) return false;
        return true;
    }
}
