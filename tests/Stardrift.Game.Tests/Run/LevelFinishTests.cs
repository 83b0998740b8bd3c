/*
 * Drives the Grass level to its finish with AutoPilot and checks what the finish leaves behind.
 * The first test compares the clock, the result card, the run's Stats, the stored values and the
 * wallet with one another, because the driver's exact time is not fixed in advance. The second
 * goes on from a finished run and resets the car.
 */
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Courses;
using Stardrift.Game.Drift;
using Stardrift.Game.Driver;
using Stardrift.Game.Economy;
using Stardrift.Game.Run;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Run;

/// <summary>A real level driven to the finish by the built-in driver.</summary>
public sealed class LevelFinishTests
{
    [Fact]
    public void The_built_in_driver_finishes_Grass_and_the_finish_pays_stores_and_shows_the_result()
    {
        using var host = new TestHost();
        host.Prefs.SetInt(PrefKeys.Speed, 200);
        host.Prefs.SetInt(PrefKeys.Handling, 30);
        var pilot = new AutoPilot(host.Runtime, s => s.Name == "Grass" ? CourseLibrary.Get("Grass") : null);
        pilot.Attach();
        var scene = host.Load("Grass");

        var timer = host.Get<LevelClock>();
        Assert.Same(host.Object("Brain"), timer.GameObject);
        Assert.NotNull(scene.Find("Finish")!.GetComponent<FinishLine>());
        Assert.NotEmpty(scene.FindObjectsOfType<Game.Hud.TurnWarning>());
        var stars = CourseLibrary.Get("Grass").StarTimes;
        Assert.Equal(stars.Two, timer.Parts.Award.StarTimes.Two);

        // The limit is 240 s of game time at 60 frames a second, above the 200 s accepted below.
        host.RunUntil(() => timer.IsFinished, maxFrames: 60 * 240);
        var run = host.Host.Stats;
        Assert.True(run.Finished);
        Assert.Equal(timer.RunTime, run.RunTime);
        Assert.InRange(run.RunTime, 5f, 200f);
        Assert.Equal(TimeFormat.Clock(run.RunTime), timer.Parts.EndScore.Text);
        Assert.True(host.Object("EndPanel").GetComponent<Animator>()!.GetBool(UiPanel.DisplayedFlag));
        Assert.Equal(run.Stars, timer.Parts.Award.Parts.EndStars.Count(s => s.Sprite == timer.Parts.Award.Parts.EndLit));
        if (run.Stars > 1) Assert.Equal(run.Stars, host.Prefs.GetInt(PrefKeys.Stars("Grass")));
        else Assert.False(host.Prefs.HasKey(PrefKeys.Stars("Grass")));

        // The run's banked drift, capped, is in the stored balance; the wallet shows what it stored.
        var wallet = host.Get<Wallet>();
        Assert.Equal(wallet.Balance, host.Prefs.GetInt(PrefKeys.PlayerCash));
        // The balance starts at 20000 and gains the drift total up to 2000: a total of 1500 gives
        // 21500, and 3000 gives 22000.
        Assert.Equal(20000 + Math.Min(2000, host.Get<DriftScore>().Total), wallet.Balance);
        Assert.Equal(Wallet.FormatCash(wallet.Balance), wallet.CashLabel!.Text);
    }

    [Fact]
    public void A_reset_after_the_finish_takes_the_car_out_of_the_finish_zone_and_closes_the_result_card()
    {
        using var host = new TestHost();
        var pilot = new AutoPilot(host.Runtime, s => s.Name == "Grass" ? CourseLibrary.Get("Grass") : null);
        pilot.Attach();
        host.Load("Grass");
        var timer = host.Get<LevelClock>();
        host.RunUntil(() => timer.IsFinished, maxFrames: 60 * 240);
        // The driver lets go before the wait, so it does not steer the car while the card is being
        // checked.
        pilot.Detach();
        host.Seconds(1f);
        var panel = host.Object("EndPanel").GetComponent<Animator>()!;
        Assert.True(panel.GetBool(UiPanel.DisplayedFlag));

        host.Get<CarReset>().ResetCar();
        // The reset moves the car out of the finish zone. The card closes when the clock is told
        // that the car has left, which takes a few frames.
        host.Frames(3);
        Assert.False(panel.GetBool(UiPanel.DisplayedFlag));
        Assert.False(timer.IsFinished);
    }
}
