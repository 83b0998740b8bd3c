/*
 * Plays input scripts through the game without a window and checks what the player is left with:
 * the scene, the saved preferences, the cash and the log lines in the report. Runs of one test
 * share the folder "data" in its TempDir, so a later run goes on with the player the earlier one
 * saved, and their order matters. Online, offline and unanswered score services are told apart by
 * the pending name and by the log. The last tests cover scripts that get stuck or cannot be read.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Stardrift.Desktop.Net;
using Stardrift.EndToEnd.Tests.Support;

namespace Stardrift.EndToEnd.Tests;

/// <summary>
/// The journeys of tests/journeys played by the real binary, as CI runs them: a new player from an
/// empty data folder, then the same player returning a day later.
/// </summary>
public sealed class JourneyTests
{
    /// <summary>
    /// The saved garage text is compared character by character, so the order of the fields and the
    /// missing spaces count. The pad test derives its own expectation from this text.
    /// </summary>
    private const string BoughtAndPainted =
        """{"CarList":[{"carId":1,"carColors":["Blue"],"currentColor":"Blue","currentSpecColor":"","speed":71,"acceleration":90,"handling":17}]}""";

    /// <summary>
    /// The scripts are looked up beside the test binaries, so the working directory of the test run
    /// does not matter.
    /// </summary>
    private static string Journey(string name) => Path.Combine(AppContext.BaseDirectory, "journeys", name);

    /// <summary>
    /// The data folder is the same on every call, which makes a second call in a test the same
    /// player's next start. The report name must differ if an earlier report is still to be read.
    /// </summary>
    private static (RunResult Run, Report Report) Play(TempDir d, string journey, string report)
    {
        var run = StardriftProcess.Run("play", "--headless", "--data-dir", d.File("data"), "--input-script", Journey(journey), "--report", d.File(report));
        Assert.True(run.ExitCode == 0, run.ToString());
        return (run, Report.Read(d.File(report)));
    }

    /// <summary>Online pay adds 20 a second in the garage, so cash is known up to whole ticks within the run's game time.</summary>
    private static void AssertCash(Report report, int withoutPay, int visits)
    {
        // Checks a range and a step, since the number of pay ticks is not fixed. With 4350
        // expected, 42.3 s of game time and 2 visits, up to 43 + 2 = 45 ticks may have paid, so
        // cash may reach 5250. Within that, 4370 passes and 4360 fails, being no whole number of
        // ticks.
        var cash = report.Prefs.GetProperty("playerCash").GetInt32();
        var ticks = (int)Math.Ceiling(report.Root.GetProperty("gameTime").GetDouble()) + visits;
        Assert.True(cash >= withoutPay && cash <= withoutPay + 20 * ticks && (cash - withoutPay) % 20 == 0,
            $"playerCash {cash}, expected {withoutPay} plus up to {ticks} ticks of 20");
    }

    /// <summary>
    /// Also serves as the first half of the returning player's test, which needs the folder and the
    /// new.json this leaves behind.
    /// </summary>
    private static void NewPlayer(TempDir d)
    {
        var (_, report) = Play(d, "new-player.txt", "new.json");
        Assert.Equal("Home", report.Scene);
        var prefs = report.Prefs;
        Assert.Equal("Journey Racer", prefs.GetProperty("Username").GetString());
        // The pending mark must be absent: it stands in the preferences only while the name still
        // waits to be registered, as in the runs without a service.
        Assert.False(prefs.TryGetProperty("usernamePending", out _));
        Assert.Equal(BoughtAndPainted, prefs.GetProperty("GameData").GetString());
        Assert.Equal(1, prefs.GetProperty("playerCar").GetInt32());
        Assert.Equal(1, prefs.GetProperty("homeTutorial").GetInt32());
        Assert.Contains("Trail leads to Grass", report.Log);
        Assert.Equal((71, 90, 17), (prefs.GetProperty("Speed").GetInt32(), prefs.GetProperty("Acceleration").GetInt32(), prefs.GetProperty("Handling").GetInt32()));
        Assert.Equal(1, prefs.GetProperty("carCount").GetInt32());
        Assert.Equal("000102169", prefs.GetProperty("Car1Colour").GetString());
        Assert.Equal(0, prefs.GetProperty("Spent").GetInt32());
        // 20000 less 15400 for the car and 250 for the paint leaves 4350 before any pay.
        AssertCash(report, 20000 - 15400 - 250, visits: 2);
    }

    [Fact]
    public void A_new_player_registers_a_name_buys_paints_and_drives_off_home()
    {
        using var d = new TempDir();
        NewPlayer(d);

        // Registered on the embedded service: its name check now answers that the name is taken.
        using var setup = ScoreServiceSetup.Start(d.File("data"), serviceRoot: null, offline: false);
        var services = new Stardrift.Engine.Core.ServiceRegistry();
        setup.Configure(services);
        // The check runs in the background, so it is polled for up to 20 s. The service was
        // started on the data folder the finished game used, which is how it knows the name. Being
        // declared after the TempDir, it is also disposed first, before the folder is removed.
        var check = services.Get<Stardrift.Game.Online.ScoreService>().CheckUsername("Journey Racer");
        Assert.True(SpinWait.SpinUntil(() => check.IsDone, TimeSpan.FromSeconds(20)), "the name check did not complete");
        Assert.Null(check.Error);
        Assert.Equal("That username is already taken", check.Text);
    }

    [Fact]
    public void A_returning_player_collects_the_daily_reward_upgrades_watches_a_video_and_changes_settings()
    {
        using var d = new TempDir();
        NewPlayer(d);
        // The cash after the first run varies with its pay ticks, so it is read from that report
        // and carried into the last check.
        var before = Report.Read(d.File("new.json")).Prefs.GetProperty("playerCash").GetInt32();
        // A day and a bit later, with three stars earned in a level.
        var dayAgo = DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 90000;
        foreach (var (key, type, value) in new[] { ("DailyReward", "int", dayAgo.ToString()), ("Grass-Stars", "int", "3") })
        {
            // The values are written between the two runs by a process of its own, so the next
            // start finds them as if the game had saved them.
            var set = StardriftProcess.Run("prefs", "set", key, type, value, "--data-dir", d.File("data"));
            Assert.True(set.ExitCode == 0, set.ToString());
        }

        var (_, report) = Play(d, "returning-player.txt", "back.json");
        var prefs = report.Prefs;
        Assert.Equal("Home", report.Scene);
        Assert.Equal(2, prefs.GetProperty("DailyRewardMultiplier").GetInt32());
        Assert.Contains("Rewarded Ad Finished", report.Log);
        Assert.True(prefs.TryGetProperty("GarageAdPlayed", out _));
        // The upgrade raises handling from 17 to 18 and counts one as spent. The cash check below
        // takes nothing off for it.
        Assert.Equal(1, prefs.GetProperty("Spent").GetInt32());
        Assert.Equal(18, prefs.GetProperty("Handling").GetInt32());
        // The upgrade must reach the car's entry in the garage data as well as the separate
        // Handling value, or the two would disagree.
        Assert.Contains("\"handling\":18", prefs.GetProperty("GameData").GetString());
        Assert.Equal("mph", prefs.GetProperty("metrics").GetString());
        Assert.Equal(0, prefs.GetProperty("Quality").GetInt32());
        Assert.Equal(0f, prefs.GetProperty("QualitySetting").GetSingle());
        Assert.Equal(0.4f, prefs.GetProperty("musicVolume").GetSingle(), 4);
        // Two sums of 2000 come on top of the earlier cash, and pay ticks may add to them.
        AssertCash(report, before + 2000 + 2000, visits: 1);
    }

    [Fact]
    public void With_no_score_service_at_all_a_new_player_gets_past_the_name_and_keeps_it_for_later()
    {
        using var d = new TempDir();
        // Play has no --offline option, so the command is written out here.
        var run = StardriftProcess.Run("play", "--headless", "--offline", "--data-dir", d.File("data"), "--input-script", Journey("new-player.txt"), "--report", d.File("r.json"));
        Assert.True(run.ExitCode == 0, run.ToString());
        var report = Report.Read(d.File("r.json"));
        Assert.Equal("Home", report.Scene);
        Assert.Equal("Journey Racer", report.Prefs.GetProperty("Username").GetString());
        // With no network the name is kept but marked as pending, and the rest of the journey must
        // still reach the same garage.
        Assert.Equal(1, report.Prefs.GetProperty("usernamePending").GetInt32());
        Assert.Equal(BoughtAndPainted, report.Prefs.GetProperty("GameData").GetString());
        // Offline there is no pay: the cash is exactly what was left after the car and the paint.
        Assert.Equal(20000 - 15400 - 250, report.Prefs.GetProperty("playerCash").GetInt32());
        Assert.Contains("No network: keeping the username Journey Racer to register later", report.Log);
    }

    [Fact]
    public void With_a_score_service_that_does_not_answer_a_new_player_gets_home_with_the_name_pending()
    {
        using var d = new TempDir();
        // A port nothing listens on: every request is refused at once.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. Its number can be read only while the listener
        // is started, so that comes before Stop gives the port back.
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var run = StardriftProcess.Run("play", "--headless", "--service", $"http://127.0.0.1:{port}/", "--data-dir", d.File("data"), "--input-script", Journey("new-player.txt"), "--report", d.File("r.json"));
        Assert.True(run.ExitCode == 0, run.ToString());
        var report = Report.Read(d.File("r.json"));
        Assert.Equal("Home", report.Scene);
        Assert.Equal("Journey Racer", report.Prefs.GetProperty("Username").GetString());
        Assert.Equal(1, report.Prefs.GetProperty("usernamePending").GetInt32());
        Assert.Equal(BoughtAndPainted, report.Prefs.GetProperty("GameData").GetString());
        // A service that was tried without an answer logs a different line from a game started
        // offline, which shows that this run took the path of a failed request.
        Assert.Contains("No score service answered: keeping the username Journey Racer to register later", report.Log);
    }

    [Fact]
    public void A_player_who_quit_after_giving_a_name_gets_the_same_name_on_the_next_start()
    {
        using var d = new TempDir();
        // The missing playerCar below shows that the first run ended before a car was chosen, so
        // the second has to go through the whole new-player journey in a folder that already holds
        // the name.
        var (_, first) = Play(d, "quit-after-the-name.txt", "first.json");
        Assert.Equal("Garage", first.Scene);
        Assert.Equal("Journey Racer", first.Prefs.GetProperty("Username").GetString());
        Assert.False(first.Prefs.TryGetProperty("playerCar", out _));

        var (_, report) = Play(d, "new-player.txt", "again.json");
        Assert.Equal("Home", report.Scene);
        Assert.Equal("Journey Racer", report.Prefs.GetProperty("Username").GetString());
        Assert.False(report.Prefs.TryGetProperty("usernamePending", out _));
        // The name is already registered, so a plain check would call it taken. The game must
        // recognise it as its own and leave no pending mark.
        Assert.Contains("The username Journey Racer was registered from this game before: taken back without a new registration", report.Log);
        Assert.Equal(BoughtAndPainted, report.Prefs.GetProperty("GameData").GetString());
    }

    [Fact]
    public void A_new_player_gets_through_by_the_keys_alone_and_comes_back_with_a_pad_alone()
    {
        // Offline: the key steps wait on game time, and a name check would wait on the service's real time.
        using var d = new TempDir();
        (RunResult, Report) Run(string journey, string report)
        {
            var run = StardriftProcess.Run("play", "--headless", "--offline", "--data-dir", d.File("data"), "--input-script", Journey(journey), "--report", d.File(report));
            Assert.True(run.ExitCode == 0, run.ToString());
            return (run, Report.Read(d.File(report)));
        }

        // This run has to come first: it creates the player, car and blue paint that the pad run
        // starts from. Cash can be compared exactly because offline play earns no pay.
        var (_, keys) = Run("keys-only.txt", "keys.json");
        Assert.Equal("Home", keys.Scene);
        Assert.Equal("Keys Racer", keys.Prefs.GetProperty("Username").GetString());
        Assert.Equal(BoughtAndPainted, keys.Prefs.GetProperty("GameData").GetString());
        Assert.Equal("000102169", keys.Prefs.GetProperty("Car1Colour").GetString());
        Assert.Equal(20000 - 15400 - 250, keys.Prefs.GetProperty("playerCash").GetInt32());

        var (_, pad) = Run("pad-only.txt", "pad.json");
        Assert.Equal("Home", pad.Scene);
        // The second paint is added to the owned colours and becomes the current one, while Blue
        // stays owned. If the replaced text no longer occurred in the constant, Replace would
        // return it unchanged and the comparison would expect a blue car.
        Assert.Equal(BoughtAndPainted.Replace("[\"Blue\"],\"currentColor\":\"Blue\"", "[\"Blue\",\"Purple\"],\"currentColor\":\"Purple\"", StringComparison.Ordinal),
            pad.Prefs.GetProperty("GameData").GetString());
        Assert.Equal("156000255", pad.Prefs.GetProperty("Car1Colour").GetString());
        // The second paint costs another 250, which leaves 4350 - 250 = 4100.
        Assert.Equal(20000 - 15400 - 250 - 250, pad.Prefs.GetProperty("playerCash").GetInt32());
    }

    [Fact]
    public void A_script_step_that_cannot_be_done_ends_the_run_with_one_line_and_exit_1()
    {
        using var d = new TempDir();
        File.WriteAllText(d.File("stuck.txt"), "until-scene Garage\n# nothing is called this\nclick Launch\n");
        var run = StardriftProcess.Run("play", "--headless", "--offline", "--data-dir", d.File("data"), "--input-script", d.File("stuck.txt"), "--report", d.File("r.json"));
        Assert.Equal(1, run.ExitCode);
        var line = "input script line 3: click Launch: no enabled on-screen element is named or labelled \"Launch\" within 10 s of game time";
        // The error output carries the program's name in front, while the report holds the bare
        // message. Trim takes off the line end, so any further output would fail the comparison.
        Assert.Equal("stardrift: " + line, run.Stderr.Trim());
        var report = Report.Read(d.File("r.json"));
        Assert.Equal(line, report.Root.GetProperty("error").GetString());
        Assert.Equal("ScriptFailed", report.Root.GetProperty("stop").GetString());
    }

    [Theory]
    [InlineData("wait\n", "line 1: wait needs a number of seconds")]
    [InlineData("until-scene Garage\nfly away\n", "line 2: unknown step 'fly'")]
    public void A_script_that_does_not_read_is_refused_before_the_game_starts(string script, string message)
    {
        using var d = new TempDir();
        File.WriteAllText(d.File("bad.txt"), script);
        var run = StardriftProcess.Run("play", "--headless", "--data-dir", d.File("data"), "--input-script", d.File("bad.txt"));
        // An unreadable script exits with 2, like a wrong option value, whereas a step that fails
        // during play exits with 1.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Stderr);
        // No preferences file may exist, which shows that the script was refused before the game
        // opened its data.
        Assert.False(File.Exists(d.File("data/prefs.db")));
    }
}
