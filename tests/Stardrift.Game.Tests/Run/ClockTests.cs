/*
 * Checks the run clock, the star display, the result card and the finish trigger, with a fresh
 * ClockLab level for each case. A test either puts a time on the clock and calls Finished, mostly
 * through FinishAt, or lets frames run and slides a car through the trigger. Outcomes are read
 * from the labels and star images, the preference store and the host's Stats, which have to agree.
 * ClockLab has already run one frame when its constructor returns, so tests that measure time from
 * zero call ResetTimer first.
 */
using Stardrift.Engine.Rendering;
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Run;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Tests.Run;

public sealed class ClockTests
{
    /// <summary>
    /// The times sit next to rounding edges: 49.998 rounds up to 50.00, 59.999 has to carry into
    /// the minutes instead of reading 0:60.00, and 65.437 rounds to 5.44 seconds past the minute.
    /// </summary>
    [Theory]
    [InlineData(49.998f, "0:50.00")]
    [InlineData(59.999f, "1:00.00")]
    [InlineData(65.437f, "1:05.44")]
    public void The_result_card_reads_as_the_clock_stopped_on_the_hud(float seconds, string shown)
    {
        using var lab = new ClockLab();
        // The next frame's clock reads the run's time; the finish comes right after it.
        lab.Timer.StartTime = lab.Host.Runtime.Time.Now + 1f / 60f - seconds;
        // The start time was set one frame ahead, so once this frame has added 1/60 s, now minus
        // start is exactly the wanted time, within float precision.
        lab.Host.Frames(1);
        Assert.Equal(seconds, lab.Timer.RunTime, 3);
        lab.Timer.Finished();
        lab.Host.Frames(1);
        Assert.Equal(shown, lab.Timer.Parts.ClockText.Text);
        Assert.Equal(shown, lab.Timer.Parts.EndScore.Text);
    }

    /// <summary>
    /// Three seconds pass before ResetTimer, so an elapsed time of 1.5 s shows that the clock
    /// counts from the reset and not from the level's load.
    /// </summary>
    [Fact]
    public void The_clock_runs_from_the_take_over_and_stops_at_the_finish()
    {
        using var lab = new ClockLab();
        lab.Host.Seconds(3f);
        lab.Timer.ResetTimer();
        // Ninety frames of 1/60 s make the 1.5 s expected below.
        lab.Host.Frames(90);
        var timer = lab.Timer;
        Assert.Equal(1.5f, timer.Elapsed, 2);
        Assert.Equal(timer.Elapsed, timer.RunTime);
        Assert.Equal(TimeFormat.Clock(timer.Elapsed), timer.Parts.ClockText.Text);

        timer.Finished();
        // Read after Finished, so it is the stopped time. A clock still running would gain half a
        // second over the next thirty frames and fail both comparisons.
        var frozen = timer.RunTime;
        var shown = timer.Parts.ClockText.Text;
        lab.Host.Frames(30);
        Assert.Equal(frozen, timer.RunTime);
        Assert.Equal(shown, timer.Parts.ClockText.Text);
    }

    /// <summary>
    /// The limits here are 3 s for two stars, 2 s for three, 1.5 s for four and 1 s for five.
    /// HudStars runs from the first star at index 0 to the fifth at index 4, so stars go out from
    /// the end of the array.
    /// </summary>
    [Fact]
    public void Hud_stars_go_out_as_their_times_pass_down_to_the_one_every_finish_earns()
    {
        using var lab = new ClockLab(new StarTimes(3f, 2f, 1.5f, 1f));
        lab.Timer.ResetTimer();
        var timer = lab.Timer;
        // 0.4 is the music volume ClockLab stores before it loads the level.
        Assert.Equal(0.4f, timer.Parts.Award.Parts.FailSound!.Volume);
        Image[] stars = timer.Parts.Award.Parts.HudStars;
        Assert.All(stars, s => Assert.Equal("star_glow", s.Sprite!.Name));

        // The waits add up to 1.1, 1.6, 2.5, 3.5 and 6.5 s. Each of the first four passes one more
        // limit, and the last shows that the first star stays lit however long the run takes.
        lab.Host.Seconds(1.1f);
        Assert.Equal(["star_glow", "star_glow", "star_glow", "star_glow", "star_off"], stars.Select(s => s.Sprite!.Name));
        lab.Host.Seconds(0.5f);
        Assert.Equal("star_off", timer.Parts.Award.Parts.HudStars[3].Sprite!.Name);
        lab.Host.Seconds(0.9f);
        Assert.Equal(["star_glow", "star_glow", "star_off", "star_off", "star_off"], stars.Select(s => s.Sprite!.Name));
        // Past the two-star time the run can earn only the one star.
        lab.Host.Seconds(1f);
        Assert.Equal(["star_glow", "star_off", "star_off", "star_off", "star_off"], stars.Select(s => s.Sprite!.Name));
        lab.Host.Seconds(3f);
        Assert.Equal("star_glow", timer.Parts.Award.Parts.HudStars[0].Sprite!.Name);
        // One fail sound is waiting for each of the four stars that went out.
        Assert.Equal(4, timer.Parts.Award.Parts.FailSound!.PendingOneShots);

        timer.ResetTimer();
        Assert.All(stars, s => Assert.Equal("star_glow", s.Sprite!.Name));
    }

    /// <summary>
    /// At most one star goes out per frame, even when several limits have passed, so the display
    /// needs four frames to get down to one star.
    /// </summary>
    [Fact]
    public void Without_star_times_every_star_but_the_first_goes_out_one_frame_at_a_time()
    {
        using var lab = new ClockLab(new StarTimes(0f, 0f, 0f, 0f));
        var timer = lab.Timer;
        Assert.Equal(0f, timer.Parts.Award.StarTimes.Two);
        // One frame already ran. Every star time has passed at once: the highest star goes first.
        Assert.Equal("star_off", timer.Parts.Award.Parts.HudStars[4].Sprite!.Name);
        Assert.Equal("star_glow", timer.Parts.Award.Parts.HudStars[3].Sprite!.Name);
        lab.Host.Frames(1);
        Assert.Equal("star_off", timer.Parts.Award.Parts.HudStars[3].Sprite!.Name);
        Assert.Equal("star_glow", timer.Parts.Award.Parts.HudStars[2].Sprite!.Name);
        // The first two of these frames put out the third and second stars. The last one finds
        // nothing more to put out, and the first star is still lit.
        lab.Host.Frames(3);
        Assert.Equal("star_off", timer.Parts.Award.Parts.HudStars[2].Sprite!.Name);
        Assert.Equal("star_off", timer.Parts.Award.Parts.HudStars[1].Sprite!.Name);
        Assert.Equal("star_glow", timer.Parts.Award.Parts.HudStars[0].Sprite!.Name);
    }

    [Fact]
    public void A_level_judges_by_its_own_star_times_whatever_another_level_left_in_the_store()
    {
        // The block disposes of the first lab before the second is built.
        using (var lab = new ClockLab(new StarTimes(40f, 35f, 30f, 25f)))
        {
            Assert.Equal(new StarTimes(40f, 35f, 30f, 25f), lab.Timer.Parts.Award.StarTimes);
            Assert.Equal(40f, lab.Host.Prefs.GetFloat(PrefKeys.TwoStar));
        }
        // The times of a longer level played before: written over when this level starts, every time.
        using var after = new ClockLab(new StarTimes(40f, 35f, 30f, 25f), p => new Stardrift.Game.Preferences.Handover(p).StarTimes.Value = new StarTimes(95f, 80f, 73f, 63f));
        Assert.Equal(new StarTimes(40f, 35f, 30f, 25f), after.Timer.Parts.Award.StarTimes);
        Assert.Equal(25f, after.Host.Prefs.GetFloat(PrefKeys.FiveStar));
        // 50 s is slower than this level's 40 s limit and earns one star. Judged by the leftover
        // times it would beat even the 63 s limit and earn five, so the count tells which set was
        // used.
        after.FinishAt(50f);
        Assert.Equal(1, after.Host.Prefs.GetInt(PrefKeys.Stars(ClockLab.Level)));
    }

    [Theory]
    // Run times around each star time (two 40, three 35, four 30, five 25): a star needs a strictly
    // faster run, and any finish earns one.
    [InlineData(55f, 1)]
    [InlineData(40.01f, 1)]
    [InlineData(40f, 1)]
    [InlineData(39.99f, 2)]
    [InlineData(35f, 2)]
    [InlineData(34.99f, 3)]
    [InlineData(30f, 3)]
    [InlineData(29.99f, 4)]
    [InlineData(25f, 4)]
    [InlineData(24.99f, 5)]
    [InlineData(10f, 5)]
    public void A_finish_earns_stores_and_shows_the_stars_of_the_star_times_it_beat(float seconds, int stars)
    {
        using var lab = new ClockLab(new StarTimes(40f, 35f, 30f, 25f));
        var timer = lab.Timer;
        // The HUD at that time on the clock already shows what the finish will give.
        timer.ResetTimer();
        // The time is written straight to the clock and no frame runs before the stars are judged,
        // so the limits are tested at the exact value.
        timer.Elapsed = seconds;
        // Each call puts out at most one star and four can go out, so five calls are enough to
        // settle the display.
        for (var i = 0; i < 5; i++) timer.ChangeStars();
        Image[] hud = timer.Parts.Award.Parts.HudStars;
        // The count together with the check of the leading images proves that the lit stars are
        // the first ones, without gaps.
        Assert.Equal(stars, hud.Count(s => s.Sprite == timer.Parts.Award.Parts.Lit));
        Assert.All(hud.Take(stars), s => Assert.Same(timer.Parts.Award.Parts.Lit, s.Sprite));

        lab.FinishAt(seconds);
        Image[] ends = timer.Parts.Award.Parts.EndStars;
        Assert.Equal(stars, ends.Count(e => e.Sprite == timer.Parts.Award.Parts.EndLit));
        Assert.All(ends.Take(stars), e => Assert.Same(timer.Parts.Award.Parts.EndLit, e.Sprite));
        Assert.Equal(stars, lab.Host.Prefs.GetInt(PrefKeys.Stars(ClockLab.Level)));
        Assert.Equal(stars, lab.Host.Host.Stats.Stars);
        Assert.Equal(seconds, lab.Host.Host.Stats.RunTime);
    }

    /// <summary>
    /// Each row gives the stored count, the run time and the count expected afterwards. 32 s earns
    /// three stars, 36 s two and 41 s one; the larger of the earned and stored counts remains, so 2
    /// stored and 32 s gives 3, while 4 stored and 41 s stays 4.
    /// </summary>
    [Theory]
    [InlineData(5, 32f, 5)]
    [InlineData(2, 32f, 3)]
    [InlineData(4, 41f, 4)]
    [InlineData(0, 41f, 1)]
    [InlineData(1, 36f, 2)]
    public void The_stored_star_count_is_only_ever_raised(int before, float seconds, int after)
    {
        // The callback runs before the level loads, so the earlier count is already in the store
        // when the level starts.
        using var lab = new ClockLab(new StarTimes(40f, 35f, 30f, 25f), p => p.SetInt(PrefKeys.Stars(ClockLab.Level), before));
        lab.FinishAt(seconds);
        Assert.Equal(after, lab.Host.Prefs.GetInt(PrefKeys.Stars(ClockLab.Level)));
    }

    [Fact]
    public void The_finish_brakes_pays_opens_the_result_card_and_hands_the_time_on()
    {
        using var lab = new ClockLab();
        var timer = lab.Timer;
        // Taken before the finish, because the drift total is paid into this balance one for one:
        // 1240 points add 1240 cash.
        var cash = lab.Wallet.Balance;
        lab.Drift.Total = 1240;

        lab.FinishAt(42.1f);

        Assert.True(timer.IsFinished);
        Assert.Equal(80f, lab.Truck.BrakeTorque);
        Assert.Equal("0:42.10", timer.Parts.EndScore.Text);
        Assert.Equal(cash + 1240, lab.Host.Prefs.GetInt(PrefKeys.PlayerCash));
        Assert.Equal("+$1,240", timer.Parts.EndDriftCash.Text);
        Assert.True(lab.EndPanelShown);
        // The recorder got the run's time: with no record known it is the new record.
        Assert.False(lab.Recorder.Recording);
        Assert.Equal(42.1f, lab.Records.GlobalHighscore);
        Assert.True(timer.Parts.FollowCamera!.IsFinished);

        lab.Card.Parts.Retry.Click();
        Assert.False(lab.EndPanelShown);
    }

    [Fact]
    public void Every_firework_goes_off_within_two_seconds_of_the_finish()
    {
        using var lab = new ClockLab();
        var fireworks = lab.Timer.Parts.Fireworks;
        // Without at least one firework the final count would compare zero with zero and pass.
        Assert.NotEmpty(fireworks);
        Assert.All(fireworks, f => Assert.False(f.IsPlaying));

        lab.FinishAt(30f);
        // Fireworks may start and die out on different frames, so each one seen with live
        // particles is remembered. The set counts it once, however many frames it burns.
        var burst = new HashSet<ParticleSystem>();
        for (var i = 0; i < 150; i++)
        {
            lab.Host.Frames(1);
            foreach (var f in fireworks) if (f.AliveCount > 0) burst.Add(f);
        }
        Assert.Equal(fireworks.Count, burst.Count);
    }

    [Fact]
    public void Entering_the_finish_again_repeats_the_sequence_with_the_same_time()
    {
        using var lab = new ClockLab();
        var timer = lab.Timer;
        lab.Drift.Total = 500;
        lab.FinishAt(33f);
        var cash = lab.Host.Prefs.GetInt(PrefKeys.PlayerCash);
        timer.ClosePanel();
        lab.Host.Frames(20);
        // Recording is switched back on, and the panel was closed above, so that the second
        // Finished has something visible to change in both.
        lab.Recorder.Recording = true;

        timer.Finished();

        Assert.False(lab.Recorder.Recording); // handed to the recorder again
        Assert.Equal(33f, lab.Records.GlobalHighscore);
        Assert.Equal("0:33.00", timer.Parts.EndScore.Text);
        // The balance was read after the first finish, so this is a second payment of the same
        // 500.
        Assert.Equal(cash + 500, lab.Host.Prefs.GetInt(PrefKeys.PlayerCash));
        Assert.True(lab.EndPanelShown);
        Assert.Equal(33f, lab.Host.Host.Stats.RunTime);
    }

    [Fact]
    public void A_reset_starts_a_new_run_and_a_slower_finish_leaves_the_earlier_end_stars_lit()
    {
        using var lab = new ClockLab(new StarTimes(40f, 35f, 30f, 25f));
        var timer = lab.Timer;
        // 20 s beats the 25 s limit and lights all five end stars, which the slower finish below
        // is compared with.
        lab.FinishAt(20f);
        lab.Drift.Total = 300;

        lab.Host.Frames(5);
        // Disarmed by hand, so that finding the recorder armed afterwards can only be the work of
        // ResetTimer.
        lab.Recorder.Armed = false;
        timer.ResetTimer();
        Assert.False(timer.IsFinished);
        Assert.Equal(0f, lab.Truck.BrakeTorque);
        Assert.Equal(0, lab.Drift.Total);
        Assert.False(timer.Parts.FollowCamera!.IsFinished);
        Assert.True(lab.Recorder.Armed); // the recorder is re-armed
        Assert.All(timer.Parts.Fireworks, f => Assert.False(f.IsPlaying));
        // ResetTimer leaves the result card open; closing it is a separate call.
        Assert.True(lab.EndPanelShown);
        lab.Host.Frames(1);
        Assert.InRange(timer.Elapsed, 0f, 0.02f);

        // 45 s alone would earn one star. The five end stars lit by the earlier run stay lit and
        // the stored five stays, while the time on the card is the new one.
        lab.FinishAt(45f);
        Image[] ends = timer.Parts.Award.Parts.EndStars;
        Assert.All(ends, e => Assert.Same(timer.Parts.Award.Parts.EndLit, e.Sprite));
        Assert.Equal("0:45.00", timer.Parts.EndScore.Text);
        Assert.Equal(5, lab.Host.Prefs.GetInt(PrefKeys.Stars(ClockLab.Level)));
    }

    [Fact]
    public void The_players_car_driving_into_the_finish_box_finishes_the_run_and_the_demo_car_does_not()
    {
        using var lab = new ClockLab();
        lab.Timer.ResetTimer();
        // The recorder poses the demo car; here it drives on its own instead.
        lab.Demo.GetComponent<Engine.Physics.Rigidbody>()!.IsKinematic = false;
        // The drive ends 6 units past the trigger's centre, when the whole car is clear of the
        // box. The demo car goes first, so the finish seen later can only come from the player's
        // car.
        lab.DriveThroughFinish(lab.Demo);
        Assert.False(lab.Timer.IsFinished);

        lab.DriveThroughFinish(lab.Player);
        Assert.True(lab.Timer.IsFinished);
        Assert.True(lab.EndPanelShown);
        Assert.True(lab.Host.Host.Stats.Finished);
    }

    [Fact]
    public void Leaving_a_trigger_on_the_clocks_object_closes_the_result_card()
    {
        using var lab = new ClockLab();
        var brain = lab.Host.Object("Brain");
        // The clock's own object moves to Z 50 and gets a box from Z 44 to 56, beyond the finish
        // box that ends at Z 41. The car therefore finishes first and enters this box afterwards.
        brain.Transform.Position = ClockLab.FinishPoint + new System.Numerics.Vector3(0f, 0f, 10f);
        brain.AddComponent<Engine.Physics.BoxCollider>(b => { b.IsTrigger = true; b.Size = new System.Numerics.Vector3(12f, 4f, 12f); });
        lab.Host.Frames(1);

        lab.DriveThroughFinish(lab.Player, speed: 15f);
        Assert.True(lab.EndPanelShown);
        // At 9 units past the centre the car's tail, about 2 units behind its middle, has left the
        // box, and leaving is what closes the card.
        lab.Host.RunUntil(() => lab.Player.Transform.Position.Z > brain.Transform.Position.Z + 9f, maxFrames: 600);
        Assert.False(lab.EndPanelShown);
    }

    [Theory]
    [InlineData("HomeButton", SceneNames.Home)]
    [InlineData("GarageButton", SceneNames.Garage)]
    public void The_result_cards_way_out_loads_its_scene_through_the_loading_screen(string button, string scene)
    {
        using var lab = new ClockLab();
        lab.FinishAt(30f);
        lab.Host.Button(button).Click();
        // The scene's name alone is not enough; the scene must also be activated.
        lab.Host.RunUntil(() => lab.Host.Scene.Name == scene && lab.Host.Scene.IsActivated, 60);
    }
}
