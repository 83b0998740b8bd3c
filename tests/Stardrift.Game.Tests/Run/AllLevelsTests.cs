/*
 * Plays levels from load to finish in a test host, with the built-in driver at the wheel, and
 * checks what the run leaves behind: stars, payout and the ghost file. A test attaches the pilot
 * before it loads the level, advances the host until the run is finished, and waits for the file
 * work before it reads the ghost back. The personal-ghost test then races the file its own first
 * run saved. The others check the shipped demonstrations and the recorder, which drives a level
 * and returns its ghost.
 */
using Stardrift.Game.Tests.Driver;
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Driver;
using Stardrift.Game.Ghost;
using Stardrift.Game.Ghost.Demos;
using Stardrift.Game.Run;
using Stardrift.Game.Tests.Support;
using Stardrift.GhostFormat;

namespace Stardrift.Game.Tests.Run;

/// <summary>Every level as it ships: its demonstration, the built-in driver's run, its stars and its ghost.</summary>
public class AllLevelsTests
{
    public static TheoryData<string> Levels => new(LevelTable.Names);

    /// <summary>
    /// Gives the driver the course of the scene it is in, or null where the scene is no level and
    /// there is no course to follow.
    /// </summary>
    private static AutoPilot Pilot(TestHost host)
    {
        var pilot = new AutoPilot(host.Runtime, s => LevelTable.IsLevel(s.Name) ? CourseLibrary.Get(s.Name) : null);
        pilot.Attach();
        return pilot;
    }

    /// <summary>
    /// Distance over the ground, leaving out height: (0, 5, 0) and (3, 0, 4) are 5 apart.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_demonstration_plays_then_the_built_in_driver_drifts_to_three_stars_without_a_knock_and_the_run_is_saved(string level)
    {
        using var host = new TestHost(firstScene: level);
        Pilot(host);
        host.Load(level);
        host.Frames(1);
        var ghost = host.Get<GhostRecorder>();
        var demonstration = host.Get<DemoPlayback>();
        var demo = host.Scene.FindWithTag(CarTemplate.DemoTag)!;
        var course = CourseLibrary.Get(level);

        // The demonstration starts where the demo car stands, on the start line, and drives off.
        Assert.Contains("Getting pre saved Demo Ghost", host.Log);
        Assert.DoesNotContain(host.Log, l => l.StartsWith("No demonstration resource", StringComparison.Ordinal));
        Assert.True(demonstration.Frames.Count > 1000, $"{level}: {demonstration.Frames.Count} demonstration frames");
        Assert.True(Flat(demonstration.Frames[1].Position, course.StartPosition) < 1.5f, $"{level}: the demonstration starts at {demonstration.Frames[1].Position}");
        var before = demo.Transform.Position;
        host.Seconds(1.5f);
        Assert.True(demonstration.IsPlaying);
        Assert.True(Flat(demo.Transform.Position, before) > 3f, $"{level}: the demo car moved {Flat(demo.Transform.Position, before):0.0}");
        // The car is placed on a recorded frame, not between two, so the positions match exactly.
        Assert.Equal(demonstration.Frames[demonstration.Index].Position, demo.Transform.Position);

        var knocks = host.Scene.FindWithTag(CarTemplate.PlayerTag)!.AddComponent<Knocks>();
        var cashBefore = 0;
        // Reads the wallet on each check before the finish, so cashBefore holds the last amount
        // without the payout. The limit is 60 * 150 = 9000 frames.
        host.RunUntil(() =>
        {
            if (!host.Host.Stats.Finished) cashBefore = host.Prefs.GetInt(PrefKeys.PlayerCash, 0);
            return host.Host.Stats.Finished;
        }, maxFrames: 60 * 150);
        host.Frames(5);

        var stats = host.Host.Stats;
        Assert.True(stats.Stars >= 3, $"{level}: {stats.Stars} stars in {stats.RunTime:0.00} s (star times {course.StarTimes})");
        Assert.True(knocks.Hits.Count == 0, $"{level}: knocked {string.Join(", ", knocks.Hits)}");
        // The drifted bends pay at the finish, into the wallet.
        var payout = host.Get<LevelClock>().Parts.DriftScore!.Total;
        // At least 1, or the wallet check below would pass for a run that earned nothing.
        Assert.InRange(payout, 1, 2000);
        Assert.Equal(cashBefore + payout, host.Prefs.GetInt(PrefKeys.PlayerCash, 0));
        Assert.InRange(stats.RunTime, 30f, 90f);
        // Saved off the frame thread: the file is there once that work is done.
        host.Get<RecordExchange>().Files.WaitForAll();
        var saved = GhostFile.Read(host.Storage.Read(level + "-ghost")!);
        // Compares the frames still in the recorder with those read back, so writing and reading
        // the file must lose nothing.
        Assert.Equal(ghost.Frames, saved);
        Assert.True(Flat(saved[0].Position, course.StartPosition) < 1.5f);
        Assert.True(Flat(saved[^1].Position, course.FinishPosition) < 4f, $"{level}: the run ends at {saved[^1].Position}, the finish is at {course.FinishPosition}");
    }

    [Fact]
    public void A_second_run_with_the_personal_choice_races_the_first_runs_ghost()
    {
        const string level = "Lava2";
        using var host = new TestHost(firstScene: level);
        Pilot(host);
        host.Load(level);
        host.RunUntil(() => host.Host.Stats.Finished, maxFrames: 60 * 150);
        host.Get<RecordExchange>().Files.WaitForAll();
        // Held in memory before the level loads again, as the frames the replay must match.
        var first = GhostFile.Read(host.Storage.Read(level + "-ghost")!);

        // Same data folder and store, the level loaded again.
        host.Prefs.SetString(PrefKeys.PersonalOrGhost, PrefKeys.RaceChoiceValues.Personal);
        host.Load(level);
        host.Frames(1);
        Assert.Contains("Starting Personal Ghost", host.Log);
        Assert.DoesNotContain("No Local File Exist", host.Log);
        var replay = host.Get<GhostReplay>();
        Assert.Equal(first, replay.Frames);

        // The demonstration has to end before the ghost car is looked at.
        host.RunUntil(() => !host.Get<DemoPlayback>().IsPlaying, maxFrames: 60 * 5);
        host.Seconds(3f);
        var car = host.Scene.FindWithTag(CarTemplate.GhostTag)!;
        var at = car.Transform.Position;
        Assert.True(car.ActiveSelf);
        Assert.Equal(first[replay.Index].Position, at);
        host.Seconds(2f);
        // Without this a parked car would pass the frame checks too.
        Assert.True(Flat(car.Transform.Position, at) > 5f, "the ghost car stood still");
        Assert.Equal(first[replay.Index].Position, car.Transform.Position);

        // Fetched after the reload, so the wait ends on the finish of the second run and not on
        // that of the first.
        var timer = host.Get<LevelClock>();
        host.RunUntil(() => timer.IsFinished, maxFrames: 60 * 150);
        Assert.True(Math.Abs(timer.RunTime - host.Host.Stats.RunTime) < 0.1f, $"the same driver, {timer.RunTime:0.00} s then {host.Host.Stats.RunTime:0.00} s");
    }

    [Fact]
    public void Every_level_ships_a_readable_demonstration_and_nothing_else_is_served_as_one()
    {
        Assert.Equal(LevelTable.Names.Order(), DemoResources.Levels().Order());
        foreach (var level in LevelTable.Names)
        {
            var frames = GhostFile.Read(DemoResources.Load("Demos/" + level + "Demo")!);
            // Counts 0.02 per frame, so 1500 to 4500 frames pass; the bounds are those put on the
            // run time in the first test.
            Assert.InRange(frames.Length * 0.02f, 30f, 90f);
        }
        // A name needs the folder, a known level and the Demo ending. These three lack, in turn,
        // the level, the folder and the ending.
        Assert.Null(DemoResources.Load("Demos/NowhereDemo"));
        Assert.Null(DemoResources.Load("GrassDemo"));
        Assert.Null(DemoResources.Load("Demos/Grass"));
    }

    /// <summary>
    /// RecordAll hands the run to the callback, which writes no file here and returns the place to
    /// name in the log, hence "wrote memory". The last check records the level again with a new
    /// recorder and expects the same ghost data, so anything random or tied to the real clock in
    /// the simulation would fail it.
    /// </summary>
    [Fact]
    public void The_recorder_writes_a_clean_run_from_the_start_line_and_the_same_seed_gives_the_same_file()
    {
        var lines = new List<string>();
        var kept = new List<DemoRun>();
        var batch = new DemoRecorder().RecordAll(["Lava2"], run => { kept.Add(run); return "memory"; }, lines.Add);

        Assert.True(batch.AllWritten, string.Join("\n", batch.Failures));
        var run = Assert.Single(batch.Runs);
        Assert.Same(run, Assert.Single(kept));
        Assert.True(run.Clean, run.Summary);
        Assert.True(run.Stars >= 3, run.Summary);
        Assert.Equal(run.Frames, GhostFile.Read(run.Ghost).Length);
        Assert.Equal("Recording Lava2 ...", lines[0]);
        Assert.StartsWith($"Lava2: {run.RunTime:0.00} s, {run.Stars} stars", lines[1]);
        Assert.EndsWith("; wrote memory", lines[1]);
        Assert.Equal(run.Ghost, new DemoRecorder().Record("Lava2").Ghost);
    }

    /// <summary>
    /// Assert.Throws wants ArgumentException itself; a type derived from it would fail the test.
    /// </summary>
    [Fact]
    public void The_recorder_refuses_a_name_that_is_not_a_level()
    {
        Assert.Throws<ArgumentException>(() => new DemoRecorder().Record("Home"));
    }
}
