using System.Globalization;
using System.Net;
using Stardrift.Game.Core;
using Stardrift.ScoreServer.Storage;
using Stardrift.TestSupport;

namespace Stardrift.ScoreServer.Tests;

/// <summary>
/// Two real `stardrift serve` processes on one PostgreSQL, players sending times and ghosts to both,
/// and the database stopped and started again under them: no acknowledged write is lost, nothing
/// answers 500, and each process says once that the store went away and once that it came back.
/// </summary>
public sealed class SoakTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Players = 8;
    private static readonly TimeSpan Before = TimeSpan.FromSeconds(2), Outage = TimeSpan.FromSeconds(3), After = TimeSpan.FromSeconds(3);

    [SoakFact]
    public async Task Two_serve_processes_ride_out_a_database_restart()
    {
        var (postgres, reason) = await LocalPostgres.TryStartAsync(durable: true);
        Assert.True(postgres is not null, reason);
        await using var _ = postgres;
        var db = await postgres.CreateDatabaseAsync("soak");
        var dirs = new[] { Directory.CreateTempSubdirectory().FullName, Directory.CreateTempSubdirectory().FullName };
        var services = new List<ServeProcess>();
        try
        {
            foreach (var dir in dirs) services.Add(ServeProcess.Serve(db, dir));
            var roots = await Task.WhenAll(services.Select(p => p.RootAsync()));

            var players = Enumerable.Range(0, Players).Select(p => new Player(p, roots)).ToArray();
            foreach (var player in players) await player.RegisterAsync();

            using var stop = new CancellationTokenSource();
            var load = players.Select(p => Task.Run(() => p.RunAsync(stop.Token))).ToArray();
            await Task.Delay(Before);
            await postgres.StopAsync();
            await Task.Delay(Outage);
            await postgres.StartAsync();
            await Task.Delay(After);
            stop.Cancel();
            await Task.WhenAll(load);

            var sent = players.SelectMany(p => p.Sent).ToList();
            Assert.All(players, p => Assert.Empty(p.TransportErrors));
            var statuses = sent.SelectMany(s => new[] { s.ScoreStatus, s.UploadStatus }).Where(s => s != 0).ToList();
            Assert.DoesNotContain(statuses, s => s is not (200 or 503));
            // Every player felt the outage and was served again after it.
            foreach (var player in players)
            {
                var first = player.Sent.FindIndex(s => s.ScoreStatus == 503);
                Assert.True(first >= 0, player.Name + " never saw the outage");
                Assert.Contains(player.Sent.Skip(first), s => s.ScoreStatus == 200);
            }
            output.WriteLine($"{sent.Count} scores with their ghosts sent: {statuses.Count(s => s == 200)} answers 200, " +
                             $"{statuses.Count(s => s == 503)} answers 503");

            // Every acknowledged time is on the board: as it was sent, or beaten by a later one of the same player.
            await using var store = new PostgresScoreStore(db);
            var stored = new Dictionary<(string Level, string Name), BoardPlace>();
            foreach (var level in LevelTable.Names)
                foreach (var place in await store.GetBoardAsync(level, 1000, CancellationToken.None))
                    stored[(level, place.Name)] = place;
            foreach (var ack in sent.Where(s => s.ScoreStatus == 200))
            {
                Assert.True(stored.TryGetValue((ack.Level, ack.Name), out var place), $"{ack.Name} on {ack.Level} lost");
                Assert.True(place.Time <= ack.Time, $"{ack.Name} on {ack.Level}: {place.Time} stored, {ack.Time} acknowledged");
            }

            // Each level's ghost, when there is one, is the record holder's own.
            foreach (var level in LevelTable.Names)
            {
                var ghost = await store.GetGhostAsync(level, CancellationToken.None);
                if (ghost is null) continue;
                var best = (await store.GetBoardAsync(level, 1, CancellationToken.None))[0];
                Assert.Contains(sent, s => s.Level == level && s.Name == best.Name && s.Time == best.Time && s.Ghost.AsSpan().SequenceEqual(ghost));
            }

            foreach (var service in services)
            {
                var lines = service.Lines;
                foreach (var line in lines.Where(l => l.Contains("Store ", StringComparison.Ordinal))) output.WriteLine(line);
                Assert.True(lines.Count(l => l.Contains("Store unavailable", StringComparison.Ordinal)) == 1, string.Join('\n', lines));
                Assert.Contains(lines, l => l.Contains("Store is back", StringComparison.Ordinal));
                Assert.DoesNotContain(lines, l => l.Contains("   at ", StringComparison.Ordinal) || l.Contains("fail:", StringComparison.Ordinal));
            }
            foreach (var service in services) Assert.Equal(0, await service.StopAsync());
        }
        finally
        {
            foreach (var service in services) service.Dispose();
            foreach (var dir in dirs) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>One score submission with its ghost upload, and what each answered (0: not sent).</summary>
    private sealed record Sent(string Name, string Level, double Time, byte[] Ghost)
    {
        public int ScoreStatus { get; set; }
        public int UploadStatus { get; set; }
    }

    /// <summary>A player on a machine of their own, sending to either service process in turn.</summary>
    private sealed class Player(int index, Uri[] roots)
    {
        private readonly HttpClient http = new(LoopbackClient.From(IPAddress.Parse($"127.0.0.{10 + index}"))) { Timeout = TimeSpan.FromSeconds(30) };

        public string Name { get; } = $"Soak{index}";
        public List<Sent> Sent { get; } = [];
        public List<string> TransportErrors { get; } = [];

        public async Task RegisterAsync()
        {
            var response = await http.PostAsync(new Uri(roots[index % 2], "SaveUser.php"), new FormUrlEncodedContent(
                [new("username", Name), new("hashPost", Service.Hash(Name))]));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        public async Task RunAsync(CancellationToken stop)
        {
            for (var k = 0; !stop.IsCancellationRequested; k++)
            {
                var level = LevelTable.Names[(k + index) % LevelTable.Names.Count];
                // Every try is a new best of this player; the players take the lead from each other.
                var time = (100_000 - k * 10 - index) / 1000.0;
                var sent = new Sent(Name, level, time, TestGhosts.Run(time, index * 100_000 + k));
                Sent.Add(sent);
                var score = roots[k % 2];
                var upload = roots[(k + 1) % 2];
                try
                {
                    // Like the game: both at once, so either may land first.
                    var scoring = http.PostAsync(new Uri(score, "SaveScore.php"), new FormUrlEncodedContent(
                    [
                        new("namePost", Name), new("scorePost", time.ToString("R", CultureInfo.InvariantCulture)),
                        new("carusedPost", "1"), new("level", level),
                    ]));
                    var file = new ByteArrayContent(sent.Ghost);
                    var uploading = http.PostAsync(new Uri(upload, "UploadGhost.php"), new MultipartFormDataContent { { file, "theFile", level + "ghost" } });
                    sent.ScoreStatus = (int)(await scoring).StatusCode;
                    sent.UploadStatus = (int)(await uploading).StatusCode;
                }
                catch (HttpRequestException e)
                {
                    TransportErrors.Add(e.Message);
                }
            }
            http.Dispose();
        }
    }
}

/// <summary>The soak needs a PostgreSQL server of its own, which it stops and starts.</summary>
public sealed class SoakFactAttribute : FactAttribute
{
    /// <summary>
    /// The variable is checked first because reading SharedPostgres.Server starts a server. That
    /// server only proves one can be started here; the test then starts its own.
    /// </summary>
    public SoakFactAttribute()
    {
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(LocalPostgres.ExternalServerVariable)))
            Skip = LocalPostgres.ExternalServerVariable + " is set, and that server is not ours to stop";
        else if (SharedPostgres.Server is null)
            Skip = "No PostgreSQL server: " + SharedPostgres.Reason;
    }
}
