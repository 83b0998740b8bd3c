using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Stardrift.EndToEnd.Tests.Support;
using Stardrift.Game.Core;
using Stardrift.Game.Online;
using Stardrift.ScoreServer;

namespace Stardrift.EndToEnd.Tests;

/// <summary>
/// Two players, each with their own data folder, against one "stardrift serve": the first player's
/// record reaches the second player's level platform, and the second races it.
/// </summary>
public sealed class HomeWorldRecordTests : IDisposable
{
    private const string Level = "Grass";
    private const string Secret = "HomeWorldSecret01234";

    private readonly TempDir dir = new();
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private Process? serve;

    private Dictionary<string, string?> Env => new() { [ServiceSecret.EnvironmentVariable] = Secret };

    public void Dispose()
    {
        if (serve is { HasExited: false })
        {
            serve.Kill(entireProcessTree: true);
            serve.WaitForExit();
        }
        serve?.Dispose();
        http.Dispose();
        dir.Dispose();
    }

    /// <summary>Starts the real service on a free loopback port and waits for it to say where it listens.</summary>
    private Uri StartService()
    {
        var psi = StardriftProcess.StartInfo(["serve", "--urls", "http://127.0.0.1:0", "--data-dir", dir.File("service"), "--rate-limit", "0"], Env);
        serve = Process.Start(psi)!;
        serve.StandardInput.Close();
        const string Marker = "Score service running at ";
        var read = Task.Run(() =>
        {
            while (serve.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith(Marker, StringComparison.Ordinal)) return line[Marker.Length..].Split(' ')[0];
            }
            return null;
        });
        // Its error output is drained all along, so it never blocks on a full pipe.
        var errors = serve.StandardError.ReadToEndAsync();
        if (!read.Wait(TimeSpan.FromSeconds(60)) || read.Result is null)
        {
            serve.Kill(entireProcessTree: true);
            Assert.Fail("the service did not start: " + errors.Result);
        }
        _ = serve.StandardOutput.ReadToEndAsync();
        return new Uri(read.Result!);
    }

    private async Task Register(Uri service, string name)
    {
        var hash = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(name + Secret)));
        using var saved = await http.PostAsync(new Uri(service, "SaveUser.php"), new FormUrlEncodedContent([new("username", name), new("hashPost", hash)]));
        Assert.True(saved.IsSuccessStatusCode, await saved.Content.ReadAsStringAsync());
    }

    private void Stardrift(params string[] args)
    {
        var run = StardriftProcess.Run(args, Env, TimeSpan.FromMinutes(6));
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    /// <summary>What the garage leaves behind for a player who bought car 1 and chose it.</summary>
    private static readonly (string Key, string Type, string Value)[] GarageLeftThem =
    [
        (PrefKeys.CarCount, "int", "1"),
        (PrefKeys.GameData, "text", """{"CarList":[{"carId":1,"carColors":[],"currentColor":"","currentSpecColor":"","speed":70,"acceleration":90,"handling":17}]}"""),
        (PrefKeys.PlayerCar, "int", "1"),
        (PrefKeys.Acceleration, "int", "90"),
        (PrefKeys.Handling, "int", "17"),
    ];

    /// <summary>A new player as the garage leaves them, with a name on the service and a car of some speed.</summary>
    private string NewPlayer(string name, int speed, string raceChoice)
    {
        var data = dir.File(name);
        foreach (var (key, type, value) in GarageLeftThem) Stardrift("prefs", "set", key, type, value, "--data-dir", data);
        Stardrift("prefs", "set", PrefKeys.Username, "text", name, "--data-dir", data);
        Stardrift("prefs", "set", PrefKeys.Speed, "int", speed.ToString(CultureInfo.InvariantCulture), "--data-dir", data);
        Stardrift("prefs", "set", PrefKeys.PersonalOrGhost, "text", raceChoice, "--data-dir", data);
        Stardrift("prefs", "set", PrefKeys.HomeTutorial, "int", "1", "--data-dir", data);
        return data;
    }

    /// <summary>From the boot scene, through the home world, one level played to its stars.</summary>
    private Report PlayFirstLevel(string data, Uri service, string report, int seed)
    {
        Stardrift("play", "--headless", "--autoplay", "--until-levels", "1", "--service", service.AbsoluteUri, "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--report", report, "--data-dir", data);
        return Report.Read(report);
    }

    [Fact]
    public async Task The_first_players_record_reaches_the_second_players_platform_and_a_slower_run_never_replaces_its_ghost()
    {
        var service = StartService();
        await Register(service, "Ann");
        await Register(service, "Bob");

        // Ann drives first, on an empty board: no record yet, so her finish is the world record.
        var ann = NewPlayer("Ann", 70, PrefKeys.RaceChoiceValues.None);
        var first = PlayFirstLevel(ann, service, dir.File("ann.json"), 1);
        Assert.Contains("No world record of " + Level + " yet", first.Log);
        Assert.Contains("Setting Global Highscore", first.Log);
        Assert.Contains("UploadAFile Log Null: Ghost saved", first.Log);
        Assert.Contains("UploadAFile Log Null: Score saved", first.Log);
        var annTime = first.Prefs.GetProperty(PrefKeys.Highscore(Level)).GetSingle();
        var board = await http.GetStringAsync(new Uri(service, "GetScore.php?level=" + Level));
        Assert.True(BoardAnswer.TryWorldRecord(board, out var record), board);
        Assert.Equal("Ann", record.HolderName);
        var recordGhost = await http.GetByteArrayAsync(new Uri(service, "Ghosts/" + Level + "ghost"));
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(ann, Level + "-ghost")), recordGhost);

        // Bob, in a slower car, chose to race the world record on the panel.
        var bob = NewPlayer("Bob", 60, PrefKeys.RaceChoiceValues.Ghost);
        var second = PlayFirstLevel(bob, service, dir.File("bob.json"), 2);
        var log = second.Log.ToList();
        var line = "WR: 0:" + record.Time.ToString("0.000", CultureInfo.InvariantCulture);
        Assert.Contains($"World record of {Level}: Ann in {ScoreService.GeneralText(record.Time)} s with car 1 ({line})", log);
        // The platform wrote the record for the level, and the level raced its ghost.
        Assert.Equal(record.Time, second.Prefs.GetProperty(PrefKeys.GhostTimeTaken).GetSingle());
        Assert.Equal(record.Time, second.Prefs.GetProperty(PrefKeys.ThirdPlaceGhost).GetSingle());
        Assert.Equal("Ann", second.Prefs.GetProperty(PrefKeys.GhostGhostId).GetString());
        Assert.Equal(1, second.Prefs.GetProperty(PrefKeys.GhostCarUsed).GetInt32());
        var loading = log.IndexOf("Loading Global Ghost");
        Assert.True(loading >= 0 && log.IndexOf("Downloading World Record Finished") > loading, string.Join("\n", log));
        Assert.Equal(recordGhost, await File.ReadAllBytesAsync(Path.Combine(bob, Level + "-record")));

        // Bob was slower: his best goes to the ladder, second place, and the record and its ghost stay Ann's.
        var bobTime = second.Prefs.GetProperty(PrefKeys.Highscore(Level)).GetSingle();
        Assert.True(bobTime > annTime, $"Bob {bobTime} s, Ann {annTime} s");
        Assert.DoesNotContain("Setting Global Highscore", log);
        Assert.Contains("Setting Personal Highscore", log);
        Assert.Contains("UploadAFile Log Null: Score saved", log);
        Assert.Contains("Ladder after the finish: Rank 2 of 2", log);
        Assert.Equal(recordGhost, await http.GetByteArrayAsync(new Uri(service, "Ghosts/" + Level + "ghost")));
        Assert.True(BoardAnswer.TryWorldRecord(await http.GetStringAsync(new Uri(service, "GetScore.php?level=" + Level)), out var after));
        Assert.Equal(("Ann", record.Time), (after.HolderName, after.Time));
    }
}
