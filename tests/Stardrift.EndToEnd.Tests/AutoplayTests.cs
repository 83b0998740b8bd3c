/*
 * Runs the real game headless from the command line and judges it by its exit code, its error
 * output and the JSON report it leaves. DriveGrass is the shared run of one level with a given
 * seed; the tests then compare fields of its report. The last test leaves the driver out, to see
 * how waiting for a finish ends.
 */
using Stardrift.EndToEnd.Tests.Support;

namespace Stardrift.EndToEnd.Tests;

/// <summary>The built-in driver through the command line: a whole level run, repeatable by its seed.</summary>
public sealed class AutoplayTests
{
    private static (RunResult Run, Report Report) DriveGrass(TempDir d, string name, int seed)
    {
        // The name gives both the data folder and the report file, so two runs in one TempDir
        // start from separate, empty preferences and cannot influence each other.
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
        // The stars the run reports must also have been saved, under the level's own key.
        Assert.Equal(stars, report.Prefs.GetProperty("Grass-Stars").GetInt32());
        Assert.True(r.GetProperty("runTime").GetSingle() > 10f);
        Assert.True(r.GetProperty("distance").GetSingle() > 100f);
        var after = r.GetProperty("gameTime").GetSingle() - r.GetProperty("finishedAtGameTime").GetSingle();
        // The stop falls on a whole frame of 1/60 s, so one and a half frames of leeway are
        // allowed: 3 to 3.025 s.
        Assert.InRange(after, 3f, 3f + 1.5f / 60f);
        // Game time moves by exactly 1/60 s a frame, whatever the real clock does: 50 s of game
        // time must be 3000 frames.
        Assert.Equal(report.Frames, (long)Math.Round(r.GetProperty("gameTime").GetDouble() * 60));
    }

    [Fact]
    public void The_same_seed_drives_the_same_run()
    {
        using var d = new TempDir();
        var first = DriveGrass(d, "a", 42).Report.Root;
        var second = DriveGrass(d, "b", 42).Report.Root;

        // The raw JSON text is compared, so the numbers must agree to the last digit, without any
        // tolerance.
        foreach (var field in new[] { "frames", "runTime", "stars", "maxSpeed", "distance", "finishedAtGameTime" })
            Assert.Equal(first.GetProperty(field).GetRawText(), second.GetProperty(field).GetRawText());
        Assert.Equal(first.GetProperty("log").GetRawText(), second.GetProperty("log").GetRawText());
    }

    [Fact]
    public void Waiting_for_a_finish_that_never_comes_gives_up_after_20_minutes_of_game_time()
    {
        using var d = new TempDir();
        // Without --autoplay nothing steers towards a finish, so only the cap can end the run. It
        // exits with 1 and still writes its report, at 20 × 60 = 1200 s.
        var run = StardriftProcess.Run("play", "--headless", "--until-finish", "--offline", "--data-dir", d.File("data"), "--report", d.File("r.json"));

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("No finish within 20 minutes of game time", run.Stderr);
        var r = Report.Read(d.File("r.json")).Root;
        Assert.Equal("FinishCap", r.GetProperty("stop").GetString());
        Assert.Equal(1200.0, r.GetProperty("gameTime").GetDouble(), 0.05);
        Assert.False(r.GetProperty("finished").GetBoolean());
    }
}
