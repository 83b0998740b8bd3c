/*
 * Checks the ranked board, the places around a player and the ghosts kept for each place. Two
 * tests go through the service's v2 requests, with PageAsync turning the JSON answers into
 * LadderPage values to compare. The third writes straight to the store, because it needs many
 * players with chosen clients and times. Ghost uploads carry no player name, so these tests give
 * each player whose ghost matters a client address or client id of their own.
 */
using System.Net;
using System.Text.Json;
using Stardrift.ScoreServer.Storage;

namespace Stardrift.ScoreServer.Tests.Storage;

// The ladder's requests.
public abstract partial class ScoreStoreChecks
{
    [StoreFact]
    public async Task Ladder_ranks_ties_and_places_around_a_player()
    {
        await using var s = await store.StartAsync();
        // Registered in alphabetical order, which differs from the ladder's, so a board sorted by
        // name or by registration would fail.
        string[] names = ["Ann", "Bob", "Cid", "Dee", "Eve", "Fay", "Gus"];
        foreach (var name in names) await s.RegisteredAsync(name);
        // Cid and Bob tie: Bob sent it first and keeps the higher place.
        foreach (var (name, time) in new[] { ("Ann", "41.5"), ("Bob", "40.25"), ("Cid", "40.25"), ("Dee", "39"), ("Eve", "44"), ("Fay", "52"), ("Gus", "40.3") })
            await Expect(s.ScoreAsync(name, time, "3", "Desert"), "Score saved");
        string[] order = ["Dee", "Bob", "Cid", "Gus", "Ann", "Eve", "Fay"];

        var board = await PageAsync(s, "v2/board/Desert?top=100");
        Assert.Equal(("Desert", 7L), (board.Level, board.Total));
        Assert.Equal(order, board.Entries.Select(e => e.Name));
        // Ranks run 1 to 7 without a gap or a repeat: Bob and Cid have the same time, yet take
        // places 2 and 3.
        Assert.Equal(Enumerable.Range(1, 7).Select(i => (long)i), board.Entries.Select(e => e.Rank));
        Assert.Equal(40.25, board.Entries[1].Time);
        Assert.Equal(3, board.Entries[1].Car);
        Assert.Equal(["Dee", "Bob"], (await PageAsync(s, "v2/board/Desert?top=2")).Entries.Select(e => e.Name));

        // Around the top, the middle and the bottom: the player and up to n on each side.
        foreach (var (name, n, expected) in new[]
                 {
                     ("Dee", 2, new[] { "Dee", "Bob", "Cid" }),
                     ("Gus", 1, new[] { "Cid", "Gus", "Ann" }),
                     ("Cid", 5, order),
                     ("Fay", 2, new[] { "Ann", "Eve", "Fay" }),
                     ("Eve", 0, new[] { "Eve" }),
                 })
        {
            // The window is cut at the ends and not shifted to stay full. Dee at place 1 with n=2
            // gives three entries, and Cid at place 3 with n=5 would span -2 to 8, which leaves
            // the whole ladder of seven.
            var around = await PageAsync(s, $"v2/board/Desert/around?name={name}&n={n}");
            Assert.Equal(expected, around.Entries.Select(e => e.Name));
            // The ranks must be those of the whole ladder, not positions in the page: Gus has
            // index 3 in the order, so rank 4, though he is second in his own window.
            Assert.Equal(expected.Select(e => (long)Array.IndexOf(order, e) + 1), around.Entries.Select(e => e.Rank));
            Assert.Equal(7, around.Total);
        }

        // A better time moves a player up; a worse one changes nothing.
        await Expect(s.ScoreAsync("Fay", "39.5", "3", "Desert"), "Score saved");
        await Expect(s.ScoreAsync("Dee", "45", "3", "Desert"), "Score kept");
        // Fay goes from 52 to 39.5 and lands between Dee's 39 and Bob's 40.25. Dee's 45 did not
        // replace her 39.
        Assert.Equal(["Dee", "Fay", "Bob"], (await PageAsync(s, "v2/board/Desert?top=3")).Entries.Select(e => e.Name));
        // A better time replaces the player's entry, so the total stays at 7.
        Assert.Equal(7, (await PageAsync(s, "v2/board/Desert")).Total);

        // The old board answers exactly as it did.
        Assert.Equal("Dee,3,39,Fay,3,39.5,Bob,3,40.25", await s.BoardAsync("Desert"));

        // Refusals: one line each, nothing else answered.
        foreach (var (path, status) in new[]
                 {
                     ("v2/board/Desert/around?name=Zed", 404), ("v2/board/Desert/around?name=Ann&n=51", 400), ("v2/board/Desert?top=0", 400),
                     ("v2/board/Desert?top=101", 400), ("v2/board/Desert?top=x", 400), ("v2/board/Nowhere", 400),
                     ("v2/board/..%2Fx/around?name=Ann", 400), ("v2/ghost/Desert/0", 400), ("v2/ghost/Desert/-1", 400), ("v2/ghost/Desert/99", 404),
                     ("v2/board/Desert/around?name=A,b", 400),
                 })
        {
            // A well-formed request that finds nothing (an unknown player, place 99) gets 404.
            // Values outside the rules get 400: n above 50, top outside 1 to 100, a place below 1,
            // an unknown level or an invalid name.
            var response = await s.Http.GetAsync(path);
            Assert.True(status == (int)response.StatusCode, path + " " + (int)response.StatusCode);
            Assert.DoesNotContain('\n', await response.Content.ReadAsStringAsync());
        }
        // A known level without scores is an empty ladder, not an error as "Nowhere" is.
        Assert.Equal(0, (await PageAsync(s, "v2/board/Snow")).Total);
    }

    [StoreFact]
    public async Task Ladder_place_keeps_the_ghost_of_its_own_run()
    {
        await using var s = await store.StartAsync();
        foreach (var name in new[] { "Ann", "Bob", "Cid" }) await s.RegisteredAsync(name);
        // The service pairs a ghost with a score by the sending client and the run's length, so
        // Ann and Bob need different addresses.
        var ann = s.From("127.0.0.2");
        var bob = s.From("127.0.0.3");
        await Expect(s.ScoreAsync("Ann", "40", "1", "Lava2", ann), "Score saved");
        await Expect(s.UploadAsync(TestGhosts.Run(40, 1), "Lava2ghost", ann), "Ghost saved");
        // Bob's slower run: its ghost is the second place's, and never the record's.
        await Expect(s.UploadAsync(TestGhosts.Run(45, 2), "Lava2ghost", bob), "Ghost saved");
        // Bob's ghost arrived before this score and still has to end up at his place, so the
        // pairing must work in either order.
        await Expect(s.ScoreAsync("Bob", "45", "2", "Lava2", bob), "Score saved");
        await Expect(s.ScoreAsync("Cid", "50", "3", "Lava2"), "Score saved");

        // Cid sent no ghost, so the third place reports none and its ghost request below gets 404.
        Assert.Equal([true, true, false], (await PageAsync(s, "v2/board/Lava2")).Entries.Select(e => e.Ghost));
        Assert.Equal(TestGhosts.Run(40, 1), await s.Http.GetByteArrayAsync("v2/ghost/Lava2/1"));
        Assert.Equal(TestGhosts.Run(45, 2), await s.Http.GetByteArrayAsync("v2/ghost/Lava2/2"));
        Assert.Equal(TestGhosts.Run(40, 1), await s.Http.GetByteArrayAsync("Ghosts/Lava2ghost"));
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("v2/ghost/Lava2/3")).StatusCode);

        // Bob betters his time without a ghost of it: his old run's ghost is no longer his place's.
        await Expect(s.ScoreAsync("Bob", "44", "2", "Lava2", bob), "Score saved");
        // Bob is still second with 44, but the only ghost from him is of the 45 run, so his place
        // has to stop offering it.
        Assert.Equal([true, false, false], (await PageAsync(s, "v2/board/Lava2")).Entries.Select(e => e.Ghost));
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("v2/ghost/Lava2/2")).StatusCode);
        // An upload whose length fits no best of its client stays no place's ghost.
        await s.UploadAsync(TestGhosts.Run(45, 3), "Lava2ghost", bob);
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("v2/ghost/Lava2/2")).StatusCode);
        await Expect(s.UploadAsync(TestGhosts.Run(44, 4), "Lava2ghost", bob), "Ghost saved");
        // The 44 ghost matches Bob's current best, so his place has a ghost again.
        Assert.Equal(TestGhosts.Run(44, 4), await s.Http.GetByteArrayAsync("v2/ghost/Lava2/2"));
    }

    /// <summary>
    /// Many players, each with a ghost, sent in no order: a level keeps every ghost of the top and a
    /// thinning of those beyond, within its bound, and every place past the top has a kept ghost within 10 % ahead.
    /// </summary>
    [StoreFact]
    public async Task Ladder_kept_ghosts_stay_within_their_bound()
    {
        await using var s = await store.StartAsync();
        // A second store on the service's data, which lets the test choose client ids and
        // timestamps and avoids sending hundreds of HTTP requests.
        await using var direct = s.OpenStore();
        const int players = 180;
        // The fixed seed gives the same shuffled order on every run, so a failure can be repeated.
        var random = new Random(7);
        // 180 different times from 30 to 74.75 in steps of 0.25. Without ties, each player's final
        // place depends on the time alone.
        var times = Enumerable.Range(0, players).Select(i => 30 + i * 0.25).OrderBy(_ => random.Next()).ToArray();
        var at = 1_000_000L;
        for (var i = 0; i < players; i++)
        {
            var name = "P" + i;
            Assert.True(await direct.RegisterAsync(name, UsernameRules.Key(name), at, default));
            // One client per player, so that each ghost can only belong to that player's score.
            var client = "client" + i;
            Assert.Equal(ScoreOutcome.Improved, await direct.SaveScoreAsync(new ScoreEntry("Grass", name, 1, times[i], client, ++at), default));
            var ghost = TestGhosts.Run(times[i], i);
            // The length is the time divided by 0.02, so 30 gives 1500. It is rounded before the
            // cast, which would otherwise cut a quotient just below a whole number down by one.
            await direct.SaveGhostAsync(new GhostUpload("Grass", ghost, (int)Math.Round(times[i] / 0.02), client, "a" + i, ++at), default);
        }

        Assert.Equal(players, (await direct.GetLadderAsync("Grass", Ladder.MaxTop, default)).Total);
        var kept = new List<long>();
        // Asks for every place in turn, which leaves the kept ranks in ascending order; the search
        // for the nearest one below relies on that.
        for (var rank = 1L; rank <= players; rank++)
            if (await direct.GetRankedGhostAsync("Grass", rank, default) is not null) kept.Add(rank);

        Assert.True(kept.Count <= Ladder.MaxKept(players), $"{kept.Count} kept, bound {Ladder.MaxKept(players)}");
        // Compares the kept ranks within the top with the full run from 1 to KeptTop, so a single
        // gap there fails.
        Assert.Equal(Enumerable.Range(1, Ladder.KeptTop).Select(r => (long)r), kept.Where(r => r <= Ladder.KeptTop));
        // At least 31 of the 180 ghosts must be gone, which shows that thinning really took place
        // and not just that the bound was generous.
        Assert.True(kept.Count < players - 30, $"{kept.Count} of {players} kept");
        // Past the top, the nearest kept ghost ahead is within 10 % of the place.
        for (var rank = Ladder.KeptTop + 1L; rank <= players; rank++)
        {
            // The last match is the nearest, as the list is ascending. There is always one,
            // because the top places were just shown to be kept.
            var ahead = kept.Last(k => k < rank);
            // With a reach of 1.1, for example, a ghost kept at place 100 serves the places up to
            // 110.
            Assert.True(ahead * Ladder.Reach >= rank, $"place {rank}: nearest kept ghost ahead at {ahead}");
        }
    }

    /// <summary>
    /// Fetches a page and checks its status and content type before parsing. The body is read first
    /// so that a failure can show it, and a missing JSON property throws, so the answer's shape is
    /// checked too.
    /// </summary>
    private static async Task<LadderPage> PageAsync(Service s, string path)
    {
        var response = await s.Http.GetAsync(path);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, path + ": " + text);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var json = JsonDocument.Parse(text);
        var root = json.RootElement;
        var entries = root.GetProperty("entries").EnumerateArray().Select(e => new LadderEntry(e.GetProperty("rank").GetInt64(),
            e.GetProperty("name").GetString()!, e.GetProperty("car").GetInt32(), e.GetProperty("time").GetDouble(), e.GetProperty("ghost").GetBoolean()));
        // The spread runs the lazy Select here, while the JsonDocument is still open; entries read
        // after its disposal would throw.
        return new LadderPage(root.GetProperty("level").GetString()!, root.GetProperty("total").GetInt64(), [.. entries]);
    }
}
