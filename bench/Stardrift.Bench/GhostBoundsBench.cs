using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Http.Headers;
using Stardrift.GhostFormat;
using Stardrift.ScoreServer;

namespace Stardrift.Bench;

/// <summary>
/// What a ghost costs to read, per byte of file: a real 10,000-frame run, and the bomb (200,000
/// array records of 14 bytes, each claiming 2^31-1 entries filled by one run of nulls); and how
/// long the score service takes to refuse the bomb as an upload.
/// </summary>
public sealed class GhostBoundsBench : IBench
{
    private const int BombRecords = 200_000;

    public string Name => "GhostBounds";

    public void Run(BenchReport report)
    {
        var real = GhostFile.ToBytes(GhostFileBench.MakeRun(10_000));
        var bomb = Bomb(BombRecords);
        var repeated = OneFrameListed(500_000);

        report.Figure("real ghost size", real.Length / 1024.0, "KiB");
        report.Goal("real ghost: allocated by Read per input byte (bounds the peak)", PerByte(real, read: true), "B/B", atMost: 2);
        report.Figure("real ghost: allocated by TryCheck per input byte", PerByte(real, read: false), "B/B");
        report.Figure("bomb size", bomb.Length / 1024.0, "KiB");
        report.Goal("bomb: allocated by Read per input byte", PerByte(bomb, read: true), "B/B", atMost: 8);
        report.Goal("bomb: allocated by TryCheck per input byte", PerByte(bomb, read: false), "B/B", atMost: 8);
        report.Figure("bomb: time to refuse (TryCheck)", BenchReport.Median(9, () => GhostFile.TryCheck(bomb, out _, out _)).TotalMilliseconds, "ms");
        report.Figure("one frame listed 500,000 times: allocated by Read per input byte", PerByte(repeated, read: true), "B/B");
        report.Figure("one frame listed 500,000 times: allocated by TryCheck per input byte", PerByte(repeated, read: false), "B/B");

        var (status, ms) = RefuseAsync(bomb).GetAwaiter().GetResult();
        if (status != 400) throw new InvalidOperationException($"the service answered the bomb with {status}");
        report.Goal("score service: time to refuse the bomb upload (median of 5)", ms, "ms", atMost: 500);
    }

    private static double PerByte(byte[] bytes, bool read)
    {
        void Once()
        {
            if (read) GhostFile.TryRead(bytes, out _, out _);
            else GhostFile.TryCheck(bytes, out _, out _);
        }
        Once();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Once();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)bytes.Length;
    }

    /// <summary>The header, then the array records with their null runs, then the end: 14 bytes a record.</summary>
    private static byte[] Bomb(int records)
    {
        var b = new byte[17 + records * 14 + 1];
        b[0] = 0;
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(1), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(5), -1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(9), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(13), 0);
        var p = 17;
        for (var i = 0; i < records; i++)
        {
            b[p] = 16; // one-dimensional object array: id, length
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(p + 1), 10 + i);
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(p + 5), int.MaxValue);
            b[p + 9] = 14; // a run of nulls
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(p + 10), int.MaxValue);
            p += 14;
        }
        b[p] = 11;
        return b;
    }

    /// <summary>A valid ghost whose list names the same frame over and over: the most frames per byte a file can hold.</summary>
    private static byte[] OneFrameListed(int times)
    {
        // Our one-frame file, its only array entry (a reference to frame 4) repeated, the counts raised to match.
        var one = GhostFile.ToBytes([new GhostFrame { TimeMs = 20f }]);
        byte[] toFrame = [9, 4, 0, 0, 0], toArray = [9, 3, 0, 0, 0], arrayHead = [7, 3, 0, 0, 0];
        var entry = one.AsSpan().IndexOf(toFrame);
        var head = one[..entry];
        var size = head.AsSpan().IndexOf(toArray) + toArray.Length;      // the list's "_size"
        var length = head.AsSpan().IndexOf(arrayHead) + arrayHead.Length + 5; // after the array's shape and rank
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(size), times);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(length), times);
        using var ms = new MemoryStream();
        ms.Write(head);
        for (var i = 0; i < times; i++) ms.Write(toFrame);
        ms.Write(one.AsSpan(entry + toFrame.Length));
        var bytes = ms.ToArray();
        if (!GhostFile.TryCheck(bytes, out var frames, out var error) || frames != times) throw new InvalidOperationException("not the ghost meant: " + error);
        return bytes;
    }

    private static async Task<(int Status, double Ms)> RefuseAsync(byte[] bomb)
    {
        var dataDir = Directory.CreateTempSubdirectory("stardrift-bench-").FullName;
        try
        {
            await using var host = await ScoreServerHost.StartAsync(new ScoreServerOptions
            {
                Urls = "http://127.0.0.1:0", DataDir = dataDir, Secret = "bench-secret-20-char", RateLimitPerMinute = 0, ConsoleLog = false,
            });
            using var http = new HttpClient { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromMinutes(2) };
            var status = 0;
            var times = new List<double>();
            for (var i = 0; i < 6; i++)
            {
                var form = new MultipartFormDataContent();
                var file = new ByteArrayContent(bomb);
                file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                form.Add(file, "theFile", "Grassghost");
                var sw = Stopwatch.StartNew();
                using var answer = await http.PostAsync("UploadGhost.php", form);
                await answer.Content.ReadAsStringAsync();
                if (i > 0) times.Add(sw.Elapsed.TotalMilliseconds); // the first warms the service up
                status = (int)answer.StatusCode;
            }
            times.Sort();
            return (status, times[times.Count / 2]);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
