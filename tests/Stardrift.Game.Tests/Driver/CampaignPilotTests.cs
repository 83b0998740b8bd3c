/*
 * Checks the routes over the home world and then a whole round of the campaign as the pilot plays
 * it. The route test samples points along each route and measures their distance to the roads and
 * to the obstacles. The campaign test attaches a CampaignPilot to a fresh player's lab, lets it
 * run from home to the first level and back, and then reads the log, the stored stars and the
 * platforms. Attach comes before the first wait, since the pilot does the playing.
 */
using Stardrift.Game.Tests.Home;
using System.Numerics;
using Stardrift.Game.Core;
using Stardrift.Game.Driver;
using Stardrift.Game.Home;
using Stardrift.Game.Home.World;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Tests.Driver;

public sealed class CampaignPilotTests
{
    [Fact]
    public void Every_platforms_route_keeps_to_the_roads_and_clear_of_other_platforms_the_garage_door_and_the_lava()
    {
        using var lab = new HomeLab();
        var roads = HomeRoads.Build();
        var platforms = lab.Host.Scene.FindObjectsOfType<LevelPlatform>();
        var pools = lab.Host.Scene.AllObjects.Where(o => o.Name.StartsWith("LavaPool_", StringComparison.Ordinal)).ToList();
        // The pools are found by name, so without this count a renamed pool would drop out of the
        // check below unnoticed.
        Assert.Equal(4, pools.Count);
        // Added to each clearance below, because the route is the path of the car's centre.
        const float carHalf = 2.5f;
        foreach (var spot in HomeLayout.Levels.Append(HomeLayout.Garage))
        {
            var route = roads.Route(HomeLayout.StartPosition, spot);
            Assert.True(Vector3.Distance(route[^1], spot.Position) < 0.01f, spot.SceneName);
            for (var i = 1; i < route.Count; i++)
            {
                // Samples each leg in tenths, since a leg can cut across an obstacle that both its
                // ends avoid.
                for (var t = 0f; t <= 1f; t += 0.1f)
                {
                    var p = Vector3.Lerp(route[i - 1], route[i], t);
                    // The plaza is open ground, so the distance to a road does not count there.
                    var onPlaza = MathF.Abs(p.X) <= HomeLayout.PlazaHalf && MathF.Abs(p.Z) <= HomeLayout.PlazaHalf;
                    Assert.True(onPlaza || roads.DistanceToRoad(p) < HomeLayout.RoadWidth * 0.5f + 1.5f, $"{spot.SceneName}: off the road at {p}");
                    // The route's own platform is left out because the route ends on it. Half the
                    // side times the square root of 2 is the distance from a square's centre to
                    // its corner, so the circle covers the platform at any angle.
                    foreach (var other in platforms.Where(o => o.SceneName != spot.SceneName))
                        Assert.True(Flat(p - other.Transform.Position) > (HomeLayout.PlatformSize - 2f) * 0.5f * MathF.Sqrt(2f) + carHalf, $"{spot.SceneName}: over {other.SceneName} at {p}");
                    Assert.True(Flat(p - HomeLayout.GarageEntrance) > 8f + carHalf, $"{spot.SceneName}: through the garage door at {p}");
                    foreach (var pool in pools)
                        Assert.True(Flat(p - pool.Transform.Position) > 14f + carHalf, $"{spot.SceneName}: into {pool.Name} at {p}");
                }
            }
        }
    }

    /// <summary>
    /// Distance over the ground: height is dropped, so a raised or sunken object counts as if it
    /// were level with the route.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Fact]
    public void A_new_player_is_talked_through_drives_onto_the_first_level_plays_it_and_comes_home_to_the_next()
    {
        using var lab = new HomeLab(tutorialsDone: false);
        var pilot = new CampaignPilot(lab.Host.Runtime);
        pilot.Attach();

        // Waits for the level first and for home second; the run begins at home, so the second
        // condition alone would not show that a level had been visited.
        lab.Host.RunUntil(() => lab.Host.Scene.Name == "Grass" && lab.Host.Scene.IsActivated, 6000);
        lab.Host.RunUntil(() => lab.Host.Scene.Name == SceneNames.Home && lab.Host.Scene.IsActivated, 6000);
        lab.Host.Frames(2);

        var log = lab.Log.ToList();
        string[] steps = ["Home tutorial done", "Autoplay drives to Grass", "Level tutorial done", "Autoplay plays Grass", "Scene changed to Grass", "Autoplay goes home", "Scene changed to Home"];
        // Each step after the one before it.
        var from = 0;
        // Each search starts behind the last match. Other lines may stand between the steps, but a
        // line from before the previous step does not count.
        foreach (var step in steps)
        {
            var i = log.IndexOf(step, from);
            Assert.True(i >= 0, $"no '{step}' after line {from}:\n" + string.Join("\n", log));
            from = i + 1;
        }
        Assert.InRange(lab.Prefs.GetInt(PrefKeys.Stars("Grass")), 2, 5);
        Assert.True(lab.Platform("Snow").Unlocked);
        Assert.True(lab.Platform("Snow").PanStarted);

        // The fly-by ends at the driver's touch, and it sets off for the new level.
        lab.Host.RunUntil(() => pilot.Target == "Snow", 600);
        Assert.False(lab.LevelCamera.FlyingBy);
        pilot.Detach();
    }
}
