using System.Buffers;
using System.Globalization;
using System.IO.Pipelines;
using System.Text;
using Stardrift.Game.Platform;

namespace Stardrift.Desktop.Net;

/// <summary>
/// A score service that lives in memory, for the scene rehearsal's copy: the copy's requests take the
/// same way through <see cref="HttpWebClient"/> and the HTTP stack as the game's (the first request of
/// a process compiles 20-30 ms of it on the frame thread), but its connection is a pair of in-memory
/// pipes with answers made here. No socket is opened and no name is looked up, so nothing the copy
/// does can reach a service.
/// </summary>
public static class LocalAnswers
{
    /// <summary>The board every level has here: three slow times a rehearsed finish beats.</summary>
    public const string Board = "Rehearsal,0,600,Rehearsal,0,700,Rehearsal,0,800";

    /// <summary>A client whose every request is answered here.</summary>
    public static HttpWebClient Client() => new(new Uri("http://score.rehearsal.invalid/"), new SocketsHttpHandler
    {
        UseProxy = false,
        ConnectCallback = (_, _) => ValueTask.FromResult<Stream>(new Connection()),
    });

    /// <summary>The answer to a request line such as "GET /GetScore.php?level=Grass": the board, a plain success for what is sent, else "not found".</summary>
    public static (int Status, string Body) Answer(string method, string path)
    {
        var name = path.TrimStart('/').Split('?')[0];
        if (method == "GET" && name == "GetScore.php") return (200, Board);
        if (method == "POST" && name is "SaveScore.php" or "UploadGhost.php" or "SaveUser.php") return (200, "OK");
        return (404, "not found");
    }

    /// <summary>One HTTP/1.1 connection: requests written to it are read back as answers, one per request.</summary>
    private sealed class Connection : Stream
    {
        private readonly Pipe answers = new();
        private readonly Stream reader;
        private readonly List<byte> pending = [];

        public Connection() => reader = answers.Reader.AsStream();

        public override bool CanRead => true;
        public override bool CanWrite => true;
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => reader.Read(buffer, offset, count);

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            reader.ReadAsync(buffer, cancellationToken);

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            reader.ReadAsync(buffer, offset, count, cancellationToken);

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            lock (pending)
            {
                pending.AddRange(buffer);
                while (TakeRequest() is { } request) Send(request);
            }
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            Write(buffer.Span);
            return ValueTask.CompletedTask;
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        {
            Write(buffer.AsSpan(offset, count));
            return Task.CompletedTask;
        }

        public override void Flush() { }

        public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>The request line of the first whole request written (head and body), taken off; null while it is not all here.</summary>
        private string? TakeRequest()
        {
            var head = IndexOfHeadEnd();
            if (head < 0) return null;
            var lines = Encoding.ASCII.GetString([.. pending.GetRange(0, head)]).Split("\r\n");
            var length = 0;
            foreach (var line in lines.Skip(1))
            {
                var colon = line.IndexOf(':');
                if (colon > 0 && line[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                    length = int.Parse(line[(colon + 1)..].Trim(), CultureInfo.InvariantCulture);
            }
            var whole = head + 4 + length;
            if (pending.Count < whole) return null;
            pending.RemoveRange(0, whole);
            return lines[0];
        }

        private int IndexOfHeadEnd()
        {
            for (var i = 0; i + 3 < pending.Count; i++)
            {
                if (pending[i] == '\r' && pending[i + 1] == '\n' && pending[i + 2] == '\r' && pending[i + 3] == '\n') return i;
            }
            return -1;
        }

        private void Send(string requestLine)
        {
            var parts = requestLine.Split(' ');
            var (status, body) = Answer(parts[0], parts.Length > 1 ? parts[1] : "/");
            var bytes = Encoding.UTF8.GetBytes(body);
            var text = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Not Found")}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\n\r\n";
            answers.Writer.Write(Encoding.ASCII.GetBytes(text).AsSpan());
            answers.Writer.Write(bytes.AsSpan());
            _ = answers.Writer.FlushAsync();
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                answers.Writer.Complete();
                reader.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
