/*
 * Checks that the home world leads the player to the level that LevelPointer names. Each test
 * stores star counts, builds the scene and compares the car's facing or the trail and beacon with
 * the platform of the expected level. The roads are built separately through HomeRoads, which
 * gives a measure to hold the scene against. Positions are mostly compared on the ground plane,
 * with height left out.
 */
using Stardrift.Game.Tests.Home;
using System.Numerics;
using Stardrift.Game.Home;
using Stardrift.Game.Home.World;

namespace Stardrift.Game.Tests.Home.World;

/// <summary>The way the home world shows to the level the pointer names: the start's facing, the trail and the beacon.</summary>
public sealed class WayTests
{
    /// <summary>
    /// Star counts by level and the level the pointer must then name. In the last row every level
    /// listed has stars already, so the pointer moves on to Grass2, which has none.
    /// </summary>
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
        // Reads texts such as "Grass=3,Snow=3" into one star preference per level. Empty entries
        // are dropped because an empty text would otherwise give one entry without a number, and
        // parts[1] would be out of range.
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
        // The larger of |X| and |Z| measures distance in squares around the centre, which suits a
        // square plaza. The first route point on or beyond its edge is the way out, and the 0.01
        // lets a point on the edge count despite rounding.
        var exit = route.First(p => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) >= HomeLayout.PlazaHalf - 0.01f);
        var forward = Flat(lab.Car.Transform.Forward);
        var toExit = Flat(exit - lab.Car.Transform.Position);
        // Driving straight on from the start meets the road the way leaves the plaza by.
        Assert.True(Vector2.Dot(forward, toExit) > 0f, $"{expected}: the car faces away from {exit}");
        // The cross product divided by the length of forward is the distance of the exit from the
        // line the car drives along. Facing (0, 1) with the exit at (2, 10) gives 2. An exit
        // straight behind would score 0 as well, which is why the dot product is checked first.
        var aside = MathF.Abs(forward.X * toExit.Y - forward.Y * toExit.X) / forward.Length();
        Assert.True(aside < HomeLayout.RoadWidth * 0.5f, $"{expected}: {aside:0.0} m beside the way out at {exit}");
        Assert.True(Vector3.Distance(HomeLayout.StartPosition, lab.Car.Transform.Position) < 1f);
    }

    [Theory]
    [MemberData(nameof(Progress))]
    public void The_trail_runs_on_the_road_from_the_start_to_the_pointed_platform_with_the_beacon_over_it(string stars, string expected)
    {
        using var lab = Lab(stars);
        var trail = lab.Host.Get<LevelTrail>();
        AssertLeadsTo(lab, trail, expected);
    }

    [Fact]
    public void The_trail_and_beacon_move_on_with_the_pointer_and_show_on_a_first_visit_too()
    {
        using var lab = Lab("", tutorialsDone: false);
        AssertLeadsTo(lab, lab.Host.Get<LevelTrail>(), "Grass");
        Assert.Contains("Trail leads to Grass", lab.Log);

        // Back from the first level with three stars: Snow opens and has none.
        lab.Prefs.SetInt(Game.Core.PrefKeys.Stars("Grass"), 3);
        // The new scene shares the host and so the stored three stars for Grass, and the empty
        // callback adds no others. The trail has to follow from what is stored, not from the
        // earlier scene.
        using var again = new HomeLab(host: lab.Host, prefs: _ => { });
        AssertLeadsTo(again, again.Host.Get<LevelTrail>(), "Snow");
    }

    private static void AssertLeadsTo(HomeLab lab, LevelTrail trail, string level)
    {
        Assert.Equal(level, lab.Host.Get<LevelPointer>().NextLevelName);
        // The trail keeps its level as an index into LevelTable.Names, so it is turned into a name
        // and must agree with the pointer.
        Assert.Equal(level, Game.Core.LevelTable.Names[trail.Level]);
        var platform = lab.Platform(level).Transform.Position;
        Assert.True(Flat(trail.Way[0] - HomeLayout.StartPosition).Length() < 0.01f);
        Assert.True(Flat(trail.Way[^1] - platform).Length() < 0.01f);
        Assert.True(Flat(trail.Beacon!.Transform.Position - platform).Length() < 0.01f);

        var roads = HomeRoads.Build();
        var arrows = trail.Arrows;
        // Besides asking for a real trail, this keeps the loop below from passing on an empty or
        // very short list.
        Assert.True(arrows.Count > 10, $"{arrows.Count} arrows");
        // Arrow after arrow, each on the road (or the paved plaza) and pointing at the next.
        for (var i = 0; i < arrows.Count; i++)
        {
            var (p, d) = arrows[i];
            // The paved plaza is allowed as a whole, since arrows crossing it may be far from any
            // road's line; elsewhere an arrow must keep within half a road's width.
            var onPlaza = MathF.Abs(p.X) <= HomeLayout.PlazaHalf && MathF.Abs(p.Z) <= HomeLayout.PlazaHalf;
            Assert.True(onPlaza || roads.DistanceToRoad(p) < HomeLayout.RoadWidth * 0.5f, $"{level}: arrow {i} off the road at {p}");
            if (i + 1 < arrows.Count)
            {
                var gap = arrows[i + 1].Position - p;
                // The lower bound keeps arrows from piling up, and the upper one finds holes in
                // the trail, with 0.01 for rounding.
                Assert.InRange(gap.Length(), 3f, LevelTrail.Spacing + 0.01f);
                // For a direction of length 1, a dot product above 0.5 means less than 60 degrees
                // off the line to the next arrow, which leaves room for bends.
                Assert.True(Vector3.Dot(Vector3.Normalize(gap), d) > 0.5f, $"{level}: arrow {i} points away from the next");
            }
        }
        // The last arrow is by the platform: the trail reaches it.
        Assert.True(Flat(arrows[^1].Position - platform).Length() < LevelTrail.ClearAtEnd + LevelTrail.Spacing);
        // The arrow list is only data, so this makes sure that a mesh was made for the marks as
        // well.
        Assert.NotNull(trail.Marks!.Mesh);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
