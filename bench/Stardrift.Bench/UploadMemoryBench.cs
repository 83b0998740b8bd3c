using Stardrift.TestSupport;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Stardrift.GhostFormat;
using Stardrift.ScoreServer;

namespace Stardrift.Bench;

/// <summary>
/// The score service's resident memory under 32 parallel uploads of 8 MB, half real ghosts and half
/// bytes that are none, in three rounds: the service runs as a process of its own (this bench started
/// again with <see cref="ChildFlag"/>), so its peak resident set (VmHWM) is its own and nothing else's.
/// </summary>
public sealed class UploadMemoryBench : IBench
{
    public const string ChildFlag = "--score-service-child";
    private const int Parallel = 32, Rounds = 3;
    internal const string Secret = "bench-secret-20-char";

    public string Name => "score service memory (32 parallel 8 MB uploads)";

    public void Run(BenchReport report) => RunAsync(report).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchReport report)
    {
        var dataDir = Directory.CreateTempSubdirectory("stardrift-bench-memory-").FullName;
        using var child = StartChild(dataDir);
        try
        {
            var root = new Uri((await child.StandardOutput.ReadLineAsync())!);
            var ghost = GhostFile.ToBytes(Enumerable.Range(0, GhostFile.MaxFrames - 8).Select(i => new GhostFrame
            {
                TimeMs = i * 20f,
                Position = new System.Numerics.Vector3(i * 0.5f, 0.25f, 0),
                Rotation = System.Numerics.Quaternion.Identity,
                FrontLeftWheel = System.Numerics.Quaternion.Identity,
                BackRightWheel = System.Numerics.Quaternion.Identity,
            }).ToArray());
            var junk = new byte[GhostFile.MaxBytes - 1024];
            new Random(1).NextBytes(junk);
            var (_, idle) = Resident(child.Id);
            var answers = new Dictionary<int, int>();
            var clock = Stopwatch.StartNew();
            for (var round = 0; round < Rounds; round++)
            {
                var sent = await Task.WhenAll(Enumerable.Range(0, Parallel).Select(async i =>
                {
                    // Each upload from a player of its own, so no cap on one address decides what is measured.
                    using var http = new HttpClient(LoopbackClient.From(IPAddress.Parse($"127.0.0.{10 + i}"))) { BaseAddress = root, Timeout = TimeSpan.FromMinutes(2) };
                    var file = new ByteArrayContent(i % 2 == 0 ? ghost : junk);
                    file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                    try
                    {
                        using var response = await http.PostAsync("UploadGhost.php", new MultipartFormDataContent { { file, "theFile", "Grassghost" } });
                        return (int)response.StatusCode;
                    }
                    catch (HttpRequestException)
                    {
                        // The service answered early (503) and closed before the whole body was sent.
                        return 0;
                    }
                }));
                foreach (var status in sent) answers[status] = answers.GetValueOrDefault(status) + 1;
            }
            var seconds = clock.Elapsed.TotalSeconds;
            await Task.Delay(TimeSpan.FromSeconds(2));
            var (peak, now) = Resident(child.Id);
            report.Goal("peak resident set of the service", peak / 1024.0, "MB", atMost: 400);
            report.Figure("resident set before the uploads", idle / 1024.0, "MB");
            report.Figure("resident set 2 s after the last round", now / 1024.0, "MB");
            report.Figure($"{Parallel * Rounds} uploads in", seconds, "s");
            foreach (var (status, count) in answers.OrderBy(a => a.Key))
                report.Figure(status == 0 ? "uploads cut off by an early answer" : $"uploads answered {status}", count, "");
        }
        finally
        {
            child.StandardInput.Close();
            if (!child.WaitForExit(30_000)) child.Kill(entireProcessTree: true);
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>The service alone, until its standard input closes: its root on the first line. <paramref name="db"/>: PostgreSQL.</summary>
    public static int RunChild(string dataDir, string? db = null)
    {
        var host = ScoreServerHost.StartAsync(new ScoreServerOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = dataDir, Db = db, Secret = Secret, RateLimitPerMinute = 0, ConsoleLog = false,
        }).GetAwaiter().GetResult();
        Console.WriteLine(host.BaseAddress);
        Console.Out.Flush();
        while (Console.In.ReadLine() is not null) { }
        host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    internal static Process StartChild(string dataDir, string? db = null)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Started through the dotnet host, the bench is its dll; as an app host, itself.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(UploadMemoryBench).Assembly.Location);
        start.ArgumentList.Add(ChildFlag);
        start.ArgumentList.Add(dataDir);
        if (db is not null) start.ArgumentList.Add(db);
        return Process.Start(start)!;
    }

    /// <summary>Peak and current resident set in kB, from /proc.</summary>
    private static (long Peak, long Now) Resident(int pid)
    {
        long peak = 0, now = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(line);
            else if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) now = Kb(line);
        }
        return (peak, now);

        static long Kb(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
    }

}
