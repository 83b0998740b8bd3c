/*
 * Checks which level the home camera shows on arrival, and who gets to move it. A LevelPlatform
 * pans when the star total has passed its threshold since the stored OldTotalStars; the
 * LevelPointer flies to the next level worth playing when no platform has taken the camera. Each
 * test therefore sets both the stars and the old total before HomeLab loads the scene.
 */
using Stardrift.Game.Core;
using Stardrift.Game.Home;

namespace Stardrift.Game.Tests.Home;

public sealed class FlyByTests
{
    [Fact]
    public void A_level_unlocked_since_the_last_pan_is_flown_past_once_and_a_touch_after_two_seconds_ends_it()
    {
        // Snow opens at 3 stars, which lies between the old total of 0 and the present 4, so it
        // counts as newly unlocked.
        using var lab = new HomeLab(p =>
        {
            HomeLab.Stars(("Grass", 4))(p);
            p.SetInt(PrefKeys.OldTotalStars, 0);
        });
        var camera = lab.LevelCamera;
        var snow = lab.Platform("Snow");
        Assert.True(snow.PanStarted);
        Assert.Same(snow, camera.Owner);
        Assert.True(camera.View!.Enabled);
        Assert.False(camera.FollowView!.Enabled);
        Assert.False(lab.Host.Object("HUD").ActiveSelf);
        // The new total is stored as the pan starts; this is what keeps the next visit from
        // panning again.
        Assert.Equal(4, lab.Prefs.GetInt(PrefKeys.OldTotalStars));
        Assert.Contains("New level unlocked: Snow (3 stars)", lab.Log);
        // The pointer asked in the same load and stood down.
        Assert.False(lab.Host.Get<LevelPointer>().FlewBy);
        Assert.Contains("Level pointer stands down: the camera shows another level", lab.Log);

        var start = camera.Transform.Position;
        // A touch right at the start must be ignored; only the one after two seconds ends the
        // flight.
        lab.Host.Tap();
        Assert.True(camera.FlyingBy);
        lab.Host.Seconds(2f).Tap();
        Assert.False(camera.FlyingBy);
        Assert.True(camera.FollowView.Enabled);
        Assert.False(camera.View.Enabled);
        Assert.True(lab.Host.Object("HUD").ActiveSelf);
        Assert.True((camera.Transform.Position - start).Length() > 7f);

        // Loads home again on the same host with the store untouched, so the old total is now 4
        // and nothing is new.
        using var again = new HomeLab(host: lab.Host, prefs: _ => { });
        Assert.DoesNotContain(again.Host.Scene.FindObjectsOfType<LevelPlatform>(), p => p.PanStarted);
    }

    [Fact]
    public void Two_levels_opened_by_one_run_pan_only_one()
    {
        using var lab = new HomeLab(p =>
        {
            // The stars add up to 12 against an old total of 8, so the thresholds 9 and 12 are
            // both crossed in one step.
            HomeLab.Stars(("Grass", 5), ("Snow", 5), ("Desert", 2))(p);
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
        // The old total stays at 0, so the tutorial visit does not use up the news that Snow has
        // opened.
        Assert.Equal(0, lab.Prefs.GetInt(PrefKeys.OldTotalStars));
        Assert.False(lab.Host.Get<LevelPointer>().FlewBy);
    }

    [Fact]
    public void The_pointer_shows_the_open_level_with_the_fewest_stars_the_later_on_a_tie()
    {
        using var lab = new HomeLab(p =>
        {
            HomeLab.Stars(("Grass", 5), ("Snow", 5), ("Desert", 5), ("Lava2", 5), ("Grass2", 5), ("Desert2", 5))(p);
            // Six levels with 5 stars make 30, equal to the old total: no platform pans and the
            // camera is left to the pointer.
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
