/*
 * Starts the game as a separate process without a window, lets its driver play, and judges the run
 * by the exit code, the error output and the JSON report left behind. DriveGrass and Clumsy build
 * the command line and read the report, and the tests compare its times, stars, stop reason and
 * log lines. Each test makes its own TempDir, and within it each run gets its own data folder and
 * report, so no run starts from preferences another one saved.
 */
using Stardrift.EndToEnd.Tests.Support;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Shell;

namespace Stardrift.EndToEnd.Tests;

/// <summary>The built-in driver through the command line: a whole level run, repeatable by its seed.</summary>
public sealed class AutoplayTests
{
    /// <summary>
    /// The name gives both the data folder and the report file, so two calls in one test need
    /// different names to start equally fresh. The exit code is checked before the report is read,
    /// so a failed run shows its own output and not a missing file.
    /// </summary>
    private static (RunResult Run, Report Report) DriveGrass(TempDir d, string name, int seed)
    {
        var run = StardriftProcess.Run("play", "--headless", "--scene", "Grass", "--autoplay", "--until-finish", "--offline",
            "--seed", seed.ToString(), "--data-dir", d.File(name), "--report", d.File(name + ".json"));
        Assert.True(run.ExitCode == 0, run.ToString());
        return (run, Report.Read(d.File(name + ".json")));
    }

    [Fact]
    public void The_driver_finishes_a_level_and_the_run_stops_3_s_later()
    {
        using var d = new TempDir();
        var (_, report) = DriveGrass(d, "a", 1);
        var r = report.Root;

        Assert.True(r.GetProperty("finished").GetBoolean());
        Assert.Equal("Finished", r.GetProperty("stop").GetString());
        Assert.Equal("Grass", report.Scene);
        var stars = r.GetProperty("stars").GetInt32();
        Assert.InRange(stars, 1, 5);
        // The stars in the report must also be the stars saved in the preferences, which is what a
        // later start would load.
        Assert.Equal(stars, report.Prefs.GetProperty("Grass-Stars").GetInt32());
        Assert.True(r.GetProperty("runTime").GetSingle() > 10f);
        Assert.True(r.GetProperty("distance").GetSingle() > 100f);
        // The run may overshoot the 3 s by a frame and a half at 60 frames a second, which allows
        // 3 to 3.025 s.
        var after = r.GetProperty("gameTime").GetSingle() - r.GetProperty("finishedAtGameTime").GetSingle();
        Assert.InRange(after, 3f, 3f + 1.5f / 60f);
        // Game time advances by a fixed sixtieth of a second per frame: 90.5 s of game time has to
        // come with 5430 frames.
        Assert.Equal(report.Frames, (long)Math.Round(r.GetProperty("gameTime").GetDouble() * 60));
    }

    [Fact]
    public void The_same_seed_drives_the_same_run()
    {
        using var d = new TempDir();
        var first = DriveGrass(d, "a", 42).Report.Root;
        var second = DriveGrass(d, "b", 42).Report.Root;

        // The raw JSON text is compared, so numbers must agree to the last written digit, with no
        // tolerance for drift between the two runs.
        foreach (var field in new[] { "frames", "runTime", "stars", "maxSpeed", "distance", "finishedAtGameTime" })
            Assert.Equal(first.GetProperty(field).GetRawText(), second.GetProperty(field).GetRawText());
        Assert.Equal(first.GetProperty("log").GetRawText(), second.GetProperty("log").GetRawText());
    }

    [Fact]
    public void Waiting_for_a_finish_that_never_comes_gives_up_after_20_minutes_of_game_time()
    {
        using var d = new TempDir();
        // Without --autoplay nothing drives to a finish, so only the cap can end the run. It exits
        // with 1 but still writes its report, whose 1200 s are the 20 minutes.
        var run = StardriftProcess.Run("play", "--headless", "--until-finish", "--offline", "--data-dir", d.File("data"), "--report", d.File("r.json"));

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("No finish within 20 minutes of game time", run.Stderr);
        var r = Report.Read(d.File("r.json")).Root;
        Assert.Equal("FinishCap", r.GetProperty("stop").GetString());
        Assert.Equal(1200.0, r.GetProperty("gameTime").GetDouble(), 0.05);
        Assert.False(r.GetProperty("finished").GetBoolean());
    }

    [Fact]
    public void At_three_tenths_of_the_throttle_the_driver_finishes_past_the_two_star_limit_and_earns_one_star()
    {
        using var d = new TempDir();
        var run = StardriftProcess.Run("play", "--headless", "--scene", "Grass", "--autoplay", "--pace", "0.3", "--until-finish", "--offline",
            "--seed", "1", "--data-dir", d.File("data"), "--report", d.File("r.json"));
        Assert.True(run.ExitCode == 0, run.ToString());
        var report = Report.Read(d.File("r.json"));

        Assert.True(report.Root.GetProperty("finished").GetBoolean());
        // The star limit is read from the course library, not written here, so the test follows a
        // changed limit. A time past the limit for two stars leaves one.
        Assert.True(report.Root.GetProperty("runTime").GetSingle() > CourseLibrary.Get("Grass").StarTimes.Two);
        Assert.Equal(1, report.Prefs.GetProperty("Grass-Stars").GetInt32());
        // Three tenths of the throttle keep the car well below the full-throttle driver's top speed.
        Assert.InRange(report.Root.GetProperty("maxSpeed").GetSingle(), 1f, 14f);
    }

    /// <summary>One clumsy run through the binary: every level to its finish, and Grass from a new player's home world.</summary>
    private static (string Name, RunResult Run, Report? Report) Clumsy(TempDir d, string scene, string until, int seed)
    {
        // A level run stops after its finish. A run from the home world has to reach a level
        // first, so it stops by the count of levels done.
        string[] end = until == "finish" ? ["--until-finish"] : ["--until-levels", "1"];
        var run = StardriftProcess.Run(["play", "--headless", "--scene", scene, "--autoplay", "--driver", "clumsy", .. end, "--offline",
            "--seed", seed.ToString(), "--data-dir", d.File(scene), "--report", d.File(scene + ".json")], timeout: TimeSpan.FromMinutes(6));
        // A missing report comes back as null instead of throwing here, so the caller can fail
        // with the scene's name and the output of the process.
        return (scene, run, File.Exists(d.File(scene + ".json")) ? Report.Read(d.File(scene + ".json")) : null);
    }

    [Fact]
    public void The_clumsy_driver_bumps_along_the_walls_to_the_finish_of_every_level_and_from_the_home_worlds_start_onto_Grass()
    {
        using var d = new TempDir();
        // Each level in a game of its own, side by side.
        var jobs = LevelTable.Names.Select(level => Task.Run(() => Clumsy(d, level, "finish", 7)))
            .Append(Task.Run(() => Clumsy(d, SceneNames.Home, "levels", 7))).ToArray();
        // All the runs must have ended before the first check, since a failed check leaves the
        // method and disposes the TempDir they write to.
        Task.WaitAll(jobs);

        foreach (var (name, run, report) in jobs.Select(j => j.Result))
        {
            Assert.True(run.ExitCode == 0 && report is not null, $"{name}: {run}");
            var log = report.Log;
            Assert.True(report.Root.GetProperty("finished").GetBoolean(), name);
            // It plays like a person: into the barriers on the way, and still to the end.
            Assert.True(log.Count(l => l.StartsWith("Autoplay touches Barrier_", StringComparison.Ordinal)) >= 3, $"{name}: hardly touched a barrier");
            // Level runs start in the level itself, so the scene and its stars settle them. Only
            // the run from the home world goes on to the checks of the way to Grass.
            if (name != SceneNames.Home)
            {
                Assert.Equal(name, report.Scene);
                Assert.InRange(report.Prefs.GetProperty(name + "-Stars").GetInt32(), 1, 5);
                continue;
            }
            Assert.Equal("LevelsDone", report.Root.GetProperty("stop").GetString());
            Assert.InRange(report.Prefs.GetProperty("Grass-Stars").GetInt32(), 1, 5);
            // Each search starts just after the last hit, so the steps must come in this order
            // while other lines may stand between them. If the first is found at index 12, the
            // second is sought from 13 on.
            var from = 0;
            foreach (var step in new[] { "Home tutorial done", "Autoplay drives to Grass", "Autoplay plays Grass", "Scene changed to Grass" })
            {
                var i = log.ToList().IndexOf(step, from);
                Assert.True(i >= 0, $"no '{step}' after line {from}:\n" + string.Join("\n", log));
                from = i + 1;
            }
        }
    }
}
