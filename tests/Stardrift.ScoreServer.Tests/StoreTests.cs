namespace Stardrift.ScoreServer.Tests;

// The same checks against each store. Only the attributes differ: PostgreSQL ones skip without a server.

public sealed class SqliteServiceTests(SqliteStore store) : IClassFixture<SqliteStore>
{
    private readonly ServiceChecks checks = new(store);
    private readonly LadderChecks ladder = new(store);

    [Fact] public Task Ladder_ranks_ties_and_places_around_a_player() => ladder.Ranks_ties_and_places_around_a_player();

    [Fact] public Task Ladder_place_keeps_the_ghost_of_its_own_run() => ladder.A_place_keeps_the_ghost_of_its_own_run();

    [Fact] public Task Ladder_kept_ghosts_stay_within_their_bound() => ladder.Kept_ghosts_stay_within_their_bound();

    [Fact] public Task Username_is_free_then_registered_then_taken() => checks.Username_is_free_then_registered_then_taken();

    [Theory, MemberData(nameof(ServiceChecks.WrongHashes), MemberType = typeof(ServiceChecks))]
    public Task Wrong_hash_registers_nothing(string? hash) => checks.Wrong_hash_registers_nothing(hash);

    [Fact] public Task Board_holds_the_three_best_first_one_place_per_name() => checks.Board_holds_the_three_best_first_one_place_per_name();

    [Fact] public Task Ghost_comes_back_byte_for_byte_and_the_next_upload_replaces_it() => checks.Ghost_comes_back_byte_for_byte_and_the_next_upload_replaces_it();

    [Theory, MemberData(nameof(ServiceChecks.BadRequests), MemberType = typeof(ServiceChecks))]
    public Task Refused_requests_change_nothing(ServiceChecks.Bad bad, int status) => checks.Refused_requests_change_nothing(bad, status);

    [Theory, MemberData(nameof(ServiceChecks.RefusedNames), MemberType = typeof(ServiceChecks))]
    public Task Check_refuses_malformed_names_in_words(string name, string reason) => checks.Check_refuses_malformed_names_in_words(name, reason);

    [Fact] public Task Concurrent_submissions_lose_none() => checks.Concurrent_submissions_lose_none();

    [Theory, MemberData(nameof(ServiceChecks.Twins), MemberType = typeof(ServiceChecks))]
    public Task Names_that_read_the_same_are_one_name(string registered, string twin) => checks.Names_that_read_the_same_are_one_name(registered, twin);

    [Fact] public Task Names_are_kept_composed() => checks.Names_are_kept_composed();

    [Fact] public Task The_record_ghost_is_the_record_holders_own() => checks.The_record_ghost_is_the_record_holders_own();

    [Fact] public Task The_record_ghost_is_the_record_runs_own() => checks.The_record_ghost_is_the_record_runs_own();

    [Fact] public Task Waiting_uploads_are_capped_per_address_and_in_all() => checks.Waiting_uploads_are_capped_per_address_and_in_all();

    [Fact] public Task A_ghost_and_its_time_sent_together_are_bound() => checks.A_ghost_and_its_time_sent_together_are_bound();
}

public sealed class PostgresServiceTests(PostgresStore store) : IClassFixture<PostgresStore>
{
    private readonly ServiceChecks checks = new(store);
    private readonly LadderChecks ladder = new(store);

    [PostgresFact] public Task Ladder_ranks_ties_and_places_around_a_player() => ladder.Ranks_ties_and_places_around_a_player();

    [PostgresFact] public Task Ladder_place_keeps_the_ghost_of_its_own_run() => ladder.A_place_keeps_the_ghost_of_its_own_run();

    [PostgresFact] public Task Ladder_kept_ghosts_stay_within_their_bound() => ladder.Kept_ghosts_stay_within_their_bound();

    [PostgresFact] public Task Username_is_free_then_registered_then_taken() => checks.Username_is_free_then_registered_then_taken();

    [PostgresTheory, MemberData(nameof(ServiceChecks.WrongHashes), MemberType = typeof(ServiceChecks))]
    public Task Wrong_hash_registers_nothing(string? hash) => checks.Wrong_hash_registers_nothing(hash);

    [PostgresFact] public Task Board_holds_the_three_best_first_one_place_per_name() => checks.Board_holds_the_three_best_first_one_place_per_name();

    [PostgresFact] public Task Ghost_comes_back_byte_for_byte_and_the_next_upload_replaces_it() => checks.Ghost_comes_back_byte_for_byte_and_the_next_upload_replaces_it();

    [PostgresTheory, MemberData(nameof(ServiceChecks.BadRequests), MemberType = typeof(ServiceChecks))]
    public Task Refused_requests_change_nothing(ServiceChecks.Bad bad, int status) => checks.Refused_requests_change_nothing(bad, status);

    [PostgresTheory, MemberData(nameof(ServiceChecks.RefusedNames), MemberType = typeof(ServiceChecks))]
    public Task Check_refuses_malformed_names_in_words(string name, string reason) => checks.Check_refuses_malformed_names_in_words(name, reason);

    [PostgresFact] public Task Concurrent_submissions_lose_none() => checks.Concurrent_submissions_lose_none();

    [PostgresTheory, MemberData(nameof(ServiceChecks.Twins), MemberType = typeof(ServiceChecks))]
    public Task Names_that_read_the_same_are_one_name(string registered, string twin) => checks.Names_that_read_the_same_are_one_name(registered, twin);

    [PostgresFact] public Task Names_are_kept_composed() => checks.Names_are_kept_composed();

    [PostgresFact] public Task The_record_ghost_is_the_record_holders_own() => checks.The_record_ghost_is_the_record_holders_own();

    [PostgresFact] public Task The_record_ghost_is_the_record_runs_own() => checks.The_record_ghost_is_the_record_runs_own();

    [PostgresFact] public Task Waiting_uploads_are_capped_per_address_and_in_all() => checks.Waiting_uploads_are_capped_per_address_and_in_all();

    [PostgresFact] public Task A_ghost_and_its_time_sent_together_are_bound() => checks.A_ghost_and_its_time_sent_together_are_bound();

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
