/*
 * Runs the real game as child processes against a score service hosted inside the test process,
 * then checks both sides: the report and files a run leaves behind, and the service's HTTP
 * answers. InitializeAsync starts the service on a fresh temporary folder before a test and
 * DisposeAsync stops it, so no board carries over to the next test. Stardrift starts one process
 * and waits for it; SetPref and Race go through it. Nothing survives between processes except the
 * data folder, so preferences have to be written before the run that reads them. The service and
 * the processes started through Stardrift get the same secret, which also goes into the
 * registration digest.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Stardrift.Desktop;
using Stardrift.Desktop.Net;
using Stardrift.Desktop.Persistence;
using Stardrift.EndToEnd.Tests.Support;
using Stardrift.Engine.Core;
using Stardrift.Game.Core;
using Stardrift.GhostFormat;
using Stardrift.Game.Online;
using Stardrift.Game.Platform;
using Stardrift.Game.Shell;
using Stardrift.ScoreServer;

namespace Stardrift.EndToEnd.Tests;

/// <summary>
/// Two players' data folders against one real score service on loopback: the first headless autoplay
/// of a level on an empty board sets the world record and sends it; the second races that record's ghost.
/// </summary>
public sealed class ScoreServiceEndToEndTests : IAsyncLifetime
{
    private const string Level = "Grass";
    private const string Pilot = "Pilot";
    private const string Secret = "EniOrGvcMermgg710052";

    private readonly TempDir dir = new();
    /// <summary>
    /// Null until InitializeAsync has finished, which xUnit awaits before the test body; Url, Get
    /// and RegisterAsync depend on it.
    /// </summary>
    private ScoreServerHost server = null!;
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Hands the service's secret to the game process through its environment. The test of the
    /// service inside the game leaves this out and loads the secret from the data folder instead.
    /// </summary>
    private Dictionary<string, string?> Env => new() { [ServiceSecret.EnvironmentVariable] = Secret };
    private string Url => server.BaseAddress.AbsoluteUri;

    /// <summary>
    /// Port 0 lets the system pick a free port, so parallel tests don't collide; the real address
    /// can be read from BaseAddress once the start has completed.
    /// </summary>
    public async Task InitializeAsync() =>
        server = await ScoreServerHost.StartAsync(new ScoreServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = dir.File("server"),
            Secret = Secret,
            RateLimitPerMinute = 0,
        });

    /// <summary>
    /// The service goes first because its data lies inside the temporary folder, which is deleted
    /// last.
    /// </summary>
    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        http.Dispose();
        dir.Dispose();
    }

    private Task<string> Get(string path) => http.GetStringAsync(new Uri(server.BaseAddress, path));

    /// <summary>
    /// Fails the test on a non-zero exit and shows the run's text, so callers can go straight to
    /// the report. The limit of six minutes covers a whole race.
    /// </summary>
    private RunResult Stardrift(params string[] args)
    {
        var run = StardriftProcess.Run(args, Env, TimeSpan.FromMinutes(6));
        Assert.True(run.ExitCode == 0, run.ToString());
        return run;
    }

    private void SetPref(string data, string key, string type, string value) =>
        Stardrift("prefs", "set", key, type, value, "--data-dir", data);

    /// <summary>
    /// Drives one whole race against the test's service. An exit code of 0 doesn't prove that the
    /// car arrived, so the report's "finished" flag is checked too before the report is returned.
    /// </summary>
    private Report Race(string data, string report)
    {
        Stardrift("play", "--scene", Level, "--headless", "--autoplay", "--until-finish", "--report", report, "--service", Url, "--data-dir", data);
        var r = Report.Read(report);
        Assert.True(r.Root.GetProperty("finished").GetBoolean(), "the autoplay reached the finish");
        return r;
    }

    /// <summary>
    /// Registers a name as the garage does: hashPost is the lowercase hex MD5 of the UTF-8 name
    /// followed directly by the secret, 32 characters long. Another order or upper case would be a
    /// different digest text.
    /// </summary>
    private async Task RegisterAsync(string name)
    {
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(name + Secret)));
        using var saved = await http.PostAsync(new Uri(server.BaseAddress, "SaveUser.php"),
            new FormUrlEncodedContent([new("username", name), new("hashPost", hash)]));
        Assert.True(saved.IsSuccessStatusCode, await saved.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_slower_player_races_the_faster_ones_ghost_as_the_rival()
    {
        // Both names are registered before anyone drives, because the service refuses a submission
        // without a registered name.
        await RegisterAsync("Ann");
        await RegisterAsync("Bob");
        var ann = dir.File("ann");
        SetPref(ann, PrefKeys.Username, "text", "Ann");
        Race(ann, dir.File("ann.json"));
        // Bob drives slower: second place, every best sent with its ghost.
        var bob = dir.File("bob");
        SetPref(bob, PrefKeys.Username, "text", "Bob");
        // Ann drove at the default pace, so 0.6 puts Bob behind her. Race has no parameter for the
        // pace, hence the written-out command; the ladder line checked next proves that he
        // finished and came second.
        Stardrift("play", "--scene", Level, "--headless", "--autoplay", "--pace", "0.6", "--until-finish", "--report", dir.File("bob.json"),
            "--service", Url, "--data-dir", bob);
        Assert.Contains("Ladder after the finish: Rank 2 of 2", Report.Read(dir.File("bob.json")).Log);

        // The level panel's choice from what the service answers: Ann's kept ghost, nearest ahead.
        var around = LadderAnswer.TryRead(await Get("v2/board/" + Level + "/around?name=Bob&n=50"));
        Assert.NotNull(around);
        var rival = LadderAnswer.Rival(around!.Find("Bob")?.Rank, around);
        // Bob's rank 2 goes in, and the entry ahead of him has to come out: Ann at 1. With no
        // rival found the pair would be (null, null) and fail here, before rival!.Value is read
        // below.
        Assert.Equal(("Ann", 1L), (rival?.Name, rival?.Rank));
        // Stands in for a click on the level panel: the choice itself, then the rank, name and car
        // of the rival. The next process learns of them through Bob's data folder.
        SetPref(bob, PrefKeys.PersonalOrGhost, "text", PrefKeys.RaceChoiceValues.Rival);
        SetPref(bob, PrefKeys.RivalRank, "int", "1");
        SetPref(bob, PrefKeys.RivalName, "text", "Ann");
        SetPref(bob, PrefKeys.RivalCar, "int", rival!.Value.Car.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var raced = Race(bob, dir.File("bob2.json"));
        var lines = raced.Log.ToList();
        var loading = lines.IndexOf("Loading the rival's ghost: Ann at 1");
        var finished = lines.IndexOf("Downloading the rival finished");
        // IndexOf gives -1 for a missing line, so this one condition covers both lines being there
        // and their order. The message lists the log lines about the rival.
        Assert.True(loading >= 0 && finished > loading, string.Join("\n", lines.Where(l => l.Contains("rival", StringComparison.OrdinalIgnoreCase))));
        // What it raced is Ann's run as her game saved it.
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(ann, Level + "-ghost")),
            await http.GetByteArrayAsync(new Uri(server.BaseAddress, "v2/ghost/" + Level + "/1")));
    }

    [Fact]
    public async Task A_first_finish_on_an_empty_board_is_the_world_record_and_the_next_player_races_its_ghost()
    {
        // The name is registered the way the garage does it: check, then save with the digest.
        Assert.Equal("X", await Get("CheckUsername.php?user=" + Pilot));
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(Pilot + Secret)));
        using (var saved = await http.PostAsync(new Uri(server.BaseAddress, "SaveUser.php"),
                   new FormUrlEncodedContent([new("username", Pilot), new("hashPost", hash)])))
            Assert.True(saved.IsSuccessStatusCode, await saved.Content.ReadAsStringAsync());
        Assert.Equal("", await Get("GetScore.php?level=" + Level));

        var d1 = dir.File("d1");
        SetPref(d1, PrefKeys.Username, "text", Pilot);
        var first = Race(d1, dir.File("r1.json"));
        // Read as a float, the type in which the preference is read below, so that the two can be
        // compared without a tolerance.
        var runTime = first.Root.GetProperty("runTime").GetSingle();
        var log = first.Log;
        Assert.Contains("Setting Global Highscore", log);
        Assert.Contains("UploadAFile Log Null: Ghost saved", log);
        Assert.Contains("UploadAFile Log Null: Score saved", log);
        Assert.Contains(log, l => l.StartsWith("Uploaded score: " + Pilot + " ", StringComparison.Ordinal));
        // The time saved at home has to be exactly the reported one; the board's time has been
        // through the service's text and is compared to three decimals further down.
        Assert.Equal(runTime, first.Prefs.GetProperty(PrefKeys.Highscore(Level)).GetSingle());

        // The board now holds the run, and the service holds its ghost as the player saved it.
        var board = await Get("GetScore.php?level=" + Level);
        Assert.True(BoardAnswer.TryWorldRecord(board, out var record), board);
        Assert.Equal(Pilot, record.HolderName);
        Assert.Equal(runTime, record.Time, 3);
        // Counts the raw fields as well, so one added to or lost from the answer shows up even if
        // the parser still accepts it.
        Assert.Equal(3, board.Split(',').Length);
        var ghost = await http.GetByteArrayAsync(new Uri(server.BaseAddress, "Ghosts/" + Level + "ghost"));
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(d1, Level + "-ghost")), ghost);
        // Equal bytes alone would also pass for two files cut short in the same way, so the frames
        // are decoded and counted.
        Assert.True(GhostFile.Read(ghost).Length > 100, "a whole run of frames");

        // The second player chose the world record on the level panel, which wrote the hand-over keys.
        var d2 = dir.File("d2");
        // This player gets no username: the test looks at the ghost that is fetched, not at what
        // the run submits. Both time keys below take the record's time.
        SetPref(d2, PrefKeys.PersonalOrGhost, "text", PrefKeys.RaceChoiceValues.Ghost);
        SetPref(d2, PrefKeys.GhostTimeTaken, "float", ServiceText(record.Time));
        SetPref(d2, PrefKeys.ThirdPlaceGhost, "float", ServiceText(record.Time));
        SetPref(d2, PrefKeys.GhostGhostId, "text", record.HolderName);
        SetPref(d2, PrefKeys.GhostCarUsed, "int", record.Car.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var second = Race(d2, dir.File("r2.json"));
        var lines = second.Log.ToList();
        var loading = lines.IndexOf("Loading Global Ghost");
        var finished = lines.IndexOf("Downloading World Record Finished");
        Assert.True(loading >= 0 && finished > loading, string.Join("\n", lines.Where(l => l.Contains("Ghost") || l.Contains("World"))));
        // The downloaded record is stored under "-record", apart from the "-ghost" file of a
        // player's own run. The bytes compared were fetched before this race, so a new record set
        // by it can't disturb the check.
        Assert.Equal(ghost, await File.ReadAllBytesAsync(Path.Combine(d2, Level + "-record")));
    }

    [Fact]
    public async Task Without_a_service_root_the_run_goes_to_the_service_inside_the_game()
    {
        var data = dir.File("own");
        // Calls StardriftProcess directly, since the Stardrift helper would pass the test's secret
        // along. With neither --service nor that secret, the game falls back on its own service
        // and the secret kept in the data folder.
        var run = StardriftProcess.Run(["play", "--scene", Level, "--headless", "--autoplay", "--until-finish", "--report", dir.File("own.json"), "--data-dir", data],
            timeout: TimeSpan.FromMinutes(6));
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = Report.Read(dir.File("own.json")).Log;
        Assert.Contains("Setting Global Highscore", log);
        Assert.Contains("UploadAFile Log Null: Ghost saved", log);
        // No username is registered yet: the service refuses the submission, and the game only logs it.
        Assert.Contains(log, l => l.StartsWith("UploadAFile Log !Null: HTTP/1.1 400", StringComparison.Ordinal));
        // The refused submission has to be the only trouble: reading the high score from the
        // embedded service must still have worked.
        Assert.DoesNotContain(log, l => l.StartsWith("There was an error getting the high score", StringComparison.Ordinal));

        // The ghost went up without a record time (the submission was refused), so the game's own
        // service never made it the record's ghost: after a restart there is still none to race.
        await using var again = await ScoreServerHost.StartAsync(new ScoreServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = Path.Combine(data, ScoreServiceSetup.EmbeddedFolder),
            Secret = ServiceSecret.Load(data),
        });
        // Proves that the run did record a ghost, so the 404 below means that the service
        // withholds it and not that there never was one.
        Assert.True(File.Exists(Path.Combine(data, Level + "-ghost")));
        using var ghost = await http.GetAsync(new Uri(again.BaseAddress, "Ghosts/" + Level + "ghost"));
        Assert.Equal(HttpStatusCode.NotFound, ghost.StatusCode);
    }

    [Fact]
    public async Task Offline_a_record_is_kept_at_home_and_nothing_is_sent()
    {
        var data = dir.File("offline");
        SetPref(data, PrefKeys.Username, "text", Pilot);
        // The address of a running service is given together with --offline, so the untouched
        // board and the 404 below show that the switch held the traffic back, not that there was
        // nowhere to send it.
        Stardrift("play", "--scene", Level, "--headless", "--autoplay", "--until-finish", "--report", dir.File("offline.json"), "--offline", "--service", Url, "--data-dir", data);
        var report = Report.Read(dir.File("offline.json"));
        Assert.Contains("Setting Global Highscore", report.Log);
        Assert.True(File.Exists(Path.Combine(data, Level + "-ghost")));
        Assert.DoesNotContain(report.Log, l => l.StartsWith("UploadAFile Log Null", StringComparison.Ordinal));
        // Offline also means that the service inside the game isn't started, as it would leave its
        // folder here.
        Assert.False(Directory.Exists(Path.Combine(data, ScoreServiceSetup.EmbeddedFolder)));
        Assert.Equal("", await Get("GetScore.php?level=" + Level));
        using var ghost = await http.GetAsync(new Uri(server.BaseAddress, "Ghosts/" + Level + "ghost"));
        Assert.Equal(HttpStatusCode.NotFound, ghost.StatusCode);
    }

    /// <summary>
    /// Uses the game's own number formatting, so the preference text written by the test can't
    /// drift from it.
    /// </summary>
    private static string ServiceText(float value) => ScoreService.GeneralText(value);
}
