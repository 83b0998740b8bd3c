/*
 * Checks who gets the LevelCamera when the home world loads and how its fly-by ends. Each test
 * sets star counts and the old star total before HomeLab loads the scene, because the choice
 * between a newly opened LevelPlatform, the LevelPointer and no pan at all is already made when
 * the constructor returns. From then on the tests only advance the host, send input and read the
 * camera's owner, views and pose.
 */
using Stardrift.Game.Cameras;
using System.Numerics;
using Stardrift.Game.Core;
using Stardrift.Game.Home;

namespace Stardrift.Game.Tests.Home;

public sealed class FlyByTests
{
    [Fact]
    public void A_level_unlocked_since_the_last_pan_is_flown_past_once_and_a_touch_after_two_seconds_ends_it()
    {
        using var lab = new HomeLab(p =>
        {
            HomeLab.Stars(("Grass", 4))(p);
            // Snow needs 3 stars. The old total of 0 lies below that and the present 4 above,
            // which makes it newly unlocked.
            p.SetInt(PrefKeys.OldTotalStars, 0);
        });
        var camera = lab.LevelCamera;
        var snow = lab.Platform("Snow");
        Assert.True(snow.PanStarted);
        Assert.Same(snow, camera.Owner);
        Assert.True(camera.View!.Enabled);
        Assert.False(camera.FollowView!.Enabled);
        Assert.False(lab.Host.Object("HUD").ActiveSelf);
        // The new total is written back as the pan starts; the second load at the end of this test
        // relies on it.
        Assert.Equal(4, lab.Prefs.GetInt(PrefKeys.OldTotalStars));
        Assert.Contains("New level unlocked: Snow (3 stars)", lab.Log);
        // The pointer asked in the same load and stood down.
        Assert.False(lab.Host.Get<LevelPointer>().FlewBy);
        Assert.Contains("Level pointer stands down: the camera shows another level", lab.Log);

        var start = camera.Transform.Position;
        // This tap comes before the two seconds are up and must have no effect; the next one ends
        // the fly-by.
        lab.Host.Tap();
        Assert.True(camera.FlyingBy);
        lab.Host.Seconds(2f).Tap();
        Assert.False(camera.FlyingBy);
        Assert.True(camera.FollowView.Enabled);
        Assert.False(camera.View.Enabled);
        Assert.True(lab.Host.Object("HUD").ActiveSelf);
        Assert.True((camera.Transform.Position - start).Length() > 7f);

        // Loads the home world again on the same host and store. With the old total now 4, no
        // level counts as new.
        using var again = new HomeLab(host: lab.Host, prefs: _ => { });
        Assert.DoesNotContain(again.Host.Scene.FindObjectsOfType<LevelPlatform>(), p => p.PanStarted);
    }

    [Fact]
    public void The_pan_looks_at_the_platform_from_the_driving_side_not_the_other_way_round()
    {
        using var lab = new HomeLab(p =>
        {
            HomeLab.Stars(("Grass", 4))(p);
            p.SetInt(PrefKeys.OldTotalStars, 0);
        });
        var camera = lab.LevelCamera;
        Assert.Same(lab.Platform("Snow"), camera.Owner);
        lab.Host.Seconds(1f);

        var driving = lab.Host.Get<FollowCamera>().Transform;
        var pan = camera.Transform;
        // Same way into the screen and the same way to the right: the world is not turned round or mirrored.
        Assert.True(Vector2.Dot(Flat(pan.Forward), Flat(driving.Forward)) > 0.95f, $"pan looks {pan.Forward}, driving {driving.Forward}");
        // Both vectors have length 1, so 0.95 allows about 18 degrees. The right side is checked
        // as well because a mirrored view could keep the forward direction and still swap left and
        // right.
        Assert.True(Vector2.Dot(Flat(pan.Right), Flat(driving.Right)) > 0.95f, $"pan right {pan.Right}, driving {driving.Right}");
        var toPlatform = lab.Platform("Snow").Transform.Position - pan.Position;
        Assert.True(Vector3.Dot(Vector3.Normalize(toPlatform), pan.Forward) > 0.99f);
    }

    [Theory]
    [InlineData(Engine.InputSystem.Key.Enter)]
    [InlineData(Engine.InputSystem.Key.Space)]
    public void At_the_keyboard_Enter_or_Space_drives_on_once_the_two_seconds_are_up(Engine.InputSystem.Key key)
    {
        using var lab = new HomeLab();
        var camera = lab.LevelCamera;
        Assert.True(camera.FlyingBy);
        // Holds the key for one frame and lets go for another, so that the second call is a fresh
        // press and not a key still held.
        void Press()
        {
            lab.Host.Runtime.Input.SetKey(key, true);
            lab.Host.Frames(1);
            lab.Host.Runtime.Input.SetKey(key, false);
            lab.Host.Frames(1);
        }
        Press();
        Assert.True(camera.FlyingBy);
        lab.Host.Seconds(2f);
        Press();
        Assert.False(camera.FlyingBy);
        Assert.True(camera.FollowView!.Enabled);
    }

    /// <summary>
    /// Drops the height, so the different tilt of the two cameras does not count, and normalizes so
    /// that the dot product is the cosine of the angle.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => Vector2.Normalize(new Vector2(v.X, v.Z));

    [Fact]
    public void Two_levels_opened_by_one_run_pan_only_one()
    {
        using var lab = new HomeLab(p =>
        {
            HomeLab.Stars(("Grass", 5), ("Snow", 5), ("Desert", 2))(p);
            // The total goes from 8 to 5 + 5 + 2 = 12, passing the thresholds of 9 and 12 in one
            // step.
            p.SetInt(PrefKeys.OldTotalStars, 8);
        });
        var panned = lab.Host.Scene.FindObjectsOfType<LevelPlatform>().Where(p => p.PanStarted).Select(p => p.SceneName).ToList();
        // 12 stars open both Grass2 (12) and Lava2 (9): the first in the level table pans.
        Assert.Equal(["Grass2"], panned);
    }

    [Fact]
    public void The_first_visit_is_the_tutorials_and_no_pan_runs()
    {
        using var lab = new HomeLab(p =>
        {
            HomeLab.Stars(("Grass", 4))(p);
            p.SetInt(PrefKeys.OldTotalStars, 0);
        }, tutorialsDone: false);
        Assert.DoesNotContain(lab.Host.Scene.FindObjectsOfType<LevelPlatform>(), p => p.PanStarted);
        // The old total stays untouched, so the unlock of Snow is not used up by the tutorial
        // visit.
        Assert.Equal(0, lab.Prefs.GetInt(PrefKeys.OldTotalStars));
        Assert.False(lab.Host.Get<LevelPointer>().FlewBy);
    }

    [Fact]
    public void The_pointer_shows_the_open_level_with_the_fewest_stars_the_later_on_a_tie()
    {
        using var lab = new HomeLab(p =>
        {
            HomeLab.Stars(("Grass", 5), ("Snow", 5), ("Desert", 5), ("Lava2", 5), ("Grass2", 5), ("Desert2", 5))(p);
            // Equal to the present total of six times 5, so no platform has anything new to show
            // and the pointer gets the camera.
            p.SetInt(PrefKeys.OldTotalStars, 30);
        });
        var pointer = lab.Host.Get<LevelPointer>();
        // 30 stars open everything; the untouched levels tie at 0 and the last of them in the table wins.
        Assert.Equal("Desert3", pointer.NextLevelName);
        Assert.True(pointer.FlewBy);
        Assert.Same(pointer, lab.LevelCamera.Owner);
        Assert.Contains("Level pointer: Desert3", lab.Log);
    }
}
