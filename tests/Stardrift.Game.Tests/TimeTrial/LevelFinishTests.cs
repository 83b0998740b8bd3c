/*
 * Drives a whole level with the built-in driver to check what happens at the finish and after a
 * reset. AutoPilot is attached before the level loads and steers until Timer reports the finish;
 * the tests then compare the run's statistics, the stored preferences and the result card with
 * each other.
 */
using Stardrift.Engine.UI;
using Stardrift.Game.Content.Tracks;
using Stardrift.Game.Core;
using Stardrift.Game.Drift;
using Stardrift.Game.Economy;
using Stardrift.Game.Level;
using Stardrift.Game.Tests.Support;
using Stardrift.Game.TimeTrial;
using Timer = Stardrift.Game.TimeTrial.Timer;

namespace Stardrift.Game.Tests.TimeTrial;

/// <summary>A real level driven to the finish by the built-in driver.</summary>
public sealed class LevelFinishTests
{
    [Fact]
    public void The_built_in_driver_finishes_Grass_and_the_finish_pays_stores_and_shows_the_result()
    {
        using var host = new TestHost();
        host.Prefs.SetInt(PrefKeys.Speed, 200);
        host.Prefs.SetInt(PrefKeys.Handling, 30);
        // The pilot gets a course only for the scene named Grass; in others it has none to follow.
        var pilot = new AutoPilot(host.Runtime, s => s.Name == "Grass" ? Courses.Get("Grass") : null);
        pilot.Attach();
        var scene = host.Load("Grass");

        var timer = host.Get<Timer>();
        Assert.Same(host.Object("Brain"), timer.GameObject);
        Assert.NotNull(scene.Find("Finish")!.GetComponent<FinishedBox>());
        Assert.NotEmpty(scene.FindObjectsOfType<Turns>());
        var stars = Courses.Get("Grass").StarTimes;
        Assert.Equal(stars.Two, timer.twoStar);

        // The limit of 14,400 frames keeps a driver that gets stuck from running the test forever.
        host.RunUntil(() => timer.finished, maxFrames: 60 * 240);
        var run = host.Host.Stats;
        Assert.True(run.Finished);
        Assert.Equal(timer.timeScore, run.RunTime);
        Assert.InRange(run.RunTime, 5f, 200f);
        Assert.Equal(Timer.FormatEndTime(run.RunTime), timer.endScore!.Text);
        Assert.True(host.Object("EndPanel").GetComponent<Animator>()!.GetBool(UiPanel.DisplayedFlag));
        // Stars earned are counted as the images that carry the selected sprite.
        Assert.Equal(run.Stars, new[] { timer.starEnd1, timer.starEnd2, timer.starEnd3, timer.starEnd4, timer.starEnd5 }.Count(s => s!.Sprite == timer.starSelectedEnd));
        // A result of one star or fewer leaves no key behind; only two or more are stored.
        if (run.Stars > 1) Assert.Equal(run.Stars, host.Prefs.GetInt(PrefKeys.Stars("Grass")));
        else Assert.False(host.Prefs.HasKey(PrefKeys.Stars("Grass")));

        // The run's banked drift, capped, is in the stored balance; the wallet shows what it stored.
        var wallet = host.Get<MoneyController>();
        Assert.Equal(wallet.storePlayerCash, host.Prefs.GetInt(PrefKeys.PlayerCash));
        // Drift adds at most 2000: a total of 1200 makes 21200, while 3500 makes 22000.
        Assert.Equal(20000 + Math.Min(2000, host.Get<DriftScoreManager>().totalDrift), wallet.storePlayerCash);
        Assert.Equal(MoneyController.FormatCash(wallet.storePlayerCash), wallet.playerCash!.Text);
    }

    [Fact]
    public void A_reset_after_the_finish_takes_the_car_out_of_the_finish_zone_and_closes_the_result_card()
    {
        using var host = new TestHost();
        var pilot = new AutoPilot(host.Runtime, s => s.Name == "Grass" ? Courses.Get("Grass") : null);
        pilot.Attach();
        host.Load("Grass");
        var timer = host.Get<Timer>();
        host.RunUntil(() => timer.finished, maxFrames: 60 * 240);
        // Without this the driver would keep steering the car while the reset is being checked.
        pilot.Detach();
        host.Seconds(1f);
        var panel = host.Object("EndPanel").GetComponent<Animator>()!;
        Assert.True(panel.GetBool(UiPanel.DisplayedFlag));

        host.Get<ResetPlayer>().resetPlayer();
        host.Frames(3);
        Assert.False(panel.GetBool(UiPanel.DisplayedFlag));
        // A car still inside the finish zone could finish again within the three frames, so this
        // also shows that it was moved out.
        Assert.False(timer.finished);
    }
}
