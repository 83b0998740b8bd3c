/*
 * Loads two service processes with 24 players while RunAsync stops and restarts them and their
 * database on a fixed timetable, then checks what was stored against what had been acknowledged.
 * Instance owns one process and publishes its address as Root, which is null while the process is
 * down. Attack runs the players and keeps, in thread-safe collections they share, the ghosts built
 * and the answers acknowledged. The services must be up before RegisterAsync, and the users
 * registered before PlayAsync. ReportAsync needs the players to have ended, because it compares
 * those collections with the final boards.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Stardrift.Game.Core;
using Stardrift.GhostFormat;
using Stardrift.ScoreServer.Storage;
using Stardrift.TestSupport;

namespace Stardrift.Bench;

/// <summary>
/// Many players against two service processes on one PostgreSQL (a throwaway server, loopback only),
/// while the processes are killed and started again and the database is stopped, crashed and
/// started again. Players send records with their ghosts as the game does (both at once), slower runs
/// with theirs, records whose upload is an older ghost, second installations behind the same address,
/// and read board, ghost, board to catch consistent snapshots. Afterwards: no acknowledged time lost,
/// no answer 500, and every served record ghost the record's own run (its length within 0.1 s).
/// </summary>
public sealed class ServiceAttackBench : IBench
{
    private const int Players = 24;
    private static readonly TimeSpan Length = TimeSpan.FromSeconds(44);

    public string Name => "attack: two service processes on one PostgreSQL (kills, database restarts)";

    public void Run(BenchReport report) => RunAsync(report).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchReport report)
    {
        // Durable, because the goals demand that an acknowledged time outlasts the database crash
        // at 28 s.
        var (postgres, reason) = await LocalPostgres.TryStartAsync(durable: true);
        if (postgres is null)
        {
            Console.WriteLine("attack bench skipped: " + reason);
            return;
        }
        // Declared outside the try, so the finally kills the services before the database server
        // is disposed.
        await using var _ = postgres;
        var db = await postgres.CreateDatabaseAsync("attack");
        var services = new[] { new Instance(db), new Instance(db) };
        var attack = new Attack(services);
        try
        {
            foreach (var service in services) await service.StartAsync();
            await attack.RegisterAsync();
            using var stop = new CancellationTokenSource();
            var clock = Stopwatch.StartNew();
            // Task.Run moves the players to the thread pool; otherwise each PlayAsync would build
            // its first ghost on this thread and hold up the timetable.
            var load = Enumerable.Range(0, Players).Select(p => Task.Run(() => attack.PlayAsync(p, stop.Token))).ToArray();
            var events = new List<string>();
            // Seconds count from the start of the load, not from the previous event. If a start
            // due at 8 s took until 14 s, the event for 13 s would follow at once. The logged time
            // is when the act was done.
            async Task At(double seconds, string what, Func<Task> act)
            {
                var wait = TimeSpan.FromSeconds(seconds) - clock.Elapsed;
                if (wait > TimeSpan.Zero) await Task.Delay(wait);
                await act();
                events.Add($"{clock.Elapsed.TotalSeconds:0.0} s {what}");
            }
            // Each event is awaited before the next, so at most one service or the database is
            // down at a time.
            await At(6, "service 1 killed", () => services[0].KillAsync());
            await At(8, "service 1 started", () => services[0].StartAsync());
            await At(13, "database stopped", () => postgres.StopAsync());
            await At(16, "database started", () => postgres.StartAsync());
            await At(21, "service 2 killed", () => services[1].KillAsync());
            await At(23, "service 2 started", () => services[1].StartAsync());
            await At(28, "database crashed", () => postgres.StopAsync(crash: true));
            await At(31, "database started", () => postgres.StartAsync());
            await At(36, "service 1 killed", () => services[0].KillAsync());
            await At(37, "service 1 started", () => services[0].StartAsync());
            await At(Length.TotalSeconds, "load stopped", () => Task.CompletedTask);
            // Players look at the token only between rounds, so requests already sent are finished
            // and counted before the report.
            stop.Cancel();
            await Task.WhenAll(load);
            foreach (var line in events) Console.WriteLine("  " + line);
            await attack.ReportAsync(report, db);
        }
        finally
        {
            foreach (var service in services) await service.KillAsync();
        }
    }

    /// <summary>One `serve` process of the bench; a new port at every start.</summary>
    private sealed class Instance(string db)
    {
        /// <summary>
        /// Chosen once per instance, so a restarted process gets the same directory again.
        /// </summary>
        private readonly string dataDir = Directory.CreateTempSubdirectory("stardrift-attack-").FullName;
        private Process? process;

        public Uri? Root { get; private set; }

        public async Task StartAsync()
        {
            process = UploadMemoryBench.StartChild(dataDir, db);
            // The child prints its address as its first line. Root stays null until that line
            // arrives, so players do not pick a service that has not reported yet.
            Root = new Uri((await process.StandardOutput.ReadLineAsync())!);
        }

        public async Task KillAsync()
        {
            // Cleared before the kill, so players stop picking this service; requests already
            // under way are cut off.
            Root = null;
            if (process is null) return;
            if (!process.HasExited) process.Kill();
            await process.WaitForExitAsync();
            process.Dispose();
            process = null;
        }
    }

    /// <summary>A ghost as sent: the run it is (its length) and the record time it went with.</summary>
    private sealed record SentGhost(string Level, string Name, double RunTime, double SentWith);

    private sealed class Attack(Instance[] services)
    {
        /// <summary>
        /// Keyed by the SHA-256 of the bytes, so a downloaded ghost can be traced back to its run.
        /// </summary>
        private readonly ConcurrentDictionary<string, SentGhost> ghosts = new();
        /// <summary>
        /// Times answered with 200, slower runs included; ReportAsync looks for each of them on the
        /// final board.
        /// </summary>
        private readonly ConcurrentBag<(string Level, string Name, double Time, string Ghost)> ackedScores = [];
        private readonly ConcurrentBag<(string Level, string Name, double Time)> ackedOwnGhosts = [];
        private readonly ConcurrentDictionary<int, int> statuses = new();
        private readonly ConcurrentDictionary<string, double> nextRecord = new();
        private int transportErrors, snapshots, consistent, mismatched, seeds;

        public async Task RegisterAsync()
        {
            using var http = new HttpClient { BaseAddress = services[0].Root };
            for (var p = 0; p < Players; p++)
                foreach (var name in new[] { MainName(p), TwinName(p) })
                    (await http.PostAsync("SaveUser.php", Form(("username", name), ("hashPost", Hash(name))))).EnsureSuccessStatusCode();
        }

        private static string MainName(int p) => $"Attack{p:00}";

        private static string TwinName(int p) => $"Twin{p:00}";

        public async Task PlayAsync(int p, CancellationToken stop)
        {
            // One loopback address per player; the main and the twin client share it and differ
            // only in their user agent.
            var address = IPAddress.Parse($"127.0.0.{20 + p}");
            using var main = Client(address, $"Stardrift/attack (install{p}a)");
            using var twin = Client(address, $"Stardrift/attack (install{p}b)");
            var random = new Random(p);
            // Best saved time per level of the main name. Only ScoreAsync writes it, in one call
            // per round that is awaited, so it needs no lock.
            var best = new Dictionary<string, double>();
            for (var k = 0; !stop.IsCancellationRequested; k++)
            {
                var level = LevelTable.Names[(p + k) % LevelTable.Names.Count];
                try
                {
                    // Of ten rounds, 0 to 5 send records, 6 a slower run, 7 an older ghost, 8 the
                    // twin's run and 9 takes a snapshot. Round 6 on a level with no best yet falls
                    // to the default and takes a snapshot too.
                    switch (k % 10)
                    {
                        case <= 5:
                        {
                            // A record sent with its ghost, both at once.
                            var time = NextRecord(level);
                            var ghost = Ghost(level, MainName(p), time, time);
                            await Task.WhenAll(ScoreAsync(main, random, level, MainName(p), time, ghost, best), UploadAsync(main, random, ghost, own: true));
                            break;
                        }
                        case 6 when best.TryGetValue(level, out var own):
                        {
                            // A slower run of the same client with its ghost: the record's ghost must stay.
                            var time = Round(own + 10);
                            // With a best of 118.50 s this run takes 128.50 s. Its ghost is 10 s
                            // too long for the record, so IsRun would reject it if it were served
                            // in the record's place.
                            var ghost = Ghost(level, MainName(p), time, time);
                            await Task.WhenAll(ScoreAsync(main, random, level, MainName(p), time, ghost, best), UploadAsync(main, random, ghost, own: false));
                            break;
                        }
                        case 7:
                        {
                            // A record whose upload is an old, slower ghost; its own follows.
                            var time = NextRecord(level);
                            // SentWith holds the new record's time although the run is 10 s
                            // longer. IsRun goes by the frame count, so this ghost does not fit
                            // the record it was sent with.
                            var old = Ghost(level, MainName(p), Round(time + 10), time);
                            var ghost = Ghost(level, MainName(p), time, time);
                            await Task.WhenAll(ScoreAsync(main, random, level, MainName(p), time, ghost, best), UploadAsync(main, random, old, own: false));
                            await UploadAsync(main, random, ghost, own: true);
                            break;
                        }
                        case 8:
                        {
                            // A second installation behind the same address, slower, with its ghost.
                            var time = Round(NextRecord(level) + 5);
                            // The time lies 500 steps of 0.01 s behind the one just drawn.
                            // ScoreAsync gets null for best, because best tracks the main name
                            // only.
                            var ghost = Ghost(level, TwinName(p), time, time);
                            await Task.WhenAll(ScoreAsync(twin, random, level, TwinName(p), time, ghost, null), UploadAsync(twin, random, ghost, own: false));
                            break;
                        }
                        default:
                            await SnapshotAsync(main, random, level);
                            break;
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
                {
                    // Cut connections, the 20 s timeout and Root giving up end the round, not the
                    // player, and answers received before that stay recorded. An exception of
                    // another kind would end the player and surface at the WhenAll in RunAsync.
                    Interlocked.Increment(ref transportErrors);
                    // Passing the stop token here could throw out of the catch block and end the
                    // player with an error.
                    await Task.Delay(50, CancellationToken.None);
                }
            }
        }

        /// <summary>
        /// Hands out 120, 119.99, 119.98 and so on per level across all players, so no two draw the
        /// same time. Requests may still overtake each other and arrive in another order. Rounding
        /// removes the drift of repeated subtraction.
        /// </summary>
        private double NextRecord(string level) =>
            Round(nextRecord.AddOrUpdate(level, 120, (_, t) => t - 0.01));

        private static double Round(double t) => Math.Round(t, 2);

        private byte[] Ghost(string level, string name, double runTime, double sentWith)
        {
            // A seed of its own in every position makes the bytes, and with them the key, differ
            // even between ghosts of equal length.
            var seed = Interlocked.Increment(ref seeds);
            var frames = (int)Math.Round(runTime / 0.02);
            var bytes = GhostFile.ToBytes(Enumerable.Range(0, frames).Select(i => new GhostFrame
            {
                TimeMs = i * 20f,
                Position = new Vector3(i * 0.5f, 0.25f, seed),
                Rotation = Quaternion.Identity,
                FrontLeftWheel = Quaternion.Identity,
                BackRightWheel = Quaternion.Identity,
            }).ToArray());
            // Entered before the upload, because another player's snapshot may download this ghost
            // before its sender has an answer.
            ghosts[Key(bytes)] = new SentGhost(level, name, runTime, sentWith);
            return bytes;
        }

        private async Task ScoreAsync(HttpClient http, Random random, string level, string name, double time, byte[] ghost,
            Dictionary<string, double>? best)
        {
            var text = time.ToString(CultureInfo.InvariantCulture);
            using var response = await http.PostAsync(Pick(random, "SaveScore.php"),
                Form(("namePost", name), ("scorePost", text), ("carusedPost", "1"), ("level", level)));
            Count(response);
            var answer = await response.Content.ReadAsStringAsync();
            // Without a 200 nothing was promised, so a time missing from the board later does not
            // count as lost.
            if (response.StatusCode != HttpStatusCode.OK) return;
            ackedScores.Add((level, name, time, Key(ghost)));
            if (best is not null && answer.StartsWith("Score saved", StringComparison.Ordinal)) best[level] = time;
        }

        private async Task UploadAsync(HttpClient http, Random random, byte[] ghost, bool own)
        {
            // Picks a service independently of ScoreAsync, so a time and its ghost can go to
            // different processes. ScoreAsync makes its pick before its first await, so the two do
            // not use random at the same moment.
            using var response = await http.PostAsync(Pick(random, "UploadGhost.php"),
                new MultipartFormDataContent { { new ByteArrayContent(ghost), "theFile", ghosts[Key(ghost)].Level + "ghost" } });
            Count(response);
            var answer = await response.Content.ReadAsStringAsync();
            var sent = ghosts[Key(ghost)];
            if (own && response.StatusCode == HttpStatusCode.OK && answer == "Ghost saved") ackedOwnGhosts.Add((sent.Level, sent.Name, sent.SentWith));
        }

        /// <summary>Board, ghost, board from one service: when both boards agree, the ghost must be that record's run.</summary>
        private async Task SnapshotAsync(HttpClient http, Random random, string level)
        {
            var root = Root(random);
            var before = await BoardAsync(http, root, level);
            using var ghost = await http.GetAsync(new Uri(root, "Ghosts/" + level + "ghost"));
            Count(ghost);
            var bytes = await ghost.Content.ReadAsByteArrayAsync();
            var after = await BoardAsync(http, root, level);
            Interlocked.Increment(ref snapshots);
            // If the board changed in between, the ghost could belong to either record, so the
            // snapshot is not judged; the same goes for a failed answer or an empty board.
            if (ghost.StatusCode != HttpStatusCode.OK || before is null || before != after || before.Length == 0) return;
            Interlocked.Increment(ref consistent);
            // Field 0 is the name and field 2 the time of first place. For a record of 119.98 s, a
            // ghost of 5999 frames fits, while one of 6499 frames is 10 s too long.
            var place = before.Split(',');
            if (!IsRun(bytes, place[0], double.Parse(place[2], CultureInfo.InvariantCulture))) Interlocked.Increment(ref mismatched);
        }

        private async Task<string?> BoardAsync(HttpClient http, Uri root, string level)
        {
            using var response = await http.GetAsync(new Uri(root, "GetScore.php?level=" + level));
            Count(response);
            return response.StatusCode == HttpStatusCode.OK ? await response.Content.ReadAsStringAsync() : null;
        }

        /// <summary>The ghost is a run sent by <paramref name="name"/> whose length fits <paramref name="time"/>.</summary>
        private bool IsRun(byte[] ghost, string name, double time) =>
            ghosts.TryGetValue(Key(ghost), out var sent) && sent.Name == name && GhostFile.TryCheck(ghost, out var frames, out _)
            && Math.Abs(frames * 0.02 - time) <= 0.1 + 1e-6;

        public async Task ReportAsync(BenchReport report, string db)
        {
            await using var store = new PostgresScoreStore(db);
            var boards = new Dictionary<string, IReadOnlyList<BoardPlace>>();
            // A limit of 1000 exceeds the 48 registered names, so no player is cut off the board.
            foreach (var level in LevelTable.Names) boards[level] = await store.GetBoardAsync(level, 1000, CancellationToken.None);
            // A better time of the same name covers a worse one: 118.50 acknowledged and 118.20 on
            // the board is not a loss.
            var lost = ackedScores.Count(a => !boards[a.Level].Any(b => b.Name == a.Name && b.Time <= a.Time));
            var finalWrong = 0;
            var ghostsLost = 0;
            var served = 0;
            foreach (var level in LevelTable.Names)
            {
                if (boards[level].Count == 0) continue;
                var record = boards[level][0];
                var ghost = await store.GetGhostAsync(level, CancellationToken.None);
                if (ghost is not null)
                {
                    served++;
                    if (!IsRun(ghost, record.Name, record.Time)) finalWrong++;
                }
                else if (ackedScores.Any(a => a.Level == level && a.Name == record.Name && a.Time == record.Time)
                         && ackedOwnGhosts.Contains((level, record.Name, record.Time)))
                {
                    // Reached only if both the record's time and its own ghost were acknowledged;
                    // a cut-off answer to either promised nothing.
                    ghostsLost++;
                }
            }
            report.Figure("requests answered", statuses.Values.Sum(), "");
            foreach (var (status, count) in statuses.OrderBy(s => s.Key)) report.Figure($"answers {status}", count, "");
            report.Figure("requests cut off (service killed, or no service up)", transportErrors, "");
            report.Figure("times acknowledged", ackedScores.Count, "");
            report.Figure("board-ghost-board snapshots (consistent)", consistent, $"of {snapshots}");
            report.Goal("answers 500", statuses.GetValueOrDefault(500), "", atMost: 0);
            report.Goal("acknowledged times lost", lost, "", atMost: 0);
            report.Goal("consistent snapshots whose ghost is not the record's run", mismatched, "", atMost: 0);
            report.Goal("levels at the end whose served ghost is not the record's run", finalWrong, "", atMost: 0);
            report.Goal("records at the end whose acknowledged own ghost is not served", ghostsLost, "", atMost: 0);
            report.Figure("levels at the end serving the record's own ghost", served, $"of {LevelTable.Names.Count}");
        }

        private void Count(HttpResponseMessage response) => statuses.AddOrUpdate((int)response.StatusCode, 1, (_, n) => n + 1);

        private Uri Pick(Random random, string path) => new(Root(random), path);

        /// <summary>A live service, like a balancer would pick; waits while both are down.</summary>
        private Uri Root(Random random)
        {
            // Waits about 4 s (400 tries of 10 ms), then throws, which PlayAsync counts as a
            // failed round.
            for (var tries = 0; tries < 400; tries++)
            {
                var first = random.Next(2);
                // Tries the random pick first, then the other service. The pattern keeps the value
                // it tested, as a kill may set Root to null at any moment.
                if ((services[first].Root ?? services[1 - first].Root) is { } root) return root;
                Thread.Sleep(10);
            }
            throw new InvalidOperationException("no service up");
        }

        private static HttpClient Client(IPAddress address, string agent)
        {
            var http = new HttpClient(LoopbackClient.From(address)) { Timeout = TimeSpan.FromSeconds(20) };
            http.DefaultRequestHeaders.UserAgent.ParseAdd(agent);
            return http;
        }

        private static string Key(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));

        private static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
            new(fields.Select(f => KeyValuePair.Create(f.Key, f.Value)));

        private static string Hash(string name) =>
            Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(name + UploadMemoryBench.Secret)));
    }
}
