/*
 * Runs the Grass level from its demonstration to the finish with AutoPilot, then checks the stored
 * stars, record time and ghost file against the run's Stats and the recorder's frames.
 */
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Driver;
using Stardrift.Game.Ghost;
using Stardrift.Game.Run;
using Stardrift.Game.Tests.Support;
using Stardrift.GhostFormat;

namespace Stardrift.Game.Tests.Run;

/// <summary>A whole level, as a player would run it: demonstration, take-over, the drive, the finish.</summary>
public class LevelRunEndToEndTests
{
    [Fact]
    public void The_built_in_driver_finishes_Grass_and_the_run_is_stored()
    {
        using var host = new TestHost();
        host.Load("Grass");
        var pilot = new AutoPilot(host.Runtime, s => LevelTable.IsLevel(s.Name) ? CourseLibrary.Get(s.Name) : null);
        pilot.Attach();
        var ghost = host.Get<GhostRecorder>();

        // Gives the whole run, demonstration and countdown included, 150 s at 60 frames a second.
        host.RunUntil(() => host.Host.Stats.Finished, maxFrames: 60 * 150);
        host.Frames(5);

        var stats = host.Host.Stats;
        Assert.InRange(stats.Stars, 1, 5);
        Assert.Equal(stats.Stars, host.Prefs.GetInt(PrefKeys.Stars("Grass")));
        Assert.Contains("Getting pre saved Demo Ghost", host.Log);
        Assert.Contains("Player Loaded", host.Log);
        Assert.Contains("Setting Global Highscore", host.Log); // no record known: the first finish is one
        Assert.Equal(stats.RunTime, host.Prefs.GetFloat(PrefKeys.Highscore("Grass")));
        // The ghost file has to be written before it is read back, so pending file work is waited
        // for first.
        host.Get<RecordExchange>().Files.WaitForAll();
        var saved = GhostFile.Read(host.Storage.Read("Grass-ghost")!);
        Assert.Equal(ghost.Frames.Count, saved.Length);
        // The ghost holds about one frame per 0.02 s of the run: 30 s gives 1500 frames, with
        // three either way allowed.
        Assert.InRange(saved.Length, (int)(stats.RunTime / 0.02f) - 3, (int)(stats.RunTime / 0.02f) + 3);
    }
}
