/*
 * Sends requests to one service root and hands back a handle at once, without waiting for the
 * network. Get, PostForm and PostFile each pass a message builder to Start, which creates the
 * handle and launches Run; Run sends, reads the answer under a size and time limit, and ends in
 * Complete with the bytes or an error text. The caller polls IsDone, and the handle's error, bytes
 * and text stay empty until it is true.
 */
using System.Net.Http.Headers;
using Stardrift.Game.Platform;

namespace Stardrift.Desktop.Net;

/// <summary>
/// The score service over HttpClient. Requests run on the thread pool; the game polls them from the
/// frame loop, so nothing here touches game state.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    /// <summary>
    /// Also the base of ScoreServiceActivity.LongestWait, which adds 15 s to it.
    /// </summary>
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromSeconds(30);
    /// <summary>No answer the game expects is larger (a long ghost is about 1.5 MB).</summary>
    public const long MaxAnswerBytes = 16 * 1024 * 1024;

    private readonly HttpClient http;
    private readonly Uri root;

    /// <param name="userAgent">Sent with every request (<see cref="InstallIdentity.UserAgent"/>); null sends none.</param>
    public HttpWebClient(Uri serviceRoot, HttpMessageHandler? handler = null, string? userAgent = null)
    {
        // Resolving a relative path replaces whatever follows the last slash: "GetScore.php"
        // against "/api" gives "/GetScore.php", against "/api/" it gives "/api/GetScore.php".
        root = serviceRoot.AbsoluteUri.EndsWith('/') ? serviceRoot : new Uri(serviceRoot.AbsoluteUri + "/");
        http = handler is null ? new HttpClient() : new HttpClient(handler);
        // HttpClient's own default of 100 s would cut off a longer timeLimit.
        http.Timeout = Timeout.InfiniteTimeSpan; // each request has its own limit
        if (userAgent is not null) http.DefaultRequestHeaders.UserAgent.ParseAdd(userAgent);
    }

    public Uri Root => root;

    public IWebRequest Get(string path, TimeSpan? timeLimit = null) =>
        Start(() => new HttpRequestMessage(HttpMethod.Get, new Uri(root, path)), timeLimit, uploadSize: 0);

    public IWebRequest PostForm(string path, IReadOnlyList<KeyValuePair<string, string>> fields) =>
        Start(() => new HttpRequestMessage(HttpMethod.Post, new Uri(root, path)) { Content = new FormUrlEncodedContent(fields) }, null, uploadSize: 0);

    /// <summary>
    /// The content array is not copied, so it must stay unchanged until the request is done.
    /// </summary>
    public IWebRequest PostFile(string path, string fieldName, string fileName, byte[] content) =>
        Start(() =>
        {
            var file = new ByteArrayContent(content);
            file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            var form = new MultipartFormDataContent { { file, fieldName, fileName } };
            return new HttpRequestMessage(HttpMethod.Post, new Uri(root, path)) { Content = form };
        }, null, uploadSize: content.Length);

    private Request Start(Func<HttpRequestMessage> build, TimeSpan? timeLimit, long uploadSize)
    {
        var request = new Request();
        // Nobody awaits this task; its outcome reaches the caller only through the request's
        // Complete.
        _ = Run(request, build, timeLimit ?? DefaultTimeLimit, uploadSize);
        return request;
    }

    private async Task Run(Request r, Func<HttpRequestMessage> build, TimeSpan limit, long uploadSize)
    {
        // One limit covers the whole exchange, from sending to the last byte of the answer.
        using var cts = new CancellationTokenSource(limit);
        try
        {
            using var message = build();
            // Returns once the headers are in, so the loop below can report progress and stop an
            // oversized body before it is all in memory.
            using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            // Headers have arrived, so an upload counts as sent; its progress jumps from 0 to 1.
            if (uploadSize > 0) r.SetProgress(1f);
            var length = response.Content.Headers.ContentLength;
            // False when no length was declared; the check inside the loop covers that case by
            // counting received bytes.
            if (length > MaxAnswerBytes) throw new HttpRequestException("the answer is too large");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > MaxAnswerBytes) throw new HttpRequestException("the answer is too large");
                // With 64 KiB of a declared 256 KiB read, progress is 0.25. Without a declared
                // length it stays 0 until Complete.
                if (length is > 0 && uploadSize == 0) r.SetProgress(buffer.Length / (float)length.Value);
            }
            var bytes = buffer.ToArray();
            // A failed status still keeps its body, so the caller can read both Error and Text.
            var error = response.IsSuccessStatusCode ? null : $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}";
            r.Complete(bytes, error);
        }
        catch (OperationCanceledException)
        {
            r.Complete([], "Request timeout");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            // ObjectDisposedException is an InvalidOperationException, so a request started after
            // Dispose also completes with an error.
            r.Complete([], e.Message);
        }
    }

    public void Dispose() => http.Dispose();

    private sealed class Request : IWebRequest
    {
        private volatile bool done;
        private float progress;
        private byte[] bytes = [];
        private string? error;
        private string? text;

        public bool IsDone => done;
        public float Progress => Volatile.Read(ref progress);
        public string? Error => done ? error : null;
        public byte[] Bytes => done ? bytes : [];
        /// <summary>
        /// Decoded on the first read after completion, then kept for later polls.
        /// </summary>
        public string Text => done ? text ??= System.Text.Encoding.UTF8.GetString(bytes) : "";

        public void SetProgress(float p) => Volatile.Write(ref progress, Math.Clamp(p, 0f, 1f));

        public void Complete(byte[] data, string? failure)
        {
            bytes = data;
            error = failure;
            Volatile.Write(ref progress, 1f);
            // Must stay the last write: a reader that sees the volatile flag set is then sure to
            // see the bytes and error stored before it.
            done = true;
        }
    }
}
