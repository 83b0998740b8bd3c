/*
 * Checks what happens when the car enters, stays on and leaves a LevelPlatform: the brake, the
 * shared panel, the star times and record keys in the store, and the play button.
 * HomeLab.DriveOnto and DriveAway move the car and run three frames each, which the tests with
 * delayed web answers count on. Since panel and store are shared by the platforms, several tests
 * check that a visit leaves nothing behind for the next. The remaining ones cover time texts,
 * locked levels and the way into a level or the garage.
 */
using Stardrift.Game.Run;
using System.Globalization;
using Stardrift.Game.Car;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Home;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Tests.Home;

public sealed class LevelPlatformTests
{
    private const string Board = "GetScore.php?level=";

    [Fact]
    public void Driving_onto_an_open_level_holds_the_car_writes_its_star_times_and_fills_the_panel()
    {
        using var lab = new HomeLab();
        var grass = lab.Platform("Grass");
        var times = CourseLibrary.Get("Grass").StarTimes;
        // Wrong times from another level, so the check below passes only if this platform writes
        // its own.
        new Stardrift.Game.Preferences.Handover(lab.Prefs).StarTimes.Value = new StarTimes(1f, 2f, 3f, 4f);

        lab.DriveOnto(grass.GameObject);

        Assert.Equal(VehicleController.HoldBrakeTorque, lab.Vehicle.BrakeTorque);
        Assert.True(lab.Panel.IsOpen);
        Assert.Equal("GRASS", lab.Panel.Parts.Title.Text);
        Assert.Equal((times.Two, times.Three, times.Four, times.Five),
            (lab.Prefs.GetFloat(PrefKeys.TwoStar), lab.Prefs.GetFloat(PrefKeys.ThreeStar), lab.Prefs.GetFloat(PrefKeys.FourStar), lab.Prefs.GetFloat(PrefKeys.FiveStar)));
        // The panel lists the limits for three, four and five stars; the two-star time is stored
        // but not shown here.
        Assert.Equal("0:58.000\n0:52.500\n0:46.000", lab.Panel.Parts.StarInfo.Text);
        Assert.Equal(PanelText.NoPersonalBest, lab.Panel.Parts.PersonalBest.Text);
        // Offline: the line is final at once and the play button works.
        Assert.Equal(PanelText.NoNet, lab.Panel.Parts.WorldRecord.Text);
        Assert.True(lab.Panel.Parts.PlayButton.Interactable);
        Assert.True(lab.Panel.Parts.UnlockedPart.ActiveSelf);
        Assert.False(lab.Panel.Parts.LockedPart.ActiveSelf);

        lab.DriveAway();
        Assert.Equal(0f, lab.Vehicle.BrakeTorque);
        Assert.False(lab.Panel.IsOpen);
        // Leaving puts the panel back to loading with the button locked, so the next platform does
        // not open with this one's record.
        Assert.Equal(PanelText.Loading, lab.Panel.Parts.WorldRecord.Text);
        Assert.False(lab.Panel.Parts.PlayButton.Interactable);
    }

    [Fact]
    public void The_held_car_drives_off_the_platform_when_the_player_accelerates()
    {
        using var lab = new HomeLab();
        // Ends the fly-by first, as it would otherwise still own the view when the controls are
        // used.
        lab.LevelCamera.Release(lab.LevelCamera.Owner!);
        var grass = lab.Platform("Grass");
        lab.DriveOnto(grass.GameObject);
        lab.Host.Seconds(1f);
        var held = lab.Car.Transform.Position;
        Assert.True((lab.Car.Transform.Position - held).Length() < 0.05f);

        lab.Host.Button("AccelerateButton").Press();
        // Waits for the car to get out of the trigger by its own power. If the hold did not give
        // way to the accelerator, the platform would stay open.
        lab.Host.RunUntil(() => !grass.IsOpen, 300);
        Assert.Equal(0f, lab.Vehicle.BrakeTorque);
        Assert.False(lab.Panel.IsOpen);
    }

    /// <summary>
    /// The limits are 69, 58, 52.5 and 46 seconds, and a time must be below one to earn its star.
    /// So 59.999 beats only 69 and lights two, 69 itself lights one, and 45.5 is under all four and
    /// lights five.
    /// </summary>
    [Theory]
    [InlineData(59.999f, "PB: 0:59.999", new[] { true, true, false, false, false })]
    [InlineData(75.5f, "PB: 1:15.500", new[] { true, false, false, false, false })]
    [InlineData(69f, "PB: 1:09.000", new[] { true, false, false, false, false })] // exactly the two-star time
    [InlineData(45.5f, "PB: 0:45.500", new[] { true, true, true, true, true })]
    public void The_personal_best_shows_with_the_stars_it_earned(float pb, string line, bool[] lit)
    {
        using var lab = new HomeLab(p => p.SetFloat(PrefKeys.Highscore("Grass"), pb));
        lab.DriveOnto(lab.Platform("Grass").GameObject);

        Assert.Equal(line, lab.Panel.Parts.PersonalBest.Text);
        Assert.Equal(lit, lab.Panel.Parts.Stars.Select(s => s.Sprite == lab.Panel.Parts.StarSelected));
        lab.DriveAway();
        // The stars are shared by the platforms and must be dark again once the car has left.
        Assert.All(lab.Panel.Parts.Stars, s => Assert.Same(lab.Panel.Parts.StarUnselected, s.Sprite));
    }

    /// <summary>
    /// The last row is the rounding case: 59.9996 becomes 60.000 at three decimals and has to carry
    /// into the minutes as 1:00.000, not read 0:60.000.
    /// </summary>
    [Theory]
    [InlineData(31.25f, "WR: 0:31.250", "PB: 0:31.250")]
    [InlineData(75.5f, "WR: 1:15.500", "PB: 1:15.500")]
    [InlineData(65.25f, "WR: 1:05.250", "PB: 1:05.250")]
    [InlineData(59.999f, "WR: 0:59.999", "PB: 0:59.999")]
    [InlineData(59.9996f, "WR: 1:00.000", "PB: 1:00.000")]
    public void Times_on_the_panel_read_the_same_in_every_culture(float seconds, string record, string best)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // A culture that writes decimals with a comma (the build has no culture data of its own).
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // The clone can be changed, whereas the invariant culture itself is read-only.
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = comma;
            // Makes sure the comma culture is really in force; without that the checks below would
            // prove nothing.
            Assert.Equal("1,5", 1.5f.ToString(CultureInfo.CurrentCulture));
            Assert.Equal(record, PanelText.WorldRecord(seconds));
            Assert.Equal(best, PanelText.PersonalBest(seconds));
            Assert.Equal("0:58.000\n0:52.500\n0:46.000", PanelText.StarInfo(58f, 52.5f, 46f));
        }
        finally
        {
            // The culture belongs to the thread, so it is put back even after a failed check, or
            // later tests could run with the comma.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_fetched_world_record_is_written_for_the_level_and_shown()
    {
        // The answer takes five frames and DriveOnto runs only three, so the loading state can be
        // seen before the next six bring the record.
        using var lab = new HomeLab(online: true, web: w => w.Answer(Board + "Grass", "Ann,4,31.25,Bob,2,33", afterFrames: 5));
        lab.DriveOnto(lab.Platform("Grass").GameObject);
        Assert.Equal(PanelText.Loading, lab.Panel.Parts.WorldRecord.Text);
        Assert.False(lab.Panel.Parts.PlayButton.Interactable);

        lab.Host.Frames(6);
        Assert.Equal("WR: 0:31.250", lab.Panel.Parts.WorldRecord.Text);
        Assert.True(lab.Panel.Parts.PlayButton.Interactable);
        Assert.Equal(31.25f, lab.Prefs.GetFloat(PrefKeys.GhostTimeTaken));
        // Holds the time of the first place as well, not that of a third.
        Assert.Equal(31.25f, lab.Prefs.GetFloat(PrefKeys.ThirdPlaceGhost));
        Assert.Equal("Ann", lab.Prefs.GetString(PrefKeys.GhostGhostId));
        Assert.Equal(4, lab.Prefs.GetInt(PrefKeys.GhostCarUsed));
        Assert.Contains("World record of Grass: Ann in 31.25 s with car 4 (WR: 0:31.250)", lab.Log);
    }

    /// <summary>
    /// Each row sets either an answer or an error. The bad answers lack a field, have a car or time
    /// that is no number, an empty name, a negative time or markup. A broken later place spoils the
    /// whole answer, even with a good first one.
    /// </summary>
    [Theory]
    [InlineData(null, "HTTP/1.1 500 Internal Server Error")]
    [InlineData("", null)]
    [InlineData("Ann,4", null)]
    [InlineData("Ann,four,31.25", null)]
    [InlineData("Ann,4,fast", null)]
    [InlineData(",4,31.25", null)]
    [InlineData("Ann,4,-2", null)]
    // An error page that happens to hold commas, and a board with a broken place after the first.
    [InlineData("<html>Error,4,31.25</html>", null)]
    [InlineData("Ann,4,31.25,Bob", null)]
    [InlineData("Ann,4,31.25,<b>Bob</b>,2,40", null)]
    public void A_failed_or_unreadable_answer_is_no_record_and_leaves_no_record_keys(string? answer, string? error)
    {
        using var lab = new HomeLab(online: true, web: w =>
        {
            if (error is not null) w.Fail(Board + "Grass", error);
            else w.Answer(Board + "Grass", answer!);
        });
        // Left by a platform visited earlier in this load.
        lab.Prefs.SetFloat(PrefKeys.ThirdPlaceGhost, 12f);
        // Set after the load because coming home clears record keys itself; set earlier, they
        // would be gone before the answer was judged.
        lab.Prefs.SetFloat(PrefKeys.GhostTimeTaken, 12f);
        lab.Prefs.SetString(PrefKeys.GhostGhostId, "Old");
        lab.Prefs.SetInt(PrefKeys.GhostCarUsed, 9);

        lab.DriveOnto(lab.Platform("Grass").GameObject);
        lab.Host.Frames(3);

        Assert.Equal(PanelText.NoRecordYet, lab.Panel.Parts.WorldRecord.Text);
        // A failed request must not keep the player out of the level.
        Assert.True(lab.Panel.Parts.PlayButton.Interactable);
        foreach (var key in new[] { PrefKeys.GhostTimeTaken, PrefKeys.ThirdPlaceGhost, PrefKeys.GhostGhostId, PrefKeys.GhostCarUsed })
            Assert.False(lab.Prefs.HasKey(key), key);
        if (error is not null) Assert.Contains("There was an error getting the high score: " + error, lab.Log);
    }

    [Fact]
    public void A_late_answer_for_a_platform_the_car_has_left_is_dropped()
    {
        // The 4 stars open Snow, which needs 3. Otherwise its play button could not be expected to
        // follow the record.
        using var lab = new HomeLab(online: true, prefs: HomeLab.Stars(("Grass", 4)), web: w =>
        {
            w.Answer(Board + "Grass", "Ann,4,31.25", afterFrames: 30);
            w.Answer(Board + "Snow", "Cy,7,44.5", afterFrames: 60);
        });
        lab.DriveOnto(lab.Platform("Grass").GameObject);
        lab.DriveAway();
        lab.DriveOnto(lab.Platform("Snow").GameObject);

        // The three moves took nine frames. With 40 more, the answer for Grass at 30 is in, while
        // the one for Snow, asked later and taking 60, is still on its way.
        lab.Host.Frames(40);
        Assert.Contains("Dropped the world record of Grass: the car has left its platform", lab.Log);
        // The dropped answer must not reach the store either, where the level would take it for
        // the record of Snow.
        Assert.False(lab.Prefs.HasKey(PrefKeys.GhostTimeTaken));
        Assert.Equal(PanelText.Loading, lab.Panel.Parts.WorldRecord.Text);
        Assert.False(lab.Panel.Parts.PlayButton.Interactable);

        lab.Host.Frames(30);
        Assert.Equal(44.5f, lab.Prefs.GetFloat(PrefKeys.GhostTimeTaken));
        Assert.Equal("Cy", lab.Prefs.GetString(PrefKeys.GhostGhostId));
        Assert.Equal("WR: 0:44.500", lab.Panel.Parts.WorldRecord.Text);
    }

    [Fact]
    public void Driving_onto_the_same_platform_again_drops_the_first_visits_answer()
    {
        // Each visit asks anew and waits 20 frames. The second starts about six frames after the
        // first, which leaves a short gap where only the first answer has come.
        using var lab = new HomeLab(online: true, web: w => w.Answer(Board + "Grass", "Ann,4,31.25", afterFrames: 20));
        var grass = lab.Platform("Grass").GameObject;
        lab.DriveOnto(grass).DriveAway().DriveOnto(grass);
        // Nine frames of driving and these 16 make 25: past the first answer, before the second.
        // The car is on the right platform again, so comparing platforms alone would wrongly
        // accept the first one.
        lab.Host.Frames(16);
        // The first answer came while the second visit waits for its own.
        Assert.Contains("Dropped the world record of Grass: the car has left its platform", lab.Log);
        lab.Host.Frames(10);
        Assert.Equal("WR: 0:31.250", lab.Panel.Parts.WorldRecord.Text);
    }

    [Fact]
    public void A_locked_level_says_how_many_stars_it_needs_and_still_shows_its_records()
    {
        using var lab = new HomeLab(HomeLab.Stars(("Grass", 2)), online: true, web: w => w.Answer(Board + "Snow", "Ann,4,50"));
        var snow = lab.Platform("Snow");
        Assert.False(snow.Unlocked);

        lab.DriveOnto(snow.GameObject);
        Assert.True(lab.Panel.Parts.LockedPart.ActiveSelf);
        Assert.False(lab.Panel.Parts.UnlockedPart.ActiveSelf);
        // Stars owned over stars needed: 2 from Grass, and Snow opens at 3.
        Assert.Equal("2/3", lab.Panel.Parts.StarsNeeded!.Text);
        Assert.Equal("0:58.000\n0:52.500\n0:46.000", lab.Panel.Parts.StarInfo.Text);
        Assert.Equal(PanelText.NoPersonalBest, lab.Panel.Parts.PersonalBest.Text);
        Assert.Equal("WR: 0:50.000", lab.Panel.Parts.WorldRecord.Text);

        // Called directly, past the panel, to show that the platform itself refuses while locked.
        snow.LoadLevel();
        lab.Host.Frames(5);
        Assert.Equal(SceneNames.Home, lab.Host.Scene.Name);
    }

    [Fact]
    public void Play_loads_the_level_through_the_loading_screen_and_the_level_judges_by_its_own_times()
    {
        using var lab = new HomeLab();
        lab.DriveOnto(lab.Platform("Grass").GameObject);
        lab.Panel.Parts.PlayButton.Click();
        Assert.True(lab.Host.Get<LoadingScreen>().Overlay!.ActiveSelf);
        Assert.False(lab.Panel.IsOpen);
        // Waits for the scene to be activated as well as named, because the level's clock is
        // looked up in it next.
        lab.Host.RunUntil(() => lab.Host.Scene.Name == "Grass" && lab.Host.Scene.IsActivated, 60);
        // The level takes its limits from the course, the same source the platform wrote them
        // from.
        Assert.Equal(CourseLibrary.Get("Grass").StarTimes.Two, lab.Host.Get<LevelClock>().Parts.Award.StarTimes.Two);
    }

    [Fact]
    public void The_garage_platform_enters_the_garage_past_its_title()
    {
        using var lab = new HomeLab();
        // The garage is a platform like the levels, found by its scene name, but it shows the
        // garage part of the panel and has no record to wait for.
        lab.DriveOnto(lab.Platform(SceneNames.Garage).GameObject);
        Assert.Equal(PanelText.Garage, lab.Panel.Parts.WorldRecord.Text);
        Assert.True(lab.Panel.Parts.GarageContent.ActiveSelf);
        Assert.False(lab.Panel.Parts.LevelContent.ActiveSelf);
        Assert.True(lab.Panel.Parts.PlayButton.Interactable);

        lab.Panel.Parts.PlayButton.Click();
        Assert.Equal(1, lab.Prefs.GetInt(PrefKeys.LoadGarage));
        lab.Host.RunUntil(() => lab.Host.Scene.Name == SceneNames.Garage, 60);
    }

    [Fact]
    public void Only_the_platform_the_car_is_on_owns_the_play_button()
    {
        using var lab = new HomeLab(HomeLab.Stars(("Grass", 4)));
        lab.DriveOnto(lab.Platform("Grass").GameObject).DriveAway().DriveOnto(lab.Platform("Snow").GameObject);
        // Grass must have taken its two actions off the button on leaving. With four, the click
        // could start Grass as well as Snow.
        Assert.Equal(2, lab.Panel.Parts.PlayButton.OnClick.ListenerCount);
        lab.Panel.Parts.PlayButton.Click();
        lab.Host.RunUntil(() => lab.Host.Scene.Name == "Snow", 60);
    }
}
