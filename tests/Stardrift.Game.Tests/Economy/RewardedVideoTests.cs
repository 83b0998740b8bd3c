/*
 * Checks the offers of a reward for watching a video, in the garage and in a level, from the press
 * on the button to the pay, the stored time and the wait for the next one. Most tests put in a
 * ScriptedVideoProvider, which shows nothing and leaves the video open until the test calls End
 * with a result. The later ones run the local provider, whose overlay counts down in simulated
 * time. A result is to pay only if the video was finished, only once, and only while the scene
 * that asked for it still runs.
 */
using Stardrift.Engine.UI;
using Stardrift.Game.Core;
using Stardrift.Game.Economy;
using Stardrift.Game.Ghost;
using Stardrift.Game.Platform;
using Stardrift.Game.Scenes;
using Stardrift.Game.Shell;
using Stardrift.Game.Tests.Garage;
using Stardrift.Game.Tests.Support;

namespace Stardrift.Game.Tests.Economy;

public sealed class RewardedVideoTests
{
    /// <summary>
    /// Opens the garage with one owned car and 5000 stored, and leaves the title, so the offer can
    /// be clicked at once.
    /// </summary>
    private static GarageLab GarageWithOffer(ScriptedVideoProvider? videos = null)
    {
        var lab = new GarageLab(l =>
        {
            l.Owns(1);
            l.Prefs.SetInt(PrefKeys.PlayerCash, 5000);
        }, videos: videos ?? new ScriptedVideoProvider());
        lab.LeaveTitle();
        return lab;
    }

    [Fact]
    public void A_garage_video_watched_to_the_end_pays_2000_stamps_the_time_and_shows_the_half_day_left()
    {
        using var lab = GarageWithOffer();
        var paid = lab.Wallet.Balance;
        lab.Host.Click("GarageAdButton");
        Assert.Equal(1, lab.Videos!.Shown);
        Assert.Equal(RewardedVideoOffer.GameId, lab.Videos.GameId);
        lab.Videos.End(VideoResult.Finished);
        Assert.Equal(paid + 2000, lab.Wallet.Balance);
        // The stored time is what the wait is measured from, so it has to match the host's clock.
        Assert.Equal(TimeStamp.Now(lab.Host.Clock), lab.Prefs.GetInt(PrefKeys.GarageAdPlayed));
        Assert.Contains("Rewarded Ad Finished", lab.Log);
        // The button's state and caption are read after a frame has passed.
        lab.Host.Frames(1);
        Assert.True(lab.Shown("GarageAdButton"));
        Assert.False(lab.Host.Button("GarageAdButton").Interactable);
        // The clock has not been moved on since the pay, so the full twelve hours are left.
        Assert.Equal("Next video in 12:00:00", lab.Host.Object("GarageAdButton").Transform.FindDeep("Text")!.GameObject.GetComponent<Engine.UI.Label>()!.Text);
        Assert.Equal(1, lab.Host.Get<RewardedVideoOffer>().SuccessSound!.PendingOneShots);
    }

    [Theory]
    [InlineData(VideoResult.Skipped, "Rewarded Ad Skipped")]
    [InlineData(VideoResult.Failed, "Rewarded Ad Failed")]
    public void A_video_not_watched_to_the_end_pays_nothing_and_keeps_the_offer(VideoResult result, string line)
    {
        using var lab = GarageWithOffer();
        var before = lab.Wallet.Balance;
        lab.Host.Click("GarageAdButton");
        lab.Videos!.End(result);
        Assert.Equal(before, lab.Wallet.Balance);
        // Without a stored time no wait begins, which is why the offer stays.
        Assert.False(lab.Prefs.HasKey(PrefKeys.GarageAdPlayed));
        Assert.Contains(line, lab.Log);
        Assert.True(lab.Shown("GarageAdButton"));
    }

    [Fact]
    public void One_video_at_a_time_and_each_result_counts_once()
    {
        using var lab = GarageWithOffer();
        var before = lab.Wallet.Balance;
        lab.Host.Click("GarageAdButton");
        // Calls the offer directly for a second request while the first video is open. It is
        // refused with a log line, and Shown stays at 1.
        lab.Host.Get<RewardedVideoOffer>().PlayRewardedAd();
        Assert.Equal(1, lab.Videos!.Shown);
        Assert.Contains(RewardedVideos.NotReady, lab.Log);

        // Holds on to the callback itself, so the same result can be reported twice, as a provider
        // might do.
        var closed = lab.Videos.Open[0];
        closed(VideoResult.Finished);
        closed(VideoResult.Finished);
        Assert.Equal(before + 2000, lab.Wallet.Balance);
        Assert.Single(lab.Log, l => l == "Rewarded Ad Finished");
    }

    [Fact]
    public void A_result_that_arrives_after_its_scene_ended_is_dropped_with_a_line()
    {
        using var lab = GarageWithOffer();
        lab.Host.Click("GarageAdButton");
        // Leaves for home with the video still open, so its result comes in when the garage is
        // gone.
        lab.Host.Play("click Drive", "until-scene Home");
        // Read after the scene change, just before the result, so that pay earned on the way does
        // not blur the comparison. It comes from the preferences because the garage's wallet went
        // with its scene.
        var cash = lab.Prefs.GetInt(PrefKeys.PlayerCash);
        lab.Videos!.End(VideoResult.Finished);
        Assert.Contains("Rewarded video result Finished arrived after its scene ended; dropped", lab.Log);
        Assert.Equal(cash, lab.Prefs.GetInt(PrefKeys.PlayerCash));
        Assert.False(lab.Prefs.HasKey(PrefKeys.GarageAdPlayed));
        Assert.DoesNotContain("Rewarded Ad Finished", lab.Log);
    }

    [Fact]
    public void The_level_button_pays_1000_and_stays_away_for_240_seconds()
    {
        var videos = new ScriptedVideoProvider();
        using var host = new TestHost(online: true, videos: _ => videos);
        host.Prefs.SetInt(PrefKeys.PlayerCash, 3000);
        host.Load("Grass");
        Assert.True(host.Object(LevelScene.AdButtonName).ActiveSelf);
        host.Click("Watch ad  +$1,000");
        var before = host.Get<Wallet>().Balance;
        videos.End(VideoResult.Finished);
        // Compares the stored cash and not only the wallet's balance, so the reward is known to be
        // saved at once.
        Assert.Equal(before + 1000, host.Prefs.GetInt(PrefKeys.PlayerCash));
        Assert.Equal(TimeStamp.Now(host.Clock), host.Prefs.GetInt(PrefKeys.LevelAdPlayed));
        // The button stays, greyed, with the time left on it; the next video after 240 s.
        host.Frames(1);
        AssertOffer(host, usable: false, "Next video in 4:00");
        // 240 less 61 leaves 179 seconds, shown as 2:59.
        host.Clock.UtcNow = host.Clock.UtcNow.AddSeconds(61);
        host.Frames(1);
        AssertOffer(host, usable: false, "Next video in 2:59");

        // Now exactly 240 seconds have passed. The caption reads 0:00 but the button is still
        // greyed; it takes one second more.
        host.Clock.UtcNow = host.Clock.UtcNow.AddSeconds(179);
        // A fresh load of the level must not shorten the wait, as it hangs on the stored time and
        // not on the scene.
        host.Load("Grass");
        host.Frames(1);
        AssertOffer(host, usable: false, "Next video in 0:00");
        host.Clock.UtcNow = host.Clock.UtcNow.AddSeconds(1);
        host.Frames(1);
        AssertOffer(host, usable: true, "Watch ad  +$1,000");
    }

    /// <summary>
    /// The button has to be visible in both states; usable only tells whether it can be pressed.
    /// </summary>
    private static void AssertOffer(TestHost host, bool usable, string caption)
    {
        var button = host.Object(LevelScene.AdButtonName);
        Assert.True(button.ActiveSelf);
        Assert.Equal(usable, button.GetComponent<Engine.UI.Button>()!.Interactable);
        Assert.Equal(caption, button.Transform.FindDeep("Text")!.GameObject.GetComponent<Engine.UI.Label>()!.Text);
    }

    [Fact]
    public void Pressing_the_level_button_during_the_demonstration_does_not_start_the_run()
    {
        var videos = new ScriptedVideoProvider();
        using var host = new TestHost(online: true, videos: _ => videos);
        host.Load("Grass");
        // Gives the level time to get its demonstration going before the button is pressed.
        host.Seconds(2.5f);
        var demo = host.Get<DemoPlayback>();
        host.Click("Watch ad  +$1,000");
        // Time for a press that leaked through the button to end the demonstration.
        host.Seconds(0.2f);
        Assert.True(demo.IsPlaying);
        videos.End(VideoResult.Skipped);
        // The counterpart: a tap that is not on the button does end the demonstration, so the
        // check above was not passed by a demonstration that ignores presses.
        host.Tap();
        host.Seconds(0.1f);
        Assert.False(demo.IsPlaying);
    }

    [Fact]
    public void A_level_button_with_no_video_ready_is_hidden()
    {
        using var host = new TestHost(online: true, videos: _ => new ScriptedVideoProvider { Ready = false });
        host.Load("Snow");
        Assert.False(host.Object(LevelScene.AdButtonName).ActiveSelf);
        Assert.Contains("No rewarded video is ready; the offer is hidden", host.Log);
    }

    [Fact]
    public void The_local_video_covers_the_screen_counts_down_and_pays_when_it_runs_out()
    {
        // No scripted provider is given, so the local video plays. The second owned car gives the
        // Right key below somewhere to go.
        using var lab = new GarageLab(l => l.Owns(1, 2));
        lab.LeaveTitle();
        lab.Host.Click("GarageAdButton");
        // The online pay goes on while the video runs. Noting what has been paid so far lets the
        // last balance check take that pay out and leave just the 2000.
        var (balance, paid) = (lab.Wallet.Balance, lab.Wallet.PaidOnline);
        var overlay = lab.Host.Get<VideoOverlay>();
        Assert.False(overlay.TestMode);
        Assert.Equal(LocalVideoProvider.VideoSeconds, overlay.Seconds);
        lab.Host.Seconds(2.1f);
        Assert.Equal("Reward in 13 s", lab.Text("Countdown"));
        // Nothing below the video takes the keyboard or the pointer.
        lab.Host.Play("key Right");
        Assert.Equal(1, lab.Browser.SelectedCar);
        Assert.Empty(lab.Host.Clickable("Drive"));
        // With the 2.1 seconds above this makes 15.1, by which time the video has run out.
        lab.Host.Seconds(13f);
        Assert.True(overlay.IsDestroyed);
        Assert.Contains("Rewarded Ad Finished", lab.Log);
        Assert.Equal(balance + 2000 + lab.Wallet.PaidOnline - paid, lab.Wallet.Balance);
        Assert.True(lab.Shown("GarageAdButton"));
        // Shown but not clickable: the wait for the next video has begun.
        Assert.Empty(lab.Host.Clickable("GarageAdButton"));
    }

    [Theory]
    [InlineData("click Close")]
    [InlineData("key Escape")]
    public void Closing_the_local_video_early_skips_it(string close)
    {
        using var lab = new GarageLab(l => l.Owns(1));
        lab.LeaveTitle();
        lab.Host.Click("GarageAdButton");
        lab.Host.Seconds(3f);
        // The Close button and the Escape key must have the same effect.
        lab.Host.Play(close);
        Assert.Contains("Rewarded Ad Skipped", lab.Log);
        Assert.False(lab.Prefs.HasKey(PrefKeys.GarageAdPlayed));
        Assert.True(lab.Shown("GarageAdButton"));
        // Esc went to the video, not to the settings below it.
        Assert.False(lab.Shown("Settings"));
    }

    [Fact]
    public void A_local_video_cut_short_by_a_scene_change_fails_and_its_result_is_dropped()
    {
        using var lab = new GarageLab(l => l.Owns(1));
        lab.LeaveTitle();
        lab.Host.Click("GarageAdButton");
        // Loads home directly, without closing the video first. The overlay goes with its scene
        // and reports Failed, which is then too late to count.
        lab.Host.Load(SceneNames.Home);
        Assert.Contains("Rewarded video result Failed arrived after its scene ended; dropped", lab.Log);
        // If the cut-off video still counted as showing, later requests would be refused.
        Assert.False(lab.Host.Runtime.Services.Get<RewardedVideos>().IsShowing);
    }

    [Fact]
    public void Test_mode_shows_a_short_video_marked_as_a_test()
    {
        using var host = new TestHost(online: true, videos: rt => new LocalVideoProvider(rt, alwaysTestMode: true));
        host.Load("Desert");
        host.Click(LevelScene.AdButtonName);
        var overlay = host.Get<VideoOverlay>();
        Assert.True(overlay.TestMode);
        Assert.Equal("TEST VIDEO", host.Object("TestBadge").GetComponentInChildren<Label>()!.Text);
        // A tenth of a second past the end, so that the finish does not depend on how the last
        // frame falls.
        host.Seconds(LocalVideoProvider.TestVideoSeconds + 0.1f);
        Assert.Contains("Rewarded Ad Finished", host.Log);
    }
}
