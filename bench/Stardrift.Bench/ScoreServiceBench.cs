using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Stardrift.Game.Core;
using Stardrift.ScoreServer;
using Stardrift.TestSupport;

namespace Stardrift.Bench;

/// <summary>
/// Board reads, score writes and record uploads (a new record's time with its 60 s ghost, bound as
/// the record ghost) per second against a real service on loopback, with a few clients at once as
/// many players would, on SQLite and on PostgreSQL (a throwaway server).
/// </summary>
public sealed class ScoreServiceBench : IBench
{
    private const int Clients = 8;
    private const int Players = 64;
    private static readonly TimeSpan Span = TimeSpan.FromSeconds(3);
    /// <summary>
    /// Given to the server's options and also used by Hash, so both sides work from the same value.
    /// </summary>
    private const string Secret = "bench-secret-20-char";

    public string Name => "score service (loopback, 8 clients)";

    /// <summary>
    /// IBench.Run is synchronous, so this blocks until the asynchronous work is done and rethrows
    /// its exception unwrapped.
    /// </summary>
    public void Run(BenchReport report) => RunAsync(report).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchReport report)
    {
        await MeasureAsync(report, "SQLite", null);
        // Durable like a real deployment: fsync stays on, as it does for SQLite.
        var (postgres, reason) = await LocalPostgres.TryStartAsync(durable: true);
        // A missing PostgreSQL is not a failure: the SQLite figures are already in the report and
        // stay there.
        if (postgres is null)
        {
            Console.WriteLine($"score service bench: PostgreSQL skipped: {reason}");
            return;
        }
        await using (postgres) await MeasureAsync(report, "PostgreSQL", await postgres.CreateDatabaseAsync("bench"));
    }

    private static async Task MeasureAsync(BenchReport report, string store, string? db)
    {
        var dataDir = Directory.CreateTempSubdirectory("stardrift-bench-").FullName;
        try
        {
            await using var host = await ScoreServerHost.StartAsync(new ScoreServerOptions
            {
                Urls = "http://127.0.0.1:0", DataDir = dataDir, Db = db, Secret = Secret, RateLimitPerMinute = 0, ConsoleLog = false,
            });
            // Each client an installation of its own, as the game tells them apart.
            var clients = Enumerable.Range(0, Clients).Select(c =>
            {
                var client = new HttpClient { BaseAddress = host.BaseAddress };
                client.DefaultRequestHeaders.UserAgent.ParseAdd($"Stardrift/bench (client{c})");
                return client;
            }).ToArray();
            try
            {
                var names = Enumerable.Range(0, Players).Select(i => $"Bench{i:000}").ToArray();
                foreach (var name in names)
                    (await clients[0].PostAsync("SaveUser.php", Form(("username", name), ("hashPost", Hash(name))))).EnsureSuccessStatusCode();

                var written = 0;
                var writes = await LoopAsync(clients, async (client, i) =>
                {
                    var n = Interlocked.Increment(ref written);
                    // Mostly new bests, so the upsert really writes; within the day a run may last.
                    var time = (80_000.0 - n / 100.0).ToString(CultureInfo.InvariantCulture);
                    var response = await client.PostAsync("SaveScore.php", Form(
                        ("namePost", names[n % Players]), ("scorePost", time), ("carusedPost", "7"), ("level", LevelTable.Names[n % LevelTable.Names.Count])));
                    response.EnsureSuccessStatusCode();
                });
                var reads = await LoopAsync(clients, async (client, i) =>
                {
                    var board = await client.GetStringAsync("GetScore.php?level=" + LevelTable.Names[i % LevelTable.Names.Count]);
                    if (board.Split(',').Length != 9) throw new InvalidOperationException("incomplete board: " + board);
                });
                var recorded = 0;
                var records = await LoopAsync(clients, async (client, i) =>
                {
                    // Every one a new record of its level, sent as the game does: the time, then its ghost. A level
                    // and a player per client, so no other client's record overtakes one between its time and its ghost.
                    var n = Interlocked.Increment(ref recorded);
                    var time = 60.0 - n / 10_000.0;
                    var level = LevelTable.Names[i % Clients];
                    var name = names[i % Clients];
                    (await client.PostAsync("SaveScore.php", Form(("namePost", name), ("scorePost", time.ToString(CultureInfo.InvariantCulture)),
                        ("carusedPost", "7"), ("level", level)))).EnsureSuccessStatusCode();
                    var frames = (int)Math.Round(time / 0.02);
                    var ghost = Ghost(frames);
                    var answer = await client.PostAsync("UploadGhost.php", new MultipartFormDataContent { { new ByteArrayContent(ghost), "theFile", level + "ghost" } });
                    var text = await answer.Content.ReadAsStringAsync();
                    if (!answer.IsSuccessStatusCode || text != "Ghost saved") throw new InvalidOperationException($"upload: {(int)answer.StatusCode} {text}");
                });
                report.Figure($"{store} board reads", reads, "req/s");
                report.Figure($"{store} score writes", writes, "req/s");
                report.Figure($"{store} record uploads (time + 60 s ghost of 0.42 MB)", records, "records/s");
            }
            finally
            {
                foreach (var client in clients) client.Dispose();
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>Requests per second of every client running <paramref name="request"/> back to back, after a short warm-up.</summary>
    private static async Task<double> LoopAsync(HttpClient[] clients, Func<HttpClient, int, Task> request)
    {
        for (var i = 0; i < 50; i++) await request(clients[0], i);
        var count = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(clients.Select(async (client, c) =>
        {
            // Each client strides by the client count, so with eight clients number 2 takes 2, 10,
            // 18 and no index is used twice within the timed part. The clock is checked only
            // before a request, so the last ones may end after the span.
            for (var i = c; clock.Elapsed < Span; i += clients.Length)
            {
                await request(client, i);
                Interlocked.Increment(ref count);
            }
        }));
        // Divides by the time really taken, late requests included: 6040 requests in 3.02 s are
        // 2000 per second.
        return count / clock.Elapsed.TotalSeconds;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, byte[]> Ghosts = new();

    /// <summary>A ghost of <paramref name="frames"/> physics steps, made once per length.</summary>
    private static byte[] Ghost(int frames) => Ghosts.GetOrAdd(frames, f => GhostFormat.GhostFile.ToBytes(Enumerable.Range(0, f).Select(i =>
        new GhostFormat.GhostFrame
        {
            TimeMs = i * 20f,
            Position = new System.Numerics.Vector3(i * 0.5f, 0.25f, 0),
            Rotation = System.Numerics.Quaternion.Identity,
            FrontLeftWheel = System.Numerics.Quaternion.Identity,
            BackRightWheel = System.Numerics.Quaternion.Identity,
        }).ToArray()));

    private static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => KeyValuePair.Create(f.Key, f.Value)));

    /// <summary>
    /// Lower-case hex MD5 of the name followed by the secret, sent as hashPost when a player is
    /// registered.
    /// </summary>
    private static string Hash(string name) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(name + Secret)));
}
