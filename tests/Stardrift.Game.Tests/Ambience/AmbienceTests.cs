/*
 * Checks two things that run in the background of the home scene: the stored world time and the
 * snow around the car. HomeLab sets up the scene with its own preferences, and the tests let
 * simulated time pass or drive the car onto and off the snow world.
 */
using Stardrift.Game.Tests.Home;
using System.Numerics;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Ambience;
using Stardrift.Game.Core;
using Stardrift.Game.Home;
using Stardrift.Game.Scenes;

namespace Stardrift.Game.Tests.Ambience;

public sealed class AmbienceTests
{
    [Fact]
    public void World_time_counts_one_second_at_a_time_and_carries_on_from_the_store()
    {
        // The stored count is written before the scene starts, so the clock has to read it rather
        // than begin at zero.
        using var lab = new HomeLab(p => p.SetInt(PrefKeys.WorldTime, 100));
        var clock = lab.Host.Get<WorldTime>();
        // The game has just started: its first second is counted when it is reached.
        Assert.Equal(100, clock.Count);
        lab.Host.Seconds(1f);
        Assert.Equal(101, lab.Prefs.GetInt(PrefKeys.WorldTime));
        lab.Host.Seconds(3f);
        Assert.Equal(104, lab.Prefs.GetInt(PrefKeys.WorldTime));

        // A frame of several seconds counts one.
        lab.Host.Runtime.Frame(Engine.Core.GameTime.MaxFrameDelta);
        lab.Host.Runtime.Frame(Engine.Core.GameTime.MaxFrameDelta);
        Assert.Equal(clock.Count, lab.Prefs.GetInt(PrefKeys.WorldTime));
        // Two frames can add at most one each to the 104 reached above.
        Assert.InRange(clock.Count, 104, 106);
    }

    [Fact]
    public void Snow_falls_over_the_car_only_inside_the_snow_world()
    {
        using var lab = new HomeLab();
        var snow = lab.Host.Object(HomeScene.SnowFallName).GetComponent<ParticleSystem>()!;
        Assert.False(snow.IsPlaying);

        lab.DriveOnto(lab.Host.Object("Snow"));
        Assert.True(snow.IsPlaying);
        Assert.True(Vector3.Distance(lab.Car.Transform.Position + SnowFollow.Offset, snow.Transform.Position) < 1f);
        lab.Host.Seconds(1f);
        Assert.True(snow.AliveCount > 0);

        lab.DriveAway();
        Assert.False(snow.IsPlaying);
        // The snow has stopped following, so it stays put in the frames after the car has left.
        var left = snow.Transform.Position;
        lab.Host.Frames(5);
        Assert.Equal(left, snow.Transform.Position);
    }
}
