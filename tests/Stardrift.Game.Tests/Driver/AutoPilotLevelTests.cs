/*
 * Lets the built-in driver run whole levels and checks that it finishes with at least two stars,
 * without hitting anything but the road. For each car the test saves the car's stats, attaches the
 * pilot, boots the level, and steps until the run is finished; Knocks sits on the player car and
 * records what it touches.
 */
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Driver;
using Stardrift.Game.Run;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Driver;

/// <summary>Names what the car knocks into, other than the road it drives on.</summary>
internal sealed class Knocks : Component
{
    public readonly List<string> Hits = [];

    protected override void OnCollisionEnter(Collision c)
    {
        var name = c.GameObject.Name;
        // Road pieces and the ground are touched all the time while driving, so only other objects
        // count as knocks.
        if (name.StartsWith("Surface_", StringComparison.Ordinal) || name == "Ground") return;
        Hits.Add($"{name} at {Time.Now:0.0} s");
    }
}

/// <summary>The built-in driver on the real levels, with the slowest and the fastest car.</summary>
public class AutoPilotLevelTests
{
    [Theory]
    [InlineData("Grass3")]
    [InlineData("Snow2")]
    [InlineData("Desert2")]
    [InlineData("Lava3")]
    [InlineData("Snow")]
    [InlineData("Lava4")]
    [InlineData("Grass2")]
    [InlineData("Lava2")]
    [InlineData("Desert")]
    [InlineData("Grass")]
    [InlineData("Desert3")]
    public void Taps_in_and_drives_every_level_to_the_finish_without_a_knock(string level)
    {
        foreach (var (car, speed, acceleration, handling) in new[] { (1, 70, 90, 17), (25, 100, 120, 25) })
        {
            // Each car gets its own host, so stats and saved values don't carry over from the
            // first run.
            using var host = new TestHost(firstScene: level);
            host.Prefs.SetInt(PrefKeys.PlayerCar, car);
            host.Prefs.SetInt(PrefKeys.Speed, speed);
            host.Prefs.SetInt(PrefKeys.Acceleration, acceleration);
            host.Prefs.SetInt(PrefKeys.Handling, handling);
            // Scenes that are not levels have no course, and the pilot is given null for them.
            var pilot = new AutoPilot(host.Runtime, s => LevelTable.IsLevel(s.Name) ? CourseLibrary.Get(s.Name) : null);
            pilot.Attach();
            host.BootInto(level);
            // The car exists only once the level has booted, so contacts before this point are not
            // recorded.
            var knocks = host.Scene.FindWithTag(CarTemplate.PlayerTag)!.AddComponent<Knocks>();
            host.RunUntil(() => host.Host.Stats.Finished, 60 * 150);

            var stats = host.Host.Stats;
            Assert.True(stats.Stars >= 2, $"car {car}: {stats.Stars} stars in {stats.RunTime:0.0} s");
            Assert.True(knocks.Hits.Count == 0, $"car {car} knocked {string.Join(", ", knocks.Hits)}");
            // The distance check guards against a finish reached by a short cut: a course of 400
            // needs at least 380 driven.
            Assert.True(stats.Distance >= CourseLibrary.Get(level).Length * 0.95f, $"car {car} drove {stats.Distance:0}");
        }
    }
}
