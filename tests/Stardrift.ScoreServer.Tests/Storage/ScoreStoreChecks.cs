/*
 * Runs the score service through its HTTP requests and pins down what a caller sees: name
 * registration, the board of each level, ghost files, refusals and upload limits. Checks share no
 * state: they get a Service from the fixture, register the names they need, send scores and
 * uploads, then read the board or ghost back. Expect wraps a request that must succeed and tests
 * how its answer begins, while Bad rows go through SendAsync and must fail with a given status.
 * Order matters inside a check, because a score needs a registered name, and a ghost is served
 * only when it fits a time sent by the same client.
 */
using System.Globalization;
using System.Net;
using Stardrift.Game.Core;
using Stardrift.TestSupport;

namespace Stardrift.ScoreServer.Tests.Storage;

/// <summary>
/// What the service must do, whatever store is behind it: each store's class runs every check. Each
/// check starts its own service on an empty store.
/// </summary>
public abstract partial class ScoreStoreChecks(StoreFixture store)
{
    [StoreFact]
    public async Task Username_is_free_then_registered_then_taken()
    {
        await using var s = await store.StartAsync();
        // "X" is the whole answer for a free name. Any other answer is text for the player, so the
        // later check asks for the word "taken" as well as for something other than "X".
        Assert.Equal("X", await s.CheckAsync("Zoë & Co"));
        await s.RegisteredAsync("Zoë & Co");
        var taken = await s.CheckAsync("Zoë & Co");
        Assert.NotEqual("X", taken);
        Assert.Contains("taken", taken);
        // Registering must agree with the name check: what the check calls taken, a registration
        // with a correct hash gets as 409, not as a hash refusal (403).
        Assert.Equal(HttpStatusCode.Conflict, (await s.RegisterAsync("Zoë & Co")).StatusCode);
        // Apart from case, this name differs from the registered one only in its last character,
        // so a match on the beginning of a name would wrongly call it taken.
        Assert.Equal("X", await s.CheckAsync("zoë & co2"));
    }

    /// <summary>
    /// Each row is wrong in one way: made with another secret, the right hash in upper case, the
    /// hash of another name, the right hash cut to 31 characters, and last no usable hash. The
    /// comparison must therefore be exact in case and length.
    /// </summary>
    public static TheoryData<string?> WrongHashes => new()
    {
        Service.Hash("Rider", "another-secret-20chr"),
        Service.Hash("Rider").ToUpperInvariant(),
        Service.Hash("Rider2"),
        Service.Hash("Rider")[..31],
        "",
        null,
    };

    [StoreTheory, MemberData(nameof(WrongHashes))]
    public async Task Wrong_hash_registers_nothing(string? hash)
    {
        await using var s = await store.StartAsync();
        // Null stands for a request that leaves the hash field out, which a form with an empty
        // field does not cover.
        var response = hash is null
            ? await s.PostAsync("SaveUser.php", ("username", "Rider"))
            : await s.RegisterAsync("Rider", hash);
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        // Two separate reads show that nothing was stored: the name is still free, and a score
        // sent under it is refused with 403 like that of any unregistered name.
        Assert.Equal("X", await s.CheckAsync("Rider"));
        Assert.Equal(HttpStatusCode.Forbidden, (await s.ScoreAsync("Rider", "30", "1", "Grass")).StatusCode);
    }

    [StoreFact]
    public async Task Board_holds_the_three_best_first_one_place_per_name()
    {
        await using var s = await store.StartAsync();
        Assert.Equal("", await s.BoardAsync("Snow2"));
        foreach (var name in new[] { "Ann", "Bob", "Cid", "Dee" }) await s.RegisteredAsync(name);
        // The game sends its float times as general decimal text, up to seven significant digits.
        await Expect(s.ScoreAsync("Ann", "30.5", "3", "Snow2"), "Score saved");
        // The board is one flat comma-separated text with name, car and time for each place, so
        // this is Ann in car 3 at 30.5 s. A comma inside a name would shift the fields after it,
        // and names with commas are refused below.
        Assert.Equal("Ann,3,30.5", await s.BoardAsync("Snow2"));
        await Expect(s.ScoreAsync("Bob", "31.25", "7", "Snow2"), "Score saved");
        Assert.Equal("Ann,3,30.5,Bob,7,31.25", await s.BoardAsync("Snow2"));
        // Seven significant digits and car 25, the highest number accepted here, must come back
        // unchanged: a time rounded on its way through the store would show in the next board.
        await Expect(s.ScoreAsync("Cid", "29.12346", "25", "Snow2"), "Score saved");
        Assert.Equal("Cid,25,29.12346,Ann,3,30.5,Bob,7,31.25", await s.BoardAsync("Snow2"));
        // "Score saved" speaks of the player's own best, not of a place on the board: Dee's 99.9
        // is her first time and is stored, yet the three places stay as they were.
        await Expect(s.ScoreAsync("Dee", "99.9", "1", "Snow2"), "Score saved");
        Assert.Equal("Cid,25,29.12346,Ann,3,30.5,Bob,7,31.25", await s.BoardAsync("Snow2"));

        // A better time moves the player up and replaces their old place; a worse one changes nothing.
        await Expect(s.ScoreAsync("Bob", "29.5", "9", "Snow2"), "Score saved");
        Assert.Equal("Cid,25,29.12346,Bob,9,29.5,Ann,3,30.5", await s.BoardAsync("Snow2"));
        // Only a strictly lower time replaces a best. 35 is slower than Cid's 29.12346 and the
        // next request repeats it exactly, so both are kept out, and car 4 with them: the board
        // below still shows car 25.
        await Expect(s.ScoreAsync("Cid", "35", "4", "Snow2"), "Score kept");
        await Expect(s.ScoreAsync("Cid", "29.12346", "4", "Snow2"), "Score kept");
        // Dee's 10 replaces her hidden 99.9 and enters at the top, which pushes Ann's 30.5 off the
        // end of the three places.
        await Expect(s.ScoreAsync("Dee", "10", "2", "Snow2"), "Score saved");
        Assert.Equal("Dee,2,10,Cid,25,29.12346,Bob,9,29.5", await s.BoardAsync("Snow2"));

        // The shortest and the longest run the service takes: a second and a day.
        await Expect(s.ScoreAsync("Ann", "86400", "1", "Grass3"), "Score saved");
        // Both limits are inclusive. The refused rows 0.999 and 86400.01 lie just outside them, so
        // a change to the range has to be made in both places.
        await Expect(s.ScoreAsync("Bob", "1", "1", "Grass3"), "Score saved");
        Assert.Equal("Bob,1,1,Ann,1,86400", await s.BoardAsync("Grass3"));

        // Boards are per level.
        Assert.Equal("", await s.BoardAsync("Snow"));
        // Equal times: the earlier one keeps the higher place.
        await Expect(s.ScoreAsync("Ann", "40", "1", "Lava2"), "Score saved");
        await Expect(s.ScoreAsync("Bob", "40", "2", "Lava2"), "Score saved");
        Assert.Equal("Ann,1,40,Bob,2,40", await s.BoardAsync("Lava2"));
    }

    [StoreFact]
    public async Task Ghost_comes_back_byte_for_byte_and_the_next_upload_replaces_it()
    {
        await using var s = await store.StartAsync();
        // A known level without a ghost answers 404, while an unknown level name is a bad request
        // (400) in the rows below.
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("Ghosts/Desert3ghost")).StatusCode);
        // The record holder's own uploads: the same client that sent the level's best time.
        await s.RegisteredAsync("Ann");
        // The 800 s must match the length of the runs uploaded below. A ghost that does not fit
        // the record's time is not served, and the downloads would then find nothing.
        await Expect(s.ScoreAsync("Ann", "800", "1", "Desert3"), "Score saved");
        // A long run: far past the small-form limit.
        var first = TestGhosts.Run(800, 1);
        // Guards the test data itself: the run must be at least 1,048,576 bytes to exercise a
        // large body, and no longer than the service's limit, or the upload would fail for its
        // size.
        Assert.InRange(first.Length, 1 << 20, ScoreEndpoints.MaxGhostBytes);
        await Expect(s.UploadAsync(first, "Desert3ghost"), "Ghost saved");
        Assert.Equal(first, await s.Http.GetByteArrayAsync("Ghosts/Desert3ghost"));
        // Another run of the same time (a retry of the record) replaces it.
        var second = TestGhosts.Run(800, 2);
        await Expect(s.UploadAsync(second, "Desert3ghost"), "Ghost saved");
        Assert.Equal(second, await s.Http.GetByteArrayAsync("Ghosts/Desert3ghost"));
        // "Desert" is the beginning of "Desert3", so this shows that a ghost belongs to the full
        // level name.
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("Ghosts/Desertghost")).StatusCode);

        // Downloads during uploads get one ghost or the other, whole.
        var uploads = Enumerable.Range(0, 10).Select(i => s.UploadAsync(i % 2 == 0 ? first : second, "Desert3ghost"));
        var downloads = Enumerable.Range(0, 30).Select(_ => s.Http.GetByteArrayAsync("Ghosts/Desert3ghost"));
        var got = await Task.WhenAll(downloads);
        Assert.All(await Task.WhenAll(uploads), r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        Assert.All(got, bytes => Assert.True(bytes.AsSpan().SequenceEqual(first) || bytes.AsSpan().SequenceEqual(second)));
    }

    /// <summary>A request from outside that must be refused.</summary>
    public sealed record Bad(string What, string Method, string Path, (string, string)[]? Form = null, byte[]? File = null, string? FileName = null)
    {
        /// <summary>
        /// Replaces the property list a record prints by default, so a row is shown by its short
        /// description.
        /// </summary>
        public override string ToString() => What;
    }

    /// <summary>
    /// Time and car are strings so that rows can carry text that is no number, or a number in a
    /// form the service refuses, such as "30.50" or "1E+01".
    /// </summary>
    private static Bad Score(string what, string name, string time, string car, string level) =>
        new(what, "POST", "SaveScore.php", [("namePost", name), ("scorePost", time), ("carusedPost", car), ("level", level)]);

    /// <summary>
    /// Signs the name with its correct hash, so that the refusal comes from the name. With a wrong
    /// hash the answer would be 403 and the row would test nothing about names.
    /// </summary>
    private static Bad User(string what, string name) =>
        new(what, "POST", "SaveUser.php", [("username", name), ("hashPost", Service.Hash(name))]);

    /// <summary>
    /// Statuses follow the kind of refusal: 400 for malformed or unknown values, 403 for a name
    /// that is not registered, 409 for a name already taken, 413 for a body that is too large and
    /// 415 for a post without a form. Limits are tried from just outside: cars 0 and 26, names of 2
    /// and 17 letters, a ghost one byte over 8 MB. The 409 rows rely on "Ann", which the check
    /// registers first.
    /// </summary>
    public static TheoryData<Bad, int> BadRequests => new()
    {
        { new("board of a path", "GET", "GetScore.php?level=..%2Fscores.db"), 400 },
        { new("board of an unknown level", "GET", "GetScore.php?level=grass"), 400 },
        { new("board without a level", "GET", "GetScore.php"), 400 },
        { new("ghost of a path", "GET", "Ghosts/..%2F..%2Fscores.db"), 400 },
        { new("ghost path ending like a ghost", "GET", "Ghosts/..%2FGrassghost"), 400 },
        { new("ghost of an unknown level", "GET", "Ghosts/Moonghost"), 400 },
        { Score("score on a path", "Ann", "20", "1", "../Grass"), 400 },
        { Score("score on an unknown level", "Ann", "20", "1", "Moon"), 400 },
        { Score("NaN score", "Ann", "NaN", "1", "Grass"), 400 },
        { Score("infinite score", "Ann", "Infinity", "1", "Grass"), 400 },
        { Score("overflowing score", "Ann", "1e999", "1", "Grass"), 400 },
        { Score("negative score", "Ann", "-20", "1", "Grass"), 400 },
        { Score("zero score", "Ann", "0", "1", "Grass"), 400 },
        { Score("score with a comma for a point", "Ann", "20,5", "1", "Grass"), 400 },
        { Score("denormal score", "Ann", "4.9e-324", "1", "Grass"), 400 },
        { Score("score of 1e308 s", "Ann", "1e308", "1", "Grass"), 400 },
        { Score("score under a second", "Ann", "0.999", "1", "Grass"), 400 },
        { Score("score over a day", "Ann", "86400.01", "1", "Grass"), 400 },
        { Score("score in exponent form", "Ann", "1E+01", "1", "Grass"), 400 },
        { Score("score with a leading zero", "Ann", "030.5", "1", "Grass"), 400 },
        { Score("score with a plus sign", "Ann", "+30.5", "1", "Grass"), 400 },
        { Score("score with a trailing zero", "Ann", "30.50", "1", "Grass"), 400 },
        { Score("score with a leading space", "Ann", " 30.5", "1", "Grass"), 400 },
        { Score("score with more digits than a double keeps", "Ann", "30.50000000000000001", "1", "Grass"), 400 },
        { Score("SQL for a score", "Ann", "1; DROP TABLE scores", "1", "Grass"), 400 },
        { Score("car 0", "Ann", "20", "0", "Grass"), 400 },
        { Score("car 26", "Ann", "20", "26", "Grass"), 400 },
        { Score("car as text", "Ann", "20", "one", "Grass"), 400 },
        { Score("unregistered name", "Zed", "20", "1", "Grass"), 403 },
        { Score("SQL for a name", "Ann' OR '1'='1", "20", "1", "Grass"), 403 },
        { Score("name with a comma", "Ann,1,1", "20", "1", "Grass"), 400 },
        { new("score as a query", "POST", "SaveScore.php?namePost=Ann&scorePost=1&carusedPost=1&level=Grass"), 415 },
        { new("garbage ghost", "POST", "UploadGhost.php", File: "<html>502 Bad Gateway</html>"u8.ToArray(), FileName: "Grassghost"), 400 },
        { new("truncated ghost", "POST", "UploadGhost.php", File: TestGhosts.Valid(9)[..^1], FileName: "Grassghost"), 400 },
        { new("empty ghost file", "POST", "UploadGhost.php", File: [], FileName: "Grassghost"), 400 },
        { new("ghost without frames", "POST", "UploadGhost.php", File: TestGhosts.Valid(9, frames: 0), FileName: "Grassghost"), 400 },
        { new("ghost under a path", "POST", "UploadGhost.php", File: TestGhosts.Valid(9), FileName: "../Grassghost"), 400 },
        { new("ghost of an unknown level", "POST", "UploadGhost.php", File: TestGhosts.Valid(9), FileName: "Moonghost"), 400 },
        { new("ghost in the wrong field", "POST", "UploadGhost.php", [("theFile", "Grassghost")]), 400 },
        { new("ghost just over 8 MB", "POST", "UploadGhost.php", File: Oversized(8 * 1024 * 1024 + 1), FileName: "Grassghost"), 413 },
        { new("ghost of 20 MB", "POST", "UploadGhost.php", File: Oversized(20 * 1024 * 1024), FileName: "Grassghost"), 413 },
        { User("name with a comma", "Ann,3,1"), 400 },
        { User("name with markup", "<color=red>Al"), 400 },
        { User("name with a newline", "Al\nBo"), 400 },
        { User("name with a zero-width space", "Al\u200Bbo"), 400 },
        { User("name too short", "Al"), 400 },
        { User("name too long", "Abcdefghijklmnopq"), 400 },
        { User("name with outer spaces", " Ann "), 400 },
        { User("name taken", "Ann"), 409 },
        { User("name taken in another case", "aNN"), 409 },
        { User("name taken in Greek letters", "\u0391\u039D\u039D"), 409 },
        { User("name mixing Cyrillic and Latin letters", "\u0410nn"), 400 },
        { User("name of Hangul fillers", "\u3164\u3164\u3164"), 400 },
        { User("name with a variation selector", "Bea\uFE0F"), 400 },
        { new("oversized form", "POST", "SaveUser.php", [("username", new string('a', 20_000)), ("hashPost", "x")]), 413 },
    };

    /// <summary>
    /// Puts a valid ghost at the front and leaves the rest zero, so that the file begins like a
    /// real one and its size is what sets it apart. The length must be at least that of the small
    /// ghost, or CopyTo throws.
    /// </summary>
    private static byte[] Oversized(int length)
    {
        var bytes = new byte[length];
        TestGhosts.Valid(9).CopyTo(bytes, 0);
        return bytes;
    }

    [StoreTheory, MemberData(nameof(BadRequests))]
    public async Task Refused_requests_change_nothing(Bad bad, int status)
    {
        await using var s = await store.StartAsync();
        // Gives the service something a refused request could damage: a taken name, a time on
        // Grass and a ghost. Most bad rows aim at this same name and level.
        await s.RegisteredAsync("Ann");
        await Expect(s.ScoreAsync("Ann", "25.5", "4", "Grass"), "Score saved");
        // The run lasts 25.5 s like the score and goes out from the same default client, so it
        // becomes the record's ghost and can be downloaded after the refusal.
        var ghost = TestGhosts.Run(25.5, 7);
        await Expect(s.UploadAsync(ghost, "Grassghost"), "Ghost saved");
        var before = await SnapshotAsync(s);

        var response = await SendAsync(s, bad);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace(await response.Content.ReadAsStringAsync()), "a refusal says why");
        Assert.Equal(before, await SnapshotAsync(s));
        // The snapshot holds boards and name answers only, so the ghost is compared on its own.
        Assert.Equal(ghost, await s.Http.GetByteArrayAsync("Ghosts/Grassghost"));
        // A refusal must also leave a trace for the operator: a log line that begins with "Refused
        // " and holds the status in brackets, for example "(413)".
        Assert.Contains(s.Log.Lines, l => l.StartsWith("Refused ", StringComparison.Ordinal) && l.Contains($"({status})"));
    }

    /// <summary>
    /// The second value is a fragment the answer must contain, so it fixes which rule speaks when
    /// several could. Three Hangul fillers get "visible letter or digit", while "Ann" followed by
    /// one gets "invisible". Mixed scripts are named in the order they appear, so a Cyrillic first
    /// letter gives "Cyrillic and Latin". Of characters that cannot be drawn at most three are
    /// listed: five Hebrew letters give three codes and "...".
    /// </summary>
    public static TheoryData<string, string> RefusedNames => new()
    {
        { "Ann,1,20", "commas" },
        { "<b>Al</b>", "< or >" },
        { "Al\tBo", "control" },
        { "\u202EnnA", "invisible" },
        { "Al", "at least 3" },
        { "Abcdefghijklmnopq", "at most 16" },
        { "", "enter a username" },
        { "\u3164\u3164\u3164", "visible letter or digit" },
        { "\u115F\u115F\u115F\u115F", "visible letter or digit" },
        { "\uFFA0\uFFA0\uFFA0", "visible letter or digit" },
        { "\u2800\u2800\u2800\u2800", "visible letter or digit" },
        { "\u0301\u0302\u0303", "visible letter or digit" },
        { "...", "visible letter or digit" },
        { "Ann\uFE0F", "invisible" },
        { "An\u034Fn", "invisible" },
        { "Ann\u3164", "invisible" },
        { "A\u2800nn", "invisible" },
        { "Ann\U000E0100", "invisible" },
        // A no-break, thin or narrow space reads as a space: "Ann Lee" twice.
        { "Ann\u00A0Lee", "plain spaces (not U+00A0)" },
        { "Ann\u2009Lee", "plain spaces (not U+2009)" },
        { "Ann\u202FLee", "plain spaces (not U+202F)" },
        { "\u0301Ann", "start with an accent" },
        { "Kim\u0336\u0337\u0338", "at most 2 accents on a letter" },
        { "\U0001D400nn", "letter-like symbols (U+1D400)" },
        { "\u2113ee", "letter-like symbols (U+2113)" },
        { "Bill \u2160", "letter-like symbols (U+2160)" },
        // Scripts whose letters look alike, mixed in one name.
        { "\u0410nn", "cannot mix Cyrillic and Latin letters" },
        { "Payp\u0430l", "cannot mix Latin and Cyrillic letters" },
        { "\u03A7\u0435nia", "cannot mix Greek and Cyrillic letters" },
        { "\u00CCv\u0430n", "cannot mix Latin and Cyrillic letters" },
        { "Ann\u0531", "cannot mix Latin and Armenian letters" },
        { "\u13A0nn", "cannot mix Cherokee and Latin letters" },
        { "Ann\uA4D0", "cannot mix Latin and Lisu letters" },
        // What the game cannot draw, other players could not read.
        { "Ann\u4E00", "cannot contain U+4E00: the game cannot draw it" },
        { "\uFF21\uFF4E\uFF4E", "cannot contain U+FF21, U+FF4E: the game cannot draw them" }, // full-width Ann
        { "\u05D0\u05D1\u05D2\u05D3\u05D4", "cannot contain U+05D0, U+05D1, U+05D2, ...: the game cannot draw them" },
        { "\u0531\u0532\u0533", "cannot contain U+0531, U+0532, U+0533: the game cannot draw them" },
        { new string('a', 4000), "at most 16" },
    };

    /// <summary>A registered name and a name that reads the same on a board.</summary>
    public static TheoryData<string, string> Twins => new()
    {
        { "Ren\u00E9", "Rene\u0301" },
        { "Rene\u0301", "Ren\u00E9" },
        { "Zo\u00EB & Co", "ZOE\u0308 & co" },
        { "Ann", "ann" },
        { "Ann", "ANN" },
        { "Hope", "\u041D\u043E\u0440\u0435" },
        { "Ann", "\u0391\u039D\u039D" },
        { "Bob", "B0b" },
        { "Paypal", "PaypaI" },
        { "Paypal", "\u0420\u0430\u0443\u0440\u0430\u04CF" },
        { "Xenia", "\u03A7\u0395\u039D\u0399\u0391" },
        { "Corn", "Com" },
    };

    /// <summary>
    /// Names are compared by how they look, not by their characters: case, composed or separate
    /// accents, letters of other scripts and look-alikes count as equal. "B0b" with a zero meets
    /// "Bob", and "Com" meets "Corn" because r and n together read as m.
    /// </summary>
    [StoreTheory, MemberData(nameof(Twins))]
    public async Task Names_that_read_the_same_are_one_name(string registered, string twin)
    {
        await using var s = await store.StartAsync();
        await s.RegisteredAsync(registered);
        Assert.Contains("taken", await s.CheckAsync(twin));
        Assert.Equal(HttpStatusCode.Conflict, (await s.RegisterAsync(twin)).StatusCode);
        // One more visible character makes the name free again, so the comparison must not go so
        // far as to join names that differ on a board.
        Assert.Equal("X", await s.CheckAsync(registered + "2"));
    }

    [StoreFact]
    public async Task Names_are_kept_composed()
    {
        // The game may send what the keyboard gave, composed or not; the board shows one form.
        await using var s = await store.StartAsync();
        // Registered as e followed by a separate accent, U+0301. The two scores below use both
        // spellings and must reach one player: 30 is improved to 29, and the board shows a single
        // place with the composed U+00E9.
        await s.RegisteredAsync("Rene\u0301");
        await Expect(s.ScoreAsync("Rene\u0301", "30", "1", "Grass"), "Score saved");
        await Expect(s.ScoreAsync("Ren\u00E9", "29", "1", "Grass"), "Score saved");
        Assert.Equal("Ren\u00E9,1,29", await s.BoardAsync("Grass"));
    }

    /// <summary>A ghost of a run of <paramref name="seconds"/>; seeds tell runs of one length apart.</summary>
    private static byte[] G(int seed, double seconds) => TestGhosts.Run(seconds, seed);

    [StoreFact]
    public async Task The_record_ghost_is_the_record_holders_own()
    {
        // Time moves only when the check advances it, so waiting periods of minutes can be tested
        // without sleeping and without depending on how fast the machine is.
        var clock = new ManualClock(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
        await using var s = await store.StartAsync(clock: clock);
        foreach (var name in new[] { "Ann", "Bob", "Cid" }) await s.RegisteredAsync(name);
        // An upload is sent without a player name, so the client it comes from is what links a
        // ghost to a score. Each player gets an address of their own to keep those links apart.
        var ann = s.From("127.0.0.2");
        var bob = s.From("127.0.0.3");
        var cid = s.From("127.0.0.4");

        // Upload first, then the time that makes it the record: bound.
        await Expect(s.UploadAsync(G(1, 40), "Lava3ghost", ann), "Ghost saved");
        // "Ghost saved" means only that the upload was accepted. Until a fitting time arrives it
        // waits and is not served.
        Assert.Null(await GhostAsync(s, "Lava3"));
        await Expect(s.ScoreAsync("Ann", "40", "1", "Lava3", ann), "Score saved");
        Assert.Equal(G(1, 40), await GhostAsync(s, "Lava3"));

        // A slower finish by someone else, sent with its ghost: the record's ghost stays.
        await Expect(s.UploadAsync(G(2, 45), "Lava3ghost", bob), "Ghost saved");
        await Expect(s.ScoreAsync("Bob", "45", "2", "Lava3", bob), "Score saved");
        Assert.Equal(G(1, 40), await GhostAsync(s, "Lava3"));
        Assert.StartsWith("Ann,1,40,Bob,2,45", await s.BoardAsync("Lava3"));

        // Later Bob takes the record without a ghost: none is served rather than Ann's.
        clock.Advance(TimeSpan.FromMinutes(6));
        await Expect(s.ScoreAsync("Bob", "38", "2", "Lava3", bob), "Score saved");
        Assert.Null(await GhostAsync(s, "Lava3"));
        // Score first, then the upload from the same client: bound.
        clock.Advance(TimeSpan.FromMinutes(1));
        // One minute after the score is still in time, so the record can wait for its ghost just
        // as a ghost can wait for its time.
        await Expect(s.UploadAsync(G(3, 38), "Lava3ghost", bob), "Ghost saved");
        Assert.Equal(G(3, 38), await GhostAsync(s, "Lava3"));

        // Uploads from clients that do not hold the record change nothing, even with a better own time.
        await Expect(s.UploadAsync(G(4, 39), "Lava3ghost", ann), "Ghost saved");
        await Expect(s.ScoreAsync("Ann", "39", "1", "Lava3", ann), "Score saved");
        // Sent without a client argument, so from the default client. Its 38 s fit the record
        // exactly, which leaves the sender as the only reason not to serve it.
        await Expect(s.UploadAsync(G(5, 38), "Lava3ghost"), "Ghost saved");
        Assert.Equal(G(3, 38), await GhostAsync(s, "Lava3"));
        // The record holder's name sent from another client is not the record holder's client.
        await Expect(s.UploadAsync(G(6, 38), "Lava3ghost", cid), "Ghost saved");
        Assert.Equal(G(3, 38), await GhostAsync(s, "Lava3"));

        // A waiting upload is dropped after a few minutes, in either order.
        await Expect(s.UploadAsync(G(7, 30), "Lava3ghost", cid), "Ghost saved");
        clock.Advance(TimeSpan.FromMinutes(6));
        // Cid's 30 s upload was dropped during the six minutes, so the new record has no ghost.
        // Bob's 38 s ghost must not stay on in its place.
        await Expect(s.ScoreAsync("Cid", "30", "3", "Lava3", cid), "Score saved");
        Assert.Null(await GhostAsync(s, "Lava3"));
        clock.Advance(TimeSpan.FromMinutes(6));
        // The run fits Cid's 30 s record but comes six minutes after it. The answer changes to
        // "Ghost not kept", still with a success status.
        await Expect(s.UploadAsync(G(8, 30), "Lava3ghost", cid), "Ghost not kept");
        Assert.Null(await GhostAsync(s, "Lava3"));
        Assert.StartsWith("Cid,3,30,", await s.BoardAsync("Lava3"));

        // Levels are apart: Ann's upload and time on another level bind there only.
        await Expect(s.ScoreAsync("Ann", "50", "1", "Snow", ann), "Score saved");
        await Expect(s.UploadAsync(G(9, 50), "Snowghost", ann), "Ghost saved");
        Assert.Equal(G(9, 50), await GhostAsync(s, "Snow"));
        Assert.Null(await GhostAsync(s, "Lava3"));
    }

    /// <summary>
    /// All requests here come from the default client, even for two names, so the sender cannot
    /// tell runs apart. The length of the ghost against the time of the score has to decide.
    /// </summary>
    [StoreFact]
    public async Task The_record_ghost_is_the_record_runs_own()
    {
        await using var s = await store.StartAsync();
        await s.RegisteredAsync("Ann");
        await s.RegisteredAsync("Bob");

        // A 40 s record with its own ghost; then a slower 50 s run's ghost and time from the same client.
        await Expect(s.ScoreAsync("Ann", "40", "1", "Grass2"), "Score saved");
        await Expect(s.UploadAsync(G(1, 40), "Grass2ghost"), "Ghost saved");
        // This upload is accepted because a 50 s time may still follow. It must not overwrite the
        // 40 s ghost, although the same client holds the record.
        await Expect(s.UploadAsync(G(2, 50), "Grass2ghost"), "Ghost saved");
        await Expect(s.ScoreAsync("Ann", "50", "1", "Grass2"), "Score kept");
        Assert.Equal(G(1, 40), await GhostAsync(s, "Grass2"));

        // A 39 s record whose upload is an old 50 s ghost: none served until its own 39 s ghost arrives.
        await Expect(s.ScoreAsync("Ann", "39", "1", "Grass2"), "Score saved");
        await Expect(s.UploadAsync(G(2, 50), "Grass2ghost"), "Ghost saved");
        // Neither ghost at hand fits the 39 s record: the earlier one is 40 s long and the new one
        // 50 s, both beyond the 0.1 s allowed.
        Assert.Null(await GhostAsync(s, "Grass2"));
        await Expect(s.UploadAsync(G(3, 39), "Grass2ghost"), "Ghost saved");
        Assert.Equal(G(3, 39), await GhostAsync(s, "Grass2"));

        // Within 0.1 s of the time and no further; the other order (ghost first) the same.
        foreach (var (time, length, bound) in new[] { ("30", 30.1, true), ("29", 28.9, true), ("28", 28.14, false), ("27", 26.86, false) })
        {
            // A ghost has one frame for each 0.02 s, so 30.1 s gives 1505 frames and 28.14 s gives
            // 1407. Rounding is needed because the division can land just under a whole number,
            // and a bare cast would then lose a frame.
            var ghost = TestGhosts.Valid(50, (int)Math.Round(length / 0.02));
            await Expect(s.UploadAsync(ghost, "Snow2ghost"), "Ghost saved");
            // The times fall from 30 to 27, so each one is a new record and the binding is decided
            // afresh on every pass.
            await Expect(s.ScoreAsync("Ann", time, "1", "Snow2"), "Score saved");
            var served = await GhostAsync(s, "Snow2");
            // For a pair that must not bind, it is enough that this ghost is not the one served;
            // no ghost at all passes too.
            Assert.True(bound == (served is not null && served.AsSpan().SequenceEqual(ghost)), $"{length} s ghost for {time} s");
        }

        // The ghost of a best of this client that is no record: never the record's, but the ladder keeps it for its place.
        await Expect(s.ScoreAsync("Ann", "45", "1", "Grass3"), "Score saved");
        await Expect(s.ScoreAsync("Bob", "44", "1", "Grass3"), "Score saved");
        await Expect(s.UploadAsync(G(4, 45), "Grass3ghost"), "Ghost saved");
        // Bob's 44 s leads and has no ghost of its own. Ann's 45 s is second, so her ghost appears
        // only under place 2 of the ladder address, where places count from 1.
        Assert.Null(await GhostAsync(s, "Grass3"));
        Assert.Equal(G(4, 45), await s.Http.GetByteArrayAsync("v2/ghost/Grass3/2"));
        // A ghost of none of its client's bests: not kept.
        await Expect(s.UploadAsync(G(5, 60), "Grass3ghost"), "Ghost saved");
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("v2/ghost/Grass3/1")).StatusCode);
    }

    [StoreFact]
    public async Task Waiting_uploads_are_capped_per_address_and_in_all()
    {
        // Lowers both limits, leaving the other options as they are, so that a few uploads reach
        // them: 3 waiting for one address and 5 in all.
        await using var s = await store.StartAsync(configure: o => o with { MaxWaitingGhostsPerAddress = 3, MaxWaitingGhosts = 5 });
        await s.RegisteredAsync("Ann");
        HttpClient Install(string address, int id)
        {
            var client = s.From(address);
            // Clients made for one address differ only in this header, which lets the check show
            // that a new User-Agent does not get a new allowance.
            client.DefaultRequestHeaders.UserAgent.ParseAdd($"Stardrift/1.0.0 (install{id})");
            return client;
        }

        // Fresh installations behind one address: three wait, the fourth is refused; the User-Agent makes no room.
        var home = Enumerable.Range(0, 4).Select(i => Install("127.0.0.2", i)).ToArray();
        for (var i = 0; i < 3; i++) await Expect(s.UploadAsync(G(i, 30), "Grassghost", home[i]), "Ghost saved");
        var overAddress = await s.UploadAsync(G(3, 30), "Grassghost", home[3]);
        Assert.Equal(HttpStatusCode.TooManyRequests, overAddress.StatusCode);
        Assert.NotNull(overAddress.Headers.RetryAfter);
        // A client's next upload of the level takes the place of its last.
        await Expect(s.UploadAsync(G(4, 31), "Grassghost", home[0]), "Ghost saved");

        // Other addresses fill what is left in all.
        await Expect(s.UploadAsync(G(5, 30), "Grassghost", Install("127.0.0.3", 0)), "Ghost saved");
        // Now five wait: three from the first address, where the repeated upload replaced its own
        // earlier one, and one from each of these two. The total limit is reached.
        await Expect(s.UploadAsync(G(6, 30), "Grassghost", Install("127.0.0.4", 0)), "Ghost saved");
        var late = Install("127.0.0.5", 0);
        var overAll = await s.UploadAsync(G(7, 30), "Grassghost", late);
        // This address has nothing waiting, so its own limit cannot be the cause. The total limit
        // answers 503, the limit for one address 429, and both say when to retry.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, overAll.StatusCode);
        Assert.NotNull(overAll.Headers.RetryAfter);

        // An upload that meets its time waits no more, and leaves room.
        await Expect(s.ScoreAsync("Ann", "31", "1", "Grass", home[0]), "Score saved");
        Assert.Equal(G(4, 31), await GhostAsync(s, "Grass"));
        await Expect(s.UploadAsync(G(7, 30), "Grassghost", late), "Ghost saved");
    }

    [StoreFact]
    public async Task A_ghost_and_its_time_sent_together_are_bound()
    {
        // The game sends the upload and the score at the same moment; whichever lands first, they meet.
        await using var s = await store.StartAsync();
        await s.RegisteredAsync("Ann");
        var levels = LevelTable.Names;
        for (var round = 0; round < 4; round++)
        {
            // Rounds use 60, 59, 58 and 57 s, so each one sets new records. The seed changes with
            // the round, so a ghost left from the round before cannot pass for the new one.
            var time = 60 - round;
            // The query is lazy: nothing is sent until WhenAll walks it, and then the requests for
            // all levels are under way together. Walking it a second time would send them again.
            var sent = levels.SelectMany((level, j) => new[]
            {
                s.UploadAsync(G(round * 100 + j, time), level + "ghost"),
                s.ScoreAsync("Ann", time.ToString(CultureInfo.InvariantCulture), "1", level),
            });
            Assert.All(await Task.WhenAll(sent), r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
            for (var j = 0; j < levels.Count; j++) Assert.Equal(G(round * 100 + j, time), await GhostAsync(s, levels[j]));
        }
    }

    /// <summary>
    /// Null means the service answered 404. Any other status but 200 fails the check here, so that
    /// an error is not taken for a missing ghost.
    /// </summary>
    private static async Task<byte[]?> GhostAsync(Service s, string level)
    {
        var response = await s.Http.GetAsync("Ghosts/" + level + "ghost");
        if (response.StatusCode == HttpStatusCode.NotFound) return null;
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsByteArrayAsync();
    }

    [StoreTheory, MemberData(nameof(RefusedNames))]
    public async Task Check_refuses_malformed_names_in_words(string name, string reason)
    {
        await using var s = await store.StartAsync();
        var answer = await s.CheckAsync(name);
        Assert.Contains(reason, answer);
    }

    [StoreFact]
    public async Task Concurrent_submissions_lose_none()
    {
        await using var s = await store.StartAsync();
        // Makes 200 submissions, one for each pair of player and level. The second number is also
        // used as an index into the level names, so it must not exceed their count.
        const int players = 20, each = 10;
        var names = Enumerable.Range(0, players).Select(i => $"Player{i:00}").ToArray();
        foreach (var name in names) await s.RegisteredAsync(name);
        // Each player on a machine of their own, as the service caps connections per client address.
        var clients = names.Select((_, p) => s.From($"127.0.0.{10 + p}")).ToArray();
        // Player p drives car p + 1, which keeps the cars at 1 to 20 and within the accepted
        // range. No two requests write the same best, so every one of them must be found
        // afterwards.
        var responses = await Task.WhenAll(Enumerable.Range(0, players).SelectMany(p => Enumerable.Range(0, each).Select(j =>
            s.ScoreAsync(names[p], Time(p, j), (p + 1).ToString(CultureInfo.InvariantCulture), LevelTable.Names[j], clients[p]))));
        Assert.All(responses, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));

        // Reads the store directly, because the public board shows only three places and could not
        // reveal a lost score further down.
        await using var stored = s.OpenStore();
        for (var j = 0; j < each; j++)
        {
            var board = await stored.GetBoardAsync(LevelTable.Names[j], 1000, CancellationToken.None);
            Assert.Equal(players, board.Count);
            foreach (var place in board)
            {
                // Finds the player behind each place and works out again what was sent. Player 2
                // on level index 5 must show car 3 and 12.005 s, so rows mixed up between players
                // or levels are caught too.
                var p = Array.IndexOf(names, place.Name);
                Assert.Equal((p + 1, double.Parse(Time(p, j), CultureInfo.InvariantCulture)), (place.Car, place.Time));
            }
        }
        Assert.Equal("Player00,1,10,Player01,2,11,Player02,3,12", await s.BoardAsync(LevelTable.Names[0]));

        // Gives each player a different time on a level, so no ties arise. Dividing by 1000.0
        // keeps the fraction that integer division would drop, and the invariant culture keeps the
        // decimal point the service requires.
        static string Time(int p, int j) => (10 + p + j / 1000.0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Joins the boards of all levels and the check answers for five names into one text, so a
    /// single comparison shows a change. "Ann" must stay taken and "Zed" free.
    /// </summary>
    private static async Task<string> SnapshotAsync(Service s)
    {
        var boards = await Task.WhenAll(LevelTable.Names.Select(s.BoardAsync));
        var names = await Task.WhenAll(new[] { "Ann", "Zed", "Ann,3,1", "Al", "Abcdefghijklmnopq" }.Select(s.CheckAsync));
        return string.Join("|", boards.Concat(names));
    }

    /// <summary>
    /// The order of the tests picks the kind of request. A file wins over a form, and an empty file
    /// is not null, so it is still uploaded as a file.
    /// </summary>
    private static async Task<HttpResponseMessage> SendAsync(Service s, Bad bad)
    {
        if (bad.Method == "GET") return await s.Http.GetAsync(bad.Path);
        // A row with a file must also give a file name. Its Path is not used here, since
        // UploadAsync gets only the bytes and the name.
        if (bad.File is not null) return await s.UploadAsync(bad.File, bad.FileName!);
        if (bad.Form is not null) return await s.PostAsync(bad.Path, bad.Form);
        // Posts without any body, for the row that puts its values in the query string.
        return await s.Http.PostAsync(bad.Path, null);
    }

    /// <summary>
    /// The start of the answer is tested because the status alone is not enough: "Score saved" and
    /// "Score kept" both come with success. The body is read first so that a failure shows the
    /// service's own words.
    /// </summary>
    private static async Task Expect(Task<HttpResponseMessage> request, string answerStart)
    {
        var response = await request;
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{(int)response.StatusCode} {text}");
        Assert.StartsWith(answerStart, text);
    }
}
