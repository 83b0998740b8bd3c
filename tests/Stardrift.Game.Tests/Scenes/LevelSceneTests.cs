/*
 * Loads level scenes in a test host and checks what was built against the course data, the car
 * catalogue and the stored preferences. Two theories run over every name in LevelTable: one
 * inspects the built scene, the other checks the course's geometry and star times without loading
 * a scene. The remaining tests pick single levels for the ad button, the choice of car, paint
 * codes, lava and snow. Preferences are written before Load, since the scene is built from them.
 */
using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Physics;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Car.Models;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Run;
using Stardrift.Game.Scenes;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Scenes;

public sealed class LevelSceneTests
{
    /// <summary>
    /// One row per level name, so a level added to the table is put through both theories without a
    /// change here.
    /// </summary>
    public static IEnumerable<object[]> Levels => LevelTable.Names.Select(n => new object[] { n });

    /// <summary>
    /// The child index comes from CarTemplate, so the body must stay at that place among the car's
    /// children. A missing renderer or material fails the calling test with a null reference.
    /// </summary>
    private static Material BodyMaterial(GameObject car) =>
        car.Transform.GetChild(CarTemplate.BodyChild).GameObject.GetComponent<MeshRenderer>()!.Material!;

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_scene_builds_with_one_brain_camera_finish_and_a_start_on_the_road(string level)
    {
        using var host = new TestHost(online: true);
        var scene = host.Load(level);
        var course = CourseLibrary.Get(level);

        var brains = scene.AllObjects.Where(o => o.Name == LevelScene.BrainName).ToList();
        Assert.Single(brains);
        var b = brains[0].GetComponent<LevelSetup>()!;
        Assert.Equal(course.StartPosition, b.StartPosition);
        Assert.Equal(course.StartYaw, b.StartYaw);

        var cameras = scene.AllObjects.Where(o => o.Name == LevelScene.CameraName).ToList();
        Assert.Single(cameras);
        var camera = cameras[0].GetComponent<Camera>()!;
        Assert.True(camera.Orthographic);
        Assert.Equal("MainCamera", cameras[0].Tag);
        Assert.Same(camera, scene.MainCamera);
        Assert.NotNull(cameras[0].GetComponent<Engine.Audio.AudioListener>());
        Assert.Contains(scene.FindObjectsOfType<Light>(), l => l.Type == LightType.Directional);

        // Assert.Single with a condition returns the one match and fails on none as well as on
        // several, so a doubled finish is caught too.
        var finish = Assert.Single(scene.AllObjects, o => o.Name == CourseBuilder.FinishName);
        var box = finish.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        // The point is raised by 1 because a trigger must reach up to where a car passes, not just
        // touch the road surface.
        Assert.True(box.WorldBounds.Contains(course.FinishPosition + new Vector3(0, 1f, 0)));

        var player = Assert.Single(scene.FindGameObjectsWithTag(CarTemplate.PlayerTag));
        var demo = Assert.Single(scene.FindGameObjectsWithTag(CarTemplate.DemoTag));
        Assert.Equal(course.StartPosition, demo.Transform.Position);

        // The start is on the road, with solid ground under it and under the parking point.
        Assert.Equal(course.CenterLine[0], course.StartPosition);
        // The ray starts 3 above the start and is 10 long, so it reaches 7 below it. The demo car
        // stands on this very point, so its body is handed to the ray; a hit on the car would give
        // a height other than the road's in the next check.
        Assert.True(scene.Physics.Raycast(course.StartPosition + new Vector3(0, 3f, 0), -Vector3.UnitY, 10f, out var hit, demo.GetComponent<Rigidbody>(), false));
        Assert.Equal(course.StartPosition.Y, hit.Point.Y, 2);
        Assert.True(scene.Physics.Raycast(LevelSetup.ParkingPoint + new Vector3(0, 3f, 0), -Vector3.UnitY, 10f, out var park, player.GetComponent<Rigidbody>(), false));
        // The ground under the parking point lies at height 0, whatever the height of the course,
        // compared to two decimals.
        Assert.Equal(0f, park.Point.Y, 2);

        // A second of the demonstration runs without trouble.
        host.Frames(60);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_course_is_a_sound_time_trial(string level)
    {
        // At the middle speed of 15, the 30 to 90 seconds below allow a course length of 450 to
        // 1350 units.
        var c = CourseLibrary.Get(level);
        // A good run at 12-18 units per second takes 30 to 90 seconds.
        Assert.InRange(c.Length / 15f, 30f, 90f);
        var s = c.StarTimes;
        // More stars need a strictly shorter time; two equal limits would leave one rating out of
        // reach, and so they fail.
        Assert.True(s.Five < s.Four && s.Four < s.Three && s.Three < s.Two, $"{level}: {s}");
        Assert.True(c.TurnSigns.Count >= 3);
        Assert.Contains(c.TurnSigns, t => t.Hairpin);
        // At least one point of the centre line must rise more than 1.5 above the ground, so a
        // flat course fails.
        Assert.Contains(c.CenterLine, p => p.Y - c.GroundHeight > 1.5f);

        // The paved road never runs over itself, and stays clear of the parking point.
        var line = c.PavedLine();
        // Holds the distance driven from the first point to each point, with along[0] at 0. It
        // tells points that are near because they follow each other from points where the road
        // comes back on itself.
        var along = new float[line.Count];
        for (var i = 1; i < line.Count; i++) along[i] = along[i - 1] + Vector3.Distance(line[i], line[i - 1]);
        // The smallest gap between two stretches, centre to centre: the road, a verge on both
        // sides and 3 to spare. A road 10 wide with verges of 2 would need 10 + 4 + 3 = 17.
        var clear = c.RoadWidth + 2f * c.VergeWidth + 3f;
        for (var i = 0; i < line.Count; i++)
        {
            for (var j = i + 1; j < line.Count; j++)
            {
                // Points close together along the road are close in space as well and prove
                // nothing. With a gap of 17, pairs less than 42.5 apart along the road are
                // skipped.
                if (along[j] - along[i] < clear * 2.5f) continue;
                // Height is left out, so a bridge over another stretch counts as a crossing and
                // fails.
                var d = Vector2.Distance(new Vector2(line[i].X, line[i].Z), new Vector2(line[j].X, line[j].Z));
                Assert.True(d >= clear, $"{level}: road at {along[i]:0} and {along[j]:0} is only {d:0.0} apart");
            }
            // The point is written out here and not read from LevelSetup.ParkingPoint, so moving
            // the parking point means changing this line too.
            Assert.True(Vector2.Distance(new Vector2(line[i].X, line[i].Z), new Vector2(-100f, -100f)) > 40f);
        }

        // Obstacles leave the centre line free.
        foreach (var o in c.Obstacles)
            Assert.True(PropScatter.DistanceToLine(c.CenterLine, o.Position) > 2f, $"{level}: {o.Kind} at {o.Position} blocks the line");
    }

    [Theory]
    // Within 240 s of the last ad the button is there, greyed, with the time left; offline it is not.
    [InlineData(null, true, true, true)]
    [InlineData(-240, true, true, false)]
    [InlineData(-241, true, true, true)]
    [InlineData(null, false, false, false)]
    [InlineData(-100000, false, false, false)]
    public void The_ad_button_returns_240_seconds_after_the_last_ad_and_never_offline(int? sinceAd, bool online, bool shown, bool usable)
    {
        using var host = new TestHost(online: online);
        var now = TimeStamp.Now(host.Clock);
        // The offsets are negative, so now + d lies in the past: -240 is still within the wait and
        // -241 is just past it. With null the key stays unset, as for a player who has seen no ad.
        if (sinceAd is { } d) host.Prefs.SetInt(PrefKeys.LevelAdPlayed, now + d);
        host.Load("Grass");
        // The button exists offline as well, but inactive, so it is looked up among all the
        // scene's objects and judged by ActiveSelf.
        var ad = host.Scene.AllObjects.Single(o => o.Name == LevelScene.AdButtonName);
        Assert.Equal(shown, ad.ActiveSelf);
        host.Frames(1);
        // A hidden button counts as not usable whatever its own state, because the test stops at
        // shown and does not read Interactable.
        Assert.Equal(usable, shown && ad.GetComponent<Engine.UI.Button>()!.Interactable);
    }

    [Fact]
    public void Without_a_chosen_car_car_1_waits_at_the_parking_point_and_a_demo_car_stands_on_the_start()
    {
        // No PlayerCar is stored here, which is what makes the scene fall back to car 1.
        using var host = new TestHost(online: true);
        var scene = host.Load("Snow");
        var player = Assert.Single(scene.FindGameObjectsWithTag(CarTemplate.PlayerTag));
        Assert.Equal("Car1", player.Name);
        Assert.Equal(LevelSetup.ParkingPoint, player.Transform.Position);
        Assert.Contains("Player Loaded", host.Log);

        var demo = Assert.Single(scene.FindGameObjectsWithTag(CarTemplate.DemoTag));
        Assert.Equal(CourseLibrary.Get("Snow").StartPosition, demo.Transform.Position);
        Assert.False(demo.Transform.GetChild(CarTemplate.ExhaustChild).GameObject.ActiveSelf);
        Assert.NotEqual("Car25", demo.Name);
    }

    [Fact]
    public void The_players_paint_code_paints_the_body_of_the_chosen_car()
    {
        using var host = new TestHost();
        host.Prefs.SetInt(PrefKeys.PlayerCar, 7);
        // Nine digits, three for each of red, green and blue: 000, 102 and 169 become 0, 0.4 and
        // about 0.663 once divided by 255. No specular code is stored, so that colour must stay
        // the catalogue's.
        host.Prefs.SetString(PrefKeys.CarColour(7), "000102169");
        var scene = host.Load("Lava2");
        var player = scene.FindWithTag(CarTemplate.PlayerTag)!;
        Assert.Equal("Car7", player.Name);
        var m = BodyMaterial(player);
        Assert.Equal(new Color(0f, 102f / 255f, 169f / 255f, 1f), m.GetColor(CarTemplate.ColorProperty));
        Assert.Equal(CarCatalogue.Get(7).Specular, m.GetColor(CarTemplate.SpecColorProperty));
    }

    [Fact]
    public void Only_a_specular_code_changes_only_the_specular_colour()
    {
        using var host = new TestHost();
        host.Prefs.SetInt(PrefKeys.PlayerCar, 12);
        host.Prefs.SetString(PrefKeys.CarSpecColour(12), "255000000");
        // The mirror of the paint test: with just the specular code stored, the paint must stay
        // the catalogue's while the specular turns pure red.
        var m = BodyMaterial(host.Load("Desert").FindWithTag(CarTemplate.PlayerTag)!);
        Assert.Equal(CarCatalogue.Get(12).Paint, m.GetColor(CarTemplate.ColorProperty));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), m.GetColor(CarTemplate.SpecColorProperty));
    }

    /// <summary>
    /// Three ways to be malformed: too few digits, the right length without digits, and a first
    /// channel of 300, above the limit of 255.
    /// </summary>
    [Theory]
    [InlineData("12345")]
    [InlineData("abcdefghi")]
    [InlineData("300000000")]
    public void A_malformed_paint_code_is_ignored_with_a_log_line(string code)
    {
        using var host = new TestHost();
        host.Prefs.SetInt(PrefKeys.PlayerCar, 7);
        host.Prefs.SetString(PrefKeys.CarColour(7), code);
        var m = BodyMaterial(host.Load("Grass2").FindWithTag(CarTemplate.PlayerTag)!);
        Assert.Equal(CarCatalogue.Get(7).Paint, m.GetColor(CarTemplate.ColorProperty));
        // The log line must name both the preference key and the rejected code, so that a bad
        // stored value can be traced.
        Assert.Contains(host.Log, l => l.Contains(PrefKeys.CarColour(7)) && l.Contains(code));
    }

    [Fact]
    public void A_lava_course_resets_cars_that_fall_into_the_lava_and_a_snow_course_snows_on_the_player()
    {
        using var lava = new TestHost();
        var scene = lava.Load("Lava3");
        var course = CourseLibrary.Get("Lava3");
        var volumes = scene.FindObjectsOfType<BoxCollider>().Where(b => b.IsTrigger && b.GameObject.Name.StartsWith("ResetVolume")).ToList();
        // A point 30 to the side of the eleventh centre point and 0.2 below ground level, where a
        // car that left the road would end up.
        var lavaSurface = new Vector3(course.CenterLine[10].X + 30f, course.GroundHeight - 0.2f, course.CenterLine[10].Z);
        Assert.Contains(volumes, v => v.WorldBounds.Contains(lavaSurface));
        // The parked car is not in any of them.
        Assert.DoesNotContain(volumes, v => v.WorldBounds.Contains(LevelSetup.ParkingPoint + new Vector3(0, 0.5f, 0)));

        using var snow = new TestHost();
        snow.Load("Snow2");
        snow.Frames(5);
        var fall = snow.Object("SnowFall");
        // With no car chosen the player is at the parking point, so the snow must hang 10 above
        // it. The tolerance of 0.5 allows for small movement during the five frames.
        Assert.Equal(LevelSetup.ParkingPoint + new Vector3(0, 10f, 0), fall.Transform.Position, new Vec3Tolerance(0.5f));
    }

    private sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that differ slightly can count as equal here, and equal values must share a hash
        /// code. One constant for all of them keeps that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
