using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Stardrift.ScoreServer.Storage;
using Stardrift.TestSupport;

namespace Stardrift.ScoreServer.Tests.Uploads;

/// <summary>What many or large uploads may cost the service: memory in flight, and room in the store.</summary>
public sealed class UploadBoundsTests(SqliteStore store) : IClassFixture<SqliteStore>
{
    [Fact]
    public async Task Uploads_beyond_the_budget_in_flight_are_answered_503_at_once_and_room_comes_back()
    {
        await using var s = await store.StartAsync(configure: o => o with { UploadBudgetBytes = ScoreEndpoints.MaxUploadBody });
        await s.RegisteredAsync("Ann");
        await Expect(s.ScoreAsync("Ann", "20", "1", "Grass"), "Score saved");
        var ghost = TestGhosts.Run(20, 1);

        // One upload that announces the most an upload may be and sends it slowly holds the whole budget.
        // Under load it may reach the service while a probe below holds its share: then it is the one
        // answered 503, nothing holds the budget, and it is sent again.
        SlowUpload? holder = null;
        HttpResponseMessage? refused = null;
        for (var attempt = 0; attempt < 5 && refused is null; attempt++)
        {
            if (holder is not null) await holder.DisposeAsync();
            holder = await SlowUpload.StartAsync(s.Host.BaseAddress.Port);
            var probe = await UntilAsync(() => s.UploadAsync(ghost, "Grassghost"), r => r.StatusCode == HttpStatusCode.ServiceUnavailable || holder.Answered);
            if (probe.StatusCode == HttpStatusCode.ServiceUnavailable) refused = probe;
            else Assert.True(holder.Answered, $"the service took every upload for 30 s with one holding the budget: {(int)probe.StatusCode} {await probe.Content.ReadAsStringAsync()}");
        }
        // Null only when the holder itself was refused on every attempt.
        Assert.NotNull(refused);
        var text = await refused.Content.ReadAsStringAsync();
        Assert.True(text.Contains("too many uploads"), $"{(int)refused.StatusCode} {text}");
        Assert.DoesNotContain('\n', text.TrimEnd());
        Assert.Equal(TimeSpan.FromSeconds(ScoreEndpoints.BusyRetrySeconds), refused.Headers.RetryAfter?.Delta);

        // The holder goes away mid-body: its share is given back.
        await holder!.DisposeAsync();
        await UntilAsync(() => s.UploadAsync(ghost, "Grassghost"), r => r.StatusCode == HttpStatusCode.OK);
        Assert.Equal(ghost, await s.Http.GetByteArrayAsync("Ghosts/Grassghost"));
    }

    /// <summary>
    /// A ghost upload that announces the largest body and trickles it, fast enough for the server's
    /// minimum data rate, which would end it otherwise; disposed, it drops the connection mid-body.
    /// </summary>
    private sealed class SlowUpload : IAsyncDisposable
    {
        private readonly TcpClient client;
        private readonly CancellationTokenSource stop = new();
        private readonly Task trickle;
        private readonly Task<int> answer;

        private SlowUpload(TcpClient client)
        {
            this.client = client;
            var stream = client.GetStream();
            trickle = Task.Run(async () =>
            {
                try
                {
                    while (!stop.IsCancellationRequested)
                    {
                        await stream.WriteAsync(new byte[4096], stop.Token);
                        await Task.Delay(100, stop.Token);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
            });
            answer = stream.ReadAsync(new byte[256], stop.Token).AsTask();
        }

        /// <summary>The service answered it (refused it) or let it go, instead of reading on.</summary>
        public bool Answered => answer.IsCompleted;

        public static async Task<SlowUpload> StartAsync(int port)
        {
            var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, port);
            await client.GetStream().WriteAsync(Encoding.ASCII.GetBytes(
                "POST /UploadGhost.php HTTP/1.1\r\nHost: localhost\r\nContent-Type: multipart/form-data; boundary=b\r\nContent-Length: " + ScoreEndpoints.MaxUploadBody +
                "\r\n\r\n--b\r\nContent-Disposition: form-data; name=\"theFile\"; filename=\"Grassghost\"\r\n\r\n"));
            return new SlowUpload(client);
        }

        public async ValueTask DisposeAsync()
        {
            stop.Cancel();
            await trickle;
            try { await answer; } catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
            client.Client.LingerState = new LingerOption(true, 0);
            client.Dispose();
            stop.Dispose();
        }
    }

    [Fact]
    public async Task Unbound_uploads_with_fresh_user_agents_do_not_grow_the_store()
    {
        var clock = new ManualClock(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
        await using var s = await store.StartAsync(clock: clock, configure: o => o with { WaitingSweepEvery = TimeSpan.FromMilliseconds(200) });
        // Nearly 8 MB each, of no time yet: all would wait.
        var big = TestGhosts.Valid(1, frames: 55_000);
        Assert.InRange(big.Length, 7 << 20, ScoreEndpoints.MaxGhostBytes);
        var answers = new List<HttpStatusCode>();
        for (var i = 0; i < 30; i++)
        {
            var client = s.From("127.0.0.2");
            client.DefaultRequestHeaders.UserAgent.ParseAdd($"Stardrift/1.0.0 (fresh{i})");
            answers.Add((await s.UploadAsync(big, "Grassghost", client)).StatusCode);
        }
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 4).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 26)), answers);
        var path = Path.Combine(s.Options.DataDir, SqliteScoreStore.FileName);
        // Four kept, plus what the write-ahead log holds of them until a checkpoint; thirty would be 230 MB.
        Assert.InRange(Size(path), 4 * big.Length, 8 * big.Length);

        // Their wait over, they go, and so does their room on the disk.
        clock.Advance(IScoreStore.GhostWait + TimeSpan.FromSeconds(1));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        const string swept = "Deleted 4 uploaded ghosts whose times never came";
        while ((Size(path) > 1 << 20 || !s.Log.Lines.Contains(swept)) && DateTime.UtcNow < deadline) await Task.Delay(100);
        Assert.InRange(Size(path), 0, 1 << 20);
        Assert.Contains(swept, s.Log.Lines);

        static long Size(string db) => new[] { db, db + "-wal" }.Where(File.Exists).Sum(f => new FileInfo(f).Length);
    }

    [Fact]
    public async Task Record_ghosts_of_the_version_before_lengths_are_carried_over_only_when_they_fit()
    {
        var dir = Directory.CreateTempSubdirectory("stardrift-server-old-").FullName;
        try
        {
            var fits = TestGhosts.Run(40, 1);
            var slower = TestGhosts.Run(50, 2);
            await using (var old = new SqliteConnection("Data Source=" + Path.Combine(dir, SqliteScoreStore.FileName)))
            {
                await old.OpenAsync();
                await using var create = old.CreateCommand();
                create.CommandText =
                    "CREATE TABLE users (name TEXT PRIMARY KEY NOT NULL, registered_at INTEGER NOT NULL);" +
                    "CREATE TABLE scores (level TEXT NOT NULL, name TEXT NOT NULL REFERENCES users (name), car INTEGER NOT NULL, time REAL NOT NULL, " +
                    "achieved_at INTEGER NOT NULL, PRIMARY KEY (level, name));" +
                    "CREATE TABLE pending_ghosts (client TEXT NOT NULL, level TEXT NOT NULL, data BLOB NOT NULL, uploaded_at INTEGER NOT NULL, PRIMARY KEY (client, level));" +
                    "CREATE TABLE record_ghosts (level TEXT PRIMARY KEY NOT NULL, name TEXT NOT NULL, time REAL NOT NULL, data BLOB NOT NULL, bound_at INTEGER NOT NULL);" +
                    "INSERT INTO users VALUES ('Ann', 1);" +
                    "INSERT INTO scores VALUES ('Grass', 'Ann', 1, 40, 2), ('Snow', 'Ann', 1, 40, 2);" +
                    "INSERT INTO pending_ghosts VALUES ('c', 'Lava', x'00', 3);" +
                    "INSERT INTO record_ghosts VALUES ('Grass', 'Ann', 40, @fits, 2), ('Snow', 'Ann', 40, @slower, 2);";
                create.Parameters.AddWithValue("fits", fits);
                create.Parameters.AddWithValue("slower", slower);
                await create.ExecuteNonQueryAsync();
            }
            SqliteConnection.ClearAllPools();
            var options = new ScoreServerOptions { Urls = "http://127.0.0.1:0", DataDir = dir, Secret = StoreFixture.Secret, ConsoleLog = false };
            await using var s = new Service(await ScoreServerHost.StartAsync(options), options, new CapturedLog());
            Assert.Equal(fits, await s.Http.GetByteArrayAsync("Ghosts/Grassghost"));
            Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("Ghosts/Snowghost")).StatusCode);
            Assert.Equal("Ann,1,40", await s.BoardAsync("Snow"));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static async Task<HttpResponseMessage> UntilAsync(Func<Task<HttpResponseMessage>> send, Func<HttpResponseMessage, bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            var response = await send();
            if (done(response) || DateTime.UtcNow > deadline) return response;
            await Task.Delay(50);
        }
    }

    private static async Task Expect(Task<HttpResponseMessage> request, string answerStart)
    {
        var response = await request;
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{(int)response.StatusCode} {text}");
        Assert.StartsWith(answerStart, text);
    }
}
