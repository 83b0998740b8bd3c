namespace Stardrift.ScoreServer.Tests;

// The same checks against each store. Only the attributes differ: PostgreSQL ones skip without a server.

public sealed class SqliteServiceTests(SqliteStore store) : IClassFixture<SqliteStore>
{
    private readonly ServiceChecks checks = new(store);

    [Fact] public Task UsernameIsFreeThenRegisteredThenTaken() => checks.UsernameIsFreeThenRegisteredThenTaken();

    [Theory, MemberData(nameof(ServiceChecks.WrongHashes), MemberType = typeof(ServiceChecks))]
    public Task WrongHashRegistersNothing(string? hash) => checks.WrongHashRegistersNothing(hash);

    [Fact] public Task BoardHoldsTheThreeBestFirstOnePlacePerName() => checks.BoardHoldsTheThreeBestFirstOnePlacePerName();

    [Fact] public Task GhostComesBackByteForByteAndTheNextUploadReplacesIt() => checks.GhostComesBackByteForByteAndTheNextUploadReplacesIt();

    [Theory, MemberData(nameof(ServiceChecks.BadRequests), MemberType = typeof(ServiceChecks))]
    public Task RefusedRequestsChangeNothing(ServiceChecks.Bad bad, int status) => checks.RefusedRequestsChangeNothing(bad, status);

    [Theory, MemberData(nameof(ServiceChecks.RefusedNames), MemberType = typeof(ServiceChecks))]
    public Task CheckRefusesMalformedNamesInWords(string name, string reason) => checks.CheckRefusesMalformedNamesInWords(name, reason);

    [Fact] public Task ConcurrentSubmissionsLoseNone() => checks.ConcurrentSubmissionsLoseNone();

    [Theory, MemberData(nameof(ServiceChecks.Twins), MemberType = typeof(ServiceChecks))]
    public Task NamesThatReadTheSameAreOneName(string registered, string twin) => checks.NamesThatReadTheSameAreOneName(registered, twin);

    [Fact] public Task NamesAreKeptComposed() => checks.NamesAreKeptComposed();

    [Fact] public Task TheRecordGhostIsTheRecordHoldersOwn() => checks.TheRecordGhostIsTheRecordHoldersOwn();

    [Fact] public Task AGhostAndItsTimeSentTogetherAreBound() => checks.AGhostAndItsTimeSentTogetherAreBound();
}

public sealed class PostgresServiceTests(PostgresStore store) : IClassFixture<PostgresStore>
{
    private readonly ServiceChecks checks = new(store);

    [PostgresFact] public Task UsernameIsFreeThenRegisteredThenTaken() => checks.UsernameIsFreeThenRegisteredThenTaken();

    [PostgresTheory, MemberData(nameof(ServiceChecks.WrongHashes), MemberType = typeof(ServiceChecks))]
    public Task WrongHashRegistersNothing(string? hash) => checks.WrongHashRegistersNothing(hash);

    [PostgresFact] public Task BoardHoldsTheThreeBestFirstOnePlacePerName() => checks.BoardHoldsTheThreeBestFirstOnePlacePerName();

    [PostgresFact] public Task GhostComesBackByteForByteAndTheNextUploadReplacesIt() => checks.GhostComesBackByteForByteAndTheNextUploadReplacesIt();

    [PostgresTheory, MemberData(nameof(ServiceChecks.BadRequests), MemberType = typeof(ServiceChecks))]
    public Task RefusedRequestsChangeNothing(ServiceChecks.Bad bad, int status) => checks.RefusedRequestsChangeNothing(bad, status);

    [PostgresTheory, MemberData(nameof(ServiceChecks.RefusedNames), MemberType = typeof(ServiceChecks))]
    public Task CheckRefusesMalformedNamesInWords(string name, string reason) => checks.CheckRefusesMalformedNamesInWords(name, reason);

    [PostgresFact] public Task ConcurrentSubmissionsLoseNone() => checks.ConcurrentSubmissionsLoseNone();

    [PostgresTheory, MemberData(nameof(ServiceChecks.Twins), MemberType = typeof(ServiceChecks))]
    public Task NamesThatReadTheSameAreOneName(string registered, string twin) => checks.NamesThatReadTheSameAreOneName(registered, twin);

    [PostgresFact] public Task NamesAreKeptComposed() => checks.NamesAreKeptComposed();

    [PostgresFact] public Task TheRecordGhostIsTheRecordHoldersOwn() => checks.TheRecordGhostIsTheRecordHoldersOwn();

    [PostgresFact] public Task AGhostAndItsTimeSentTogetherAreBound() => checks.AGhostAndItsTimeSentTogetherAreBound();

    [PostgresFact]
    public async Task TwoInstancesShareOneDatabase()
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
