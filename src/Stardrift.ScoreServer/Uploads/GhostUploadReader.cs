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

    /// <summary>The file and its name, or why the body is no upload (a status and one line). The caller disposes the file.</summary>
    public sealed record Result(UploadBuffer? File, string? FileName, int Status = 200, string? Refusal = null);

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
        UploadBuffer? file = null;
        string? fileName = null;
        var sections = 0;
        var done = false;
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
                    file = new UploadBuffer((int)Math.Clamp(request.ContentLength ?? 64 * 1024, 1, maxFileBytes + 1L));
                    if (!await ReadFileAsync(section.Body, file, maxFileBytes, ct))
                        return new(null, fileName, 413, $"A ghost may have at most {maxFileBytes} bytes");
                }
                else if (!await SkipAsync(section.Body, ct))
                {
                    return new(null, null, 400, "Unreadable form: a field of more than " + MaxFieldBytes + " bytes");
                }
            }
            if (file is null) return new(null, null, 400, "Expected one file in the field " + FileField);
            done = true;
            return new(file, fileName);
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
        finally
        {
            // Kept only by the caller of a readable upload.
            if (!done) ((IDisposable?)file)?.Dispose();
        }
    }

    /// <summary>
    /// The section's bytes into <paramref name="file"/>, sized from the request's length so a ghost is
    /// read once and not copied; false past <paramref name="max"/>.
    /// </summary>
    private static async Task<bool> ReadFileAsync(Stream body, UploadBuffer file, int max, CancellationToken ct)
    {
        while (true)
        {
            if (file.Length == file.Capacity)
            {
                if (file.Capacity > max) return false;
                file.Grow((int)Math.Min(file.Capacity * 2L, max + 1L));
            }
            var n = await body.ReadAsync(file.Memory[file.Length..], ct);
            if (n == 0) return file.Length <= max;
            file.Length += n;
        }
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
