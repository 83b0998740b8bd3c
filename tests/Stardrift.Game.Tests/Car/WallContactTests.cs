using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Game.Core;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Car;

/// <summary>The starter car against a real barrier of a level: it slides along it and gets away from it.</summary>
public sealed class WallContactTests
{
    /// <summary>60 on the speedo (km/h).</summary>
    private const float SixtyOnTheDial = 60f / 4.5f;

    private sealed class Rig : IDisposable
    {
        private readonly TestHost host;
        private readonly List<WheelCollider> wheels;

        public Rig(string level = "Grass")
        {
            host = new TestHost(firstScene: level);
            // The starter car with its catalogue stats.
            host.Prefs.SetInt(PrefKeys.PlayerCar, 1);
            new Stardrift.Game.Preferences.Progress(host.Prefs).CarStats.Value = new Stardrift.Game.Car.CarStats(70, 90, 17);
            host.BootInto(level);
            host.Seconds(0.5f).Tap().Seconds(0.5f);
            Car = host.Scene.FindWithTag(CarTemplate.PlayerTag)!;
            Body = Car.GetComponent<Rigidbody>()!;
            wheels = [.. Car.GetComponentsInChildren<WheelCollider>()];
            // The longest straight barrier of the course, and its face toward the road.
            var centre = Stardrift.Game.Courses.CourseLibrary.Get(level).CenterLine;
            Wall = host.Scene.AllObjects.Where(o => o.Name.StartsWith("Barrier_", StringComparison.Ordinal))
                .MaxBy(o => o.GetComponent<BoxCollider>()!.Size.Z)!.Transform;
            var across = Wall.Right;
            var nearest = centre.MinBy(p => Vector3.DistanceSquared(p, Wall.Position));
            Inward = Vector3.Dot(nearest - Wall.Position, across) > 0f ? across : -across;
            Inward = Vector3.Normalize(Inward with { Y = 0f });
            Along = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Inward));
        }

        public Scene Scene => host.Scene;
        public GameObject Car { get; }
        public Rigidbody Body { get; }
        public Transform Wall { get; }
        public Vector3 Inward { get; }
        public Vector3 Along { get; }
        public float Speed => Body.Velocity.Length();
        /// <summary>Distance from the barrier's road face to the car's centre.</summary>
        public float Gap => Vector3.Dot(Car.Transform.Position - Wall.Position, Inward) - 0.25f;

        /// <summary>Rolling at <paramref name="speed"/>, <paramref name="angle"/> degrees toward the barrier, about to touch it.</summary>
        public void Aim(float angle, float speed, float gapAtContact = 1.5f)
        {
            var a = angle * MathF.PI / 180f;
            var heading = Along * MathF.Cos(a) - Inward * MathF.Sin(a);
            var at = Wall.Position + Inward * (0.25f + 1f + gapAtContact) - heading * 2f;
            at.Y = Wall.Position.Y - 0.5f + 0.05f;
            Car.Transform.Position = at;
            Car.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(heading.X, heading.Z), 0f, 0f);
            Body.Velocity = heading * speed;
            Body.AngularVelocity = Vector3.Zero;
            foreach (var w in wheels) w.AngularVelocity = speed / w.Radius;
        }

        public void Controls(float vertical, float horizontal)
        {
            host.Runtime.Input.SetAxisOverride("Vertical", vertical);
            host.Runtime.Input.SetAxisOverride("Horizontal", horizontal);
        }

        public void Frame() => host.Frames(1);

        /// <summary>Rolling at <paramref name="speed"/> along <paramref name="heading"/> at <paramref name="target"/> from <paramref name="distance"/> away.</summary>
        public void AimAt(Vector3 target, Vector3 heading, float speed, float distance = 8f)
        {
            var at = target - heading * distance;
            at.Y = target.Y + 0.05f;
            Car.Transform.Position = at;
            Car.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(heading.X, heading.Z), 0f, 0f);
            Body.Velocity = heading * speed;
            Body.AngularVelocity = Vector3.Zero;
            foreach (var w in wheels) w.AngularVelocity = speed / w.Radius;
        }

        public void Dispose() => host.Dispose();
    }

    [Theory]
    // Angle to the barrier; steering toward it (1: full lock into it, as in a bend cut too tight).
    [InlineData(10f, 0f)]
    [InlineData(20f, 0f)]
    [InlineData(30f, 0f)]
    [InlineData(20f, 1f)]
    [InlineData(30f, 0.5f)]
    public void A_glancing_touch_at_60_slides_along_the_barrier_and_keeps_most_of_the_speed(float angle, float steerIn)
    {
        using var rig = new Rig();
        rig.Aim(angle, SixtyOnTheDial);
        // The player keeps the throttle down, as anyone does who did not mean to touch it.
        rig.Controls(1f, steerIn * (Vector3.Dot(rig.Car.Transform.Right, rig.Inward) > 0f ? -1f : 1f));
        float? touched = null;
        var lowest = SixtyOnTheDial;
        for (var i = 0; i < 90; i++)
        {
            rig.Frame();
            if (touched is null && rig.Gap < 1.2f) touched = rig.Speed;
            if (touched is not null) lowest = MathF.Min(lowest, rig.Speed);
        }
        Assert.NotNull(touched);
        Assert.True(lowest >= 0.7f * SixtyOnTheDial, $"{angle}°: down to {lowest / SixtyOnTheDial:P0} of the speed");
        // Along the barrier, not bounced off into the road or through it.
        Assert.InRange(rig.Gap, 0.6f, 2.5f);
        Assert.True(Vector3.Dot(rig.Body.Velocity, rig.Along) > 0.9f * rig.Speed, "not sliding along the barrier");
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(75f)]
    public void After_a_head_on_stop_full_throttle_backs_away_at_once_and_the_car_steers_off(float angle)
    {
        using var rig = new Rig();
        rig.Aim(angle, SixtyOnTheDial);
        rig.Controls(1f, 0f);
        var frames = 0;
        while (rig.Speed > 0.5f && frames++ < 120) rig.Frame();
        Assert.True(rig.Speed <= 0.5f, $"still at {rig.Speed:0.0}");

        // Full reverse with full lock: within half a second the car is off the barrier and turning.
        var gap = rig.Gap;
        var heading = rig.Car.Transform.Forward;
        var lockAway = Vector3.Dot(rig.Car.Transform.Right, rig.Inward) > 0f ? 1f : -1f;
        rig.Controls(-1f, -lockAway);
        for (var i = 0; i < 30; i++) rig.Frame();
        var turned = MathF.Acos(Math.Clamp(Vector3.Dot(heading, rig.Car.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(rig.Gap > gap + 0.3f, $"{angle}°: backed off only {rig.Gap - gap:0.00}");
        Assert.True(turned > 3f, $"{angle}°: turned only {turned:0.0}°");

        // Then full throttle and lock away from the barrier drive it off along the road.
        rig.Controls(1f, lockAway);
        var start = rig.Car.Transform.Position;
        for (var i = 0; i < 90; i++) rig.Frame();
        Assert.True(Vector3.Distance(start, rig.Car.Transform.Position) > 1f, "did not get going");
    }

    [Theory]
    // Light props are knocked aside; a big rock stops the car like a wall, but never holds it.
    [InlineData("Desert2", "Barrel", true)]
    [InlineData("Grass", "HayBale", true)]
    [InlineData("Snow2", "IceBlock", true)]
    [InlineData("Lava2", "Basalt", false)]
    public void A_prop_by_the_road_stands_still_until_hit_and_never_wedges_the_car(string level, string kind, bool knockedAside)
    {
        using var rig = new Rig(level);
        var prop = rig.Scene.AllObjects.First(o => o.CompareTag(Stardrift.Game.Courses.CourseBuilder.ObstacleTag) && o.Name == kind);
        var standing = prop.Transform.Position;
        for (var i = 0; i < 120; i++) rig.Frame();
        Assert.True(Vector3.Distance(standing, prop.Transform.Position) < 0.02f, $"{kind} crept {Vector3.Distance(standing, prop.Transform.Position):0.000}");

        // Down the road straight at it at 60, the throttle held.
        var line = Stardrift.Game.Courses.CourseLibrary.Get(level).CenterLine;
        var i0 = Enumerable.Range(0, line.Count - 1).MinBy(i => Vector3.DistanceSquared(line[i], standing));
        var road = Vector3.Normalize((line[i0 + 1] - line[i0]) with { Y = 0f });
        rig.AimAt(standing, road, SixtyOnTheDial);
        rig.Controls(1f, 0f);
        for (var i = 0; i < 90; i++) rig.Frame();
        var moved = Vector3.Distance(standing, prop.Transform.Position);
        if (knockedAside) Assert.True(moved > 0.5f, $"{kind} moved only {moved:0.00}");

        // Full reverse: off it at once.
        var at = rig.Car.Transform.Position;
        rig.Controls(-1f, 0f);
        for (var i = 0; i < 30; i++) rig.Frame();
        Assert.True(Vector3.Distance(at, rig.Car.Transform.Position) > 0.3f, $"the car is held at the {kind}");
    }
}
