using System.Numerics;
using Stardrift.Game.Content.Home;
using Stardrift.Game.Home;

namespace Stardrift.Game.Tests.Home;

/// <summary>The way the home world shows to the level the pointer names: the start's facing.</summary>
public sealed class WayTests
{
    public static TheoryData<string, string> Progress => new()
    {
        { "", "Grass" },
        // Three stars open Snow, which has none yet.
        { "Grass=3", "Snow" },
        { "Grass=3,Snow=3", "Desert" },
        { "Grass=5,Snow=4,Desert=3,Lava2=3", "Grass2" },
    };

    private static HomeLab Lab(string stars, bool tutorialsDone = true) => new(p =>
    {
        foreach (var pair in stars.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split('=');
            p.SetInt(Game.Core.PrefKeys.Stars(parts[0]), int.Parse(parts[1]));
        }
    }, tutorialsDone: tutorialsDone);

    [Theory]
    [MemberData(nameof(Progress))]
    public void The_start_faces_the_road_out_of_the_plaza_towards_the_pointed_level(string stars, string expected)
    {
        using var lab = Lab(stars);
        Assert.Equal(expected, lab.Host.Get<LevelPointer>().NextLevelName);

        var route = HomeRoads.Build().Route(HomeLayout.StartPosition, HomeLayout.PlatformOf(expected));
        var exit = route.First(p => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) >= HomeLayout.PlazaHalf - 0.01f);
        var forward = Flat(lab.Car.Transform.Forward);
        var toExit = Flat(exit - lab.Car.Transform.Position);
        // Driving straight on from the start meets the road the way leaves the plaza by.
        Assert.True(Vector2.Dot(forward, toExit) > 0f, $"{expected}: the car faces away from {exit}");
        var aside = MathF.Abs(forward.X * toExit.Y - forward.Y * toExit.X) / forward.Length();
        Assert.True(aside < HomeLayout.RoadWidth * 0.5f, $"{expected}: {aside:0.0} m beside the way out at {exit}");
        Assert.True(Vector3.Distance(HomeLayout.StartPosition, lab.Car.Transform.Position) < 1f);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
