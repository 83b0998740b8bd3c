/*
 * Lets an automatic pilot drive whole levels with two cars and prints a summary of each run for a
 * person to read. Level stores the car's stats, attaches the pilot, boots the level, then adds a
 * Knocks component to the player to log collisions. Nothing is asserted, so a run that never
 * finishes still passes and shows only in the printed line.
 */
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Game.Content.Tracks;
using Stardrift.Game.Core;
using Stardrift.Game.Level;
using Stardrift.Game.Tests.Support;
using Xunit.Abstractions;

namespace Stardrift.Game.Tests.Level;

internal sealed class Knocks : Component
{
    public readonly List<string> Hits = [];
    /// <summary>
    /// Describes the first contact only, with the point in the car's own space to show which side
    /// was struck.
    /// </summary>
    protected override void OnCollisionEnter(Collision c) => Hits.Add($"{c.GameObject.Name}@{Time.Now:0.0} local={Transform.InverseTransformPoint(c.Contacts[0].Point)} n={c.Contacts[0].Normal} sep={c.Contacts[0].Separation:0.000} rv={c.RelativeVelocity.Length():0.0} y={Transform.Position.Y:0.00} up={Transform.Up.Y:0.000}\n");
}

public class PilotScratch(ITestOutputHelper o)
{
    [Theory]
    [InlineData("Grass")] [InlineData("Lava4")]
    public void Level(string level)
    {
        foreach (var car in new[] { 1, 25 })
        {
            using var host = new TestHost(firstScene: level);
            // Preferences are written before the boot, so the level starts with them already in
            // the store.
            host.Prefs.SetInt(PrefKeys.PlayerCar, car);
            var stats = car == 1 ? (70, 90, 17) : (100, 120, 25);
            host.Prefs.SetInt(PrefKeys.Speed, stats.Item1);
            host.Prefs.SetInt(PrefKeys.Acceleration, stats.Item2);
            host.Prefs.SetInt(PrefKeys.Handling, stats.Item3);
            // Scenes that are not levels get null instead of a course.
            var pilot = new AutoPilot(host.Runtime, s => LevelTable.IsLevel(s.Name) ? Courses.Get(s.Name) : null);
            pilot.Attach();
            host.BootInto(level);
            var player = host.Scene.FindWithTag("Player")!;
            var knocks = player.AddComponent<Knocks>();
            var frames = 0;
            // The cap is 60 * 240 = 14400 frames, or 240 simulated seconds, so a stuck pilot
            // cannot hang the test.
            while (!host.Host.Stats.Finished && frames < 60 * 240) { host.Runtime.Frame(1f / 60f); frames++; }
            o.WriteLine($"{level} car {car}: finished {host.Host.Stats.Finished} run {host.Host.Stats.RunTime:0.0}s stars {host.Host.Stats.Stars} progress {pilot.Progress:0}/{Courses.Get(level).CenterLine.Count} max {host.Host.Stats.MaxSpeed:0.0} dist {host.Host.Stats.Distance:0} knocks {knocks.Hits.Count} {string.Join("", knocks.Hits.Take(8))}");
        }
    }
}
