namespace Stardrift.ScoreServer.Tests.Storage;

public sealed class SqliteServiceTests(SqliteStore store) : ScoreStoreChecks(store), IClassFixture<SqliteStore>;

public sealed class PostgresServiceTests(PostgresStore store) : ScoreStoreChecks(store), IClassFixture<PostgresStore>
{
    [PostgresFact]
    public async Task Two_instances_share_one_database()
    {
        // A shared deployment: both start on the same database at once and see each other's writes.
        var db = await SharedPostgres.Server!.CreateDatabaseAsync();
        var dirs = new[] { Directory.CreateTempSubdirectory().FullName, Directory.CreateTempSubdirectory().FullName };
        var hosts = await Task.WhenAll(dirs.Select(d => ScoreServerHost.StartAsync(new ScoreServerOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = d, Db = db, Secret = StoreFixture.Secret, RateLimitPerMinute = 0, ConsoleLog = false,
        })));
        try
        {
            using var a = new HttpClient { BaseAddress = hosts[0].BaseAddress };
            using var b = new HttpClient { BaseAddress = hosts[1].BaseAddress };
            var register = await a.PostAsync("SaveUser.php", new FormUrlEncodedContent(
                [new("username", "Shared"), new("hashPost", Service.Hash("Shared"))]));
            Assert.True(register.IsSuccessStatusCode);
            Assert.NotEqual("X", await b.GetStringAsync("CheckUsername.php?user=Shared"));
        }
        finally
        {
            foreach (var host in hosts) await host.DisposeAsync();
            foreach (var d in dirs) Directory.Delete(d, true);
        }
    }
}
